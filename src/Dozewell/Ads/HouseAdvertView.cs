using System.Globalization;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Ads;

/// <summary>
/// Draws the house adverts in the scene: the banner strip at the top of every screen, its message
/// changing slowly, and the rewarded card with its progress ring. It steps the service every frame.
/// On the sleep screen, which is meant to be dark, the strip holds one still message in the screen's dim grey.
/// </summary>
public sealed class HouseAdvertView : Component
{
    public const double RotateSeconds = 20.0;
    public static readonly string[] Messages = ["ad_house1", "ad_house2", "ad_house3", "ad_house4", "ad_house5", "ad_house6"];
    /// <summary>The one message the sleep screen shows: about that very screen.</summary>
    public const string NightMessage = "ad_house5";

    /// <summary>The strip's colours: background, icon, tip caption, message.</summary>
    public readonly record struct Look(Color Background, Color Icon, Color Tip, Color Message);

    public HouseAdvertService service { get; internal set; } = null!;
    public Language languageScript { get; internal set; } = null!;
    public GameObject bannerStrip { get; internal set; } = null!;
    public Text bannerText { get; internal set; } = null!;
    public GameObject rewardedCard { get; internal set; } = null!;
    public Image progressRing { get; internal set; } = null!;
    public Text secondsText { get; internal set; } = null!;
    public GameObject? sleepScreen { get; internal set; }
    public Image? bannerBackground { get; internal set; }
    public Image? bannerIcon { get; internal set; }
    public Text? bannerTip { get; internal set; }
    public Look dayLook;
    public Look nightLook;
    /// <summary>The cards' scrim: a card of a screen lies below the strip in drawing order, so the strip takes on the scrim's shade itself.</summary>
    public Color coverColor;
    public Button? bannerButton { get; internal set; }

    private int _message;
    private double _shownFor;
    private int _shownSeconds = -1;
    private bool _subscribed;
    private bool _night;
    private bool _covered;

    protected override void Start()
    {
        bannerStrip.SetActive(false);
        rewardedCard.SetActive(false);
        ShowMessage();
        if (_subscribed) return;
        _subscribed = true;
        languageScript.Table.languageChanged += ShowMessage;
    }

    private void ShowMessage() => bannerText.Content = languageScript.lookupText(_night ? NightMessage : Messages[_message]);

    private void ApplyLook()
    {
        var look = _night ? nightLook : dayLook;
        if (_covered) look = Covered(look, coverColor);
        if (bannerBackground is not null) bannerBackground.Color = look.Background;
        if (bannerIcon is not null) bannerIcon.Color = look.Icon;
        if (bannerTip is not null) bannerTip.Color = look.Tip;
        bannerText.Color = look.Message;
        ShowMessage();
    }

    protected override void Update()
    {
        var dt = Scene.Clock.DeltaTime;
        service.Tick(dt);

        var banner = service.Banner;
        var showBanner = banner is { Shown: true };
        if (bannerStrip.ActiveSelf != showBanner) bannerStrip.SetActive(showBanner);
        var night = sleepScreen is { ActiveInHierarchy: true };
        if (night != _night)
        {
            _night = night;
            _shownFor = 0;
            ApplyLook();
        }
        if (showBanner && !night)
        {
            _shownFor += dt;
            if (_shownFor >= RotateSeconds)
            {
                _shownFor = 0;
                _message = (_message + 1) % Messages.Length;
                ShowMessage();
            }
        }

        var video = service.Video;
        if (rewardedCard.ActiveSelf != video.Playing) rewardedCard.SetActive(video.Playing);
        if (!video.Playing) return;
        progressRing.FillAmount = (float)(video.Elapsed / HouseAdvertService.RewardedSeconds);
        var seconds = (int)Math.Ceiling(video.Remaining);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        secondsText.Content = seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A look as it shows through a scrim: each colour mixed with the scrim's by its opacity, alpha kept. Over the
    /// strip's see-through ground that is exactly the scrim drawn on top, so the strip reads like the rest below the card.
    /// </summary>
    public static Look Covered(Look l, Color scrim)
    {
        return new Look(Under(l.Background), Under(l.Icon), Under(l.Tip), Under(l.Message));
        Color Under(Color c) => new(c.R + (scrim.R - c.R) * scrim.A, c.G + (scrim.G - c.G) * scrim.A, c.B + (scrim.B - c.B) * scrim.A, c.A);
    }

    protected override void OnGUI()
    {
        // After the frame's updates and routines, so a card opened anywhere in this frame is seen before drawing.
        var covered = coverColor.A > 0 && Scene.EventSystem.ModalDrawnBelow(bannerStrip);
        if (covered == _covered) return;
        _covered = covered;
        // Under a card the strip takes no taps, as nothing else under the scrim does.
        if (bannerButton is not null) bannerButton.Interactable = !covered;
        ApplyLook();
    }

    public void BannerTapped() => service.Banner?.Tap();

    public void CloseRewarded() => service.Video.Close();
}
