using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;

namespace Dozewell.Tests.Audio;

/// <summary>An evening with the real synthesised sounds, heard through the mixer's output.</summary>
public sealed class ListeningTests : IClassFixture<ListeningTests.Clips>
{
    public sealed class Clips : IDisposable
    {
        public SynthClips Library { get; } = new(null, NullLog.Instance, synchronous: true);
        public void Dispose() => Library.Dispose();
    }

    private readonly Clips _clips;
    public ListeningTests(Clips clips) => _clips = clips;

    private TestHost Start() => AppHost.StartOnMain(clips: _clips.Library);

    private static double Db(float[] a) => AudioMath.ToDbfs(AudioMath.Rms(a));

    [Fact]
    public void Two_nature_sounds_tapped_in_mix_mode_are_both_heard_after_their_fades()
    {
        // a library of its own: each playback of a loop draws its own order, so levels are compared on known draws
        using var clips = new SynthClips(null, NullLog.Instance, synchronous: true);
        using var host = AppHost.StartOnMain(clips: clips);
        host.Tap("natureButton1");
        host.RenderAudio(1.0);
        var one = Db(host.RenderAudio(2.0));
        host.Tap("natureButton4");
        host.RenderAudio(1.0);
        var two = Db(host.RenderAudio(2.0));
        Assert.InRange(one, -40, -15);
        Assert.True(two > one + 1.0, $"one sound {one:0.0} dBFS, two {two:0.0} dBFS");

        // Taking the first away leaves the second playing.
        host.Tap("natureButton1");
        host.RenderAudio(1.0);
        var left = Db(host.RenderAudio(2.0));
        // the rain is the quieter of the two by RMS (its power lies high, where loudness weighs it most), so taking
        // it away lowers the pair by a decibel or so, less where the stream happens to swell
        Assert.InRange(left, -40, two - 0.3);
        Assert.All(host.RenderAudio(0.5), s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void A_tap_is_heard_within_50_ms()
    {
        using var host = Start();
        host.RenderAudio(0.5);
        host.Tap("natureButton3");
        var audio = host.RenderAudio(0.2);
        var first = AudioMath.FirstNonSilentFrame(audio, 2, (float)AudioMath.FromDbfs(-60));
        // The limit is 50 ms counted in frames, and -60 dBFS is an amplitude of 0.001. The lower
        // bound also fails a negative result.
        Assert.InRange(first, 0, host.Mixer.SampleRate * 50 / 1000);
    }

    [Fact]
    public void The_volume_slider_changes_the_loudness_at_once()
    {
        using var host = Start();
        host.Get<ScreenSoundNodeScript>("ScreenSoundNodeScript").unlock(2);
        host.Tap("whiteButton2"); // pink noise: a steady level to compare
        host.RenderAudio(1.5);
        var full = Db(host.RenderAudio(1.0));
        host.SetSlider("slider", 0.25f);
        host.RenderAudio(0.05);
        var quarter = Db(host.RenderAudio(1.0));
        // A gain of 0.25 is 20 * log10(0.25), about -12 dB, with 1 dB either way because noise
        // varies between measurements.
        Assert.InRange(full - quarter, 11, 13);
    }

    [Fact]
    public void The_sleep_screen_plays_what_the_main_screen_handed_over_and_back_keeps_it()
    {
        using var host = Start();
        host.Tap("natureButton5");
        host.Advance(1);
        var before = Db(host.RenderAudio(1.0));
        host.Tap("sleep");
        var handover = host.RenderAudio(1.0);
        Assert.True(Math.Abs(Db(handover[^9600..]) - before) < 3, "the sound goes on through the hand-over");
        host.RenderAudio(1.5);
        Assert.True(host.Find("ScreenSleep").ActiveInHierarchy);
        Assert.InRange(Db(host.RenderAudio(1.0)), -40, -15);
        host.Tap("sleepBack");
        host.RenderAudio(1.5);
        Assert.InRange(Db(host.RenderAudio(0.5)), -40, -15);
    }
}
