using Dozewell.Audio;
using Dozewell.Engine;

namespace Dozewell.App;

/// <summary>The main sound screen's controller, where the night's sounds are chosen and mixed.</summary>
public sealed partial class ScreenSoundNodeScript : Component
{
    public GameObject? sceneControllerObj;
    public SceneControllerScript? sceneControllerScriptObj;
    public GameLogicScript gameLogicScriptObj = null!;
    public SoundScript soundScriptObj = null!;
    public ScreenSleepScript sleepScript = null!;

    public int unlockRelaxing = SettingsKeys.LockedFlag;
    public int unlockDiverse = SettingsKeys.LockedFlag;
    public int unlockWhite = SettingsKeys.LockedFlag;
    public int unlockBinaural = SettingsKeys.LockedFlag;
    public int unlockIsochronic = SettingsKeys.LockedFlag;
    public int unlockASMR = SettingsKeys.LockedFlag;

    protected override void Start()
    {
        sceneControllerObj = Scene.Find("SceneController");
        sceneControllerScriptObj = sceneControllerObj?.GetComponent<SceneControllerScript>();
        sleepScript.isMix = 1;
    }

    protected override void Update()
    {
        if (Scene.Input.BackPressed && gameLogicScriptObj.messOn == -1)
        {
            Platform.Device.Quit();
            return;
        }
        if (gameLogicScriptObj.viewWillAppear)
        {
            sleepScript.clearSounds();
            sleepScript.isMix = 1;
            soundScriptObj.buttonLocked = false;
            gameLogicScriptObj.viewWillAppear = false;
        }
    }

    public void clickedSettings()
    {
        Platform.Log.Write("clickedSettings");
        soundScriptObj.fadeOutAllMusic();
        sleepScript.clearSounds();
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_ABOUT);
    }
}
