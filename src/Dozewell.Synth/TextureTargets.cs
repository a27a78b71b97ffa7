namespace Dozewell.Synth;

/// <summary>
/// Where real field recordings of a sound's class lie on the texture statistics that define it (measured
/// the same way, on one loop, mono, at the library's loudness), and the bounds a synthesised sound is held
/// to: the real range, widened a little where a synthesised texture is near enough to pass for it. Shared
/// by the tests, which fail when a sound leaves its bounds, and the bench, which prints them.
/// </summary>
public static class TextureTargets
{
    /// <summary>One statistic of one sound: what it is, how to read it off a <see cref="Texture"/>, its bounds and the real range.</summary>
    public sealed record Target(string Sound, string What, Func<Texture, double> Read, double Lo, double Hi, string Real, bool Met = true)
    {
        public override string ToString() => $"{Sound}: {What}";
    }

    private static double Max(double[] v) => v.Max();
    private static double Min(double[] v) => v.Min();

    private static double PeakHz(Texture t, double lo, double hi)
    {
        int best = -1;
        for (int i = 0; i < Texture.ThirdOctaveHz.Length; i++)
        {
            double hz = Texture.ThirdOctaveHz[i];
            if (hz < lo || hz > hi) continue;
            if (best < 0 || t.ThirdOctaveDb[i] > t.ThirdOctaveDb[best]) best = i;
        }
        return Texture.ThirdOctaveHz[best];
    }

    /// <summary>
    /// Every target; one marked not <see cref="Target.Met"/> yet would be printed by the bench but not held
    /// by the tests (today every one is met).
    /// </summary>
    public static readonly Target[] All =
    [
        // singing bowls: a struck bowl's energy spread over its partials, the strike's highs a little over 20 dB under the mean
        new("mel6", "third-octaves 3.2-8 kHz (dB, lowest)", t => Min(t.ThirdOctaves(3200, 8000)), -30, double.PositiveInfinity, "-25"),
        new("mel6", "third-octaves 3.2-8 kHz (dB, highest)", t => Max(t.ThirdOctaves(3200, 8000)), double.NegativeInfinity, -14, "-21"),
        new("mel6", "third-octaves 317-400 Hz (dB, highest)", t => Max(t.ThirdOctaves(317, 400)), double.NegativeInfinity, 16, "+11"),
        new("mel6", "third-octaves 503-634 Hz (dB, highest)", t => Max(t.ThirdOctaves(503, 634)), double.NegativeInfinity, 6, "-1"),
        new("mel6", "envelope kurtosis at 7 kHz", t => t.Kurtosis[Texture.Band(7000)], 0, 15, "8.6"),
        // tapping: sharp taps ringing into a room, no resonance piled in one band; at the library's -6 dBTP
        // ceiling a tap's crest reaches 26 dB, low in its bounds: the recordings' 29.5 would take peaks over it
        new("asmr1", "third-octaves 317-400 Hz (dB, highest)", t => Max(t.ThirdOctaves(317, 400)), double.NegativeInfinity, -4, "-8 to -17"),
        new("asmr1", "envelope kurtosis over 2 kHz (mean)", t => Texture.Mean(t.Kurtosis, 2000, 10000), 0, 9, "3 to 6"),
        new("asmr1", "crest factor (dB)", t => t.CrestDb, 24, 34, "29.5"),
        // hair brushing: a flat spectrum, strokes overlapping into a steady texture of bristle grain
        new("asmr2", "third-octaves 50 Hz-8 kHz (dB, widest from the mean)", t => t.ThirdOctaves(50, 8000).Max(Math.Abs), 0, 8, "within 4"),
        new("asmr2", "envelope CV² (mean)", t => Texture.Mean(t.Cv2, 50, 10000), 0, 0.13, "0.04 to 0.09"),
        new("asmr2", "envelope kurtosis (mean)", t => Texture.Mean(t.Kurtosis, 50, 10000), 2.7, 8, "2.9 to 7.5"),
        new("asmr2", "correlation of bands eight apart", t => t.CorrelationApart(8), 0, 0.65, "0.49"),
        new("asmr2", "modulation 10-25 Hz (dB)", t => t.Modulation(10, 25), -20, -12, "-16 to -18"),
        // cat purr: body at 80-160 Hz, no hump at 1 kHz, the highs breathing with the purr rather than gated
        new("diverse5", "envelope CV² 1.8-7 kHz (highest)", t => Bandwise(t.Cv2, 1800, 7000).Max(), 0, 0.3, "0.05 to 0.21"),
        new("diverse5", "third-octaves 800-1000 Hz (dB, highest)", t => Max(t.ThirdOctaves(800, 1010)), double.NegativeInfinity, 1, "-0.3 to -5.4"),
        new("diverse5", "third-octaves 80-160 Hz (dB, lowest)", t => Min(t.ThirdOctaves(79, 160)), 6, double.PositiveInfinity, "+8 to +23"),
        new("diverse5", "modulation 20-30 Hz over 10-15 Hz, under 500 Hz (dB)", t => t.Modulation(20, 30, 50, 500) - t.Modulation(10, 15, 50, 500), 3, double.PositiveInfinity, "the 25 Hz purr"),
        // clock: a broadband click standing well out of the room
        new("diverse3", "third-octaves 1-8 kHz (dB, lowest)", t => Min(t.ThirdOctaves(1000, 8000)), 3, double.PositiveInfinity, "+6"),
        new("diverse3", "third-octaves 0.8-8 kHz (dB, highest)", t => Max(t.ThirdOctaves(800, 8000)), double.NegativeInfinity, 19, "+17"),
        new("diverse3", "envelope CV² 1-8 kHz (lowest)", t => Bandwise(t.Cv2, 1000, 8000).Min(), 0.6, double.PositiveInfinity, "0.8 to 2.3"),
        // stream: a bright, dense, steady hiss of many small bubbles
        new("nature4", "spectrum peak (Hz)", t => PeakHz(t, 50, 10000), 630, 2600, "1 to 1.6 kHz"),
        new("nature4", "third-octave at 8 kHz (dB)", t => t.ThirdOctave(8000), 4, double.PositiveInfinity, "+11"),
        new("nature4", "envelope skew 215-1561 Hz (highest)", t => Bandwise(t.Skew, 215, 1561).Max(), double.NegativeInfinity, 0.6, "-0.3 to 0.4"),
        new("nature4", "loudness range (LU)", t => t.LoudnessRangeLu, 0, 1.2, "0.3 to 0.6"),
        // ocean waves: surf peaks in the middle, foam hisses between the crests too
        new("nature2", "third-octave at 50 Hz (dB)", t => t.ThirdOctave(50), double.NegativeInfinity, -7, "-10 to -16"),
        new("nature2", "spectrum peak (Hz)", t => PeakHz(t, 50, 10000), 250, 1300, "250 Hz to 1.3 kHz"),
        new("nature2", "envelope CV² over 2 kHz (mean)", t => Texture.Mean(t.Cv2, 2000, 10000), 0, 0.12, "0.03 to 0.07"),
        new("nature2", "crest factor (dB)", t => t.CrestDb, 13.6, 19, "14.2 to 18.5"),
        new("nature2", "modulation 3-13 Hz (dB)", t => t.Modulation(3, 13), -24, -15, "-22 to -17"),
        // crinkling: sparse sharp crackles over a soft bed
        new("asmr5", "envelope kurtosis over 1 kHz (mean)", t => Texture.Mean(t.Kurtosis, 1000, 10000), 5, 14, "6.8 to 8.7"),
        new("asmr5", "envelope kurtosis 200 Hz-1 kHz (mean)", t => Texture.Mean(t.Kurtosis, 200, 1000), 4, 14, "6.8 to 8.7"),
        // rain on a window: the rain outside fills the highs between the drops
        new("asmr6", "envelope CV² 3-8 kHz (highest)", t => Bandwise(t.Cv2, 3000, 8000).Max(), 0, 0.1, "0.025"),
        new("asmr6", "spectrum peak (Hz)", t => PeakHz(t, 50, 10000), 400, 2000, "0.5 to 1.6 kHz"),
        // train: rail joints heard through the carriage, air and rail hiss above 5 kHz
        new("diverse4", "envelope kurtosis 1.5-5 kHz (highest)", t => Bandwise(t.Kurtosis, 1500, 5000).Max(), 0, 9, "1.9 to 7.6"),
        new("diverse4", "third-octaves 5-8 kHz (dB, lowest)", t => Min(t.ThirdOctaves(5000, 8000)), -19, double.PositiveInfinity, "-9 to -16"),
        // box fan: the air's hiss reaches the highs
        new("diverse1", "third-octaves 3.2-8 kHz (dB, lowest)", t => Min(t.ThirdOctaves(3200, 8000)), -12, double.PositiveInfinity, "about 0"),
    ];

    /// <summary>A per-band statistic over the cochlear bands from <paramref name="lo"/> to <paramref name="hi"/> Hz.</summary>
    public static double[] Bandwise(double[] perBand, double lo, double hi) => Texture.Bands(lo, hi).Select(i => perBand[i]).ToArray();
}
