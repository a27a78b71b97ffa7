using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The desktop has no advert network: banners fail to load with "no advert service" and a rewarded
/// video is never loaded. Answers come on the next frame, as a real network's would, never inside the call.
/// </summary>
internal sealed class NoAdvertService : IAdvertService, IFrameService
{
    public const string NoServiceMessage = "no advert service";

    private readonly Queue<Action> _later = new();

    public NoAdvertService(ILog log)
    {
        RewardedVideo = new NoRewardedVideo(log);
    }

    public bool PauseAppWhileShowing { get; set; }
    public IRewardedVideo RewardedVideo { get; }

    public void Initialize(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _later.Enqueue(() => onComplete(true));
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(this);

    /// <summary>Runs the answers queued since the last frame.</summary>
    public void Pump()
    {
        for (var n = _later.Count; n > 0; n--) _later.Dequeue()();
    }

    private sealed class Banner(NoAdvertService owner) : IBannerView
    {
        private bool _destroyed;
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public event Action? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
            if (_destroyed) return;
            owner._later.Enqueue(() => { if (!_destroyed) OnAdFailedToLoad?.Invoke(NoServiceMessage); });
        }

        public void Show() { }
        public void Hide() { }
        public void Destroy() => _destroyed = true;
    }

    private sealed class NoRewardedVideo(ILog log) : IRewardedVideo
    {
        private bool _told;
        public event Action<Reward>? OnAdRewarded { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }

        public void LoadAd(AdRequest request, string adUnitId)
        {
            if (_told) return;
            _told = true;
            log.Write("Adverts: no advert service on this desktop; rewarded videos never load");
        }

        public bool IsLoaded() => false;
        public void Show() { }
    }
}
