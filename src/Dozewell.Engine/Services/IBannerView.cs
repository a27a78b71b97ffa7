/*
 * Controls one banner; LoadAd returns nothing, so its outcome arrives through OnAdLoaded or
 * OnAdFailedToLoad.
 */
namespace Dozewell.Engine.Services;

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
}
