using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeBanner : IBannerView
{
    public List<AdRequest> Loads { get; } = new();
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public string AdUnitId { get; init; } = "";
    public AdSize Size { get; init; }
    public AdPosition Position { get; init; }
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public void LoadAd(AdRequest request) => Loads.Add(request);
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
    public void Destroy() => Destroyed = true;
    public void RaiseLoaded() => OnAdLoaded?.Invoke();
    public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
    public void RaiseOpening() => OnAdOpening?.Invoke();
    public void RaiseClosed() => OnAdClosed?.Invoke();
    public void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}
