/*
 * Covers the app around its screens: the start-up sequence and stored defaults, the switch between
 * screens, the back key, the button looks and the drag threshold. GameLogicScript.setGameMode sets
 * the mode, and SceneControllerScript shows a screen when its tag differs from oldTag; this
 * happens in a frame, so the tests run Frame between a change and a check. FirstStart gives a host
 * with nothing stored yet, and Restart builds a second host on the settings of the first. Much of
 * the evidence is taken from exact log lines, so changing their wording breaks tests here.
 */
using Dozewell.App;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.App;

public sealed class ShellTests
{
    private static GameLogicScript Logic(TestHost h) => h.Get<GameLogicScript>("GameLogic");
    private static SceneControllerScript Controller(TestHost h) => h.Get<SceneControllerScript>("SceneController");
    private static bool Shown(TestHost h, string name) => h.Find(name).ActiveInHierarchy;

    /// <summary>
    /// The frame is needed because start-up work, such as writing defaults and opening the first
    /// screen, is checked as soon as this returns.
    /// </summary>
    private static TestHost FirstStart()
    {
        var host = AppHost.Start();
        host.Frame();
        return host;
    }

    [Theory]
    [InlineData("sleepTime", 2)]
    [InlineData("languageCode", 0)]
    [InlineData("unlockRelaxing", -1)]
    [InlineData("unlockDiverse", -1)]
    [InlineData("unlockWhite", -1)]
    [InlineData("unlockBinaural", -1)]
    [InlineData("unlockIsochronic", -1)]
    [InlineData("unlockASMR", -1)]
    public void First_start_writes_every_whole_number_default(string key, int expected)
    {
        using var host = FirstStart();
        // -9 is none of the expected values, so a key that was never written cannot pass as a
        // default.
        Assert.Equal(expected, host.Store.GetInt(key, -9));
    }

    [Theory]
    [InlineData("lightSliderValue", 0.66f)]
    [InlineData("dimSliderValue", 0f)]
    public void First_start_writes_the_sliders_defaults(string key, float expected)
    {
        using var host = FirstStart();
        Assert.Equal(expected, host.Store.GetFloat(key, -9));
    }

    [Fact]
    public void First_start_writes_an_empty_sound_list_and_no_volume()
    {
        using var host = FirstStart();
        Assert.True(host.Store.HasKey("soundListString"));
        // The fallback "x" tells a stored empty string from a missing one.
        Assert.Equal("", host.Store.GetString("soundListString", "x"));
        // Volumes are not among the defaults: a sound without a stored volume plays at full until
        // its slider is moved.
        Assert.False(host.Store.HasKey("volume8"));
    }

    [Fact]
    public void First_start_opens_the_language_screen_alone()
    {
        using var host = FirstStart();
        Assert.Contains("OK: SetGameMode GAME_LANGUAGE", host.Log);
        Assert.True(Shown(host, "ScreenLanguage"));
        Assert.False(Shown(host, "ScreenSoundNode"));
        // The main screen consists of two objects, the visuals and the one carrying the script,
        // and both have to be hidden.
        Assert.False(Shown(host, "ScreenSoundNodeScript"));
    }

    [Fact]
    public void First_start_sets_the_window_and_device_as_the_start_up_sequence_says()
    {
        using var host = FirstStart();
        Assert.False(host.Device.FullScreen);
        Assert.Equal(ScreenSleep.NeverSleep, host.Device.ScreenSleep);
        Assert.Equal(60, host.Device.TargetFrameRate);
        Assert.True(host.Device.RunInBackground);
        Assert.Equal(Orientations.Portrait, host.Device.Orientation);
        // Orientations are flags: the app starts upright, while auto-rotation may also turn it
        // upside down but not to landscape.
        Assert.Equal(Orientations.Portrait | Orientations.PortraitUpsideDown, host.Device.AutoRotation);
    }

    [Fact]
    public void Later_starts_open_the_main_screen_and_restore_the_stored_sound_list()
    {
        using var first = AppHost.Start();
        first.Frame();
        // Holds an unknown name between two valid ones and ends in a comma, so skipping the bad
        // piece must lose neither neighbour.
        first.Store.SetString("soundListString", "mel1,bogus,noise3,");
        first.Store.SetInt("unlockWhite", 1);
        // The second host reads the store left by the first. Because defaults are already stored,
        // it goes to the main screen instead of the language screen.
        using var host = first.Restart();
        host.Frame();
        Assert.Contains("OK: SetGameMode GAME_SOUNDNODE", host.Log);
        Assert.DoesNotContain("OK: SetGameMode GAME_LANGUAGE", host.Log);
        Assert.True(Shown(host, "ScreenSoundNode"));
        Assert.Equal(1, host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").unlockWhite);
        // The unknown piece is skipped with a line; the rest comes back and is written again.
        Assert.Contains(host.Log, l => l.Contains("names no sound: bogus", StringComparison.Ordinal));
        // The list is written back without the unknown piece, so the message about it does not
        // return at the next start.
        Assert.Equal("mel1,noise3,", host.Store.GetString("soundListString"));
    }

    [Fact]
    public void Settings_are_scrambled_with_the_configured_salt()
    {
        var options = new TestHostOptions { Config = { ["settingsSalt"] = "12345" } };
        using var first = AppHost.Start(options);
        first.Frame();
        // Differs from the default of -1, which lets the check below tell a value that was read
        // from one that was written afresh.
        first.Store.SetInt("unlockASMR", 1);
        // A build with another salt cannot read the file: it is set aside and the app starts afresh.
        using var other = first.Restart(o => o.Config = new() { ["settingsSalt"] = "999" });
        other.Frame();
        Assert.Contains(other.Log, l => l.Contains("another salt", StringComparison.Ordinal));
        // -1 shows that defaults were written anew: 1 would mean the old file was read, and -9
        // that nothing was stored.
        Assert.Equal(-1, other.Store.GetInt("unlockASMR", -9));
        Assert.True(Shown(other, "ScreenLanguage"));
    }

    [Fact]
    public async Task Analytics_switched_on_when_available_and_error_logged_otherwise()
    {
        using (var ok = AppHost.Start())
        {
            ok.Frame();
            // The check is a task started during start-up, so it must be awaited before the result
            // is read; it has to be set by the end of the first frame.
            await Logic(ok).AnalyticsCheck!;
            Assert.True(ok.Analytics.CollectionEnabled);
        }
        // The status is set in BeforeBuild because the app asks for it while starting; setting it
        // on the finished host would come too late.
        using var bad = AppHost.Start(new TestHostOptions { BeforeBuild = h => h.Analytics.Status = DependencyStatus.UnavailableMissing });
        bad.Frame();
        await Logic(bad).AnalyticsCheck!;
        Assert.False(bad.Analytics.CollectionEnabled);
        Assert.Contains("Err: Could not resolve all analytics dependencies: UnavailableMissing", bad.Log);
    }

    [Fact]
    public void Mode_changes_show_one_screen_raise_one_viewWillAppear_and_ignore_GAME_NONE()
    {
        using var host = AppHost.StartOnMain();
        var logic = Logic(host);
        Assert.True(Shown(host, "ScreenSoundNode"));

        // The same mode again writes the same tag: no re-show. A re-show would empty the choice and hide the
        // volume panel (the flag itself is consumed within the frame, so it proves nothing).
        host.Tap("natureButton1");
        host.Advance(1);
        // Counted beforehand because the line is written on each call, even for the mode already
        // showing. Expecting one more proves that the call went through while the screen was left
        // alone.
        var shows = host.Log.Count(l => l == "OK: SetGameMode GAME_SOUNDNODE");
        logic.setGameMode(GAMEMODE.GAME_SOUNDNODE);
        host.Frames(2);
        Assert.Equal(shows + 1, host.Log.Count(l => l == "OK: SetGameMode GAME_SOUNDNODE"));
        Assert.Equal([SOUND.nature1], host.Get<ScreenSleepScript>("ScreenSleepScript").soundListMix);
        Assert.True(Shown(host, "bottomArea"));

        logic.setGameMode(GAMEMODE.GAME_NONE);
        Assert.Contains("OK: SetGameMode GAME_NONE", host.Log);
        // GAME_NONE is stored as the current mode, yet the screen that was showing stays.
        Assert.Equal(GAMEMODE.GAME_NONE, logic.gameMode);
        host.Frame();
        Assert.True(Shown(host, "ScreenSoundNode"));

        // Two changes in one frame: only the last is shown.
        logic.setGameMode(GAMEMODE.GAME_ABOUT);
        // Follows the first call without a frame between them, so the controller sees just the
        // last tag and the about screen never becomes visible.
        logic.setGameMode(GAMEMODE.GAME_SLEEP);
        host.Frame();
        Assert.True(Shown(host, "ScreenSleep"));
        Assert.False(Shown(host, "ScreenAbout"));
        host.Frame();
        // The count covers the whole log, which works because the sleep screen was not shown
        // earlier in this test.
        Assert.Equal(1, host.Log.Count(l => l == "OK: ViewWillAppear ScreenSleepScript"));

        // A tag outside the four shows and hides nothing.
        host.Find("SceneController").Tag = "Elsewhere";
        host.Frame();
        Assert.True(Shown(host, "ScreenSleep"));
    }

    [Fact]
    public void Clearing_oldTag_reruns_the_main_screens_on_show_steps()
    {
        using var host = AppHost.StartOnMain();
        var sleep = host.Get<ScreenSleepScript>("ScreenSleepScript");
        // Puts a sound into the list and, as the last check shows, into the store as well.
        sleep.addSoundToList(SOUND.mel1);
        // The controller compares its tag with oldTag, so an empty value makes the unchanged tag
        // look new and the screen is shown again.
        Controller(host).oldTag = "";
        host.Frames(2);
        Assert.Empty(sleep.soundListMix);
        // Showing the main screen empties the list in memory but leaves the stored string, which
        // is what a later start restores from.
        Assert.Equal("mel1,", host.Store.GetString("soundListString"));
    }

    [Fact]
    public void Every_screen_is_reached_and_left_and_the_back_key_on_main_quits()
    {
        using var host = AppHost.Start();
        host.Frame();
        Assert.True(Shown(host, "ScreenLanguage"));
        // On the language screen the back key leads to the main screen, even on a first start
        // where no screen came before.
        host.Back();
        host.Frame();
        Assert.True(Shown(host, "ScreenSoundNode"));
        Assert.True(host.Tap("settingsButton"));
        host.Frame();
        Assert.True(Shown(host, "ScreenAbout"));
        Assert.True(host.Tap("aboutLanguage"));
        host.Frame();
        Assert.True(Shown(host, "ScreenLanguage"));
        Assert.True(host.Tap("languageBack"));
        host.Frame();
        Assert.True(Shown(host, "ScreenSoundNode"));
        // A playlist: back on the main screen nothing plays, so the back key quits without asking.
        host.TapToSleep("playlist,nature1,");
        host.Frames(2);
        host.Back();
        host.Frame();
        Assert.True(Shown(host, "ScreenSoundNode"));
        // This back press ends the sleep session and nothing more; the quit comes from the next
        // one, pressed on the main screen.
        Assert.False(host.Device.QuitRequested);
        host.Back();
        Assert.True(host.Device.QuitRequested);
    }

    [Fact]
    public void Back_key_is_ignored_while_a_message_is_open()
    {
        using var host = AppHost.Start();
        host.Frame();
        // Zero stands for an open message here. Without it the back key would lead from the
        // language screen to the main screen.
        Logic(host).messOn = 0;
        host.Back();
        host.Frame();
        Assert.True(Shown(host, "ScreenLanguage"));
    }

    [Theory]
    [InlineData("normal", "b", 0.5f, 1.0f, true, false)]
    [InlineData("normal", "Button_PlayLast", 0.85f, 1.0f, true, false)]
    [InlineData("highlight", "b", 1.0f, 1.25f, true, false)]
    [InlineData("highlight", "Button_PlayLast", 1.0f, 1.25f, true, false)]
    [InlineData("disable", "b", 0.3f, 1.12f, false, true)]
    [InlineData("disable", "Button_PlayLast", 0.65f, 1.12f, false, true)]
    public void Button_looks(string op, string name, float alpha, float multiplier, bool interactable, bool grey)
    {
        using var host = AppHost.Start();
        host.Frame();
        var logic = Logic(host);
        var b = host.Get<Button>("aboutRate");
        // The looks depend on the object's name: Button_PlayLast gets a higher alpha than other
        // buttons when normal (0.85 against 0.5) and when disabled (0.65 against 0.3).
        b.GameObject.Name = name;
        var before = b.Colors;
        var label = b.Label!;
        // Set to bold beforehand so that the reset by buttonNormal shows, and so that the other
        // two looks are seen to leave the style alone.
        label.Style = FontStyle.Bold;
        switch (op)
        {
            case "normal": logic.buttonNormal(b); break;
            case "highlight": logic.buttonHighlight(b); break;
            default: logic.buttonDisable(b); break;
        }
        var c = b.Colors;
        Assert.Equal(alpha, c.NormalColor.A);
        Assert.Equal(alpha, c.HighlightedColor.A);
        // buttonNormal does not touch the multiplier, so for that case the value found before the
        // call is expected and the one in the test data is not used.
        Assert.Equal(op == "normal" ? before.ColorMultiplier : multiplier, c.ColorMultiplier);
        Assert.Equal(before.NormalColor.R, c.NormalColor.R);
        Assert.Equal(before.PressedColor, c.PressedColor);
        Assert.Equal(before.SelectedColor, c.SelectedColor);
        Assert.Equal(before.DisabledColor, c.DisabledColor);
        Assert.Equal(before.FadeDuration, c.FadeDuration);
        Assert.Equal(interactable, b.Interactable);
        Assert.Equal(grey ? logic.greyColour : logic.whiteColour, label.Color);
        Assert.Equal(op == "normal" ? FontStyle.Normal : FontStyle.Bold, label.Style);
    }

    [Fact]
    public void Normal_after_highlight_keeps_the_multiplier_and_a_disabled_button_ignores_taps()
    {
        using var host = AppHost.Start();
        host.Frame();
        var logic = Logic(host);
        var b = host.Get<Button>("aboutRate");
        logic.buttonHighlight(b);
        logic.buttonNormal(b);
        // The 1.25 from the highlight stays, because buttonNormal changes the alpha but not the
        // multiplier.
        Assert.Equal(1.25f, b.Colors.ColorMultiplier);
        Assert.Equal(0.5f, b.Colors.NormalColor.A);
        // Disabled while another screen is showing; the state has to last through the way to the
        // about screen, where the button can be tapped.
        logic.buttonDisable(b);
        Assert.True(host.Tap("languageBack"));
        host.Frame();
        Assert.True(host.Tap("settingsButton"));
        host.Frames(2);
        // Tap returns false for a button that is not interactable, and the empty opener list
        // confirms that no action ran behind it.
        Assert.False(host.Tap("aboutRate"));
        Assert.Empty(host.Opener.Opened);
        // buttonNormal also makes the button usable again, so the same tap now opens exactly one
        // page.
        logic.buttonNormal(b);
        Assert.True(host.Tap("aboutRate"));
        Assert.Single(host.Opener.Opened);
    }

    [Theory]
    [InlineData(480f, 30)]
    [InlineData(120f, 10)]
    [InlineData(0f, 10)]
    [InlineData(160f, 10)]
    public void Drag_threshold_grows_with_density_and_never_shrinks(float dpi, int expected)
    {
        using var host = AppHost.Start(new TestHostOptions { Dpi = dpi });
        host.Frame();
        // The figures fit 10 pixels at 160 dpi, growing in proportion: 480 gives 30. At 120 that
        // would be 7.5, and at 0, an unknown density, nothing, so both stay at the minimum of 10.
        Assert.Equal(expected, host.Scene.EventSystem.DragThreshold);
    }
}
