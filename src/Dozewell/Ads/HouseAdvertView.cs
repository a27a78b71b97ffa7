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

    public HouseAdvertService service = null!;
    public Language languageScript = null!;
    public GameObject bannerStrip = null!;
    public Text bannerText = null!;
    public GameObject rewardedCard = null!;
    public Image progressRing = null!;
    public Text secondsText = null!;
    public GameObject? sleepScreen;
    public Image? bannerBackground;
    public Image? bannerIcon;
    public Text? bannerTip;
    public Look dayLook;
    public Look nightLook;

    private int _message;
    private double _shownFor;
    private int _shownSeconds = -1;
    private bool _subscribed;
    private bool _night;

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

    public void BannerTapped() => service.Banner?.Tap();

    public void CloseRewarded() => service.Video.Close();
}
