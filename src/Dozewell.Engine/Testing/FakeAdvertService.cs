/*
 * Plays the advert service in memory, keeping the banners it creates in creation order so a test
 * can inspect and drive them.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeAdvertService : IAdvertService
{
    public bool PauseAppWhileShowing { get; set; }
    public bool Initialized { get; private set; }
    public List<FakeBanner> Banners { get; } = new();
    public FakeRewardedVideo Video { get; } = new();
    public IRewardedVideo RewardedVideo => Video;
    public void Initialize(Action<bool> onComplete)
    {
        Initialized = true;
        // Runs before Initialize returns, and after the flag is set, so the callback already sees
        // Initialized as true.
        onComplete(true);
    }
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner { AdUnitId = adUnitId, Size = size, Position = position };
        Banners.Add(b);
        return b;
    }
}
