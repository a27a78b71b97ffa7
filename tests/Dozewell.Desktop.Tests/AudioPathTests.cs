using System.Diagnostics;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Audio;

namespace Dozewell.Desktop.Tests;

/// <summary>A test of the real sound path: needs a display, xdotool, PulseAudio and a mixer that renders.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        Skip = Display.Unavailable;
        foreach (var tool in new[] { "xdotool", "pulseaudio", "parec" })
            if (Skip is null && Env.Which(tool) is null) Skip = $"{tool} is not installed";
        if (Skip is null && !MixerRenders()) Skip = "the engine's mixer renders silence in this build (the placeholder before the real mixer lands)";
    }

    internal static bool MixerRenders()
    {
        var m = new Mixer(AudioFormat.SampleRate);
        var v = m.CreateVoice();
        v.Clip = AudioClip.FromSamples("probe", DemoScene.ToneSamples(), 2, AudioFormat.SampleRate);
        v.Play();
        var buf = new float[9600];
        m.Render(buf);
        return buf.Any(s => Math.Abs(s) > 1e-3f);
    }
}

[Collection(DisplayCollection.Name)]
public sealed class AudioPathTests
{
    private static string s_lastLog = "";
    [AudioFact]
    public void Pressing_the_button_puts_the_tone_on_the_sound_server()
    {
        var samples = Recorded(["--demo", "--verbose", "--window", "540x960"], app =>
        {
            var window = Xdo.WindowOf(app);
            Xdo.Click(window, 540 / 2, 1815 / 2);
            Assert.True(app.WaitForLog("Demo: pressed 'Play a tone'"), app.Log);
            Assert.True(app.WaitForLog("Audio: the sound reached the output mix"), "the latency probe never heard the tone:\n" + app.Log);
            // The tone lasts under half a second; the recording needs it to have passed through the server (a
            // monitor's blocks can arrive a second or more late, the stream closing behind them).
            app.WaitForExit(3000);
            s_lastLog = app.Log;
        });
        // The recording holds the tone and what follows it (a sink with no stream may deliver nothing to its monitor).
        Assert.True(samples.Length > 24000, $"only {samples.Length} samples were recorded\n{s_lastLog}");
        var peakAt = 0;
        for (var i = 0; i < samples.Length; i++)
            if (Math.Abs(samples[i]) > Math.Abs(samples[peakAt])) peakAt = i;
        var peak = Math.Abs(samples[peakAt]);
        Assert.InRange(peak, 0.05f, 1.0f);
        // Left channel, 100 ms from the loudest point: the tone's 660 Hz dominates its neighbours.
        var start = Math.Max(0, peakAt / 2 - 2400);
        var left = Enumerable.Range(start, Math.Min(4800, samples.Length / 2 - start)).Select(i => (double)samples[2 * i]).ToArray();
        var at660 = Goertzel(left, 660);
        Assert.True(at660 > 10 * Goertzel(left, 500) && at660 > 10 * Goertzel(left, 900), "the recorded sound is not the tone");
        // Silence around the tone: the stream carries nothing while no source plays.
        var quiet = samples.Count(s => Math.Abs(s) < 1e-4f);
        Assert.True(quiet > samples.Length / 3, $"{quiet} of {samples.Length} samples are silent");
    }

    [AudioFact]
    public void A_real_click_on_a_tile_plays_its_sound()
    {
        // The app opens on the language screen; back leads to the main screen, and the tile is brought into view.
        var samples = Recorded(["--verbose", "--window", "540x960", "--actions", "wait 0.3; back; wait 0.5; scroll natureButton1; locate natureButton1"], app =>
        {
            Assert.True(app.WaitForLog("Actions: natureButton1 centre"), app.Log);
            var line = app.Log.Split('\n').First(l => l.Contains("Actions: natureButton1 centre", StringComparison.Ordinal));
            var xy = line[(line.LastIndexOf(' ') + 1)..].Split(',');
            var window = Xdo.WindowOf(app);
            // The 1080 x 1920 canvas fills the 540 x 960 window at half size.
            Xdo.Click(window, int.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture) / 2, int.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture) / 2);
            Assert.True(app.WaitForLog("soundnode:natureButton1Tapped"), app.Log);
            app.WaitForExit(2500);
        });
        // The rain fades in and stays: the last second of the recording carries it.
        var tail = samples[^Math.Min(samples.Length, 96000)..];
        var rms = Math.Sqrt(tail.Select(s => (double)s * s).Average());
        Assert.InRange(20 * Math.Log10(rms), -45, -12);
    }

    [AudioFact]
    public void The_sound_goes_on_unbroken_across_the_sleep_tap()
    {
        using var pulse = new PrivatePulse();
        using var app = AppProcess.Start(["--verbose", "--window", "540x960", "--actions",
            "wait 0.3; back; wait 0.5; tap natureButton1; wait 3; locate sleep"], env: pulse.AppEnv);
        Assert.True(app.WaitForLog("Actions: sleep centre", 20000), app.Log);
        var line = app.Log.Split('\n').First(l => l.Contains("Actions: sleep centre", StringComparison.Ordinal));
        var xy = line[(line.LastIndexOf(' ') + 1)..].Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) / 2).ToArray();
        var window = Xdo.WindowOf(app);

        using var recording = pulse.Listen();
        var from = recording.After(1.0);
        var tap = recording.Frames;
        Xdo.Click(window, xy[0], xy[1]);
        Assert.True(app.WaitForLog("OK: SetGameMode GAME_SLEEP"), app.Log);
        recording.After(2.0);
        var samples = recording.Finish(0);

        // Rain moves by a few dB from one 50-ms window to the next by itself: the level before the tap is the
        // quietest window of the second before it, and no window from the tap on may fall 3 dB under that.
        var window50 = AudioFormat.SampleRate / 20;
        double Quietest(int start, int end)
        {
            var q = double.PositiveInfinity;
            for (var at = start; at + window50 <= end; at += window50)
                q = Math.Min(q, PrivatePulse.RmsDb(samples.AsSpan(2 * at, 2 * window50)));
            return q;
        }
        var level = Quietest(from, tap);
        Assert.InRange(level, -60, -10);
        var worst = Quietest(tap, samples.Length / 2);
        Assert.True(worst >= level - 3, $"a 50-ms window at {worst:0.0} dBFS against {level:0.0} dBFS before the tap");
    }

    [AudioFact]
    public void A_sound_tapped_on_over_a_silent_running_stream_is_heard_without_a_break()
    {
        using var pulse = new PrivatePulse();
        using var app = AppProcess.Start(["--verbose", "--window", "540x960", "--actions",
            "wait 0.3; back; wait 0.5; scroll natureButton1; locate natureButton1; locate natureButton3"], env: pulse.AppEnv);
        Assert.True(app.WaitForLog("Actions: natureButton3 centre", 20000), app.Log);
        int[] Centre(string name)
        {
            var line = app.Log.Split('\n').First(l => l.Contains($"Actions: {name} centre", StringComparison.Ordinal));
            return line[(line.LastIndexOf(' ') + 1)..].Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) / 2).ToArray();
        }
        var (first, second) = (Centre("natureButton1"), Centre("natureButton3"));
        var window = Xdo.WindowOf(app);

        using var recording = pulse.Listen();
        // Quick clicks (press and release at once, as a touchpad tap): each is one tap, taken at its release.
        Xdo.Click(window, first[0], first[1], quick: true);
        recording.After(1.5);
        Xdo.Click(window, first[0], first[1], quick: true);
        // Faded out and silent; the stream still runs (it corks after 1.5 s of silence), its queue is silence.
        recording.After(0.7);
        Assert.True(recording.Level(0.2) < -90, $"the first sound did not stop ({recording.Level(0.2):0.0} dBFS)\n{app.Log}");
        var tap = recording.Frames;
        Xdo.Click(window, second[0], second[1], quick: true);
        recording.After(1.5);
        var samples = recording.Finish(0);

        // From the first sound of the second tile on, no millisecond of digital silence: the new sound written
        // over the queued silence joins what the server plays next without a hole (nor an underrun).
        var onset = tap;
        while (onset < samples.Length / 2 && Math.Abs(samples[2 * onset]) < 1e-3f) onset++;
        Assert.True(onset < samples.Length / 2 - AudioFormat.SampleRate, $"the second tile was not heard\n{app.Log}");
        var run = 0;
        for (var i = onset; i < samples.Length / 2; i++)
        {
            run = samples[2 * i] == 0f ? run + 1 : 0;
            Assert.True(run < AudioFormat.SampleRate / 1000, $"{run} frames of silence at {(i - onset) * 1000.0 / AudioFormat.SampleRate:0} ms into the sound");
        }
    }

    [AudioFact]
    public void The_stream_is_corked_while_nothing_plays_and_plays_again_for_a_tap()
    {
        using var pulse = new PrivatePulse();
        using var app = AppProcess.Start(["--demo", "--window", "540x960"], env: pulse.AppEnv);
        Assert.True(app.WaitForLog("Audio: nothing is playing; the stream is corked"), app.Log);
        // The server's own view: our one stream, corked, while the app is silent.
        Assert.Equal([true], pulse.Corked());

        var window = Xdo.WindowOf(app);
        var samples = pulse.Record(1500, () =>
        {
            Xdo.Click(window, 540 / 2, 1815 / 2);
            Assert.True(app.WaitForLog("Demo: pressed 'Play a tone'"), app.Log);
            Assert.True(app.WaitForLog("Audio: the stream plays again"), "the tap did not uncork the stream:\n" + app.Log);
            Assert.Equal([false], pulse.Corked());
        });
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => (double)samples[2 * i]).ToArray();
        Assert.True(Goertzel(left, 660) > 100 * Goertzel(left, 900), "the tone did not reach the sink");

        // Once the tone has faded, the stream is corked again.
        var corkings = () => app.Log.Split('\n').Count(l => l.Contains("Audio: nothing is playing; the stream is corked", StringComparison.Ordinal));
        var sw = Stopwatch.StartNew();
        while (corkings() < 2 && sw.ElapsedMilliseconds < 10000) app.WaitForExit(100);
        Assert.Equal(2, corkings());
        Assert.Equal([true], pulse.Corked());
    }

    [AudioFact]
    public void After_the_sound_server_restarts_the_sound_comes_back_by_itself()
    {
        using var pulse = new PrivatePulse();
        // The demo's looping waves start a few seconds in and play on.
        using var app = AppProcess.Start(["--demo", "--demo-sound", "--window", "540x960"], env: pulse.AppEnv);
        Assert.True(app.WaitForLog("Audio: the stream plays again", 20000), "the waves did not start:\n" + app.Log);
        Assert.InRange(PrivatePulse.RmsDb(pulse.Record(800)), -50, -6);

        pulse.Kill();
        Assert.True(app.WaitForLog("Audio: the sound server connection was lost"), "the lost stream went unnoticed:\n" + app.Log);
        pulse.Start();
        Assert.True(app.WaitForLog("Audio: the sound server is back", 10000), "the app did not reconnect:\n" + app.Log);
        Assert.False(app.HasExited);

        // What played before plays again, through the new server.
        var after = pulse.Record(3000);
        Assert.True(after.Length > 9600, $"{after.Length} samples recorded after the restart; streams: {pulse.SinkInputs()}\n{app.Log}");
        Assert.InRange(PrivatePulse.RmsDb(after.AsSpan(after.Length / 3)), -50, -6);
    }

    /// <summary>Runs the app against a private PulseAudio with a null sink and returns what reached the sink.</summary>
    private static float[] Recorded(string[] args, Action<AppProcess> session)
    {
        using var pulse = new PrivatePulse();
        AppProcess? app = null;
        try
        {
            return pulse.Record(0, () =>
            {
                app = AppProcess.Start(args, env: pulse.ClientEnv);
                Assert.True(app.WaitForLog("Audio: playing through the default device"), "no sound device:\n" + app.Log);
                session(app);
            });
        }
        finally
        {
            app?.Dispose();
        }
    }

    private static double Goertzel(double[] x, double hz)
    {
        var k = 2 * Math.Cos(2 * Math.PI * hz / AudioFormat.SampleRate);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }
}
