/*
 * Loads and shows rewarded videos; readiness is polled through IsLoaded, without a loaded event.
 */
namespace Dozewell.Engine.Services;

public interface IRewardedVideo
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
    event Action<Reward>? OnAdRewarded;
    event Action? OnAdClosed;
}
