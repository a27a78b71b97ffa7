/*
 * Runs the whole app in a test host and checks what a desktop user sees and hears: the order in
 * which Escape closes things, the Tab order, tile tints, the volume panel, the banner, dimming,
 * text languages and the notice for a missing sound device. Each test starts its own host, acts
 * through taps, keys and sliders, lets time pass with Frame, Frames or Advance, and then reads
 * objects, the store, the log or the toasts. ToSleepScreen is the shared way to the sleep screen.
 * The waits matter, since fades, advert loading and screen changes need frames to take effect.
 */
using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Layout;
using Dozewell.Session;

namespace Dozewell.Tests.App;

/// <summary>What a new user meets first on the desktop: Escape and Tab, the tile looks, the volume panel, the sleep screen's banner and dimming.</summary>
public sealed class DesktopFeelTests
{
    /// <summary>
    /// Adverts is a factory, so each host gets its own service. With true, a locked tile leads to
    /// the unlockMessage card and its watch control.
    /// </summary>
    private static TestHostOptions HouseAds() => new() { Adverts = () => new HouseAdvertService(true) };
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;
    private static SoundScript Bank(TestHost h) => h.Get<SoundScript>("SoundManager");

    /// <summary>
    /// Checks the arrival itself, so that a failed hand-over shows up here and not as a puzzling
    /// failure later in the calling test.
    /// </summary>
    private static void ToSleepScreen(TestHost host)
    {
        host.TapToSleep("mix,nature1,");
        host.Frames(3);
        Assert.True(Shown(host, "ScreenSleep"));
    }

    [Fact]
    public void Escape_closes_the_topmost_overlay_first_and_only_then_is_the_back_key()
    {
        using var host = AppHost.StartOnMain(HouseAds());
        host.Frames(3); // the rewarded video loads
        host.Tap("melButton1");
        Assert.True(Shown(host, "unlockMessage"));
        host.Tap("unlockMessageWatch");
        host.Frame();
        Assert.True(Shown(host, "rewardedCard"));

        host.Key(Key.Escape);
        host.Frame();
        Assert.False(Shown(host, "rewardedCard"));
        Assert.True(Shown(host, "unlockMessage"));
        // Checked after each closing step, because an Escape that closed an overlay and also went
        // through as the back key would otherwise pass unnoticed.
        Assert.False(host.Device.QuitRequested);
        Assert.NotEqual(1, host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").unlockRelaxing); // closed early: no reward

        host.Key(Key.Escape);
        Assert.False(Shown(host, "unlockMessage"));
        Assert.False(host.Device.QuitRequested);

        // With both overlays gone, the third press is the first one to reach the screen itself,
        // and there it asks to quit.
        host.Key(Key.Escape);
        Assert.True(host.Device.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_favourites_box_and_the_alarm_picker_without_leaving_the_screen()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton1");
        host.Advance(1);
        host.Tap("saveFavouriteButton");
        Assert.True(Shown(host, "favouritesBox"));
        host.Key(Key.Escape);
        Assert.False(Shown(host, "favouritesBox"));
        Assert.Contains("soundnode:favBackTapped", host.Log);
        // Closing the box must leave the playing sound alone as well as the screen.
        Assert.True(Bank(host).Sounding((int)SOUND.nature1));
        Assert.False(host.Device.QuitRequested);

        // Escape cancels the picker: its done control is not pressed.
        ToSleepScreen(host);
        // Switched on directly, so the test covers what Escape does to an open picker without
        // depending on how an alarm row opens it.
        host.Find("messageSetAlarm").SetActive(true);
        host.Key(Key.Escape);
        Assert.False(Shown(host, "messageSetAlarm"));
        Assert.Equal(0, host.Get<Button>("setAlarmBack").ClickCount);
        Assert.True(Shown(host, "ScreenSleep"));
        // The log is checked too, since a sleep session that ended and left its screen visible
        // would pass the line above.
        Assert.DoesNotContain("endSleep", host.Log);
    }

    [Fact]
    public void An_overlay_with_no_way_to_close_keeps_escape_from_the_screen_below()
    {
        using var host = AppHost.StartOnMain();
        var box = host.Scene.CreateObject("strayOverlay", host.Find("Canvas"));
        box.AddComponent<RectTransform>().Stretch();
        // The ModalScope makes this bare object count as an overlay for Escape. It has no
        // children, so there is nothing to press for closing it, and the key has to stop here with
        // a log line.
        box.AddComponent<ModalScope>();
        host.Key(Key.Escape);
        Assert.False(host.Device.QuitRequested);
        Assert.Contains("Keys: Escape: the overlay strayOverlay has no back or close control", host.Log);
        // The mouse's back button means the same as Escape.
        host.Back();
        Assert.False(host.Device.QuitRequested);
    }

    [Fact]
    public void Tab_reads_header_toolbar_the_tiles_category_by_category_then_the_volume_panel_and_sleep()
    {
        using var host = AppHost.StartOnMain();
        // A playing sound brings up the volume panel and lights the sleep button, so that both can
        // be looked for in the order below.
        host.Tap("natureButton1");
        host.Advance(1);
        var order = host.Scene.EventSystem.Focusables.Select(s => s.Name).ToList();
        // IndexOf gives -1 for a missing name, and -1 is smaller than any real position, so
        // without the check an unreachable control would pass as coming first.
        int At(string n) { var i = order.IndexOf(n); Assert.True(i >= 0, n + " is not reachable: " + string.Join(", ", order)); return i; }

        Assert.True(At("settingsButton") < At("playlistButton"));
        Assert.True(At("playlistButton") < At("natureButton1"));
        // In the screen's order: the free sounds first.
        string[] firsts = ["natureButton1", "melButton1", "whiteButton1", "binauralButton1", "isochronicButton1", "diverseButton1", "asmrButton1"];
        for (var i = 1; i < firsts.Length; i++) Assert.True(At(firsts[i - 1]) < At(firsts[i]), firsts[i - 1] + " before " + firsts[i]);
        // The loop compares only the first tile of each category. This shows that a whole category
        // is read before the next one starts: the eighth melody still comes before the first white
        // tile.
        Assert.True(At("melButton8") < At("whiteButton1"));
        Assert.True(At("asmrButton6") < At("slider"));
        // Sleep is the last stop and the slider the one just before it: with 60 stops they would
        // be at 59 and 58.
        Assert.Equal(order.Count - 1, At("sleep"));
        Assert.Equal(At("sleep") - 1, At("slider"));
    }

    [Fact]
    public void A_stopped_tile_looks_exactly_like_one_never_touched()
    {
        using var host = AppHost.StartOnMain();
        host.Tap("natureButton2");
        host.Advance(1);
        // Proves that the playing tile did change its tint; otherwise the comparison after the
        // second tap would hold without showing anything.
        Assert.Equal(1.25f, host.Get<Button>("natureButton2").Colors.ColorMultiplier);
        host.Tap("natureButton2");
        host.Advance(1);
        var stopped = host.Get<Button>("natureButton2");
        var untouched = host.Get<Button>("natureButton3");
        Assert.True(stopped.Colors.SameAs(untouched.Colors), "stopped and untouched tiles share one tint set");
        // The colour set and the tint in use are separate values, so equal sets alone would not
        // prove that the tile looks the same now.
        Assert.Equal(untouched.CurrentTint, stopped.CurrentTint);
    }

    [Fact]
    public void The_volume_panel_follows_the_last_tapped_sound_still_playing_and_hides_when_none_plays()
    {
        using var host = AppHost.StartOnMain();
        // Expected names are read from the tiles' own labels, so the test does not depend on the
        // wording of the language in use.
        string Name(string button) => host.Get<Text>(button + "Name").Content;
        string Panel() => host.Get<Text>("volumeNameText").Content;
        foreach (var b in new[] { "natureButton1", "natureButton2", "natureButton3" })
        {
            host.Tap(b);
            host.Advance(1);
        }
        Assert.Equal(Name("natureButton3"), Panel());

        // Stopping nature3 leaves nature1 and nature2 playing; nature2 was tapped later, so the
        // panel falls back to it and not to the first sound.
        host.Tap("natureButton3");
        host.Advance(1);
        Assert.True(Shown(host, "bottomArea"));
        Assert.Equal(Name("natureButton2"), Panel());
        // The slider now sets the sound the panel names.
        host.SetSlider("slider", 0.4f);
        // The fallback of -2 cannot be taken for a stored volume, so a missing key fails. The last
        // argument is the number of decimals compared.
        Assert.Equal(0.4f, host.Store.GetFloat("volume" + (int)SOUND.nature2, -2f), 3);

        // Stopping a sound that the panel does not name must change neither the name nor the
        // slider, which stays at the 0.4 set for nature2.
        host.Tap("natureButton1");
        host.Advance(1);
        Assert.Equal(Name("natureButton2"), Panel());
        Assert.Equal(0.4f, host.Get<Slider>("slider").Value, 3);

        host.Tap("natureButton2");
        host.Advance(1);
        Assert.False(Shown(host, "bottomArea"));
    }

    [Fact]
    public void The_sleep_screen_banner_holds_one_still_dim_message()
    {
        using var host = AppHost.StartOnMain(HouseAds());
        host.Frames(3);
        var text = host.Get<Text>("bannerText");
        var first = text.Content;
        // One second more than a turn lasts, so that at least one change of message is due.
        host.Advance(HouseAdvertView.RotateSeconds + 1);
        Assert.NotEqual(first, text.Content); // on the main screen the messages take turns

        ToSleepScreen(host);
        var night = host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").languageScript.lookupText(HouseAdvertView.NightMessage);
        Assert.Equal(night, text.Content);
        Assert.Equal(Theme.SleepText, text.Color);
        Assert.Equal(Theme.SleepText, host.Get<Text>("bannerTip").Color);
        // Four turns would have changed the message on the main screen; here it has to stay the
        // same.
        host.Advance(HouseAdvertView.RotateSeconds * 4);
        Assert.Equal(night, text.Content);
    }

    [Fact]
    public void Full_dimming_is_stored_but_drawn_short_of_black()
    {
        using var host = AppHost.StartOnMain();
        ToSleepScreen(host);
        host.SetSlider("dimSlider", 0.999f);
        // Compared to two decimals, since the slider is set to 0.999 and not to exactly 1.
        Assert.Equal(1f, host.Store.GetFloat("dimSliderValue", -2f), 2);
        var dim = host.Get<Image>("fullscreenDim");
        Assert.Equal(1f, dim.Color.A, 2);
        // Color keeps the full value the user chose, while DrawColor is limited to
        // Theme.DimmingMax. Reading the wrong one of the two hides a mistake in the other.
        Assert.Equal(Theme.DimmingMax, dim.DrawColor.A);
    }

    [Fact]
    public void Texts_carry_their_language_and_the_language_names_their_own()
    {
        using var host = AppHost.Start();
        host.Frame();
        Assert.Equal("en", host.Scene.TextLanguage);
        // These labels keep their own language tag while the scene's text is still English, so the
        // two must not be set from one value.
        Assert.Equal("ja", host.Get<Button>("button9").Label!.Language);
        Assert.Equal("zh-TW", host.Get<Button>("button10").Label!.Language);
        host.Tap("button10");
        host.Frame();
        Assert.Equal("zh-TW", host.Scene.TextLanguage);
    }

    [Fact]
    public void With_no_sound_device_the_main_screen_says_so_once_per_start()
    {
        using var host = AppHost.Start();
        // Set after the start but before the first frames run, so the app meets the missing device
        // from its first frame on.
        host.Platform.NoSoundDevice = true;
        host.Frames(3);
        Assert.True(Shown(host, "ScreenLanguage"));
        // Nothing is said on the language screen; the notice waits until the main screen shows.
        Assert.Empty(host.Toast.Shown);
        host.Tap("languageBack");
        host.Frames(2);
        var said = host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").languageScript.lookupText(NoSoundNotice.Token);
        Assert.Equal([(said, true)], host.Toast.Shown);
        ToSleepScreen(host);
        // Coming back shows the main screen a second time, which tells a notice given once per
        // start from one given at each showing.
        host.Tap("sleepBack");
        host.Frames(3);
        Assert.True(Shown(host, "ScreenSoundNode"));
        Assert.Single(host.Toast.Shown);
    }
}
