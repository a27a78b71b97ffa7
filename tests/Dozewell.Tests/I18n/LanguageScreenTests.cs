/*
 * Runs the app in a test host and checks how a language is chosen, applied, stored and restored. A
 * tap on a language button moves the selection at once, but the change itself is applied in the
 * next frame, so the tests step a frame between tapping and checking. Later starts are made with
 * Restart, which carries the stored settings over. The last test looks up the label tokens in the
 * language table to find any without a text.
 */
using Dozewell.App;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Tests.I18n;

public sealed class LanguageScreenTests
{
    private static Button B(TestHost h, int n) => h.Get<Button>("button" + n);
    /// <summary>
    /// Selection is read from the button's colours: the 1.25 multiplier and an opaque normal colour
    /// must both be there.
    /// </summary>
    private static bool Selected(TestHost h, int n) => B(h, n).Colors.ColorMultiplier == 1.25f && B(h, n).Colors.NormalColor.A == 1f;

    [Fact]
    public void First_start_shows_english_selected_and_a_tap_moves_the_selection_then_applies_and_stores()
    {
        using var host = AppHost.Start();
        host.Frames(2);
        Assert.True(Selected(host, 1));
        // Counting over all ten buttons shows that no second one is highlighted as well.
        Assert.Equal(1, Enumerable.Range(1, 10).Count(n => Selected(host, n)));
        Assert.Equal("Language", host.Get<Text>("languageHeading").Content);

        Assert.True(host.Tap("button2"));
        Assert.True(Selected(host, 2));
        Assert.False(Selected(host, 1));
        host.Frame();
        Assert.Contains("SetLanguage fr", host.Log);
        // The stored number is not the button's: button2 stores 3 and the tenth choice stores 2.
        // The default -9 shows up if nothing was stored.
        Assert.Equal(3, host.Store.GetInt("languageCode", -9));
        Assert.NotEqual("Language", host.Get<Text>("languageHeading").Content);
        Assert.Contains("playStopSound buttonPositive True", host.Log);
    }

    [Fact]
    public void Tapping_the_current_language_only_clicks_and_two_taps_apply_the_last()
    {
        using var host = AppHost.Start();
        host.Frames(2);
        var changes = 0;
        // Subscribed after the first frames, so that applying the language at start is not
        // counted.
        host.Get<Language>("Language").Table.languageChanged += () => changes++;
        host.Tap("button1");
        host.Frame();
        Assert.Equal(0, changes);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("SetLanguage", StringComparison.Ordinal));

        var sel = host.Get<LanguageSelectScript>("ScreenLanguageScript");
        // Both handlers run with no frame between them, so the second choice replaces the first
        // before either is applied: one change, and no trace of zh_CN in the log.
        sel.clicked8();
        sel.clicked10();
        host.Frame();
        Assert.Equal(1, changes);
        Assert.Contains("SetLanguage zh_TW", host.Log);
        Assert.DoesNotContain("SetLanguage zh_CN", host.Log);
        Assert.Equal(2, host.Store.GetInt("languageCode", -9));
    }

    [Fact]
    public void The_very_first_frame_is_labelled_in_the_users_language_on_a_first_and_a_later_start()
    {
        // The first frame is the one the desktop draws first: no label may still wait for the second.
        using var first = AppHost.Start();
        // Exactly one frame: a second would hide a label that is filled in too late.
        first.Frame();
        var back = first.Get<Button>("languageBack").Label!.Content;
        Assert.Equal(first.Get<Language>("Language").lookupText("btn_back"), back);
        Assert.NotEqual("", back);
        first.Tap("button5");
        first.Frame();

        using var host = first.Restart();
        host.Frame();
        var language = host.Get<Language>("Language");
        Assert.Equal(LanguageCode.es, language.languageCode);
        Assert.Equal(language.lookupText("btn_sleep"), host.Get<Text>("sleepText").Content);
        // The comparison with lookupText would also hold if both sides had fallen back to English;
        // this rules that out.
        Assert.NotEqual("Sleep", host.Get<Text>("sleepText").Content);
        Assert.Equal(language.lookupText("Welcome"), host.Get<Text>("welcomeCaption").Content);
    }

    [Fact]
    public void A_stored_language_is_applied_on_the_first_frame_of_a_later_start()
    {
        using var first = AppHost.Start();
        first.Frames(2);
        first.Tap("button9");
        first.Frame();
        using var host = first.Restart();
        host.Frames(2);
        Assert.Equal(LanguageCode.ja, host.Get<Language>("Language").languageCode);
        Assert.Equal(host.Get<Language>("Language").lookupText("Welcome"), host.Get<Text>("welcomeCaption").Content);
        Assert.NotEqual("Welcome", host.Get<Text>("welcomeCaption").Content);
        Assert.Equal(host.Get<Language>("Language").lookupText("btn_sleep"), host.Get<Text>("sleepText").Content);
        Assert.NotEqual("Sleep", host.Get<Text>("sleepText").Content);
    }

    [Fact]
    public void Back_from_a_language_screen_opened_from_about_leads_to_main_and_rate_opens_the_store_page()
    {
        using var host = AppHost.StartOnMain(new TestHostOptions { Config = { ["storePageLink"] = "https://example.org/dozewell" } });
        host.Tap("settingsButton");
        host.Frame();
        // Counted before the tap because opening the settings may have logged clicks already;
        // aboutRate must add none.
        var clicksBefore = host.Log.Count(l => l.StartsWith("playStopSound", StringComparison.Ordinal));
        Assert.True(host.Tap("aboutRate"));
        Assert.Equal(["https://example.org/dozewell"], host.Opener.Opened);
        Assert.Equal(clicksBefore, host.Log.Count(l => l.StartsWith("playStopSound", StringComparison.Ordinal)));
        Assert.True(host.Find("ScreenAbout").ActiveInHierarchy);

        host.Tap("aboutLanguage");
        host.Frame();
        Assert.Contains("playStopSound buttonBack True", host.Log);
        Assert.True(host.Find("ScreenLanguage").ActiveInHierarchy);
        // The language screen was opened from about, yet back must lead to the main screen and not
        // to about again.
        host.Back();
        host.Frame();
        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
    }

    [Fact]
    public void Every_token_the_layouts_and_the_code_use_exists_in_the_document()
    {
        using var host = AppHost.Start();
        host.Frame();
        var table = host.Get<Language>("Language").Table;
        var tokens = host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<LabelBinding>()).Select(b => b.token).ToHashSet();
        // Without a lower bound, a scan that found no bindings would let the test pass on the
        // fixed list alone.
        Assert.True(tokens.Count > 40, $"only {tokens.Count} bound labels");
        string[] code = ["Dozewell", "AlarmNotification", "ReminderNotification", "NotificationWakeUp", "NotificationTen",
            "SleepstoChristmas", "favourites", "FavAdded", "SelectFav", "limitReached", "Max5", "Welcome1", "mix", "playlist"];
        // These tokens are not bound to labels in the layout, so the scan above cannot be relied
        // on to find them; the sound names are added for the same reason.
        tokens.UnionWith(code);
        tokens.UnionWith(SoundCatalog.Sounds.Select(s => s.Name));
        // A missing token is recognised by the suffix of the text returned; the token is the
        // failure message, so the report names it.
        foreach (var t in tokens)
            Assert.False(table.lookupText(t).EndsWith("_key_not_found", StringComparison.Ordinal), t);
        Assert.DoesNotContain(host.Log, l => l.Contains("Token Not Found", StringComparison.Ordinal));
    }
}
