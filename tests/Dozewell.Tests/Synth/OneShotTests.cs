/*
 * Checks the sounds that play once: the three interface clicks and the alarm. Clicks are rendered
 * afresh in each test, while the alarm comes from the shared RenderedLoops cache. Levels are
 * measured without the circular option, since nothing wraps from the end to the start. Slices of
 * the left channel show how pitch and level change over time.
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
        // 48 frames make a millisecond, so 110 ms are 5280 frames.
        Assert.Equal(ms * 48, r.Frames);
        var x = r.RenderLoop();
        // Doubling each left sample must rebuild the whole buffer, which proves both channels
        // equal and lets the checks below use the left one alone.
        Assert.Equal(x, Analysis.Channel(x, 0).SelectMany(v => new[] { v, v }).ToArray());
        double peak = Loudness.SamplePeakDb(x);
        Assert.InRange(peak, peakDb - 0.3, peakDb + 0.3);
        // Back from decibels to a linear value, so the edge limits scale with each click's own
        // peak.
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
        // The two slices lie on either side of the step between the notes, about 740 Hz and then
        // 1110 Hz; the samples from 1900 to 2600 belong to neither.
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
        var m = Loudness.Momentary(x);       // 400 ms blocks every 100 ms
        // Blocks 100 to 289 start between 10 and 29 s, well after the rise, and serve as the
        // reference level.
        double full = m[100..290].Average();
        Assert.InRange(m[..5].Average() - full, -13.5, -10.5);
        // Blocks starting around 4 s, halfway up, must be about 6 dB down: the rise is even in
        // decibels.
        Assert.InRange(m[38..42].Average() - full, -7.5, -4.5);
        Assert.InRange(Loudness.IntegratedLufs(x.AsSpan(8 * SoundLibrary.SampleRate * 2)), -20.5, -19.5);
        Assert.True(Loudness.TruePeakDb(x) <= -3.0);
        Assert.True(Analysis.Channel(x, 0)[^48..].Max(Math.Abs) < 1e-3f, "alarm ends with a cut");
    }
}
