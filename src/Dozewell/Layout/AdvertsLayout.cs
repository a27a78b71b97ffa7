/*
 * Creates the advert and sharing controllers, the house advert's strip and rewarded card, and the
 * two unlock offers, and links them to the main screen's controller. Build reads refs.Main, which
 * throws until the main screen is built, so it has to run after MainScreen.Build. The house views
 * depend on the platform's advert service, while the unlock offers are built either way. Both
 * offers come from Offer, and the resulting cards are shared: the main controller gets their boxes
 * and UnlockOfferView gets the full set of parts.
 */
using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Layout;

/// <summary>The adverts and sharing objects, the house banner strip and the rewarded card, and the two unlock offers.</summary>
internal static class AdvertsLayout
{
    public static void Build(AppRefs refs)
    {
        var ads = refs.Controllers.CreateChild("Adverts").AddComponent<AdvertsScript>();
        ads.screenSoundNodeScript = refs.Main;
        var social = refs.Controllers.CreateChild("Social").AddComponent<SocialScript>();
        social.languageScript = refs.Language;
        refs.Main.advertsScript = ads;
        refs.Main.socialScript = social;

        // Only the house service needs views drawn by the app. With another service the strip and
        // the rewarded card are not created at all, so code elsewhere cannot count on finding
        // them.
        if (refs.Scene.Platform.Adverts is HouseAdvertService house) HouseViews(refs, house);
        UnlockOffers(refs);
    }

    private static void HouseViews(AppRefs refs, HouseAdvertService house)
    {
        var ui = refs.Ui;
        // The root hangs directly under the canvas, beside the screens and not inside one, so
        // hiding a single screen does not hide the adverts with it.
        var root = Ui.Stretch(refs.Canvas, "HouseAdverts");
        var view = root.AddComponent<HouseAdvertView>();
        view.service = house;
        view.languageScript = refs.Language;

        var strip = Ui.Node(root, "bannerStrip", 0, 0, 1080, 170);
        var bg = strip.AddComponent<Image>();
        // The day look further down copies bg.Color, so this one value sets both the strip's first
        // colour and its day background. It must be assigned before that copy is made.
        bg.Color = Color.FromHex("#2D4365", 0.55f);
        var tap = strip.AddComponent<Button>();
        // Only a press changes the tint, to 0.9 grey. The highlighted, selected and disabled
        // colours equal the normal one, so the strip looks the same in those states.
        tap.Colors = new ColorBlock
        {
            NormalColor = Color.White, HighlightedColor = Color.White, PressedColor = new Color(0.9f, 0.9f, 0.9f),
            SelectedColor = Color.White, DisabledColor = Color.White, ColorMultiplier = 1, FadeDuration = 0.2f,
        };
        tap.Navigable = false;
        tap.AddListener(view.BannerTapped);
        view.bannerIcon = Ui.Icon(strip, "bannerIcon", AppIcons.Moon, 40, 45, 80, Theme.Accent);
        view.bannerTip = ui.Bound(strip, "bannerTip", "ad_tip", 150, 22, 300, 46, Theme.Small, TextAlign.Left, Theme.Accent, FontStyle.Bold);
        view.bannerText = Ui.Label(strip, "bannerText", "", 150, 66, 890, 90, Theme.Small, TextAlign.Left);
        view.bannerStrip = strip;
        view.bannerBackground = bg;
        // The ! only quiets the compiler: a sleep screen not yet registered would be stored here
        // as null without an error, so the sleep screen has to be built first.
        view.sleepScreen = refs.SceneController.screenSleep!;
        // The strip's two looks: the night sky's on every screen, and dim under the sleep screen's grey.
        view.dayLook = new HouseAdvertView.Look(bg.Color, Theme.Accent, Theme.Accent, Theme.TextColor);
        view.nightLook = new HouseAdvertView.Look(Theme.SleepBanner, Theme.SleepText, Theme.SleepText, Theme.SleepText);
        view.coverColor = Theme.Scrim;
        view.bannerButton = tap;

        var card = Ui.Stretch(root, "rewardedCard");
        card.AddComponent<ModalScope>();
        card.AddComponent<Image>().Color = Theme.Scrim;
        var panel = Ui.Panel(card, "rewardedPanel", 110, 460, 860, 1000, Theme.Card).GameObject;
        panel.GetComponent<Image>()!.Shadow = true;
        Ui.Icon(panel, "rewardedIcon", AppIcons.Video, 380, 60, 100, Theme.Accent);
        // Two circles share one rectangle, centred in the 860-wide panel (250 + 360 + 250). The
        // faint one is the full track; the accent one on top starts at fill 0 and is the one
        // handed to the view as its progress ring. Move or resize both together.
        var ringBack = Ui.Panel(panel, "rewardedRingBack", 250, 220, 360, 360, new Color(1, 1, 1, 0.12f), ImageShape.Circle, blocks: false);
        ringBack.Outline = 18;
        var ring = Ui.Panel(panel, "rewardedRing", 250, 220, 360, 360, Theme.Accent, ImageShape.Circle, blocks: false);
        ring.Outline = 18;
        ring.FillAmount = 0;
        view.progressRing = ring;
        // The number alone inside the ring; its caption below it, where a long one ("Sekunden verbleibend") has room.
        view.secondsText = Ui.Label(panel, "rewardedSeconds", "15", 290, 340, 280, 120, 96);
        // At size 96 the number has to stay on one line to sit inside the ring.
        view.secondsText.Wrap = false;
        ui.Bound(panel, "rewardedSecondsCaption", "ad_seconds_left", 60, 600, 740, 50, Theme.Small, color: Theme.Faint);
        ui.Bound(panel, "rewardedHint", "ad_reward_hint", 60, 670, 740, 130, Theme.Body);
        ui.Button(panel, "rewardedClose", 230, 840, 400, 104, "btn_close", AppIcons.Close).AddListener(view.CloseRewarded);
        view.rewardedCard = card;
    }

    private static void UnlockOffers(AppRefs refs)
    {
        var main = refs.Main;
        // The offers are children of the main screen's visuals, so they can only be seen while
        // that screen is. The view that drives them sits under Controllers instead and stays apart
        // from that hiding.
        var visuals = refs.SceneController.screenSoundNode!;
        var view = refs.Controllers.CreateChild("UnlockOffers").AddComponent<UnlockOfferView>();
        view.Session = refs.Session;
        view.Language = refs.Language;
        // Passed as a method, to be called per category. AppIcons.For throws for a category id it
        // has no icon for.
        view.CategoryIcon = AppIcons.For;
        var unlock = Offer(refs, visuals, "unlockMessage", "unlock_video_text", withVideo: true, main.CloseUnlockMessage);
        var share = Offer(refs, visuals, "shareMessage", "unlock_share_text", withVideo: false, main.CloseShareMessage);
        main.unlockMessage = unlock.Box;
        main.shareMessage = share.Box;
        view.Cards = [unlock, share];
    }

    /// <summary>
    /// Builds one offer, hidden, and returns the parts the view needs to switch it between the
    /// locked offer and the unlocked message. The name prefixes each child object, so the two
    /// offers stay distinguishable. The close action is wired to both the corner button and the
    /// later Ok button.
    /// </summary>
    private static UnlockOfferView.Card Offer(AppRefs refs, GameObject parent, string name,
        string textToken, bool withVideo, Action close)
    {
        var ui = refs.Ui;
        var main = refs.Main;
        var box = Ui.Stretch(parent, name);
        box.AddComponent<ModalScope>();
        box.AddComponent<Image>().Color = Theme.Scrim;
        var card = Ui.Panel(box, name + "Card", 110, 520, 860, 900, Theme.Card).GameObject;
        card.GetComponent<Image>()!.Shadow = true;
        // This button shows only an icon, so it is given the close text as its name.
        Ui.Named(ui.Button(card, name + "Close", 740, 30, 90, 90, icon: AppIcons.Close), "btn_close").AddListener(close);
        var icon = Ui.Icon(card, name + "Padlock", AppIcons.Padlock, 370, 70, 120, Theme.Accent);
        var title = ui.Bound(card, name + "Title", "unlock_title", 60, 220, 740, 80, Theme.Heading, style: FontStyle.Bold);
        var text = ui.Bound(card, name + "Text", textToken, 60, 310, 740, 160, Theme.Body, color: Theme.Faint);
        var buttons = new List<GameObject>();
        if (withVideo)
        {
            var watch = ui.Button(card, name + "Watch", 130, 500, 600, 112, "btn_watch_video", AppIcons.Video, Theme.Accent);
            watch.AddListener(main.tappedUnlock);
            buttons.Add(watch.GameObject);
        }
        // With the video, Watch fills 500 to 612 and Share follows at 640, a gap of 28. Without it
        // Share is the only button and sits at 540.
        var share = ui.Button(card, name + "Share", 130, withVideo ? 640 : 540, 600, 112, "btn_share", AppIcons.Share);
        share.AddListener(main.tappedSocial);
        buttons.Add(share.GameObject);
        var done = ui.Bound(card, name + "Done", "unlock_done", 60, 780, 740, 80, Theme.Body, color: Theme.Accent).GameObject;
        done.SetActive(false);
        // Once the category is free the card only tells about it, and a plain close ends it.
        var ok = ui.Button(card, name + "Ok", 230, 680, 400, 104, "btn_close", AppIcons.Close);
        ok.AddListener(close);
        ok.GameObject.SetActive(false);
        box.SetActive(false);
        // The Locked values repeat what the card was built with, so the view can put them back
        // after changing them. The Done numbers likewise repeat the rectangle of the label above
        // and must change with it. DoneYAlone is the top of the first button, 500 or 540; there
        // the 80-high line ends at 580 or 620, clear of Ok at 680.
        return new UnlockOfferView.Card
        {
            Box = box, Icon = icon, LockedIcon = AppIcons.Padlock,
            Title = title.GameObject.GetComponent<LabelBinding>()!, LockedTitle = "unlock_title",
            Body = text.GameObject.GetComponent<LabelBinding>()!, LockedBody = textToken,
            Done = done, DoneX = 60, DoneY = 780, DoneW = 740, DoneH = 80, DoneYAlone = withVideo ? 500 : 540,
            Buttons = buttons.ToArray(), AboutButtons = [ok.GameObject], AboutX = 230, AboutW = 400, AboutH = 104,
        };
    }
}
