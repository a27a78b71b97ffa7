using System.Diagnostics;
using System.Globalization;
using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Synth;
using Dozewell.Synth.Playback;

/// <summary>
/// Whether a night repeats itself: every sleep sound rendered for 20 minutes through the app's playback path (its
/// clip in a voice of a mixer, re-sequenced as it plays), and for each: the largest correlation of 10 Hz octave-band
/// envelopes between any two non-overlapping 30 s windows, the longest stretch heard twice sample for sample (on
/// a 24-bit grid), and, at the joins of a looped sound, the seam check (the predictor residual within 2 samples
/// of each join's start and end against the worst of 2,000 other places) and the short-term loudness 3 s before a
/// join against 3 s after it (the same at 2,000 other places beside it, for the texture's own wander); and the
/// loudness and true peak of the first three minutes as played.
/// Options: --minutes N (default 20), --plain (the loop played round and round, as before re-sequencing: the
/// figures to compare with), --fresh (what the sound's own texture gives: a new loop from a new seed every loop's
/// length, nothing ever replayed), --variants (each rendered sound's first four draws: loudness, true peak, packed
/// size), names of sounds to measure only those.
/// </summary>
public static class RepetitionBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const int Sr = SoundLibrary.SampleRate;

    public static void Run(string[] args)
    {
        double minutes = 20;
        int mi = Array.IndexOf(args, "--minutes");
        if (mi >= 0 && mi + 1 < args.Length) minutes = double.Parse(args[mi + 1], Inv);
        bool plain = args.Contains("--plain");
        bool fresh = args.Contains("--fresh");
        var names = args.Where(a => SoundLibrary.SleepSounds.Any(r => r.Name == a)).ToHashSet();
        var pick = SoundLibrary.SleepSounds.Where(r => names.Count == 0 || names.Contains(r.Name)).Select(r => r.Name).ToList();
        if (args.Contains("--variants"))
        {
            Variants(pick);
            return;
        }
        long frames = (long)(minutes * 60 * Sr);
        string what = plain ? "the loop played round (before re-sequencing)" : fresh ? "a new draw every loop (the texture's own figure)" : "as the app plays it";
        Console.WriteLine(string.Create(Inv, $"{minutes:0.#} minutes of each sound, {what}"));
        Console.WriteLine("sound        kind      joins   max env r (30 s windows)  longest exact repeat            level (first 3 min)        seam: joins/elsewhere  ST step at joins LU (max / p95)  elsewhere (max / p95)");
        var lines = new SortedDictionary<int, string>();
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(pick.Select((n, i) => (n, i)), new ParallelOptions { MaxDegreeOfParallelism = 4 }, item =>
        {
            var line = Measure(item.n, frames, plain, fresh);
            lock (lines)
            {
                lines[item.i] = line;
                Console.WriteLine(line);
            }
        });
        Console.WriteLine(string.Create(Inv, $"({sw.Elapsed.TotalSeconds:F0} s)"));
    }

    /// <summary>Each rendered sound's loop and three more draws of its recipe: loudness at the recipe's gain, true peak, packed size.</summary>
    private static void Variants(List<string> pick)
    {
        Console.WriteLine("sound        draw  LUFS     dBTP    packed MB");
        long total = 0;
        var rows = new SortedDictionary<(int, int), string>();
        var recipes = pick.Select(SoundLibrary.Get).Where(r => !r.Live).ToList();
        Parallel.ForEach(recipes.SelectMany((r, i) => Enumerable.Range(0, 4).Select(v => (r, i, v))), new ParallelOptions { MaxDegreeOfParallelism = 8 }, x =>
        {
            var buf = new float[x.r.Frames * 2];
            var g = x.v < x.r.Variants.Count ? x.r.Variants[x.v].CreateGenerator() : x.r.CreateGenerator(SoundRecipe.SeedOf(x.r.Seed, x.v));
            g.Render(buf);
            long bytes = LoopCodec.Pack(LoopCache.Quantize(buf)).Length + 64;
            lock (rows)
            {
                if (x.v < x.r.Variants.Count) total += bytes;
                rows[(x.i, x.v)] = string.Create(Inv, $"{x.r.Name,-12} {x.v,4}{(x.v < x.r.Variants.Count ? "*" : " ")} {Loudness.IntegratedLufs(buf, true),7:F2} {Loudness.TruePeakDb(buf, true),7:F2} {bytes / 1e6,8:F2}");
            }
        });
        foreach (var row in rows.Values) Console.WriteLine(row);
        Console.WriteLine(string.Create(Inv, $"the loops played (*): {total / 1e6:F1} MB packed on disk"));
    }

    private static string Measure(string name, long frames, bool plain, bool fresh)
    {
        var r = SoundLibrary.Get(name);
        using var clips = new SynthClips(null, NullLog.Instance, synchronous: true);
        Resequencer? seq = null;
        var journal = new long[1 << 16];
        var sources = new long[4 << 16];
        clips.StreamOpened = (_, s) =>
        {
            seq = SynthClips.SequenceOf(s);
            if (seq is null) return;
            seq.Journal = journal;
            seq.Sources = sources;
        };
        Action<Span<float>> play;
        if (plain && !r.Live)
        {
            // today's loop, round and round: a voice over the rendered loop itself
            var mixer = new Mixer();
            var voice = mixer.CreateVoice();
            voice.Clip = AudioClip.FromSamples16(name, LoopCache.Render(r), 2, Sr);
            voice.Loop = true;
            voice.Play();
            mixer.Render(new float[mixer.LatencyFrames * 2]);
            play = d => mixer.Render(d);
        }
        else if (fresh && !r.Live)
        {
            // nothing replayed: every loop's length a loop of a seed never heard before, end to start
            ISoundGenerator? g = null;
            long left = 0;
            int draw = 1000;
            play = d =>
            {
                int done = 0;
                while (done < d.Length)
                {
                    if (left == 0)
                    {
                        g = r.CreateGenerator(SoundRecipe.SeedOf(r.Seed, draw++));
                        left = r.Frames;
                    }
                    int n = (int)Math.Min(left, (d.Length - done) / 2);
                    g!.Render(d.Slice(done, 2 * n));
                    done += 2 * n;
                    left -= n;
                }
            };
        }
        else play = PlaybackExport.Player(clips, name);

        var q = new int[frames * 2];
        var env = new Repetition.BandEnvelopes();
        var buf = new float[4096 * 2];
        for (long at = 0; at < frames; at += buf.Length / 2)
        {
            var span = buf.AsSpan(0, (int)Math.Min(buf.Length, 2 * (frames - at)));
            play(span);
            env.Add(span);
            Repetition.Quantize(span, q.AsSpan((int)(2 * at), span.Length));
        }
        var (rMax, w1, w2) = Repetition.MaxWindowCorrelation(env.Result, 30 * Repetition.EnvelopeRate);
        var (rep, repAt, repEarlier) = Repetition.LongestExactRepeat(q, Sr);
        string kind = r.Live ? (r.Endless ? "live" : "tone") : fresh ? "fresh" : JoinPlan.KindOf(name).ToString().ToLowerInvariant();
        string exact = rep >= Sr
            ? string.Create(Inv, $"{rep / (double)Sr,6:F1} s (at {repAt / (double)Sr:F0} s = {repEarlier / (double)Sr:F0} s)")
            : string.Create(Inv, $"none >= 1 s ({rep / (double)Sr:F2})");
        string joins = "", seam = "", st = "", elsewhere = "";
        int count = seq?.JournalCount ?? 0;
        if (count > 0)
        {
            int fade = seq!.Plan!.FadeFrames;
            var loops = r.Variants.Select(v => LoopCache.Render(v)).ToArray();
            var points = new List<(long Out, int Loop, long Source)>();
            for (int k = 0; k < count; k++)
            {
                points.Add((journal[k], (int)sources[4 * k], sources[4 * k + 1]));
                points.Add((journal[k] + fade, (int)sources[4 * k + 2], sources[4 * k + 3]));
            }
            var (join, worst, at, excess) = Seam(q, points, loops);
            seam = string.Create(Inv, $"{join,5:F1} / {worst,5:F1} (worst at {at / (double)Sr:F1} s; the join's own part {excess,4:F1})");
            var rng = new Random(5);
            var steps = journal.Take(count).Where(j => j > 3 * Sr && j + fade + 3 * Sr < frames).Select(j => LoudnessStep(q, j, fade)).ToList();
            var others = Enumerable.Range(0, 2000).Select(_ => LoudnessStep(q, 3 * Sr + (long)(rng.NextDouble() * (frames - 7 * Sr)), fade)).ToList();
            st = Stats(steps);
            elsewhere = Stats(others);
        }
        joins = count.ToString(Inv);
        // the level as played, across the loops a sound is played from: three minutes of it
        var head = Floats(q, 0, Math.Min(frames, 180L * Sr));
        string level = string.Create(Inv, $"{Loudness.IntegratedLufs(head),6:F2} LUFS {Loudness.TruePeakDb(head),6:F2} dBTP");
        return string.Create(Inv, $"{name,-12} {kind,-9} {joins,5}   {rMax,6:F2} ({w1 / 10.0:F0} s ~ {w2 / 10.0:F0} s)   {exact,-30} {level}   {seam,-20} {st,-30} {elsewhere}");
    }

    private static string Stats(List<double> v)
    {
        if (v.Count == 0) return "-";
        var a = v.Select(Math.Abs).Order().ToArray();
        return string.Create(Inv, $"{a[^1]:F2} / {a[(int)(0.95 * (a.Length - 1))]:F2}");
    }

    private static float[] Floats(int[] q, long from, long frames)
    {
        var x = new float[2 * frames];
        for (long i = 0; i < x.Length; i++) x[i] = q[2 * from + i] / Repetition.GridScale;
        return x;
    }

    /// <summary>Short-term loudness of the 3 s after a join (from its end) less that of the 3 s before (to its start).</summary>
    private static double LoudnessStep(int[] q, long start, int fade)
    {
        double before = Loudness.IntegratedLufs(Floats(q, start - 3 * Sr, 3 * Sr));
        double after = Loudness.IntegratedLufs(Floats(q, start + fade, 3 * Sr));
        return after - before;
    }

    /// <summary>
    /// The worst predictor residual at the given points (within 2 samples), and the worst at 2,000 others, over the
    /// residual's RMS (left channel); where the worst join is; and the worst of what a join adds to the residual the
    /// loop itself has at that place (the loop's own at the same frame, scaled to the level heard there): a drop or a
    /// leaf's click that happens to fall on a join is the sound's, not the join's.
    /// </summary>
    private static (double Join, double Worst, long At, double Excess) Seam(int[] q, List<(long Out, int Loop, long Source)> points, short[][] loops)
    {
        long n = q.Length / 2;
        double X(long i) => q[2 * i] / (double)Repetition.GridScale;
        var rng = new Random(1234);
        const int order = 32, len = 8000;
        var r = new double[order + 1];
        for (int s = 0; s < 24; s++)
        {
            long st = order + (long)(rng.NextDouble() * (n - len - order - 1));
            for (int lag = 0; lag <= order; lag++)
            {
                double acc = 0;
                for (long i = st + lag; i < st + len; i++) acc += X(i) * X(i - lag);
                r[lag] += acc;
            }
        }
        var a = LinearPrediction.Coefficients(r);
        double Res(long i)
        {
            double p = 0;
            for (int k = 1; k <= order; k++) p += a[k] * X(i - k);
            return X(i) - p;
        }
        double ss = 0;
        for (int k = 0; k < 20000; k++)
        {
            double e = Res(order + 2 + (long)(rng.NextDouble() * (n - order - 4)));
            ss += e * e;
        }
        double rms = Math.Sqrt(ss / 20000) + 1e-12;
        double Score(long c)
        {
            double m = 0;
            for (long d = -2; d <= 2; d++) m = Math.Max(m, Math.Abs(Res(c + d)));
            return m / rms;
        }
        var inside = points.Where(p => p.Out > order + 260 && p.Out < n - 260).ToList();
        (double S, long P) scored = (0, 0);
        foreach (var p in inside)
            if (Score(p.Out) is var sc && sc > scored.S) scored = (sc, p.Out);
        double excess = 0;
        foreach (var p in inside)
        {
            var loop = loops[p.Loop];
            long lf = loop.Length / 2;
            double Src(long d) => loop[2 * (((p.Source + d) % lf + lf) % lf)] / 32768.0;
            double SrcRes(long d)
            {
                double pr = 0;
                for (int k = 1; k <= order; k++) pr += a[k] * Src(d - k);
                return Src(d) - pr;
            }
            // the level heard round the join against the loop's there (the wander and the crossfade's other half aside)
            double po = 0, ps = 0;
            for (long d = -256; d < 256; d++)
            {
                po += X(p.Out + d) * X(p.Out + d);
                ps += Src(d) * Src(d);
            }
            double g = Math.Sqrt(po / Math.Max(ps, 1e-20));
            for (long d = -2; d <= 2; d++) excess = Math.Max(excess, (Math.Abs(Res(p.Out + d)) - g * Math.Abs(SrcRes(d))) / rms);
        }
        double worst = 0;
        for (int k = 0; k < 2000; k++) worst = Math.Max(worst, Score(order + 4 + (long)(rng.NextDouble() * (n - order - 10))));
        return (scored.S, worst, scored.P, excess);
    }
}
