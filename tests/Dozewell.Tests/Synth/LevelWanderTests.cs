using Dozewell.Synth;
using Dozewell.Synth.Playback;

namespace Dozewell.Tests.Synth;

/// <summary>The slow wander over a re-sequenced sound: within its depth, and holding the level the sound is calibrated to.</summary>
public sealed class LevelWanderTests
{
    private const int Sr = SoundLibrary.SampleRate;

    /// <summary>Level in dB of what the wander makes of a steady signal <paramref name="offDb"/> from its target, over the minute after <paramref name="settle"/> minutes.</summary>
    private static (double Min, double Max) Heard(double offDb, double settle)
    {
        var w = new LevelWander(3, 0.3);
        w.Restart(0.3, meanSquare: 0.01);
        float amp = (float)(0.1 * Math.Pow(10, offDb / 20));
        var buf = new float[2 * 4800];
        double min = double.MaxValue, max = double.MinValue;
        for (int step = 0; step < (settle + 1) * 600; step++)
        {
            Array.Fill(buf, amp);
            w.Apply(buf);
            if (step < settle * 600) continue;
            double db = 20 * Math.Log10(buf[0] / 0.1);
            min = Math.Min(min, db);
            max = Math.Max(max, db);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1.5)]
    [InlineData(-1.5)]
    public void What_is_played_louder_or_softer_than_the_loop_is_brought_back_to_its_level_within_the_wander(double offDb)
    {
        var (min, max) = Heard(offDb, settle: 4);
        Assert.InRange(min, -0.55, 0.55);
        Assert.InRange(max, -0.55, 0.55);
    }

    [Fact]
    public void A_level_far_off_is_corrected_only_so_far()
    {
        var (min, max) = Heard(6, settle: 4);
        Assert.InRange(min, 6 - LevelWander.MaxCorrectionDb - 0.35, 6 - LevelWander.MaxCorrectionDb + 0.35);
        Assert.InRange(max, 6 - LevelWander.MaxCorrectionDb - 0.35, 6 - LevelWander.MaxCorrectionDb + 0.35);
    }
}
