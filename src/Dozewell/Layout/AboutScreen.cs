/*
 * Fills the About screen when the scene is built. AppScene.Pair supplies a visuals object and a
 * controller object; both are registered with the scene controller, and the three buttons send
 * their taps to the ScreenAboutScript on the controller object. It reads neither refs.Sleep nor
 * refs.Main, so it can run before those screens exist.
 */
using Dozewell.App;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Layout;

/// <summary>The About screen: the moon mark, name and version, Language, Rate and Back.</summary>
internal static class AboutScreen
{
    public static void Build(AppRefs refs)
    {
        var (visuals, ctlObj) = AppScene.Pair(refs, "ScreenAbout");
        var ctl = ctlObj.AddComponent<ScreenAboutScript>();
        ctl.gameLogicScriptObj = refs.GameLogic;
        ctl.soundScriptObj = refs.Sound;
        refs.SceneController.screenAbout = visuals;
        refs.SceneController.screenAboutScript = ctlObj;
        var ui = refs.Ui;

        Ui.Icon(visuals, "aboutMoon", AppIcons.Moon, 450, 250, 180, Theme.Accent);
        ui.Bound(visuals, "aboutName", "Dozewell", 140, 460, 800, 90, 64, style: FontStyle.Bold);
        ui.Bound(visuals, "aboutVersionCaption", "about_version", 290, 550, 300, 50, Theme.Small, TextAlign.Right, Theme.Faint);
        // The version is a constant, not a text token, so it uses the plain label. The
        // right-aligned caption ends at 290 + 300 = 590 and the number starts at 600, which keeps
        // the two together as one line.
        Ui.Label(visuals, "aboutVersion", AppScene.Version, 600, 550, 200, 50, Theme.Small, TextAlign.Left, Theme.Faint);
        ui.Bound(visuals, "aboutTagline", "about_tagline", 140, 620, 800, 70, Theme.Body);

        ui.Button(visuals, "aboutLanguage", 190, 820, 700, 112, "btn_language", AppIcons.List).AddListener(ctl.clickedLanguage);
        ui.Button(visuals, "aboutRate", 190, 960, 700, 112, "btn_rate", AppIcons.Heart).AddListener(ctl.clickedRate);
        ui.Button(visuals, "aboutBack", 190, 1100, 700, 112, "btn_back", AppIcons.BackArrow).AddListener(ctl.clickedBack);

        ui.Bound(visuals, "aboutSynth", "about_synth", 120, 1720, 840, 80, Theme.Small, color: Theme.Faint);
    }
}
