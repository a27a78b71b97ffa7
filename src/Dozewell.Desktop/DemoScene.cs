/*
 * Fills a scene with one fixed demonstration screen and computes its two sounds sample by sample.
 * Build is the way in: the backdrop comes first because its object is the parent of the other
 * sections, which are placed at hand-set canvas coordinates. One DemoSound object links the tiles,
 * the volume slider and the tone button; the tiles step creates both audio sources in it, so it
 * has to finish before a slider or button callback reads them. The small helpers near the end
 * create the objects and attach images, text and buttons. After Build returns, control lies with
 * the button listeners and two small components, one for a delayed start and one for the back key.
 */
using System.Numerics;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.UI;
using Dozewell.Layout;
using Text = Dozewell.Engine.UI.Text;

namespace Dozewell.Desktop;

/// <summary>
/// A demonstration of every widget the host draws: the night background, buttons in the three looks,
/// a slider, a scroll view, a line in each of the ten languages, a toast and a tone through the mixer.
/// </summary>
internal static class DemoScene
{
    public static readonly Color NightTop = Theme.BackgroundTop;
    public static readonly Color NightBottom = Theme.BackgroundBottom;
    public static readonly Color ButtonBase = Color.FromHex("#7B6CF6");
    public static readonly Color Moonlight = Theme.Accent;
    public static readonly Color Card = Theme.Card.WithAlpha(0.96f);
    public static readonly Color Muted = Color.FromHex("#8A8FB0");
    /// <summary>
    /// Colour components run from 0 to 1, so the 8-bit grey 55 becomes about 0.216.
    /// </summary>
    public static readonly Color DisabledGrey = new(55 / 255f, 55 / 255f, 55 / 255f);

    /// <summary>The ten languages: own name and a line to sleep on.</summary>
    public static readonly (string Name, string Line)[] Languages =
    [
        ("English", "Sleep well and sweet dreams."),
        ("Français", "Dormez bien et faites de beaux rêves\u00A0!"),
        ("Deutsch", "Schlaf gut und träum süß."),
        ("Italiano", "Dormi bene e sogni d'oro."),
        ("Español", "Que duermas bien, dulces sueños."),
        ("Русский", "Спокойной ночи и сладких снов."),
        ("Türkçe", "İyi uykular, tatlı rüyalar."),
        ("简体中文", "晚安，祝你做个好梦。"),
        ("日本語", "おやすみなさい、良い夢を。"),
        ("繁體中文", "晚安，祝你做個好夢。"),
    ];

    /// <summary>
    /// Builds a new block on each read, so SelectedLook and DisabledLook can alter what they get
    /// without touching the look of other buttons.
    /// </summary>
    public static ColorBlock NormalLook => new()
    {
        NormalColor = new Color(1, 1, 1, 0.5f),
        HighlightedColor = new Color(1, 1, 1, 0.62f),
        PressedColor = new Color(0.85f, 0.85f, 0.85f, 0.75f),
        SelectedColor = new Color(1, 1, 1, 0.6f),
        DisabledColor = new Color(1, 1, 1, 0.3f),
        ColorMultiplier = 1f,
        FadeDuration = 0.15f,
    };

    public static ColorBlock SelectedLook
    {
        get
        {
            var c = NormalLook;
            // Resting, highlighted and selected share opaque white, so a chosen tile keeps its
            // colour under the pointer; only a press darkens it.
            c.NormalColor = c.HighlightedColor = c.SelectedColor = new Color(1, 1, 1, 1f);
            c.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
            c.ColorMultiplier = 1.25f;
            return c;
        }
    }

    /// <summary>
    /// Differs from NormalLook only in the multiplier; the faded DisabledColor, alpha 0.3, comes
    /// from there.
    /// </summary>
    public static ColorBlock DisabledLook
    {
        get
        {
            var c = NormalLook;
            c.ColorMultiplier = 1.12f;
            return c;
        }
    }

    /// <param name="onTone">Called when a tone starts (the host's latency probe).</param>
    /// <param name="startSound">Start the looping waves at once (for measurements).</param>
    public static void Build(Scene scene, Action? onTone = null, bool startSound = false)
    {
        var root = Backdrop(scene);
        Header(scene, root);
        // Handed to three of the steps below. Tiles must come before the window reacts to input,
        // since the slider's listener dereferences Waves and the tone button's listener uses Tone.
        var sound = new DemoSound();
        Tiles(scene, root, sound, onTone, startSound);
        VolumePanel(scene, root, sound);
        LanguagesAndIcons(scene, root);
        Pills(scene, root, sound, onTone);
        root.AddComponent<DemoController>();
    }

    /// <summary>What the tiles, the slider and the tone button share: the two sources and the volume.</summary>
    private sealed class DemoSound
    {
        /// <summary>
        /// Starting level, also shown by the slider. The slider overwrites it, and PlayTone copies
        /// it to a source whenever a sound starts.
        /// </summary>
        public float Volume = 0.7f;
        /// <summary>
        /// Null until Tiles assigns it; the same holds for Waves.
        /// </summary>
        public AudioSource Tone = null!;
        public AudioSource Waves = null!;
    }

    /// <summary>The night gradient and a fixed scatter of faint stars.</summary>
    private static GameObject Backdrop(Scene scene)
    {
        var root = Obj(scene, "DemoRoot", null, 0, 0, Canvas.Width, Canvas.Height);
        var bg = root.AddComponent<Image>();
        bg.Color = NightTop;
        bg.GradientBottom = NightBottom;
        bg.RaycastTarget = false;

        // The fixed seed gives the same sky on each run of the same runtime. Each star draws
        // radius, x, y and alpha in that order, so adding or moving a draw shifts the stars that
        // follow.
        var rng = new Random(7);
        for (var i = 0; i < 46; i++)
        {
            // Radius from 1.6 to just under 4; the object is twice that in width and height.
            var r = 1.6f + (float)rng.NextDouble() * 2.4f;
            // The power 1.4 crowds the stars towards the top: a draw of 0.5 becomes about 0.38,
            // then 0.34 of the canvas height after the factor 0.9. The top edge of a star
            // therefore stays within the upper 90 percent.
            var star = Obj(scene, "star" + i, root, (float)rng.NextDouble() * Canvas.Width, (float)Math.Pow(rng.NextDouble(), 1.4) * Canvas.Height * 0.9f, 2 * r, 2 * r);
            var img = star.AddComponent<Image>();
            img.Shape = ImageShape.Circle;
            img.Color = new Color(1, 0.97f, 0.9f, 0.12f + (float)rng.NextDouble() * 0.35f);
            img.RaycastTarget = false;
        }
        return root;
    }

    /// <summary>The moon mark and the name.</summary>
    private static void Header(Scene scene, GameObject root)
    {
        Icon(scene, root, "demoMoon", AppIcons.Moon, 72, 92, 96, Moonlight);
        Label(scene, root, "demoTitle", "Dozewell", 190, 84, 700, 70, 56, Color.White, FontStyle.Bold, TextAlign.Left);
        Label(scene, root, "demoSubtitle", "Calm sounds for the night, drawn by the desktop host", 190, 152, 820, 44, 28, Muted, FontStyle.Normal, TextAlign.Left);
    }

    /// <summary>Three tiles in the three looks: waves (toggles a loop), piano (a tone) and a disabled one.</summary>
    private static void Tiles(Scene scene, GameObject root, DemoSound sound, Action? onTone, bool startSound)
    {
        Label(scene, root, "demoSoundsCaption", "Sounds", 60, 250, 500, 50, 34, Muted, FontStyle.Normal, TextAlign.Left);
        sound.Tone = MakeTone(scene, root);
        var tiles = new List<Button>();
        (string Name, IconId Icon)[] tileDefs = [("Ocean waves", AppIcons.NoiseWave), ("Soft piano", AppIcons.MusicNote), ("Forest rain", AppIcons.Leaf)];
        for (var i = 0; i < 3; i++)
        {
            var (name, icon) = tileDefs[i];
            // A step of 330 with a width of 300 leaves gaps of 30: the tiles start at 60, 390 and
            // 720, and the last ends at 1020, in line with the panels below.
            var tile = Tile(scene, root, "demoTile" + (i + 1), name, icon, 60 + i * 330, 310, 300, 220);
            tiles.Add(tile);
        }
        Select(tiles, 1);
        // This look lasts because Select passes over tiles that are not interactable, and the next
        // line makes this one so.
        tiles[2].Colors = DisabledLook;
        tiles[2].Interactable = false;
        tiles[2].Label!.Color = DisabledGrey;
        // The icon is found by the name that Tile composes, "demoTile3" plus "Icon"; changing
        // either part of that name has to be matched here.
        scene.FindRequired("demoTile3Icon").GetComponent<Image>()!.Color = Color.White.WithAlpha(0.3f);
        var waves = sound.Waves = MakeSource(scene, root, "demoWavesSource", AudioClip.FromSamples("demo-waves", WavesSamples(), 2, AudioFormat.SampleRate), loop: true);
        // A second press stops the loop but leaves the tile selected. The onTone callback runs
        // only on the starting press, through PlayTone.
        tiles[0].AddListener(() =>
        {
            scene.Platform.Log.Write("Demo: pressed 'Ocean waves'");
            Select(tiles, 0);
            if (waves.IsPlaying) waves.Stop();
            else PlayTone(waves, sound.Volume, onTone);
        });
        tiles[1].AddListener(() =>
        {
            scene.Platform.Log.Write("Demo: pressed 'Soft piano'");
            Select(tiles, 1);
            PlayTone(sound.Tone, sound.Volume, onTone);
        });
        // The tile shows as selected at once, while the sound waits for DelayedStart. The volume
        // is read when the delay ends, so a slider move made meanwhile counts.
        if (startSound)
        {
            Select(tiles, 0);
            // A few seconds after launch, once the sound server pulls from the device (PulseAudio takes about
            // two seconds for its first request), so the start is measured like a tap's.
            root.AddComponent<DelayedStart>().Action = () => PlayTone(waves, sound.Volume, onTone);
        }
    }

    private static void VolumePanel(Scene scene, GameObject root, DemoSound sound)
    {
        var panel = Obj(scene, "demoVolumePanel", root, 60, 580, 960, 170);
        MakeCard(panel);
        Icon(scene, panel, "demoVolumeIcon", AppIcons.Headphones, 40, 50, 70, Color.White.WithAlpha(0.85f));
        Label(scene, panel, "volumeName", "Volume", 140, 22, 500, 50, 34, Color.White, FontStyle.Normal, TextAlign.Left);
        var sliderGo = Obj(scene, "slider", panel, 140, 80, 760, 70);
        sliderGo.AddComponent<Image>().Color = Color.Clear;
        var slider = sliderGo.AddComponent<Slider>();
        // Set before the listener is attached, so this first assignment cannot reach the callback,
        // which would write to the sources.
        slider.Value = sound.Volume;
        slider.AddListener(v =>
        {
            sound.Volume = v;
            // The loop follows the slider while it plays; the short tone takes the new level at
            // its next start.
            sound.Waves.Volume = v;
        });
    }

    /// <summary>The ten languages in a scroll view, and the icon set, eight to a row, below them.</summary>
    private static void LanguagesAndIcons(Scene scene, GameObject root)
    {
        Label(scene, root, "demoLanguagesCaption", "Ten languages", 60, 790, 600, 50, 34, Muted, FontStyle.Normal, TextAlign.Left);
        var listCard = Obj(scene, "demoListCard", root, 60, 850, 960, 640);
        MakeCard(listCard);
        var view = Obj(scene, "demoScroll", listCard, 0, 20, 960, 600);
        var scroll = view.AddComponent<ScrollView>();
        // Height 0 here, because the scrolling extent is given separately as ContentHeight once
        // the rows and icons are counted.
        var content = Obj(scene, "demoScrollContent", view, 0, 0, 960, 0);
        const float rowH = 128;
        for (var i = 0; i < Languages.Length; i++)
        {
            var (lang, line) = Languages[i];
            // Rows are 128 apart but 116 high, which leaves a gap of 12 between them.
            var row = Obj(scene, "demoRow" + i, content, 24, i * rowH, 912, rowH - 12);
            var rimg = row.AddComponent<Image>();
            rimg.Shape = ImageShape.RoundedRect;
            rimg.CornerRadius = 24;
            rimg.Color = Color.White.WithAlpha(i % 2 == 0 ? 0.045f : 0.025f);
            Label(scene, row, "demoLang" + i, lang, 28, 10, 860, 40, 28, Moonlight.WithAlpha(0.9f), FontStyle.Normal, TextAlign.Left);
            Label(scene, row, "demoLine" + i, line, 28, 50, 860, 56, 36, Color.White, FontStyle.Normal, TextAlign.Left);
        }
        // The icon set, eight to a row, below the languages.
        var icons = AppIcons.All;
        // Adding 7 before the integer division rounds the row count up: 17 icons give 24 / 8 = 3
        // rows and a height of 40 + 336 = 376.
        var gallery = Obj(scene, "demoIcons", content, 24, Languages.Length * rowH, 912, 40 + (icons.Count + 7) / 8 * 112);
        var gimg = gallery.AddComponent<Image>();
        gimg.Shape = ImageShape.RoundedRect;
        gimg.CornerRadius = 24;
        gimg.Color = Color.White.WithAlpha(0.035f);
        Label(scene, gallery, "demoIconsCaption", "Icons", 28, 10, 860, 40, 28, Moonlight.WithAlpha(0.9f), FontStyle.Normal, TextAlign.Left);
        // Remainder and quotient by 8 give column and row: index 10 lands in column 2, row 1, at x
        // 248 and y 172. The last row ends 12 above the gallery's bottom edge.
        for (var i = 0; i < icons.Count; i++)
            Icon(scene, gallery, "demoIcon" + icons[i], icons[i], 28 + i % 8 * 110, 60 + i / 8 * 112, 80, Color.White.WithAlpha(0.9f));
        scroll.Content = content;
        // Repeats the gallery's top and height from above and adds 24 of space at the end; with 17
        // icons that is 1280 + 376 + 24 = 1680. Change both sums together, or the end of the list
        // is cut off or trails empty space.
        scroll.ContentHeight = Languages.Length * rowH + 40 + (icons.Count + 7) / 8 * 112 + 24;
    }

    /// <summary>A toast, and the tone in the accent colour at the bottom.</summary>
    private static void Pills(Scene scene, GameObject root, DemoSound sound, Action? onTone)
    {
        var toastButton = Pill(scene, root, "demoToast", "Show a toast", AppIcons.Info, 60, 1540, 960, 130, ButtonBase, Color.White, NormalLook);
        toastButton.AddListener(() =>
        {
            scene.Platform.Log.Write("Demo: pressed 'Show a toast'");
            scene.Platform.Toast.Show("Sweet dreams. This toast fades away.", longDuration: true);
        });
        // Plays through the same source as the piano tile, so the two buttons share one voice and
        // one clip.
        var toneButton = Pill(scene, root, "demoPlay", "Play a tone", AppIcons.Play, 60, 1740, 960, 150, Moonlight, NightBottom, ToneLook);
        toneButton.AddListener(() =>
        {
            scene.Platform.Log.Write("Demo: pressed 'Play a tone'");
            PlayTone(sound.Tone, sound.Volume, onTone);
        });
    }

    /// <summary>
    /// Close to opaque at rest, 0.92 against 0.5 in NormalLook, so the accent colour stays strong.
    /// </summary>
    private static ColorBlock ToneLook => new()
    {
        NormalColor = new Color(1, 1, 1, 0.92f),
        HighlightedColor = Color.White,
        PressedColor = new Color(0.85f, 0.85f, 0.85f, 1),
        SelectedColor = Color.White,
        DisabledColor = new Color(1, 1, 1, 0.3f),
        ColorMultiplier = 1,
        FadeDuration = 0.15f,
    };

    /// <summary>
    /// Works like a radio group: the tile at index gets the selected look and the other
    /// interactable ones go back to normal. If index names a disabled tile, none ends up selected.
    /// </summary>
    private static void Select(List<Button> tiles, int index)
    {
        for (var i = 0; i < tiles.Count; i++)
            if (tiles[i].Interactable) tiles[i].Colors = i == index ? SelectedLook : NormalLook;
    }

    /// <summary>
    /// The volume goes in before Play so that the sound begins at the current level, and the
    /// callback comes straight after Play so that a latency measurement starts from there.
    /// </summary>
    private static void PlayTone(AudioSource tone, float volume, Action? onTone)
    {
        tone.Volume = volume;
        tone.Play();
        onTone?.Invoke();
    }

    /// <summary>A short, soft bell-like blip: a sine at 660 Hz and its octave, with a quick rise and a gentle decay.</summary>
    public static float[] ToneSamples(int sampleRate = AudioFormat.SampleRate, double seconds = 0.45, double hz = 660)
    {
        // A frame is one sample for left and one for right, hence the doubled array; at 48000 Hz,
        // 0.45 seconds gives 21600 frames and 43200 floats.
        var frames = (int)(sampleRate * seconds);
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)sampleRate;
            // Rises in a straight line from zero over 6 ms, which avoids a click at the start,
            // while the exponential brings it down to about 0.017 by 0.45 seconds.
            var env = Math.Min(1, t / 0.006) * Math.Exp(-t * 9);
            // The peak cannot pass 0.42 * 1.18, about 0.5, so the sum of both sines stays well
            // inside the range of -1 to 1.
            var v = (float)(0.42 * env * (Math.Sin(2 * Math.PI * hz * t) + 0.18 * Math.Sin(4 * Math.PI * hz * t)));
            s[2 * i] = v;
            s[2 * i + 1] = v;
        }
        return s;
    }

    private static AudioSource MakeTone(Scene scene, GameObject root) =>
        MakeSource(scene, root, "demoToneSource", AudioClip.FromSamples("demo-blip", ToneSamples(), 2, AudioFormat.SampleRate), loop: false);

    /// <summary>
    /// Made without a RectTransform, unlike what Obj creates, as a source has nothing to draw.
    /// </summary>
    private static AudioSource MakeSource(Scene scene, GameObject root, string name, AudioClip clip, bool loop)
    {
        var go = scene.CreateObject(name, root);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        return src;
    }

    /// <summary>
    /// Four seconds of soft surf: brown noise under a slow swell, its two ends cross-faded so the loop has
    /// no seam. Deterministic (a fixed seed), so every run sounds the same.
    /// </summary>
    public static float[] WavesSamples(int sampleRate = AudioFormat.SampleRate, double seconds = 4)
    {
        var frames = (int)(sampleRate * seconds);
        // Half a second of extra sound is generated past the loop's end for the cross-fade. It
        // must not be longer than the loop itself, so seconds has to be at least 0.5; below that
        // the blend indexes past the end of the array.
        var fade = sampleRate / 2;
        var raw = new float[(frames + fade) * 2];
        var rng = new Random(11);
        double l = 0, r = 0;
        for (var i = 0; i < frames + fade; i++)
        {
            // Leaky integration of white noise: brown noise without drift.
            l = l * 0.995 + (rng.NextDouble() * 2 - 1) * 0.06;
            // Both channels take turns drawing from one generator, so left and right differ, and
            // the order of the draws is part of the repeatable result.
            r = r * 0.995 + (rng.NextDouble() * 2 - 1) * 0.06;
            // One full swell per loop: 0.1 at the start, 1 halfway, 0.1 again at the end, so the
            // seam falls where the surf is quietest and the tail carries on the same curve.
            var swell = 0.55 + 0.45 * Math.Sin(2 * Math.PI * i / (double)frames - Math.PI / 2);
            raw[2 * i] = (float)(l * swell * 0.5);
            raw[2 * i + 1] = (float)(r * swell * 0.5);
        }
        var loop = new float[frames * 2];
        // Takes only the first frames; the extra tail stays in raw for the blend below.
        Array.Copy(raw, loop, loop.Length);
        for (var i = 0; i < fade; i++)
        {
            // The tail past the loop's end fades into its start, with equal power.
            var t = i / (double)fade;
            // At i = 0 the weights are 0 and 1, so the loop opens with the very frame that
            // followed its last one in raw, and the wrap is continuous. The squares of the weights
            // sum to 1, which keeps the loudness of unrelated noise level; halfway both are about
            // 0.707.
            var a = (float)Math.Sin(t * Math.PI / 2);
            var b = (float)Math.Cos(t * Math.PI / 2);
            loop[2 * i] = loop[2 * i] * a + raw[2 * (frames + i)] * b;
            loop[2 * i + 1] = loop[2 * i + 1] * a + raw[2 * (frames + i) + 1] * b;
        }
        return loop;
    }

    /// <summary>
    /// Position is relative to the parent; a null parent is used for the root alone.
    /// </summary>
    private static GameObject Obj(Scene scene, string name, GameObject? parent, float x, float y, float w, float h)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        return go;
    }

    private static void MakeCard(GameObject go)
    {
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 36;
        img.Color = Card;
        img.Shadow = true;
        img.RaycastTarget = false;
    }

    private static Text Label(Scene scene, GameObject parent, string name, string text, float x, float y, float w, float h, float size, Color color, FontStyle style, TextAlign align)
    {
        var go = Obj(scene, name, parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Color = color;
        t.Style = style;
        t.Align = align;
        t.Wrap = false;
        return t;
    }

    private static void Icon(Scene scene, GameObject parent, string name, IconId kind, float x, float y, float size, Color color)
    {
        var go = Obj(scene, name, parent, x, y, size, size);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Icon;
        img.Icon = kind;
        img.Color = color;
        img.RaycastTarget = false;
    }

    /// <summary>
    /// The child names, name plus "Label" and name plus "Icon", are relied on by the lookup in
    /// Tiles. The icon is centred across the width: (300 - 96) / 2 = 102.
    /// </summary>
    private static Button Tile(Scene scene, GameObject parent, string name, string label, IconId icon, float x, float y, float w, float h)
    {
        var go = Obj(scene, name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 28;
        img.Color = ButtonBase;
        var b = go.AddComponent<Button>();
        b.Colors = NormalLook;
        var t = Label(scene, go, name + "Label", label, 10, 140, w - 20, 56, 34, Color.White, FontStyle.Normal, TextAlign.Center);
        _ = t;
        Icon(scene, go, name + "Icon", icon, (w - 96) / 2, 36, 96, Color.White);
        return b;
    }

    private static Button Pill(Scene scene, GameObject parent, string name, string label, IconId icon, float x, float y, float w, float h, Color baseColor, Color labelColor, ColorBlock look)
    {
        var go = Obj(scene, name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        // Half the height as radius turns the short ends into half circles, for example 65 for a
        // height of 130.
        img.CornerRadius = h / 2;
        img.Color = baseColor;
        var b = go.AddComponent<Button>();
        b.Colors = look;
        // The label covers the whole pill, so its text is centred on the pill and not on the space
        // beside the icon.
        var t = Label(scene, go, name + "Label", label, 0, 0, w, h, 44, labelColor, FontStyle.Bold, TextAlign.Center);
        _ = t;
        Icon(scene, go, name + "Icon", icon, 70, (h - 64) / 2, 64, labelColor);
        return b;
    }

    private sealed class DelayedStart : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns; it is read only when the wait is over, and null
        /// means nothing happens.
        /// </summary>
        public Action? Action;

        protected override void Start() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            yield return new WaitSeconds(3.0);
            Action?.Invoke();
        }
    }

    /// <summary>The back key quits the demonstration.</summary>
    private sealed class DemoController : Component
    {
        /// <summary>
        /// Checks the back key on each update and does nothing until it is pressed.
        /// </summary>
        protected override void Update()
        {
            if (!Scene.Input.BackPressed) return;
            Platform.Log.Write("Demo: back pressed, quitting");
            Platform.Device.Quit();
        }
    }
}
