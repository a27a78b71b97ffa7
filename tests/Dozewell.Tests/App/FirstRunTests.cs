using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Tests.App;

/// <summary>The first run as a new user meets it: the language screen's way on.</summary>
public sealed class FirstRunTests
{
    [Fact]
    public void After_choosing_a_language_a_continue_control_in_that_language_leads_to_the_main_screen()
    {
        using var host = AppHost.Start();
        host.Frame();
        host.Tap("button3");
        host.Frame();
        Assert.Equal("Weiter", host.Get<Button>("languageContinue").Label!.Content);

        Assert.True(host.Tap("languageContinue"));
        host.Frame();

        Assert.True(host.Find("ScreenSoundNode").ActiveInHierarchy);
        Assert.Equal(4, host.Store.GetInt("languageCode", -9));
    }
}
