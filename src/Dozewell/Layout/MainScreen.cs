using Dozewell.App;
using Dozewell.Engine.UI;

namespace Dozewell.Layout;

/// <summary>The main sound screen.</summary>
internal static class MainScreen
{
    public static void Build(AppRefs refs)
    {
        var (visuals, ctlObj) = AppScene.Pair(refs, "ScreenSoundNode");
        var ctl = ctlObj.AddComponent<ScreenSoundNodeScript>();
        ctl.gameLogicScriptObj = refs.GameLogic;
        ctl.soundScriptObj = refs.Sound;
        ctl.sleepScript = refs.Sleep;
        refs.Main = ctl;
        refs.SceneController.screenSoundNode = visuals;
        refs.SceneController.screenSoundNodeScript = ctlObj;
        var ui = refs.Ui;

        ui.Bound(visuals, "mainPick", "main_pick_sounds", 140, 400, 800, 80, Theme.Heading);
        ui.Button(visuals, "settingsButton", 920, 190, 120, 120, icon: IconKind.Gear).AddListener(ctl.clickedSettings);
    }
}
