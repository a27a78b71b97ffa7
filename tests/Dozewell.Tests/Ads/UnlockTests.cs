/*
 * Checks how locked sound categories open: through a rewarded video when adverts are on, through
 * sharing when they are off. Start builds an app on its main screen with the house advert service,
 * and UnlockUpTo drives the video path to a chosen stage, so that a test can assert one step of
 * it. The tests tap scene objects by name, advance the host's clock, then read the stored flags,
 * the log and what is active in the scene. A category's flag is -1 while it is locked and 1 once
 * it is open.
 */
using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.Ads;

public sealed class UnlockTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. The extra options are applied after
    /// Adverts is set, so they can add to or replace what is set here.
    /// </summary>
    private static TestHost Start(bool adverts, Action<TestHostOptions>? more = null)
    {
        var o = new TestHostOptions { Adverts = () => new HouseAdvertService(adverts) };
        more?.Invoke(o);
        return AppHost.StartOnMain(o);
    }

    /// <summary>
    /// The cast fits hosts made by Start; with any other advert service on the platform it throws
    /// InvalidCastException.
    /// </summary>
    private static HouseAdvertService House(TestHost h) => (HouseAdvertService)h.Platform.Adverts;
    private static ScreenSoundNodeScript MainScreenOf(TestHost h) => h.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript");
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;

    /// <summary>A rewarded unlock of the diverse sounds, played up to a stage.</summary>
    public enum VideoUnlock { Loaded, Offered, Watching, Rewarded }

    /// <summary>
    /// Stages are cumulative: each one runs the steps of those before it and returns early. The
    /// caller disposes the host, which is handed over with its clock where the stage left it.
    /// </summary>
    private static TestHost UnlockUpTo(VideoUnlock stage)
    {
        var host = Start(adverts: true);
        if (stage == VideoUnlock.Loaded) return host;
        host.Tap("diverseButton2");
        if (stage == VideoUnlock.Offered) return host;
        Assert.True(host.Tap("unlockMessageWatch"));
        // 14 s leaves the video still running, and the 1.5 s added below carries it past its end,
        // so the reward falls between 14 and 15.5 s after the tap.
        host.Advance(14);
        if (stage == VideoUnlock.Watching) return host;
        host.Advance(1.5);
        return host;
    }

    [Fact]
    public void With_adverts_on_a_video_loads_and_the_banner_shows()
    {
        using var host = UnlockUpTo(VideoUnlock.Loaded);
        Assert.True(House(host).Video.Loaded);
        Assert.True(Shown(host, "bannerStrip"));
        Assert.Contains("HandleAdLoaded event received", host.Log);
    }

    [Fact]
    public void A_locked_tap_offers_the_video_for_its_category()
    {
        using var host = UnlockUpTo(VideoUnlock.Offered);
        Assert.True(Shown(host, "unlockMessage"));
        // 1 is the number of the diverse category, the same one IsUnlocked(1) takes in the tests
        // below.
        Assert.Equal(1, host.Session().Unlocks.Offered);
    }

    [Fact]
    public void While_the_video_plays_the_category_stays_locked()
    {
        using var host = UnlockUpTo(VideoUnlock.Watching);
        Assert.True(Shown(host, "rewardedCard"));
        Assert.Contains("OK: ShowRewardedAd ", host.Log);
        // -9 comes back only if the key is absent, so -1 proves that the locked state itself is
        // stored.
        Assert.Equal(-1, host.Store.GetInt("unlockDiverse", -9));
        Assert.True(Shown(host, "unlockDiverseButton"));
    }

    [Fact]
    public void Watched_to_the_end_the_category_is_unlocked_stored_and_the_card_says_so()
    {
        using var host = UnlockUpTo(VideoUnlock.Rewarded);
        Assert.False(Shown(host, "rewardedCard"));
        Assert.Contains("User rewarded with: 1 unlock", host.Log);
        Assert.True(host.Session().Unlocks.IsUnlocked(1));
        Assert.Equal(1, host.Store.GetInt("unlockDiverse", -9));
        Assert.False(Shown(host, "unlockDiverseButton"));
        Assert.True(Shown(host, "unlockMessageDone"));
    }

    [Fact]
    public void Once_unlocked_a_tap_plays_the_sound()
    {
        using var host = UnlockUpTo(VideoUnlock.Rewarded);
        // The card stays open after the reward to say it is done, so it is closed before the tile
        // is tapped again.
        Assert.True(host.Tap("unlockMessageClose"));
        Assert.True(host.Tap("diverseButton2"));
        Assert.Contains(SOUND.diverse2, host.Session().Sounds.Sounds);
    }

    [Fact]
    public void The_unlock_holds_after_a_restart_and_unlocks_nothing_else()
    {
        using var host = UnlockUpTo(VideoUnlock.Rewarded);
        // The second host goes on from the first one's stored settings, which is what carries the
        // unlock over. The ASMR check below shows that the restart did not open the other
        // category.
        using var again = host.Restart();
        again.Frames(3);
        Assert.True(again.Session().Unlocks.IsUnlocked(1));
        Assert.False(Shown(again, "unlockDiverseButton"));
        Assert.True(Shown(again, "unlockASMRButton"));
    }

    [Fact]
    public void Closing_the_video_early_unlocks_nothing()
    {
        using var host = Start(adverts: true);
        host.Tap("asmrButton1");
        host.Tap("unlockMessageWatch");
        host.Advance(5);
        Assert.True(host.Tap("rewardedClose"));
        // Closing came at 5 s, short of the reward. These 20 s run past the moment it would have
        // been due, so a reward left pending would show up in the log.
        host.Advance(20);
        Assert.Equal(-1, host.Store.GetInt("unlockASMR", -9));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("User rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_adverts_every_locked_tap_offers_sharing_and_requests_a_video_and_the_banner_is_asked_once()
    {
        using var host = Start(adverts: false);
        var house = House(host);
        Assert.False(house.Video.Loaded);
        Assert.Contains("Banner failed to load: adverts are switched off", host.Log);
        Assert.False(Shown(host, "bannerStrip"));
        // Start-up may already have asked for videos, so the taps are counted from here: one
        // request after the first locked tap, two after the second.
        var loads = house.Video.Loads;
        host.Tap("melButton1");
        Assert.True(Shown(host, "shareMessage"));
        Assert.False(Shown(host, "unlockMessage"));
        Assert.Equal(loads + 1, house.Video.Loads);
        host.Tap("shareMessageClose");
        host.Tap("isochronicButton2");
        Assert.Equal(loads + 2, house.Video.Loads);
        // A minute gives the failed banner time to be asked for again; the count must still be 1.
        host.Advance(60);
        Assert.Equal(1, house.BannerRequests);

        // Sharing unlocks at once, whatever becomes of the share.
        Assert.True(host.Tap("shareMessageShare"));
        // Two locked tiles were tapped, melodies and then isochronic. The share unlocks the
        // category offered last.
        Assert.Equal(1, host.Store.GetInt("unlockIsochronic", -9));
        Assert.Single(host.Share.Shared);
        Assert.Contains("Post to Social - Start", host.Log);
    }

    [Fact]
    public void Info_before_any_locked_tap_unlocks_nothing_and_two_shares_within_two_seconds_start_one()
    {
        using var host = Start(adverts: false);
        // The offer without a category (no info button of a category asked for it).
        MainScreenOf(host).infoTapped();
        host.Frame();
        Assert.True(Shown(host, "shareMessage"));
        Assert.True(host.Tap("shareMessageShare"));
        // No time passes between the two taps, so the second falls inside the two-second window
        // and starts no share. After 2.1 s the window is over and a third tap makes the count 2.
        Assert.True(host.Tap("shareMessageShare"));
        Assert.Single(host.Share.Shared);
        // With no category behind the offer, the share still goes out but must leave every lock
        // flag at -1.
        foreach (var flag in SettingsKeys.LockFlagsInLoadOrder) Assert.Equal(-1, host.Store.GetInt(flag, -9));
        host.Advance(2.1);
        Assert.True(host.Tap("shareMessageShare"));
        Assert.Equal(2, host.Share.Shared.Count);
    }

    [Fact]
    public void Info_then_video_unlocks_nothing_and_a_reward_without_a_category_asks_for_a_new_video()
    {
        using var host = Start(adverts: true);
        MainScreenOf(host).infoTapped();
        host.Frame();
        Assert.True(Shown(host, "unlockMessage"));
        // Taken before the watch tap, so the two further requests expected at the end cover both
        // the tap and the 16 s of video.
        var loads = House(host).Video.Loads;
        host.Tap("unlockMessageWatch");
        // -1 means that no category waits for the reward. The video still pays out, but there is
        // nothing to unlock.
        Assert.Equal(-1, host.Get<AdvertsScript>("Adverts").whichReward);
        host.Advance(16);
        Assert.Contains("User rewarded with: 1 unlock", host.Log);
        foreach (var flag in SettingsKeys.LockFlagsInLoadOrder) Assert.Equal(-1, host.Store.GetInt(flag, -9));
        Assert.Equal(loads + 2, House(host).Video.Loads);
    }

    [Fact]
    public void Each_info_button_offers_its_own_category_and_says_unlocked_only_of_it()
    {
        using var host = Start(adverts: false);
        // Melodies unlocked first: the binaural offer must not then read "Unlocked!".
        host.Tap("melButton1");
        host.Tap("shareMessageShare");
        host.Tap("shareMessageClose");
        // The melodies category is stored under unlockRelaxing; the key does not follow the
        // button's name.
        Assert.Equal(1, host.Store.GetInt("unlockRelaxing", -9));

        Assert.True(host.Tap("info_binaural"));
        host.Frame();
        // 3 is the binaural category. The card must be judged by this number and not by the
        // melodies unlock just made, or it would open with its done text.
        Assert.Equal(3, MainScreenOf(host).unlockedCategory);
        Assert.False(Shown(host, "shareMessageDone"));
        Assert.True(Shown(host, "shareMessageShare"));
        // Moves past the two-second window of the melodies share; without it this share would be
        // dropped and binaural would stay locked.
        host.Advance(2.1);
        host.Tap("shareMessageShare");
        host.Frame();
        Assert.Equal(1, host.Store.GetInt("unlockBinaural", -9));
        Assert.True(Shown(host, "shareMessageDone"));
        Assert.Equal(-1, host.Store.GetInt("unlockASMR", -9));
    }

    [Fact]
    public void The_share_post_is_exact()
    {
        // The two settings differ so that the text shows where each goes: shareLink before
        // "Download Today", shareAddress on the last line.
        using var host = Start(adverts: false, o => o.Config = new()
        {
            ["shareLink"] = "dozewell.example/app",
            ["shareAddress"] = "https://dozewell.example/app",
        });
        host.Tap("whiteButton1");
        host.Tap("shareMessageShare");
        var r = Assert.Single(host.Share.Shared);
        Assert.Equal("android.intent.action.SEND", r.Action);
        Assert.Equal("text/plain", r.Type);
        Assert.Equal("Dozewell", r.Subject);
        Assert.Equal("Copied to the clipboard", r.Confirmation);
        Assert.Equal(
            "I'm reclaiming sleep with 'Dozewell'\n\nFree, No IAP, No Subscriptions\n\ndozewell.example/app\nDownload Today\n\n" +
            "#dozewell #insomnia #tinnitus #whitenoise\nhttps://dozewell.example/app", r.Text);
    }

    [Fact]
    public void The_banner_request_carries_the_targeting_and_the_banner_rotates_its_messages()
    {
        // This host uses the default advert service, which records each request, so the targeting
        // can be read back. The house service is needed only for the rotation below.
        using var host = AppHost.StartOnMain();
        var banner = Assert.Single(host.Adverts.Banners);
        var req = Assert.Single(banner.Loads);
        Assert.Equal(["sleep"], req.Keywords);
        Assert.Equal(Dozewell.Engine.Services.Gender.Female, req.Gender);
        Assert.Equal(new DateTime(1995, 1, 1), req.Birthday);
        Assert.False(req.TagForChildDirectedTreatment);
        Assert.Equal("2D4365", req.Extras["color_bg"]);
        // The targeting belongs to the banner alone: the video request goes out without keywords.
        Assert.Empty(Assert.Single(host.Adverts.Video.Loads).Request.Keywords);
        Assert.True(host.Adverts.PauseAppWhileShowing);

        using var house = Start(adverts: true);
        var first = house.Get<Text>("bannerText").Content;
        house.Advance(21);
        Assert.NotEqual(first, house.Get<Text>("bannerText").Content);
    }
}
