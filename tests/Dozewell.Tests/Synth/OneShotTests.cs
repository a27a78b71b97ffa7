/*
 * Checks the sounds that play once: three short clicks, rendered afresh in each test, and the
 * alarm, taken from the shared RenderedLoops. Loudness measures their levels and Analysis their
 * pitch and spectrum, and LoudestSleepMix supplies the level the alarm has to stand above. Buffers
 * are interleaved stereo at 48 frames a millisecond, so offsets into a whole buffer are doubled,
 * while offsets into a single channel are plain frames.
 */
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class OneShotTests
{
    [Theory]
    [InlineData("buttonBack", 110, -9.0)]
    [InlineData("buttonPositive", 130, -9.0)]
    [InlineData("clickedSlider", 40, -15.0)]
    public void Clicks_have_their_length_peak_and_soft_edges(string name, int ms, double peakDb)
    {
        var r = SoundLibrary.Get(name);
        // 48 frames a millisecond: 110 ms is 5280 frames.
        Assert.Equal(ms * 48, r.Frames);
        var x = r.RenderLoop();
        // Doubling each left sample rebuilds the whole buffer only if both channels are identical,
        // so the left one can stand for both below.
        Assert.Equal(x, Analysis.Channel(x, 0).SelectMany(v => new[] { v, v }).ToArray());
        double peak = Loudness.SamplePeakDb(x);
        Assert.InRange(peak, peakDb - 0.3, peakDb + 0.3);
        // Back to a linear peak, so the edge limits follow the click's own level: at -9 dB it is
        // about 0.355, and the tail must stay under 0.0036.
        float p = (float)Math.Pow(10, peak / 20);
        var left = Analysis.Channel(x, 0);
        // a 3 ms attack: nothing near the peak in the first millisecond
        Assert.True(left[..48].Max(Math.Abs) < 0.5f * p, "attack is not soft");
        // the tail fades to nothing
        Assert.True(left[^48..].Max(Math.Abs) < 0.01f * p, "tail is not faded");
        Assert.Equal(0f, left[^1], 4);
    }

    [Fact]
    public void Positive_click_rises_and_back_click_falls()
    {
        var pos = Analysis.Channel(SoundLibrary.Get("buttonPositive").RenderLoop(), 0).Select(v => (double)v).ToArray();
        // The first 40 ms hold the lower note near 740 Hz; the slice from 54 to 121 ms holds the
        // upper one, about 1.5 times as high.
        Assert.InRange(Analysis.PeakFrequency(pos[..1900], SoundLibrary.SampleRate, 500, 1500), 720, 760);
        Assert.InRange(Analysis.PeakFrequency(pos[2600..5800], SoundLibrary.SampleRate, 500, 1500), 1090, 1130);
        var back = Analysis.Channel(SoundLibrary.Get("buttonBack").RenderLoop(), 0).Select(v => (double)v).ToArray();
        double early = Analysis.PeakFrequency(back[..1500], SoundLibrary.SampleRate, 400, 800);
        double late = Analysis.PeakFrequency(back[3000..5000], SoundLibrary.SampleRate, 400, 800);
        Assert.True(early > 600 && late < 540, $"glide {early:F0} -> {late:F0} Hz");
    }

    [Fact]
    public void Alarm_rises_12_dB_over_8_seconds_then_plays_at_full_level()
    {
        var r = SoundLibrary.Alarm;
        Assert.Equal(30 * SoundLibrary.SampleRate, r.Frames);
        RenderedLoops.RenderAll();
        var x = RenderedLoops.Get(r.Name);
        // Whole periods of the chirp (0.9 s): its first two against ten once risen.
        var rate = SoundLibrary.SampleRate;
        // Whole periods weigh the chirp and its pauses alike in both spans. The alarm already
        // climbs during these 1.8 s, so the gap may come out smaller than the full 12 dB.
        double first = Loudness.IntegratedLufs(x.AsSpan(0, (int)(1.8 * rate) * 2));
        double full = Loudness.IntegratedLufs(x.AsSpan((int)(10.8 * rate) * 2, 9 * rate * 2));
        Assert.InRange(first - full, -12, -9);
        Assert.True(Analysis.Channel(x, 0)[^48..].Max(Math.Abs) < 1e-3f, "alarm ends with a cut");
    }

    /// <summary>The loudest a sleep mix gets with every slider at the top: the three loudest sleep sounds at full volume.</summary>
    private static double LoudestSleepMix()
    {
        RenderedLoops.RenderAll();
        var loud = SoundLibrary.SleepSounds.Select(s => RenderedLoops.Get(s.Name))
            .OrderByDescending(a => Loudness.IntegratedLufs(a, circular: true)).Take(3).ToList();
        // Loops differ in length; the shortest keeps every index in range.
        var n = loud.Min(a => a.Length);
        var mix = new float[n];
        foreach (var a in loud)
            for (var i = 0; i < n; i++) mix[i] += a[i];
        return Loudness.IntegratedLufs(mix);
    }

    [Fact]
    public void Once_risen_the_alarm_stands_15_dB_over_the_loudest_sleep_mix()
    {
        var x = RenderedLoops.Get(SoundLibrary.Alarm.Name);
        // Starts after the 8 s rise and stops 2 s before the end, so neither the rise nor the
        // closing fade lowers the figure.
        var risen = Loudness.IntegratedLufs(x.AsSpan(8 * SoundLibrary.SampleRate * 2, 20 * SoundLibrary.SampleRate * 2));
        Assert.True(risen >= LoudestSleepMix() + 15, $"alarm {risen:0.0} LUFS, loudest sleep mix {LoudestSleepMix():0.0} LUFS");
    }

    [Fact]
    public void The_alarm_peaks_under_minus_1_dBTP()
    {
        Assert.True(Loudness.TruePeakDb(RenderedLoops.Get(SoundLibrary.Alarm.Name)) <= -1.0);
    }

    [Fact]
    public void The_alarm_carries_a_tone_over_its_rain()
    {
        var left = Analysis.Channel(RenderedLoops.Get(SoundLibrary.Alarm.Name), 0)[(10 * SoundLibrary.SampleRate)..(20 * SoundLibrary.SampleRate)];
        var psd = Analysis.Psd(left);
        var bin = SoundLibrary.SampleRate / 8192.0;
        // The strongest bin in a range, with bins 5.86 Hz wide: 1700 to 1820 Hz starts at bin 290
        // and takes 20 bins. The factor of 100 asked below is 20 dB in power.
        double Band(double lo, double hi) => psd.Skip((int)(lo / bin)).Take((int)((hi - lo) / bin)).Max();
        // The chirp's line stands far above the rain around it: a tone a sleeper notices, not only more rain.
        Assert.True(Band(1700, 1820) > 100 * Band(1300, 1500), "no chirp over the rain");
    }
}
