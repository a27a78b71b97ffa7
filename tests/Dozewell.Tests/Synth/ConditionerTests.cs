/*
 * Feeds synthetic mono or stereo signals to SoundConditioner.Condition and checks what comes back:
 * a Sound with its packed loop, trim times, kind and levels, or a null Sound with a
 * ConditionFailure. Recording makes most of the inputs, while the tone and click tests build their
 * own. Loop turns an accepted result back into floats, which Loudness, SeamTests and Analysis then
 * measure. The random sources have fixed seeds, so each run sees the same samples.
 */
using Dozewell.Synth;
using Dozewell.Synth.Import;
using Dozewell.Synth.Playback;

namespace Dozewell.Tests.Synth;

public class ConditionerTests
{
    private const int Rate = 44100;

    /// <summary>Rumbling noise (leaky-integrated white, two channels partly shared) at about <paramref name="dbfs"/>, with silence either side.</summary>
    internal static float[] Recording(double seconds, int channels, double dbfs = -35, double leadSilence = 0.7, double tailSilence = 1.1, int seed = 7)
    {
        var rng = new Random(seed);
        int lead = (int)(leadSilence * Rate), n = (int)(seconds * Rate), tail = (int)(tailSilence * Rate);
        // The array starts at zero and only the middle n frames are written, so the lead and tail
        // are exact digital silence.
        var x = new float[(lead + n + tail) * channels];
        // The factor 4 cancels with the division below. The integrator settles near an RMS of
        // 0.84, so the level lands about 1.5 dB under dbfs before the swell.
        double a = Math.Pow(10, dbfs / 20) * 4;
        var s = new double[channels];
        for (int i = 0; i < n; i++)
        {
            double shared = rng.NextDouble() - 0.5;
            // a slow swell, so the level contour is not flat and the loop point has something to choose
            double swell = 1 + 0.3 * Math.Sin(2 * Math.PI * i / (3.3 * Rate));
            for (int c = 0; c < channels; c++)
            {
                // The leak of 0.97 keeps the running sum bounded. Half of each step is common to
                // the channels, which gives two channels a correlation of about 0.5.
                s[c] = 0.97 * s[c] + 0.5 * shared + 0.5 * (rng.NextDouble() - 0.5);
                x[(lead + i) * channels + c] = (float)(a * swell * s[c] / 4);
            }
        }
        return x;
    }

    /// <summary>
    /// A refused recording has no Sound, so the dereference throws and fails the calling test.
    /// </summary>
    private static float[] Loop(ConditionResult r) => r.Sound!.Loop.Unpack().Select(v => v / LoopCache.SampleScale).ToArray();

    [Theory]
    [InlineData(1, -45)]
    [InlineData(2, -20)]
    public void A_recording_becomes_a_loop_at_the_library_loudness(int channels, double dbfs)
    {
        // One input starts well under the target of -27 LUFS and the other over it, so both
        // raising and lowering are exercised.
        var r = SoundConditioner.Condition(Recording(10, channels, dbfs), channels, Rate);
        var loop = Loop(r);
        Assert.InRange(Loudness.IntegratedLufs(loop, circular: true), -27.5, -26.5);
        Assert.True(Loudness.TruePeakDb(loop, circular: true) <= -1, "true peak over the ceiling");
    }

    [Fact]
    public void Silence_is_trimmed_from_both_ends()
    {
        var s = SoundConditioner.Condition(Recording(10, 2), 2, Rate).Sound!;
        // The upper bounds are the silence put in, 0.7 s and 1.1 s: the trim may leave up to 20 ms
        // of silence but must not cut into the sound.
        Assert.InRange(s.TrimmedStart, 0.68, 0.70);
        Assert.InRange(s.TrimmedEnd, 1.08, 1.10);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_loop_joins_without_a_seam(int channels)
    {
        var loop = Loop(SoundConditioner.Condition(Recording(12, channels), channels, Rate));
        // The loop is read as two interleaved channels even when the recording was mono.
        for (int ch = 0; ch < 2; ch++)
        {
            var (join, worst) = SeamTests.SeamScore(Analysis.Channel(loop, ch));
            Assert.True(join <= worst * 1.0001 + 1e-9, $"ch{ch}: join {join:F2} vs worst elsewhere {worst:F2}");
        }
    }

    [Fact]
    public void A_steady_tone_keeps_its_level_through_the_crossfade()
    {
        // a tone fades into itself: a plain equal-power curve would swell it by 3 dB in the middle
        var x = new float[Rate * 6];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(0.1 * Math.Sin(2 * Math.PI * 220 * i / Rate) + 0.05 * Math.Sin(2 * Math.PI * 660 * i / Rate));
        var r = SoundConditioner.Condition(x, 1, Rate);
        var m = Loudness.Momentary(Loop(r));
        Assert.True(m.Max() - m.Min() < 0.5, $"momentary loudness spans {m.Min():F2} to {m.Max():F2}");
    }

    [Fact]
    public void Sharp_clicks_are_held_under_the_ceiling_rather_than_matched()
    {
        // one loud click a second over near-silence: at -27 LUFS its peaks would pass 0 dBTP
        var x = new float[Rate * 5];
        var rng = new Random(3);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(1e-4 * (rng.NextDouble() - 0.5));
        // Each click lasts 200 samples, about 4.5 ms, and has decayed to roughly a thousandth by
        // its end, so almost all the energy sits in a short peak.
        for (int k = 0; k < 5; k++)
            for (int i = 0; i < 200; i++) x[k * Rate + 2000 + i] += (float)(0.8 * Math.Exp(-i / 30.0) * Math.Sin(i * 0.9));
        var s = SoundConditioner.Condition(x, 1, Rate).Sound!;
        Assert.True(s.PeakLimited, $"{s.Lufs:F2} LUFS at {s.TruePeakDb:F2} dBTP");
        Assert.True(Loudness.TruePeakDb(Loop(new ConditionResult(s, ConditionFailure.None, "")), circular: true) <= -1);
        Assert.Equal(LoopKind.Events, s.Kind);
    }

    [Fact]
    public void A_long_recording_gives_a_loop_of_the_longest_length()
    {
        // the loop's end is sought in the last quarter of what it may hold
        var s = SoundConditioner.Condition(Recording(10, 1), 1, Rate, maxLoopSeconds: 4).Sound!;
        Assert.InRange(s.Seconds, 3.0, 4.0);
    }

    [Fact]
    public void A_steady_recording_is_re_sequenced_as_a_texture()
    {
        Assert.Equal(LoopKind.Texture, SoundConditioner.Condition(Recording(10, 2), 2, Rate).Sound!.Kind);
    }

    /// <summary>
    /// Silent covers empty and very quiet input as well as zeros. TooShort needs audible sound:
    /// trimming the 2 s of silence at each end leaves only half a second.
    /// </summary>
    public static TheoryData<string, float[], ConditionFailure> Refused => new()
    {
        { "digital silence", new float[Rate * 5], ConditionFailure.Silent },
        { "hiss at -95 dBFS", Recording(5, 1, dbfs: -95), ConditionFailure.Silent },
        { "half a second of sound between silence", Recording(0.5, 1, leadSilence: 2, tailSilence: 2), ConditionFailure.TooShort },
        { "nothing at all", [], ConditionFailure.Silent },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_recording_that_cannot_loop_is_refused_with_its_reason(string what, float[] x, ConditionFailure expected)
    {
        var r = SoundConditioner.Condition(x, 1, Rate);
        Assert.Null(r.Sound);
        Assert.True(expected == r.Failure, $"{what}: {r.Failure}");
    }

    [Fact]
    public void Cancelling_stops_the_work_and_says_so()
    {
        using var cts = new CancellationTokenSource();
        var seen = new List<double>();
        // The cancel comes from inside the progress callback, at the first report above 0.2. The
        // limit of 0.6 below leaves room for reports made before the token is next looked at.
        var r = SoundConditioner.Condition(Recording(20, 2), 2, Rate, f => { seen.Add(f); if (f > 0.2) cts.Cancel(); }, cts.Token);
        Assert.Equal(ConditionFailure.Cancelled, r.Failure);
        Assert.True(seen.Max() < 0.6, "it went on after the cancel");
    }
}
