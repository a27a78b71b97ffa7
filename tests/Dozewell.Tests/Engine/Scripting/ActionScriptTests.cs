/*
 * Parses small text scripts of actions, separated by semicolons or line breaks, and steps them
 * against a running app. Step returns null when all went well and a message otherwise, while read
 * actions add their findings to Reports.
 */
using Dozewell.Engine.Scripting;
using Dozewell.Engine.UI;

namespace Dozewell.Tests.Engine.Scripting;

public sealed class ActionScriptTests
{
    [Fact]
    public void A_script_taps_waits_and_presses_back_through_the_scene_input()
    {
        using var host = AppHost.Start();
        host.Frame();
        var script = ActionScript.Parse("tap button2; wait 0.5\nback; wait 0.2; tap natureButton1; slider slider 0.5");
        // The limit makes a script that never finishes fail at the Done check instead of looping
        // for ever.
        var frames = 0;
        while (!script.Done && frames++ < 200)
        {
            Assert.Null(script.Step(host.Scene));
            host.Frame();
        }
        Assert.True(script.Done);
        Assert.Contains("SetLanguage fr", host.Log);
        Assert.Contains("soundnode:natureButton1Tapped", host.Log);
        Assert.Equal(0.5f, host.Get<Slider>("slider").Value, 2);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("wait soon")]
    [InlineData("jump x")]
    [InlineData("key f13")]
    public void Unreadable_actions_are_refused(string text) =>
        Assert.Throws<FormatException>(() => ActionScript.Parse(text));

    [Fact]
    public void A_tap_on_a_missing_object_is_reported()
    {
        using var host = AppHost.Start();
        var script = ActionScript.Parse("tap nothingHere");
        Assert.Contains("no shown object", script.Step(host.Scene));
    }

    [Fact]
    public void Read_reports_what_the_app_holds_shown_or_not()
    {
        using var host = AppHost.StartOnMain();
        var script = ActionScript.Parse("read sleep; read bottomArea; read volumeNameText; read nothingHere");
        // One step per read, with no frame needed between them. A missing object is a finding
        // here, not an error as it is for tap.
        for (var i = 0; i < 4; i++) Assert.Null(script.Step(host.Scene));
        var lines = script.Reports.ToArray();
        Assert.StartsWith("sleep shown rect=60,", lines[0]);
        Assert.Contains("interactable=false", lines[0]);
        Assert.StartsWith("bottomArea hidden", lines[1]);
        Assert.Contains(" text='", lines[2]);
        Assert.Equal("nothingHere missing", lines[3]);
    }
}
