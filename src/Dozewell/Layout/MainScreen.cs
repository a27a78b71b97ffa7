using Dozewell.App;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Layout;

/// <summary>
/// The main sound screen: header with the greeting, the toolbar, the scrolled grid of 42 sound tiles in
/// seven categories, the volume panel and the Sleep button; the favourites box lies above as a card.
/// </summary>
internal static class MainScreen
{
    public const float ScrollTop = 470;
    public const float ScrollHeight = 1090;
    private const float TileW = 300, TileH = 220, TileGapX = 45, RowGap = 30, HeaderH = 110, LockLineH = 40;

    public static ScreenSoundNodeScript Build(AppRefs refs)
    {
        var (visuals, ctlObj) = AppScene.Pair(refs, "ScreenSoundNode");
        var ctl = ctlObj.AddComponent<ScreenSoundNodeScript>();
        ctl.gameLogicScriptObj = refs.GameLogic;
        ctl.soundScriptObj = refs.Sound;
        ctl.sleepScript = refs.Sleep;
        ctl.Session = refs.Session;
        ctl.languageScript = refs.Language;
        refs.SceneController.screenSoundNode = visuals;
        refs.SceneController.screenSoundNodeScript = ctlObj;

        Header(refs, visuals, ctl);
        Toolbar(refs, visuals, ctl);
        Grid(refs, visuals, ctl);
        VolumePanel(refs, visuals, ctl);

        SleepButton(refs, visuals, ctl);

        FavouritesBox.Build(refs, visuals, ctl);
        ctl.sleepCalc = SleepCalcWindow.Build(refs, visuals, ctlObj);
        QuitCard.Build(refs, visuals, ctl);

        var quality = ctlObj.CreateChild("Quality").AddComponent<QualityScript>();
        quality.screenSoundNodeScript = ctl;
        ctlObj.CreateChild("NoSoundNotice").AddComponent<NoSoundNotice>().languageScript = refs.Language;
        return ctl;
    }

    /// <summary>
    /// The Sleep pill. Lit (its tint times 1.25) it is the moonlight itself; its caption is night blue, centred,
    /// and lies beside the button rather than on it, so the button looks (which make labels white) leave it
    /// dark: white on moonlight read at 1.7:1.
    /// </summary>
    private static void SleepButton(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        const float x = 60, y = 1752, w = 960, h = 136;
        ctl.sleep = refs.Ui.Button(visuals, "sleep", x, y, w, h, icon: AppIcons.Moon, baseColor: Theme.Accent);
        ctl.sleep.AddListener(() => ctl.clickedSleep(-1));
        ctl.sleep.GameObject.GetComponent<Image>()!.Color = new Color(0.8f, 0.8f, 0.8f);
        var icon = ctl.sleep.GameObject.FindChild("sleepIcon")!;
        icon.Rect!.SetRect(48, (h - 64) / 2, 64, 64);
        Ui.Named(ctl.sleep, "btn_sleep");
        var caption = refs.Ui.Bound(visuals, "sleepText", "btn_sleep", x + 130, y, w - 260, h, Theme.Heading, TextAlign.Center, Theme.OnAccent, FontStyle.Bold);

        // Over the pill while it is unlit: a tap there tells what to do first.
        var cover = Ui.Node(visuals, "sleepHint", x, y, w, h);
        var coverImg = cover.AddComponent<Image>();
        coverImg.Color = Color.Clear;
        var coverButton = cover.AddComponent<Button>();
        coverButton.Colors = new ColorBlock
        {
            NormalColor = Color.Clear, HighlightedColor = Color.Clear, PressedColor = Color.Clear,
            SelectedColor = Color.Clear, DisabledColor = Color.Clear, ColorMultiplier = 1, FadeDuration = 0,
        };
        coverButton.Navigable = false;
        // Kept apart from the cover, which it hides and shows.
        var hint = Ui.Node(visuals, "sleepHintLook", x, y, 0, 0).AddComponent<SleepButtonHint>();
        (hint.Sleep, hint.Caption, hint.Cover, hint.Language) = (ctl.sleep, caption, cover, refs.Language);
        (hint.Lit, hint.Unlit) = (Theme.OnAccent, Theme.OnDusk);
        coverButton.AddListener(hint.CoverTapped);
    }

    private static void Header(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        var ui = refs.Ui;
        // The app's name sits under the greeting card and shows once the card is closed.
        ctl.mainTitle = ui.Bound(visuals, "mainTitle", "Dozewell", 40, 190, 600, 120, 56, TextAlign.Left, style: FontStyle.Bold).GameObject;
        ctl.mainTitle.SetActive(false);
        var card = Ui.Panel(visuals, "welcome", 30, 180, 660, 140, Theme.Card).GameObject;
        ui.Bound(card, "welcomeCaption", "Welcome", 36, 18, 520, 50, Theme.Small, TextAlign.Left, Theme.Faint);
        ctl.hiText = Ui.Label(card, "hiText", "", 36, 64, 540, 60, Theme.Heading, TextAlign.Left);
        ctl.hiText.Wrap = false;
        ctl.welcome = card;
        var close = ui.Button(card, "welcomeClose", 580, 36, 68, 68, icon: AppIcons.Close);
        close.AddListener(ctl.ClickedWelcomeClose);
        Ui.Named(close, "btn_close");

        Ui.Named(ui.Button(visuals, "sleepCalcButton", 730, 195, 150, 112, icon: AppIcons.Calculator), "btn_sleep_calc").AddListener(ctl.clickedSleepCalc);
        Ui.Named(ui.Button(visuals, "settingsButton", 900, 195, 150, 112, icon: AppIcons.Gear), "btn_settings").AddListener(ctl.clickedSettings);

        var twinkle = Ui.Stretch(visuals, "twinkle");
        var img = twinkle.AddComponent<Image>();
        img.Shape = ImageShape.Icon;
        img.Icon = AppIcons.Stars;
        img.Color = new Color(1, 1, 1, 0.2f);
        img.RaycastTarget = false;
        ctl.fastSlow = [twinkle];
    }

    private static void Toolbar(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        var ui = refs.Ui;
        ctl.playlistButton = ui.Button(visuals, "playlistButton", 30, 345, 330, 110, icon: AppIcons.Mix, text: "");
        ctl.mixCaption = ui.Bound(ctl.playlistButton.GameObject, "mixCaption", "main_mode_mix", 100, 0, 220, 110, Theme.Small, TextAlign.Left).GameObject;
        ctl.playlistCaption = ui.Bound(ctl.playlistButton.GameObject, "playlistCaption", "main_mode_playlist", 100, 0, 220, 110, Theme.Small, TextAlign.Left).GameObject;
        ctl.playlistCaption.SetActive(false);
        ctl.playlistButton.AddListener(ctl.clickedPlaylist);

        Ui.Named(ui.Button(visuals, "saveFavouriteButton", 380, 345, 130, 110, icon: AppIcons.HeartPlus), "btn_save_fav").AddListener(ctl.clickedSaveFavourite);
        Ui.Named(ui.Button(visuals, "playFavouriteButton", 525, 345, 130, 110, icon: AppIcons.Heart), "btn_favourites").AddListener(ctl.clickedPlayFavourite);
        for (var i = 0; i < FavouritesScript.Max; i++)
        {
            var (px, py) = (680 + i * 76f, 368f);
            var pip = ui.Button(visuals, "favButton" + (i + 1), px, py, 64, 64);
            pip.GameObject.GetComponent<Image>()!.Shape = ImageShape.Circle;
            pip.AddListener(i == 0 ? ctl.favButton1Tapped : ctl.FavPipTapped);
            ctl.favButtons[i] = pip;
            // An empty slot is a ring with its number: the disabled look alone (grey on faded violet) read at 1.4:1.
            // The number lies beside the button, not in it, so the disabled look does not grey it again.
            var ring = Ui.Panel(pip.GameObject, "favSlot" + (i + 1) + "Ring", 0, 0, 64, 64, Theme.SlotMuted, ImageShape.Circle, blocks: false);
            ring.Outline = 3;
            var number = Ui.Label(visuals, "favSlot" + (i + 1) + "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), px, py, 64, 64, Theme.Small);
            var look = number.GameObject.AddComponent<FollowsInteractable>();
            (look.Source, look.Targets, look.On, look.Off) = (pip, [number], Theme.TextColor, Theme.SlotMuted);
            var slot = i;
            Ui.Access(pip.GameObject).NameOf = () => ui.Format("a11y_fav_pip", (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Ui.Access(pip.GameObject).DescriptionOf = () => FavouriteWords(refs, ctl, slot);
        }
    }

    private static void Grid(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        var ui = refs.Ui;
        var view = Ui.Node(visuals, "soundScroll", 0, ScrollTop, 1080, ScrollHeight);
        var viewImg = view.AddComponent<Image>();
        viewImg.Color = Color.Clear;
        var scroll = view.AddComponent<ScrollView>();
        var content = Ui.Node(view, "soundContent", 0, 0, 1080, 100);
        scroll.Content = content;

        var y = 20f;
        // What plays without unlocking comes first, so the first row a new user sees is one that plays.
        foreach (var cat in SoundCatalog.Categories.OrderBy(c => c.Lockable))
        {
            var header = Ui.Node(content, "header_" + cat.Id, 0, y, 1080, HeaderH);
            Ui.Icon(header, "headerIcon_" + cat.Id, AppIcons.For(cat), 45, 25, 60, Theme.Accent);
            ui.Bound(header, "headerName_" + cat.Id, cat.CaptionToken, 125, 0, 700, HeaderH, Theme.Heading, TextAlign.Left, style: FontStyle.Bold);
            if (cat.Lockable)
                Ui.Named(ui.Button(header, "info_" + cat.Id, 935, 20, 100, 76, icon: AppIcons.Info), () => ui.Format("a11y_unlock_of", refs.Language.lookupText(cat.CaptionToken))).AddListener(() => ctl.InfoTappedFor(cat.CategoryIndex));
            y += HeaderH;
            // A locked category says so under its name, on a line of its own, where it covers no tile.
            if (cat.Lockable) y += LockLineH;

            var rows = (cat.Count + 2) / 3;
            var gridTop = y;
            foreach (var s in SoundCatalog.Sounds.Where(x => x.Category == cat))
            {
                var i = s.Number - 1;
                var tx = 45 + (i % 3) * (TileW + TileGapX);
                var ty = y + (i / 3) * (TileH + RowGap);
                Tile(refs, content, ctl, s, tx, ty);
            }
            y += rows * (TileH + RowGap);

            if (cat.Lockable)
            {
                // Over the grid, translucent; it does not catch taps, so a tap still reaches the tile and offers the unlock.
                // Light enough that the names under it still read at 4.5:1 (at 0.55 they fell to 3.8:1).
                var marker = Ui.Panel(content, cat.LockMarker!, 30, gridTop - 10, 1020, rows * (TileH + RowGap) - 10,
                    new Color(0.05f, 0.06f, 0.15f, 0.42f), blocks: false).GameObject;
                // Its hint sits on the line under the category's name (above the marker's own rectangle), and each
                // tile carries a small padlock in its free corner: what is free to play shows at a glance, and no
                // card hides a sound's name.
                var hintTop = -LockLineH + 2;
                Ui.Icon(marker, cat.LockMarker + "Padlock", AppIcons.Padlock, 95, hintTop + 4, 36, Theme.Accent);
                ui.Bound(marker, cat.LockMarker + "Hint", "cat_unlock_hint", 145, hintTop, 840, 44, Theme.Small, TextAlign.Left, Theme.Accent);
                foreach (var s in SoundCatalog.Sounds.Where(x => x.Category == cat))
                {
                    var i = s.Number - 1;
                    var tx = 45 + (i % 3) * (TileW + TileGapX) - 30;
                    var ty = (i / 3) * (TileH + RowGap) + 10;
                    Ui.Icon(marker, s.ButtonName + "Lock", AppIcons.Padlock, tx + 16, ty + 16, 44, Theme.Accent);
                }
                ctl.lockMarkers[cat.CategoryIndex] = marker;
            }
            y += 20;
        }
        content.Rect!.SetRect(0, 0, 1080, y + 40);
        scroll.ContentHeight = y + 40;
    }

    private static void Tile(AppRefs refs, GameObject content, ScreenSoundNodeScript ctl, SoundInfo s, float x, float y)
    {
        var go = Ui.Node(content, s.ButtonName, x, y, TileW, TileH);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = Theme.ButtonRadius;
        var b = go.AddComponent<Button>();
        b.Colors = Theme.ButtonColors();
        // The name is the button's first text: the volume panel shows it.
        var name = refs.Ui.Bound(go, s.ButtonName + "Name", s.Name, 14, 118, TileW - 28, 90, Theme.Small);
        name.Wrap = true;
        Ui.Icon(go, s.ButtonName + "Icon", AppIcons.For(s.Category), (TileW - 84) / 2, 26, 84, new Color(1, 1, 1, 0.9f));
        var seq = Ui.Node(go, s.SeqName, TileW - 74, 12, 60, 60);
        var badge = seq.AddComponent<Image>();
        badge.Shape = ImageShape.Circle;
        badge.Color = Theme.Accent;
        badge.RaycastTarget = false;
        Ui.Label(seq, s.SeqName + "Text", "", 0, 0, 60, 60, Theme.Small, color: Theme.BackgroundTop, style: FontStyle.Bold);
        seq.SetActive(false);
        var sound = s.Sound;
        b.AddListener(() => ctl.SoundButtonTapped(sound));
        ctl.soundButtons[s.Value] = b;
        ctl.soundSeqs[s.Value] = seq;
        // A tile is read as a switch: on while its sound is chosen, with its category (and the lock) as description.
        Ui.Access(go).Checked = () => refs.Session.Sounds.Contains(sound);
        Ui.Access(go).DescriptionOf = () => refs.Language.lookupText(s.Category.CaptionToken)
            + (s.Category.Lockable && ctl.LockFlag(s.Category.CategoryIndex) != 1 ? ", " + refs.Language.lookupText("cat_locked") : "");
    }

    /// <summary>The sounds of a favourite, named in the current language; "empty" for a free slot.</summary>
    private static string FavouriteWords(AppRefs refs, ScreenSoundNodeScript ctl, int slot)
    {
        var list = ctl.favouritesScript?.favouritesList;
        if (list is null || slot >= list.Count) return refs.Language.lookupText("a11y_fav_empty");
        var sounds = SoundText.ReadSession(list[slot], null, "favourite pip", out _);
        return string.Join(", ", sounds.Select(x => refs.Language.lookupText(x.ToString())));
    }

    private static void VolumePanel(AppRefs refs, GameObject visuals, ScreenSoundNodeScript ctl)
    {
        var area = Ui.Panel(visuals, "bottomArea", 30, 1572, 1020, 160, Theme.Card).GameObject;
        var name = Ui.Node(area, "volumeName", 40, 12, 940, 56);
        Ui.Label(name, "volumeNameText", "", 0, 0, 940, 56, Theme.Body, TextAlign.Left);
        ctl.volumeName = name;
        Ui.Icon(area, "volumeIcon", AppIcons.NoiseWave, 40, 84, 56, Theme.Faint);
        ctl.slider = Ui.Slider(area, "slider", 120, 76, 860, 72, 1f);
        ctl.slider.AddListener(ctl.clickedSlider);
        Ui.Access(ctl.slider.GameObject).NameOf = () => refs.Ui.Format("a11y_volume_of", name.GetComponentInChildren<Text>()?.Content ?? "");
        ctl.bottomArea = area;
        area.SetActive(false);
    }
}
