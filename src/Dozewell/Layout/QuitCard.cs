using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.Layout;

/// <summary>
/// The card that asks before the back key quits while sounds play: Keep playing (also Escape and the back
/// button, as on every card) and Quit.
/// </summary>
internal static class QuitCard
{
    public static void Build(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        var ui = refs.Ui;
        var box = Ui.Stretch(visuals, "quitMessage");
        box.AddComponent<ModalScope>().Cancel = ctl.ClickedKeepPlaying;
        box.AddComponent<Image>().Color = Theme.Scrim;
        var card = Ui.Panel(box, "quitMessageCard", 110, 660, 860, 600, Theme.Card).GameObject;
        card.GetComponent<Image>()!.Shadow = true;
        ui.Bound(card, "quitMessageTitle", "quit_title", 60, 60, 740, 90, Theme.Heading, style: FontStyle.Bold);
        ui.Bound(card, "quitMessageText", "quit_text", 60, 160, 740, 130, Theme.Body, color: Theme.Faint);
        ui.Button(card, "quitKeepPlaying", 60, 330, 740, 112, "btn_keep_playing", AppIcons.Play, Theme.Accent).AddListener(ctl.ClickedKeepPlaying);
        ui.Button(card, "quitConfirm", 60, 460, 740, 104, "btn_quit", AppIcons.Close).AddListener(ctl.ClickedQuit);
        ctl.quitMessage = box;
        box.SetActive(false);
    }
}
