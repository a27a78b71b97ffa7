using Dozewell.Synth.Dsp;

namespace Dozewell.Tests.Synth;

/// <summary>
/// The two-lane filters must give exactly the samples of the scalar ones: cached loops and the hand-over
/// from a generator to its loop compare samples bit for bit, and loops rendered before are kept on disk.
/// </summary>
public class StereoFilterTests
{
    public static TheoryData<string> Kinds => ["low", "high", "band", "shelf"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Both_lanes_give_the_scalar_filters_samples_bit_for_bit(string kind)
    {
        Biquad Make(double f) => kind switch
        {
            "low" => Biquad.LowPass(f, 0.7),
            "high" => Biquad.HighPass(f / 20),
            "band" => Biquad.BandPass(f, 3),
            _ => Biquad.LowShelf(f, 12),
        };
        // two in a row, as the recipes chain them: the first's output is rounded to float on its way to the second
        Biquad left = Make(220), right = Make(3100), left2 = Biquad.LowPass(5000), right2 = Biquad.LowPass(900);
        var both = new StereoBiquad(left, right);
        var both2 = new StereoBiquad(left2, right2);
        var dc = DcBlocker.Create();
        var dcLeft = Biquad.HighPass(10);
        var dcRight = Biquad.HighPass(10);
        var rng = new Pcg32(7, 1);
        for (int i = 0; i < 20000; i++)
        {
            // loud noise with bursts of silence, so tiny values and denormal-range decays are in it too
            float a = i % 3000 < 2500 ? rng.NextBipolar() * 4 : 0, b = i % 3000 < 2500 ? rng.NextBipolar() : 0;
            var y = StereoBiquad.ToFloat(both2.Process(StereoBiquad.ToFloat(both.Process(StereoBiquad.Of(a, b)))));
            Assert.Equal(BitConverter.SingleToInt32Bits(left2.Process(left.Process(a))), BitConverter.SingleToInt32Bits((float)y[0]));
            Assert.Equal(BitConverter.SingleToInt32Bits(right2.Process(right.Process(b))), BitConverter.SingleToInt32Bits((float)y[1]));

            var d = dc.Process(StereoBiquad.Of(a, b));
            Assert.Equal(BitConverter.SingleToInt32Bits(dcLeft.Process(a)), BitConverter.SingleToInt32Bits((float)d[0]));
            Assert.Equal(BitConverter.SingleToInt32Bits(dcRight.Process(b)), BitConverter.SingleToInt32Bits((float)d[1]));
        }
    }
}
