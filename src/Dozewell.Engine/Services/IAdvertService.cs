/*
 * Gives out adverts: banners through CreateBanner, rewarded videos through a single property.
 */
namespace Dozewell.Engine.Services;

public interface IAdvertService
{
    bool PauseAppWhileShowing { get; set; }
    void Initialize(Action<bool> onComplete);
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IRewardedVideo RewardedVideo { get; }
}
