/*
 * Handles the About screen's buttons and the back key. Leaving goes through setGameMode, while the
 * store page opens from a configured link, or its default, without changing the mode. Update also
 * acknowledges each showing.
 */
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>The About screen: back, the language screen, and the store page.</summary>
public sealed class ScreenAboutScript : Component
{
    public GameLogicScript gameLogicScriptObj { get; internal set; } = null!;
    public SoundScript soundScriptObj { get; internal set; } = null!;

    public void clickedBack()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_SOUNDNODE);
    }

    public void clickedLanguage()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_LANGUAGE);
    }

    /// <summary>Opens the store page; the screen stays, no click.</summary>
    public void clickedRate() =>
        Platform.Opener.Open(Platform.ConfigValue(ConfigKeys.StorePageLink, ConfigKeys.StorePageLinkDefault));

    protected override void Update()
    {
        // The back key counts only while messOn is -1, and then takes the same way out as the
        // button.
        if (gameLogicScriptObj.messOn == -1 && Scene.Input.BackPressed)
        {
            soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
            clickedBack();
        }
        // This screen has nothing to prepare on showing, so it only lowers the shared flag.
        if (gameLogicScriptObj.viewWillAppear) gameLogicScriptObj.viewWillAppear = false;
    }
}
