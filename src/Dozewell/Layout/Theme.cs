using Dozewell.Engine.UI;

namespace Dozewell.Layout;

/// <summary>The palette and sizes of the night-sky look.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.FromHex("#0D1030");
    public static readonly Color BackgroundBottom = Color.FromHex("#1E1450");
    /// <summary>
    /// A deep violet: lit by the selected look (times 1.25, opaque) it still carries white text at 4.5:1,
    /// where the lighter #7B6CF6 gave 2.9:1.
    /// </summary>
    public static readonly Color ButtonBase = Color.FromHex("#5646C8");
    /// <summary>Buttons on the sleep screen's cards: the night light lies over them, so they start darker.</summary>
    public static readonly Color SleepButtonBase = Color.FromHex("#4A3AB4");
    public static readonly Color Accent = Color.FromHex("#FFD27A");
    public static readonly Color TextColor = Color.White;
    public static readonly Color Card = Color.FromHex("#161A3C", 1f);
    public static readonly Color Scrim = Color.FromHex("#05060F", 0.70f);
    /// <summary>
    /// The sleep screen's soft grey; light enough to keep 4.5:1 on its dark pills under a night light of any hue
    /// (#8A8FB0 fell to 4.2:1 under the blue one).
    /// </summary>
    public static readonly Color SleepText = Color.FromHex("#969BBC");
    public static readonly Color Faint = new(1f, 1f, 1f, 0.55f);
    /// <summary>Text on moonlight (the Sleep pill, the order badges): the night's own blue.</summary>
    public static readonly Color OnAccent = BackgroundTop;
    /// <summary>Text on faded moonlight (the unlit Sleep pill): pale, 6:1 where the night blue gave 2.4:1.</summary>
    public static readonly Color OnDusk = Color.FromHex("#E6E2F5");
    /// <summary>Empty favourite slots: their number and ring, 4.5:1 and 3:1 on the night sky where the grey gave 1.4:1.</summary>
    public static readonly Color SlotMuted = Color.FromHex("#9A96C0");
    /// <summary>The house banner while the sleep screen is shown: near black under the sleep screen's grey.</summary>
    public static readonly Color SleepBanner = Color.FromHex("#0B0D1A");

    /// <summary>Behind the canvas: the bars of a window of another shape.</summary>
    public static readonly Color Backdrop = Color.FromHex("#05060F");
    /// <summary>The night-light slider's track: red through the hues to violet.</summary>
    public static readonly HueSweep NightLightHues = new(0f, 1f, 0.55f, 1f);

    /// <summary>What the host draws with itself: the backdrop, the focus ring, a slider's default fill, the toast.</summary>
    public static readonly Palette Palette = new()
    {
        Backdrop = Backdrop,
        Accent = Accent,
        ToastCard = Card.WithAlpha(0.96f),
        ToastText = TextColor,
    };

    /// <summary>
    /// The most the dimming covers the controls with: the soft grey labels on their dark pills keep 3:1
    /// (at 0.4 they fell below it). The screen's ground is black already; the night light fades out instead.
    /// </summary>
    public const float DimmingMax = 0.36f;

    public const float ButtonRadius = 28f;
    public const float CardRadius = 36f;
    public const float Body = 34f;
    public const float Heading = 44f;
    public const float Small = 28f;
    public const float Countdown = 160f;

    /// <summary>The tint set every app button starts with: the base colour at the normal look's alpha.</summary>
    /// <remarks>Moonlight buttons (the main actions of a card) stand out at full strength until a look says otherwise.</remarks>
    public static ColorBlock ButtonColors(Color? baseColor = null)
    {
        var b = baseColor ?? ButtonBase;
        var a = b == Accent ? 0.95f : 0.5f;
        return new ColorBlock
        {
            NormalColor = b.WithAlpha(a),
            HighlightedColor = (b * 1.08f).WithAlpha(a),
            PressedColor = (b * 0.8f).WithAlpha(0.9f),
            SelectedColor = (b * 1.1f).WithAlpha(0.8f),
            DisabledColor = b.WithAlpha(0.3f),
            ColorMultiplier = 1f,
            FadeDuration = 0.2f,
        };
    }
}
