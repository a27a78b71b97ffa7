using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class NoSoundServerTests
{
    private const string OwnLine = "Dozewell: no sound device could be opened; sounds are silent";

    [WindowFact]
    public void With_no_sound_server_standard_error_holds_the_app_s_own_line_and_no_alsa_noise()
    {
        // No sound server, and an ALSA default device that names one that does not exist: ALSA would report each
        // device it tries on any machine, with or without a sound card.
        var conf = Path.Combine(Env.TempDir("alsa"), "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type plug slave.pcm \"dozewell_test_none\" }\n");
        using var app = AppProcess.Start(["--actions", "wait 0.5"], env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!app.Stderr.Contains(OwnLine, StringComparison.Ordinal) && !app.HasExited && sw.ElapsedMilliseconds < 20000) Thread.Sleep(50);
        Assert.True(app.Stderr.Contains(OwnLine, StringComparison.Ordinal), "the app did not say it runs silently; stderr:\n" + app.Stderr + "\nlog:\n" + app.Log);
        // ALSA prints while the device is tried, before the app's own line.
        Assert.DoesNotContain(app.Stderr.Split('\n'), l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
    }
}
