/*
 * Connects the app to its advert service and turns a finished rewarded video into an unlock. Start
 * asks for the banner and the first video, then subscribes to their events; from there the event
 * handlers carry the flow. ShowRewardedAd stores the lock index in whichReward, and the reward
 * handler later passes it to the unlock receiver. The video is requested again after each show
 * attempt and each reward.
 */
using System.Globalization;
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Session;

namespace Dozewell.Ads;

/// <summary>
/// Drives the advertising service: one banner for the whole run at the top, one rewarded video kept
/// loaded, and the reward that unlocks a sound category.
/// </summary>
public sealed class AdvertsScript : Component
{
    public IUnlockReceiver screenSoundNodeScript { get; internal set; } = null!;
    public IBannerView? bannerView;
    public IRewardedVideo? rewardBasedVideo;
    /// <summary>
    /// Lock index the next reward applies to; while it is -1, before a video has been shown, a
    /// reward unlocks nothing.
    /// </summary>
    public int whichReward = -1;

    private string BannerUnit => Platform.ConfigValue(ConfigKeys.BannerUnitId, ConfigKeys.BannerUnitIdDefault);
    private string RewardedUnit => Platform.ConfigValue(ConfigKeys.RewardedUnitId, ConfigKeys.RewardedUnitIdDefault);

    protected override void Start()
    {
        var ads = Platform.Adverts;
        ads.PauseAppWhileShowing = true;
        ads.Initialize(_ => { });
        RequestBanner(0);
        rewardBasedVideo = ads.RewardedVideo;
        RequestRewardBasedVideo();
        if (bannerView is not null)
        {
            // Subscribed after RequestBanner has already called LoadAd, which works because
            // HouseBanner answers on a later tick. A service answering inside LoadAd would raise
            // the event unheard, and the banner would stay hidden.
            bannerView.OnAdLoaded += HandleAdLoaded;
            bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
            bannerView.OnAdOpening += HandleAdOpened;
            bannerView.OnAdClosed += HandleAdClosed;
            bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        }
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
    }

    /// <summary>A fresh banner at the top; <paramref name="waitSeconds"/> is ignored (the banner is asked for at once).</summary>
    public void RequestBanner(float waitSeconds)
    {
        bannerView?.Destroy();
        bannerView = Platform.Adverts.CreateBanner(BannerUnit, AdSize.SmartBanner, AdPosition.Top);
        bannerView.LoadAd(CreateAdRequest());
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddKeyword("sleep")
        .SetGender(Gender.Female)
        .SetBirthday(new DateTime(1995, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "2D4365")
        .Build();

    /// <summary>
    /// Does nothing until Start has set the video. HouseRewardedVideo only notes the request and
    /// becomes loaded on its next tick, if adverts are enabled.
    /// </summary>
    public void RequestRewardBasedVideo() =>
        rewardBasedVideo?.LoadAd(new AdRequest.Builder().Build(), RewardedUnit);

    public bool RewardedLoaded => rewardBasedVideo?.IsLoaded() ?? false;

    public void ShowRewardedAd(int index)
    {
        if (RewardedLoaded)
        {
            Platform.Log.Write("OK: ShowRewardedAd ");
            // Showing uses up the loaded video, hence the new request at the end of this method.
            // The reward comes from a later tick, after the index below is stored.
            rewardBasedVideo!.Show();
            whichReward = index;
        }
        else
        {
            // Nothing is queued: the index is dropped, and the caller must ask again once a video
            // has loaded.
            Platform.Log.Write("OK: RequestRewardBasedVideo ");
        }
        RequestRewardBasedVideo();
    }

    public void HandleAdLoaded()
    {
        Platform.Log.Write("HandleAdLoaded event received");
        // Loading alone does not display the banner; this call does.
        bannerView?.Show();
    }

    public void HandleAdFailedToLoad(string message) => Platform.Log.Write("Banner failed to load: " + message);
    public void HandleAdOpened() => Platform.Log.Write("HandleAdOpened event received");
    public void HandleAdClosed() => Platform.Log.Write("HandleAdClosed event received");
    public void HandleAdLeftApplication() => Platform.Log.Write("HandleAdLeftApplication event received");

    /// <summary>
    /// Reached only when the video has run its full time, since closing the card early raises no
    /// reward.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(Reward reward)
    {
        Platform.Log.Write("User rewarded with: " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        if (whichReward != -1) screenSoundNodeScript.unlock(whichReward);
        RequestRewardBasedVideo();
    }
}
