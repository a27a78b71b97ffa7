using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeRewardedVideo : IRewardedVideo
{
    public List<(AdRequest Request, string Unit)> Loads { get; } = new();
    public bool Loaded { get; set; }
    /// <summary>When set, every load request makes a video ready at once.</summary>
    public bool LoadSucceeds { get; set; } = true;
    public int ShowCount { get; private set; }
    // No test plays a video to its end; the unlock tests use the house service's videos.
    public event Action<Reward>? OnAdRewarded { add { } remove { } }
    public event Action? OnAdClosed { add { } remove { } }
    public void LoadAd(AdRequest request, string adUnitId)
    {
        Loads.Add((request, adUnitId));
        if (LoadSucceeds) Loaded = true;
    }
    public bool IsLoaded() => Loaded;
    public void Show()
    {
        ShowCount++;
        Loaded = false;
    }
}
