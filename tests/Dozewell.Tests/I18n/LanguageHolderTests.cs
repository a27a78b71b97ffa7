/*
 * Checks that the language screen agrees with the language in use after the settings file is lost,
 * by choosing French, restarting without the file and then going back to English.
 */
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;

namespace Dozewell.Tests.I18n;

public sealed class LanguageHolderTests
{
    private static bool Selected(TestHost h, int n) => h.Get<Button>("button" + n).Colors.ColorMultiplier == 1.25f;

    [Fact]
    public void With_the_settings_lost_the_language_screen_selects_the_language_it_shows_and_english_can_be_chosen()
    {
        var first = AppHost.Start();
        first.Frames(2);
        first.Tap("button2");
        first.Frame();
        Assert.Contains("SetLanguage fr", first.Log);
        var heading = first.Get<Text>("languageHeading").Content;

        // The file is deleted before the new app is built, so the restarted app cannot read the
        // language from it.
        using var host = first.Restart(o => o.BeforeBuild = h => File.Delete(Path.Combine(h.DataDir, "settings.dat")));
        host.Frames(2);
        Assert.True(host.Find("ScreenLanguage").ActiveInHierarchy);
        Assert.Equal(heading, host.Get<Text>("languageHeading").Content);
        Assert.True(Selected(host, 2), "French, as shown, is the selected language");
        Assert.False(Selected(host, 1));
        // The code is stored again despite the deletion; the default -9 would reveal a missing
        // entry.
        Assert.Equal(3, host.Store.GetInt("languageCode", -9));

        host.Tap("button1");
        host.Frame();
        Assert.Contains("SetLanguage en", host.Log);
        Assert.Equal("Language", host.Get<Text>("languageHeading").Content);
        Assert.Equal(0, host.Store.GetInt("languageCode", -9));
    }
}
