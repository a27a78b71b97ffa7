/*
 * Renders the chosen sleep sounds in parallel, then prints their realism figures as a table, a
 * line of special figures for certain sounds, and texture statistics set against targets. Run
 * fills a dictionary of loops by sound name, which every later step only reads. TextureTable
 * measures the same loops again in parallel and compares the results with the bounds in
 * TextureTargets. Rendering and texture measuring finish before their results are printed, so rows
 * come out in library order whatever order the threads finish in. The goals quoted in the special
 * lines are text only: nothing here tests against them.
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
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(string[] args)
    {
        // Only exact names count. Flags and unknown words are ignored, and if no argument names a
        // sound, every sound is measured.
        var names = args.Where(a => SoundLibrary.SleepSounds.Any(r => r.Name == a)).ToHashSet();
        var pick = SoundLibrary.SleepSounds.Where(r => names.Count == 0 || names.Contains(r.Name)).ToList();
        var loops = new Dictionary<string, float[]>();
        // Rendering runs outside the lock and only the insertion is guarded, because a Dictionary
        // cannot take concurrent writes.
        Parallel.ForEach(pick, r => { var l = r.RenderLoop(); lock (loops) loops[r.Name] = l; });
        Console.WriteLine("sound        <30Hz  >16kHz  colour dist    recurrence  quietest dBFS  LRA LU  min ST LUFS  transients dB");
        foreach (var r in pick)
        {
            var x = loops[r.Name];
            var (dist, colour) = Realism.ColourDistance(x);
            var st = Loudness.ShortTerm(x, true);
            Console.WriteLine(string.Create(Inv,
                $"{r.Name,-12} {100 * Realism.PowerFractionBelow(x, 30),5:F1} % {100 * Realism.PowerFractionAbove(x, 16000),5:F1} %  {dist,5:F1} ({colour,-5})  {Realism.EnvelopeRecurrence(x),10:F2}  {Realism.QuietestWindowDbfs(x),13:F1}  {Loudness.LoudnessRange(x, true),6:F1}  {st.Min(),11:F1}  {Realism.TransientProminenceDb(x),13:F1}"));
        }
        Console.WriteLine();
        // Prints nothing for a sound that was not picked, so the calls below need no check of
        // their own. The measuring function runs only when the loop exists.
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
                // One peak per 96 interleaved samples, which is 48 stereo frames or 1 ms at 48
                // kHz. The larger of the two channels counts, and a remainder shorter than 96
                // samples at the end is left out.
                var pk = new double[x.Length / 96];
                for (int f = 0; f < pk.Length; f++) for (int i = 96 * f; i < 96 * f + 96; i++) pk[f] = Math.Max(pk[f], Math.Abs(x[i]));
                // Ascending order turns a percentile into an index. With 60,000 windows, 99.9 %
                // reads index 59939, leaving 60 louder peaks above it, and the last element is the
                // maximum.
                Array.Sort(pk);
                Console.WriteLine(string.Create(Inv, $"{n}: 1 ms peaks 99.9 % {20 * Math.Log10(pk[(int)(0.999 * (pk.Length - 1))]):F1}, 99.99 % {20 * Math.Log10(pk[(int)(0.9999 * (pk.Length - 1))]):F1}, max {20 * Math.Log10(pk[^1]):F1} dBFS, true peak {Loudness.TruePeakDb(x, true):F1}"));
            }
        // Lull works on short-term loudness, so this depth compares quiet and loud stretches, not
        // single samples.
        Line("nature3", x => string.Create(Inv, $"wind: envelope recurrence {Realism.EnvelopeRecurrence(x):F2} (goal at most 0.3), deepest lull {Lull(x):F1} dB under the gusts (goal at most 25)"));
        Line("nature4", x => string.Create(Inv, $"stream: bubbles 10 dB over the rush in their octave {Realism.OctaveOnsetRate(x, 325, 2600, 10):F1}/s (goal 5)"));
        // These three share one set of figures; the onset search runs twice for each, once for the
        // rate and once for the spread.
        foreach (var n in new[] { "asmr2", "asmr4", "asmr5" })
            Line(n, x => string.Create(Inv, $"quietest 50 ms {Realism.QuietestWindowDbfs(x):F1} dBFS (goal above -90), onsets {Realism.Onsets(x, 1000, 12000, 10, 0.05).PerSecond:F1}/s spread {Realism.Onsets(x, 1000, 12000, 10, 0.05).Spread:P0} (goal 30 %), 16-20 kHz {Realism.HighBandDropDb(x):F1} dB under 2-8 kHz"));
        Line("asmr6", x => string.Create(Inv, $"rain on a window: drops ring {Realism.TransientRingMs(x):F0} ms to -20 dB"));
        Line("noise4", x => string.Create(Inv, $"grey noise: {100 * Realism.PowerFractionAbove(x, 16000):F1} % of its power above 16 kHz (goal at most 10 %)"));
        Line("mel6", x => string.Create(Inv, $"singing bowls: loudness range {Loudness.LoudnessRange(x, true):F1} LU (goal 12), quietest short-term {Loudness.ShortTerm(x, true).Min():F1} LUFS (goal -60)"));
        Line("nature2", x => string.Create(Inv, $"ocean: {100 * Realism.PowerFractionBelow(x, 30):F1} % under 30 Hz, swells alike up to {Realism.SwellSimilarity(x).MaxCorrelation:F2} over {Realism.SwellSimilarity(x).Swells} swells (goal 0.8)"));
        TextureTable(pick, loops, args.Contains("--texture-detail"));
    }

    /// <summary>
    /// Texture statistics of every sound: the third-octave spectrum (mean removed) at a few centres, envelope
    /// CV² and kurtosis in low, middle and high bands, modulation power, the correlation of bands eight
    /// apart, crest factor and loudness range; then each sound with real-recording targets against them.
    /// </summary>
    private static void TextureTable(List<SoundRecipe> pick, Dictionary<string, float[]> loops, bool detail)
    {
        // Filled by the parallel loop under a lock, then only read. Every picked sound has an
        // entry by the time the table is printed.
        var textures = new Dictionary<string, Texture>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Parallel.ForEach(pick, r => { var t = Texture.Measure(loops[r.Name]); lock (textures) textures[r.Name] = t; });
        Console.WriteLine();
        // The stopwatch is read here, after the parallel loop has ended, so the time covers
        // measuring the textures but not rendering the loops.
        Console.WriteLine(string.Create(Inv, $"texture statistics ({watch.Elapsed.TotalSeconds:F1} s for {pick.Count} sounds on all cores)"));
        Console.WriteLine("sound        1/3-oct dB: 50   160   400    1k    2k    4k    8k | CV2 <0.5k 0.5-2k  >2k | kurt <0.5k 0.5-2k  >2k | skew 0.2-1.6k | mod dB 3-13 10-25 | corr8 | crest dB | LRA LU");
        foreach (var r in pick)
        {
            // The three columns of CV², and likewise of kurtosis, are means over bands from 50 to
            // 500, 500 to 2000 and 2000 to 10000 Hz, so the heading ">2k" stops at 10 kHz.
            var t = textures[r.Name];
            Console.WriteLine(string.Create(Inv,
                $"{r.Name,-12} {t.ThirdOctave(50),15:F1} {t.ThirdOctave(160),5:F1} {t.ThirdOctave(400),5:F1} {t.ThirdOctave(1000),5:F1} {t.ThirdOctave(2000),5:F1} {t.ThirdOctave(4000),5:F1} {t.ThirdOctave(8000),5:F1} | {Texture.Mean(t.Cv2, 50, 500),9:F2} {Texture.Mean(t.Cv2, 500, 2000),6:F2} {Texture.Mean(t.Cv2, 2000, 10000),4:F2} | {Texture.Mean(t.Kurtosis, 50, 500),10:F1} {Texture.Mean(t.Kurtosis, 500, 2000),6:F1} {Texture.Mean(t.Kurtosis, 2000, 10000),4:F1} | {Texture.Mean(t.Skew, 215, 1561),13:F2} | {t.Modulation(3, 13),11:F1} {t.Modulation(10, 25),5:F1} | {t.CorrelationApart(8),5:F2} | {t.CrestDb,8:F1} | {t.LoudnessRangeLu,6:F1}"));
            // The detail rows pair each centre frequency with the value at the same index, so the
            // frequency lists and the measured arrays must keep the same order and length.
            if (detail)
            {
                Console.WriteLine("    1/3-oct " + string.Join(" ", Texture.ThirdOctaveHz.Select((hz, i) => string.Create(Inv, $"{hz:F0}:{t.ThirdOctaveDb[i]:F0}"))));
                Console.WriteLine("    CV2     " + string.Join(" ", Texture.BandHz.Select((hz, i) => string.Create(Inv, $"{hz:F0}:{t.Cv2[i]:F2}"))));
                Console.WriteLine("    kurt    " + string.Join(" ", Texture.BandHz.Select((hz, i) => string.Create(Inv, $"{hz:F0}:{t.Kurtosis[i]:F1}"))));
                Console.WriteLine("    skew    " + string.Join(" ", Texture.BandHz.Select((hz, i) => string.Create(Inv, $"{hz:F0}:{t.Skew[i]:F2}"))));
                // The same frequency as both lower and upper limit asks for the modulation at that
                // one centre, where the table above asks for a range.
                Console.WriteLine("    mod dB  " + string.Join(" ", Texture.ModulationHz.Select((hz, m) => string.Create(Inv, $"{hz:F1}:{t.Modulation(hz, hz):F0}"))));
            }
        }
        Console.WriteLine();
        Console.WriteLine("against real recordings (!! out of bounds, .. out and not yet held by the tests)  ours     bounds          real");
        // Targets for sounds that were not picked are skipped; without this the lookup below would
        // throw.
        foreach (var target in TextureTargets.All.Where(g => textures.ContainsKey(g.Sound)))
        {
            double v = target.Read(textures[target.Sound]);
            // Bounds are inclusive. With bounds of 0.20 to 0.50, a value of 0.50 gets a blank
            // mark, while 0.60 gets "!!" if the target is flagged Met and ".." if not. NaN fails
            // both comparisons, so it is marked as out.
            string mark = v >= target.Lo && v <= target.Hi ? "  " : target.Met ? "!!" : "..";
            Console.WriteLine(string.Create(Inv, $"{mark} {target.Sound,-9} {target.What,-56} {v,8:F2}  {Bound(target.Lo),6} to {Bound(target.Hi),-6}  {target.Real}"));
        }
    }

    /// <summary>
    /// An infinite bound means the target is open on that side and prints as blank, which the
    /// column padding keeps aligned.
    /// </summary>
    private static string Bound(double v) => double.IsInfinity(v) ? "" : v.ToString("F2", Inv);

    /// <summary>How deep the lulls go: the 5th percentile of short-term loudness under the 95th.</summary>
    private static double Lull(float[] x)
    {
        // Sorted ascending, so the result is never negative: with 101 values it is the one at
        // index 95 less the one at index 5. The percentiles keep a single extreme moment from
        // setting the depth. At least one short-term value is needed.
        var st = Loudness.ShortTerm(x, true).OrderBy(v => v).ToArray();
        return st[(int)(0.95 * (st.Length - 1))] - st[(int)(0.05 * (st.Length - 1))];
    }
}
