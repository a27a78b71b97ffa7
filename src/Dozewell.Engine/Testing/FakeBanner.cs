/*
 * Records what is asked of a banner without loading or drawing an ad; a test plays the user
 * leaving the app through RaiseLeaving.
 */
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
    // No test answers a load: the banner's own answers are the house service's.
    public event Action? OnAdLoaded { add { } remove { } }
    public event Action<string>? OnAdFailedToLoad { add { } remove { } }
    public event Action? OnAdOpening { add { } remove { } }
    public event Action? OnAdClosed { add { } remove { } }
    /// <summary>
    /// Unlike the events above, whose empty accessors drop the handler, this one keeps its
    /// subscribers.
    /// </summary>
    public event Action? OnAdLeavingApplication;
    public void LoadAd(AdRequest request) => Loads.Add(request);
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
    /// <summary>
    /// Sets only this flag: Shown keeps its value, and later loads are still recorded.
    /// </summary>
    public void Destroy() => Destroyed = true;
    public void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
}
