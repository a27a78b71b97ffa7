/*
 * Renders the chosen sleep sounds in parallel, then prints a table row for each and further lines
 * for sounds that have goals of their own. The measuring starts only after all renders have
 * finished, and runs on the calling thread. Realism and Loudness do most of the calculations; the
 * peak statistics and the depth of lulls are worked out here. Loops are kept by sound name, and
 * the later lines look them up there.
 */
using System.Globalization;
using Dozewell.Synth;

/// <summary>
/// Realism of every sleep sound, measured on its rendered loop (the first pass of a live one): energy under
/// 30 Hz and over 16 kHz, distance from the nearest noise colour, envelope recurrence (repetition), the
/// quietest 50 ms, loudness range and the quietest short-term loudness, transient prominence; then the
/// figures particular to a sound (engine and blade tones, crackles, bubbles, timing spread, drop ringing,
/// wave likeness). Pass sound names to measure only those.
/// </summary>
public static class RealismBench
{
    /// <summary>
    /// Keeps the decimal point the same whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(string[] args)
    {
        // Only exact sound names count; other arguments are ignored, and with no match all sounds
        // are measured. The bench has to be named as well, as in "realism nature3": Program takes
        // arguments without a leading dash as class name filters, and "nature3" alone selects no
        // bench.
        var names = args.Where(a => SoundLibrary.SleepSounds.Any(r => r.Name == a)).ToHashSet();
        var pick = SoundLibrary.SleepSounds.Where(r => names.Count == 0 || names.Contains(r.Name)).ToList();
        var loops = new Dictionary<string, float[]>();
        // Rendering happens outside the lock so that sounds can run side by side; only the
        // insertion is locked, because Dictionary does not support concurrent writes.
        Parallel.ForEach(pick, r => { var l = r.RenderLoop(); lock (loops) loops[r.Name] = l; });
        Console.WriteLine("sound        <30Hz  >16kHz  colour dist    recurrence  quietest dBFS  LRA LU  min ST LUFS  transients dB");
        // Goes through pick rather than the dictionary, so rows follow the library's order and not
        // the order in which renders finished.
        foreach (var r in pick)
        {
            var x = loops[r.Name];
            var (dist, colour) = Realism.ColourDistance(x);
            var st = Loudness.ShortTerm(x, true);
            Console.WriteLine(string.Create(Inv,
                $"{r.Name,-12} {100 * Realism.PowerFractionBelow(x, 30),5:F1} % {100 * Realism.PowerFractionAbove(x, 16000),5:F1} %  {dist,5:F1} ({colour,-5})  {Realism.EnvelopeRecurrence(x),10:F2}  {Realism.QuietestWindowDbfs(x),13:F1}  {Loudness.LoudnessRange(x, true),6:F1}  {st.Min(),11:F1}  {Realism.TransientProminenceDb(x),13:F1}"));
        }
        Console.WriteLine();
        // Skips a sound that was not picked, and calls the delegate only for one that was, so
        // unpicked sounds cost no analysis.
        void Line(string name, Func<float[], string> what)
        {
            if (loops.TryGetValue(name, out var x)) Console.WriteLine($"{name,-12} {what(x)}");
        }
        Line("diverse6", x => string.Create(Inv, $"cabin: engine tone 88 Hz {Realism.ToneToNoiseDb(x, 88):F1} dB over its critical band, 176 Hz {Realism.ToneToNoiseDb(x, 176):F1} dB (goal 3 dB)"));
        Line("diverse1", x => string.Create(Inv, $"box fan: blade tones 100/200/300 Hz {Realism.ToneToNoiseDb(x, 100):F1} / {Realism.ToneToNoiseDb(x, 200):F1} / {Realism.ToneToNoiseDb(x, 300):F1} dB over the noise (goal 3 dB)"));
        Line("nature5", x => string.Create(Inv, $"campfire: crackles {Realism.TransientProminenceDb(x):F1} dB over the body (goal 20 to 30), 16-20 kHz {Realism.HighBandDropDb(x):F1} dB under 2-8 kHz; crackle onsets {Realism.Onsets(x, 1200, 6000, 12).PerSecond:F1}/s, spread {Realism.Onsets(x, 1200, 6000, 12).Spread:P0}"));
        if (args.Contains("--peaks"))
            foreach (var (n, x) in loops)
            {
                // 96 floats are 1 ms of interleaved stereo at 48 kHz, and an incomplete last
                // millisecond is dropped. The loop must hold at least 96 floats, or the percentile
                // lookups fail on an empty array.
                var pk = new double[x.Length / 96];
                for (int f = 0; f < pk.Length; f++) for (int i = 96 * f; i < 96 * f + 96; i++) pk[f] = Math.Max(pk[f], Math.Abs(x[i]));
                Array.Sort(pk);
                // Percentiles are read by index from the sorted peaks: a 60 s loop has 60000 of
                // them, and 99.9 % is entry 59939.
                Console.WriteLine(string.Create(Inv, $"{n}: 1 ms peaks 99.9 % {20 * Math.Log10(pk[(int)(0.999 * (pk.Length - 1))]):F1}, 99.99 % {20 * Math.Log10(pk[(int)(0.9999 * (pk.Length - 1))]):F1}, max {20 * Math.Log10(pk[^1]):F1} dBFS, true peak {Loudness.TruePeakDb(x, true):F1}"));
            }
        Line("nature3", x => string.Create(Inv, $"wind: envelope recurrence {Realism.EnvelopeRecurrence(x):F2} (goal at most 0.3), deepest lull {Lull(x):F1} dB under the gusts (goal at most 25)"));
        Line("nature4", x => string.Create(Inv, $"stream: bubbles 10 dB over the rush in their octave {Realism.OctaveOnsetRate(x, 325, 2600, 10):F1}/s (goal 15)"));
        foreach (var n in new[] { "asmr2", "asmr4", "asmr5" })
            Line(n, x => string.Create(Inv, $"quietest 50 ms {Realism.QuietestWindowDbfs(x):F1} dBFS (goal above -90), onsets {Realism.Onsets(x, 1000, 12000, 10, 0.05).PerSecond:F1}/s spread {Realism.Onsets(x, 1000, 12000, 10, 0.05).Spread:P0} (goal 30 %), 16-20 kHz {Realism.HighBandDropDb(x):F1} dB under 2-8 kHz"));
        Line("asmr6", x => string.Create(Inv, $"rain on a window: drops ring {Realism.TransientRingMs(x):F0} ms to -20 dB"));
        Line("noise4", x => string.Create(Inv, $"grey noise: {100 * Realism.PowerFractionAbove(x, 16000):F1} % of its power above 16 kHz (goal at most 10 %)"));
        Line("mel6", x => string.Create(Inv, $"singing bowls: loudness range {Loudness.LoudnessRange(x, true):F1} LU (goal 12), quietest short-term {Loudness.ShortTerm(x, true).Min():F1} LUFS (goal -60)"));
        Line("nature2", x => string.Create(Inv, $"ocean: {100 * Realism.PowerFractionBelow(x, 30):F1} % under 30 Hz, swells alike up to {Realism.SwellSimilarity(x).MaxCorrelation:F2} over {Realism.SwellSimilarity(x).Swells} swells (goal 0.8)"));
    }

    /// <summary>How deep the lulls go: the 5th percentile of short-term loudness under the 95th.</summary>
    private static double Lull(float[] x)
    {
        var st = Loudness.ShortTerm(x, true).OrderBy(v => v).ToArray();
        // The array is sorted upwards, so with 101 values this is entry 95 minus entry 5.
        // Percentiles keep a single extreme value from setting the result. One value gives 0; an
        // empty array throws.
        return st[(int)(0.95 * (st.Length - 1))] - st[(int)(0.05 * (st.Length - 1))];
    }
}
