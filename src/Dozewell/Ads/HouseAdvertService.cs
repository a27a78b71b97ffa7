using Dozewell.Engine.Services;

namespace Dozewell.Ads;

/// <summary>
/// Our own advert service, with no network: the banner carries short house messages about the app, and
/// the rewarded video is a 15-second card that reports the reward only when it has run to its end.
/// With adverts switched off nothing ever loads, as with no network: every unlock then offers sharing.
/// The view component steps it once per frame on the main loop.
/// </summary>
public sealed class HouseAdvertService : IAdvertService
{
    public const double RewardedSeconds = 15.0;

    public HouseAdvertService(bool enabled) => Enabled = enabled;

    public bool Enabled { get; }
    public bool PauseAppWhileShowing { get; set; }
    public bool Initialized { get; private set; }
    public HouseBanner? Banner { get; private set; }
    public HouseRewardedVideo Video { get; } = new();
    public IRewardedVideo RewardedVideo => Video;

    /// <summary>Every banner load request of the run.</summary>
    public int BannerRequests { get; internal set; }

    public void Initialize(Action<bool> onComplete)
    {
        Initialized = true;
        onComplete(Enabled);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Banner = new HouseBanner(this);
        return Banner;
    }

    /// <summary>Delivers pending events and moves the playing card on.</summary>
    public void Tick(double dt)
    {
        Banner?.Tick();
        Video.Tick(dt, Enabled);
    }
}

public sealed class HouseBanner : IBannerView
{
    private readonly HouseAdvertService _owner;
    private bool _pending;
    private bool _failPending;

    internal HouseBanner(HouseAdvertService owner) => _owner = owner;

    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        _owner.BannerRequests++;
        // Answered on the next frame, as a real service answers later, after the handlers are subscribed.
        if (_owner.Enabled) _pending = true;
        else _failPending = true;
    }

    internal void Tick()
    {
        if (Destroyed) return;
        if (_pending)
        {
            _pending = false;
            OnAdLoaded?.Invoke();
        }
        if (_failPending)
        {
            _failPending = false;
            OnAdFailedToLoad?.Invoke("adverts are switched off");
        }
    }

    public void Show() => Shown = !Destroyed;
    public void Hide() => Shown = false;

    public void Destroy()
    {
        Destroyed = true;
        Shown = false;
    }

    /// <summary>A tap on the banner: house messages open nothing outside the app.</summary>
    public void Tap()
    {
        OnAdOpening?.Invoke();
        OnAdClosed?.Invoke();
    }

    internal void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}

public sealed class HouseRewardedVideo : IRewardedVideo
{
    private bool _loadRequested;

    public bool Loaded { get; private set; }
    public bool Playing { get; private set; }
    public double Elapsed { get; private set; }
    public int Loads { get; private set; }

    public double Remaining => Math.Max(0, HouseAdvertService.RewardedSeconds - Elapsed);

    public event Action<Reward>? OnAdRewarded;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        Loads++;
        _loadRequested = true;
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded || Playing) return;
        Loaded = false;
        Playing = true;
        Elapsed = 0;
    }

    /// <summary>The card's close control: no reward when it has not run to its end.</summary>
    public void Close()
    {
        if (!Playing) return;
        Playing = false;
        OnAdClosed?.Invoke();
    }

    internal void Tick(double dt, bool enabled)
    {
        if (_loadRequested)
        {
            _loadRequested = false;
            if (enabled) Loaded = true;
        }
        if (!Playing) return;
        Elapsed += dt;
        if (Elapsed < HouseAdvertService.RewardedSeconds) return;
        Playing = false;
        OnAdRewarded?.Invoke(new Reward("unlock", 1));
        OnAdClosed?.Invoke();
    }
}
