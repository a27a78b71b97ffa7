using Dozewell.Audio;
using Dozewell.Engine;

namespace Dozewell.App;

/// <summary>The sleep screen's controller: the session, its sounds and the night light.</summary>
public sealed partial class ScreenSleepScript : Component
{
    public GameLogicScript gameLogicScr = null!;
    public SoundScript soundScriptObj = null!;
    public SoundScript soundSrc = null!;
    public GameObject? sceneControllerObj;
    public SceneControllerScript? sceneControllerScriptObj;

    public SLEEP_TIME sleepTime = SLEEP_TIME.minutesForever;
    public float lightSliderValue = SettingsKeys.LightSliderStart;
    public float dimSliderValue = SettingsKeys.DimSliderStart;

    protected override void Start()
    {
        sceneControllerObj = Scene.Find("SceneController");
        sceneControllerScriptObj = sceneControllerObj?.GetComponent<SceneControllerScript>();
    }

    protected override void Update()
    {
        if (gameLogicScr.messOn == -1 && Scene.Input.BackPressed)
        {
            soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
            endSleep();
            clickedBack();
        }
        if (gameLogicScr.viewWillAppear)
        {
            gameLogicScr.viewWillAppear = false;
            Platform.Log.Write("OK: ViewWillAppear ScreenSleepScript");
        }
    }

    public void endSleep()
    {
        Platform.Log.Write("endSleep");
        soundScriptObj.fadeOutAllMusic();
    }

    public void clickedBack()
    {
        endSleep();
        Platform.Device.ScreenSleep = Engine.Services.ScreenSleep.NeverSleep;
        gameLogicScr.setGameMode(GAMEMODE.GAME_SOUNDNODE);
    }
}
