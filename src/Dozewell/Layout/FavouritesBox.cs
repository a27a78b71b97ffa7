/*
 * Builds the favourites overlay under the given visuals, along with the FavouritesScript that
 * holds its heading, body and cells. That script is shared with both the main and the sleep
 * controllers, while the taps go to the main controller's handlers. It reads refs.Sleep, so the
 * sleep screen must be built first; the main controller comes in as a parameter and refs.Main is
 * not read.
 */
using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.Layout;

/// <summary>The favourites box: heading, body, five cells with description, play and delete, and back.</summary>
internal static class FavouritesBox
{
    public static void Build(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        var ui = refs.Ui;
        var favObj = refs.Controllers.CreateChild("Favourites");
        var fav = favObj.AddComponent<FavouritesScript>();
        fav.gameLogicScript = refs.GameLogic;
        fav.screenSleepScript = refs.Sleep;
        fav.Session = refs.Session;
        fav.languageScript = refs.Language;
        ctl.favouritesScript = fav;
        refs.Sleep.favouritesScript = fav;

        var box = Ui.Stretch(visuals, "favouritesBox");
        box.AddComponent<ModalScope>();
        box.AddComponent<Image>().Color = Theme.Scrim;
        var card = Ui.Panel(box, "favouritesCard", 70, 330, 940, 1300, Theme.Card).GameObject;
        card.GetComponent<Image>()!.Shadow = true;
        fav.messageHeading = Ui.Label(card, "messageHeading", "", 40, 40, 860, 80, Theme.Heading, style: FontStyle.Bold).GameObject;
        fav.messageBody = Ui.Label(card, "messageBody", "", 40, 130, 860, 110, Theme.Body, color: Theme.Faint).GameObject;

        // The handlers take no argument, so the position in these arrays is what ties a tap to its
        // slot. Each array needs at least FavouritesScript.Max entries, or the loop below throws.
        Action[] plays = [ctl.favPlay1Tapped, ctl.favPlay2Tapped, ctl.favPlay3Tapped, ctl.favPlay4Tapped, ctl.favPlay5Tapped];
        Action[] deletes = [ctl.favDelete1Tapped, ctl.favDelete2Tapped, ctl.favDelete3Tapped, ctl.favDelete4Tapped, ctl.favDelete5Tapped];
        for (var i = 0; i < FavouritesScript.Max; i++)
        {
            // Cells are 150 high at steps of 170, leaving gaps of 20. The fifth starts at 270 + 4
            // * 170 = 950 and ends at 1100, above Back at 1150.
            var cell = Ui.Panel(card, "favCell" + (i + 1), 40, 270 + i * 170, 860, 150, new Color(1, 1, 1, 0.06f), radius: 28).GameObject;
            var d = Ui.Label(cell, "favCellText" + (i + 1), "", 30, 0, 560, 150, Theme.Small, TextAlign.Left);
            d.Wrap = true;
            var play = ui.Button(cell, "favButtonPlay" + (i + 1), 610, 25, 110, 100, icon: AppIcons.Play, baseColor: Theme.Accent);
            play.AddListener(plays[i]);
            // A fresh local for each pass, because the name lambdas run later. Reading i in them
            // would give its final value for every cell.
            var number = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Ui.Named(play, () => ui.Format("a11y_fav_play", number));
            var del = ui.Button(cell, "favButtonDel" + (i + 1), 735, 25, 110, 100, icon: AppIcons.Trash);
            del.AddListener(deletes[i]);
            Ui.Named(del, () => ui.Format("a11y_fav_delete", number));
            fav.favCells[i] = cell;
            fav.favButtonPlays[i] = play.GameObject;
            fav.favButtonDels[i] = del.GameObject;
        }
        ui.Button(card, "favBack", 270, 1150, 400, 104, "btn_back", AppIcons.BackArrow).AddListener(ctl.favBackTapped);
        fav.messageLarge = box;

        // Below the card, inside its overlay so the keyboard reaches it: a delete's "Undo" for a few seconds.
        var strip = Ui.Panel(box, "favUndoStrip", 70, 1650, 940, 100, Theme.Card, radius: 50).GameObject;
        strip.GetComponent<Image>()!.Shadow = true;
        ui.Bound(strip, "favUndoText", "toast_fav_deleted", 44, 0, 560, 100, Theme.Body, TextAlign.Left);
        ui.Button(strip, "favUndo", 630, 12, 290, 76, "btn_undo", baseColor: Theme.Accent).AddListener(ctl.favUndoTapped);
        // Hidden until a delete needs it. The strip goes to the main controller, which also
        // handles the Undo tap, and not to the FavouritesScript.
        strip.SetActive(false);
        ctl.undoStrip = strip;
    }
}
