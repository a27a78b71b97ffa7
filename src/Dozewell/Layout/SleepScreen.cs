using Dozewell.App;
using Dozewell.Engine.UI;

namespace Dozewell.Layout;

/// <summary>The sleep screen: black, the back button (the session's controls follow).</summary>
internal static class SleepScreen
{
    public static void Build(AppRefs refs)
    {
        var (visuals, ctlObj) = AppScene.Pair(refs, "ScreenSleep");
        var ctl = ctlObj.AddComponent<ScreenSleepScript>();
        ctl.gameLogicScr = refs.GameLogic;
        ctl.soundScriptObj = refs.Sound;
        ctl.soundSrc = refs.Sound;
        refs.Sleep = ctl;
        refs.SceneController.screenSleep = visuals;
        refs.SceneController.screenSleepScript = ctlObj;

        var black = visuals.AddComponent<Image>();
        black.Color = Color.Black;
        AppScene.BackButton(refs, visuals, "sleepBack", ctl.clickedBack);
    }
}
