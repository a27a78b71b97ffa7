/*
 * Runs one of four jobs over a chosen set of sounds: export, hash, calibrate or, when none of
 * those is asked for, the timing and loudness figures. Run resolves the names and takes the first
 * option that applies, in that order; Export and Figures do the longer jobs on the list it hands
 * them. Figures times the sounds one after another, so they do not compete for cores, while the
 * hash and the raw export take the sounds in parallel. Results go to the console, and an export
 * also writes files.
 */
using System.Diagnostics;
using System.Globalization;
using Dozewell.Synth;

/// <summary>
/// Sound library figures: cost per frame of every generator, pre-roll and loop render times, the
/// one-time render of the whole library on one core, and sample memory of the largest loops.
/// Options: --calibrate (measure and print the gain table), --export DIR [--raw] (write WAVs; --raw
/// normalises unity-gain renders, for tuning), --hash (a digest of each sound's loop and of its generator
/// running on past the loop, to prove a change kept every sample), names of sounds to restrict any of these to.
/// </summary>
public static class SynthBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(string[] args)
    {
        // Only an argument that equals a recipe's name exactly counts; other words are ignored
        // here.
        var names = args.Where(a => !a.StartsWith('-') && SoundLibrary.All.Any(r => r.Name == a)).ToHashSet();
        // An empty set means no restriction, so the whole library is taken when no name matched.
        var pick = (names.Count == 0 ? SoundLibrary.All : SoundLibrary.All.Where(r => names.Contains(r.Name))).ToList();

        int ex = Array.IndexOf(args, "--export");
        // With --export as the last argument there is no directory, and control goes on to the
        // options below.
        if (ex >= 0 && ex + 1 < args.Length)
        {
            Export(args[ex + 1], pick, args.Contains("--raw"));
            return;
        }
        if (args.Contains("--hash"))
        {
            Parallel.ForEach(pick, r =>
            {
                var loop = r.RenderLoop();
                // Past the loop too: an endless sound's next pass, a looping one's repetition.
                var run = new float[(r.Frames + Math.Min(r.Frames, 20 * SoundLibrary.SampleRate)) * 2];
                // A fresh generator starts at the beginning, so the buffer gets one full loop and
                // then up to 20 s more: 80 s for a 60 s loop, 10 s for a 5 s one.
                r.CreateGenerator().Render(run);
                // Hashes the raw float bytes of the loop followed by those of the run, so a change
                // in the lowest bit of one sample shows; the first 16 hex digits (8 bytes) are
                // kept.
                var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                    [.. System.Runtime.InteropServices.MemoryMarshal.AsBytes(loop.AsSpan()), .. System.Runtime.InteropServices.MemoryMarshal.AsBytes(run.AsSpan())]))[..16];
                // Lines appear in the order the sounds finish, so sort the output before comparing
                // two runs.
                lock (pick) Console.WriteLine($"{r.Name,-22} {digest}");
            });
            return;
        }
        if (args.Contains("--calibrate"))
        {
            // The callback prints the linear gain in decibels, so 0.5 shows as -6.02 dB; the table
            // follows once GainTable has returned.
            string table = Calibration.GainTable(pick, r => Console.WriteLine(string.Create(Inv,
                $"{r.Name,-22} raw {r.RawLufs,7:F2} LUFS {r.RawPeakDbtp,7:F2} dBTP -> gain {20 * Math.Log10(r.Gain),7:F2} dB: {r.Lufs,7:F2} LUFS {r.PeakDbtp,6:F2} dBTP{(r.PeakLimited ? "  PEAK-LIMITED" : "")}")));
            Console.WriteLine(table);
            return;
        }
        Figures(pick);
    }

    private static void Figures(List<SoundRecipe> recipes)
    {
        // warm the JIT on everything once so the figures are steady-state
        foreach (var r in recipes)
        {
            var g = r.CreateGenerator();
            var w = new float[2 * SoundLibrary.SampleRate];
            g.Render(w);
        }

        Console.WriteLine("sound                  kind       loop s  pre-roll s  create ms  live ns/frame  loop render ms  LUFS    dBTP   2nd loop error");
        // totalRender takes in every recipe, totalRendered only those that loop and are not live.
        double totalRender = 0, totalRendered = 0;
        // 1024 floats are 512 stereo frames, the block size of all the playing figures below.
        var buf = new float[1024];
        foreach (var r in recipes)
        {
            var create = Median(3, () =>
            {
                var sw = Stopwatch.StartNew();
                r.CreateGenerator();
                return sw.Elapsed.TotalMilliseconds;
            });
            var gen = r.CreateGenerator();
            // The three runs share one generator, so each continues the sound where the run before
            // it stopped.
            long frames = r.Live ? 10 * SoundLibrary.SampleRate : 4 * SoundLibrary.SampleRate;
            var nsPerFrame = Median(3, () =>
            {
                var sw = Stopwatch.StartNew();
                // The last block may pass the count by up to 511 frames, too few to show over 4 s
                // or more.
                for (long done = 0; done < frames; done += 512) gen.Render(buf);
                // Milliseconds times 1e6 are nanoseconds: 20 ms for 200,000 frames gives 100 ns
                // per frame.
                return sw.Elapsed.TotalMilliseconds * 1e6 / frames;
            });
            // The timed render leaves its samples here, and the drift and loudness figures below
            // read them, so it has to run first.
            var loop = new float[r.Frames * 2];
            var render = Median(r.Live ? 3 : 1, () =>
            {
                var sw = Stopwatch.StartNew();
                r.RenderLoop(loop);
                return sw.Elapsed.TotalMilliseconds;
            });
            totalRender += render;
            // how far a generator running on past its first loop drifts from the rendered loop
            double drift = 0;
            if (r.Loops)
            {
                var g2 = r.CreateGenerator();
                // The first pass is rendered only to bring the generator to the loop point.
                var skip = new float[r.Frames * 2];
                g2.Render(skip);
                var next = new float[Math.Min(r.Frames, 2 * SoundLibrary.SampleRate) * 2];
                g2.Render(next);
                // Keeps the largest difference of a single sample over at most 2 s after the loop
                // point; zero means the repetition matches the loop exactly.
                for (int i = 0; i < next.Length; i++) drift = Math.Max(drift, Math.Abs(next[i] - loop[i]));
            }
            if (!r.Live && r.Loops) totalRendered += render;
            string kind = r.Live ? "live" : r.Loops ? "rendered" : "one-shot";
            double lufs = r.Loops ? Loudness.IntegratedLufs(loop, true) : Loudness.IntegratedLufs(loop);
            double tp = r.Loops ? Loudness.TruePeakDb(loop, true) : Loudness.TruePeakDb(loop);
            Console.WriteLine(string.Create(Inv,
                $"{r.Name,-22} {kind,-9} {r.LengthSeconds,7:F1} {r.PreRollSeconds,10:F1} {create,10:F1} {nsPerFrame,14:F0} {render,15:F0} {lufs,7:F2} {tp,7:F2} {(r.Endless ? "    new pass" : drift.ToString("E1", Inv)),12}"));
        }
        Console.WriteLine(string.Create(Inv, $"one-time render on one core: {totalRendered / 1000:F2} s for the {recipes.Count(r => !r.Live && r.Loops)} rendered loops, {totalRender / 1000:F2} s for all {recipes.Count} recipes"));

        // From here on the figures cover SleepSounds, whatever names were picked on the command
        // line.
        var largest = SoundLibrary.SleepSounds.Where(r => !r.Live).OrderByDescending(r => r.Frames).Take(5).ToList();
        // Four bytes a frame: two channels of 16 bits, so a million frames make 4 MB.
        long bytes = largest.Sum(r => r.Frames * 4);
        Console.WriteLine(string.Create(Inv, $"five largest loops (16-bit stereo): {string.Join(", ", largest.Select(r => $"{r.Name} {r.LengthSeconds:F0} s"))} = {bytes / 1e6:F1} MB (budget 60 MB)"));
        long all = SoundLibrary.SleepSounds.Where(r => !r.Live).Sum(r => r.Frames * 4);
        long packed = 0;
        // The parallel bodies add to one total, which needs the interlocked add; each sound counts
        // 64 bytes on top of its packed length.
        Parallel.ForEach(SoundLibrary.SleepSounds.Where(r => !r.Live), r => Interlocked.Add(ref packed, LoopCodec.Pack(LoopCache.Render(r)).Length + 64));
        Console.WriteLine(string.Create(Inv, $"all {SoundLibrary.SleepSounds.Count(r => !r.Live)} rendered loops: {all / 1e6:F1} MB as 16-bit samples, {packed / 1e6:F1} MB packed on disk (goal 60 MB)"));

        // five sounds at full volume, mixed without a limiter
        var loops = SoundLibrary.SleepSounds.ToDictionary(r => r.Name, r => r.RenderLoop());
        // The five loops with the highest true peaks, as a demanding case for the sum.
        var peaky = loops.OrderByDescending(kv => Loudness.TruePeakDb(kv.Value, true)).Take(5).Select(kv => kv.Key).ToArray();
        // Each name must be a sleep sound, as the lookup in loops throws on an unknown key.
        foreach (var combo in new[] { peaky, ["noise3", "nature2", "diverse6", "diverse1", "noise5"], ["mel1", "nature1", "noise2", "asmr4", "diverse2"] })
        {
            var mix = new float[60 * SoundLibrary.SampleRate * 2];
            foreach (var n in combo)
            {
                var l = loops[n];
                // Loops shorter than the minute wrap round, and their even length keeps left and
                // right in step. The sum is not clipped, so the peaks can read above 0 dBFS.
                for (int i = 0; i < mix.Length; i++) mix[i] += l[i % l.Length];
            }
            Console.WriteLine(string.Create(Inv, $"mix of {string.Join('+', combo)}: {Loudness.IntegratedLufs(mix):F1} LUFS, sample peak {Loudness.SamplePeakDb(mix):F1} dBFS, true peak {Loudness.TruePeakDb(mix):F1} dBTP"));
        }

        // playing a cached 16-bit loop, for comparison with live generation
        var cache = new LoopCache(null);
        var pcm = cache.GetOrRender(SoundLibrary.Get("diverse3"));
        var play = Median(3, () =>
        {
            var sw = Stopwatch.StartNew();
            var s = pcm.Span;
            int pos = 0;
            for (int rep = 0; rep < 2000; rep++)
            {
                for (int i = 0; i < buf.Length; i++)
                {
                    // Scales 16-bit samples to floats, -32768 becoming -1.0.
                    buf[i] = s[pos] * (1f / 32768f);
                    if (++pos == s.Length) pos = 0;
                }
            }
            // 2000 blocks of 512 frames are 1,024,000 frames.
            return sw.Elapsed.TotalMilliseconds * 1e6 / (2000 * buf.Length / 2);
        });
        Console.WriteLine(string.Create(Inv, $"playing a 16-bit loop: {play:F1} ns/frame"));
        // loops are held packed and unpacked block by block as they play
        foreach (var which in new[] { "diverse3", "nature1" })
        {
            var packedLoop = PackedLoop.Pack(LoopCache.Render(SoundLibrary.Get(which)));
            var reader = new PackedLoopReader();
            long at = 0;
            var unpack = Median(3, () =>
            {
                var sw = Stopwatch.StartNew();
                // Read returns the position to pass to the next call, so playback moves on through
                // the loop and across the timed runs.
                for (int rep = 0; rep < 4000; rep++) at = reader.Read(packedLoop, at, buf);
                return sw.Elapsed.TotalMilliseconds * 1e6 / (4000 * buf.Length / 2);
            });
            // The cast to double keeps the ratio from being cut to a whole number by integer
            // division.
            Console.WriteLine(string.Create(Inv, $"playing {which} packed (unpacking as it plays): {unpack:F1} ns/frame, held in {packedLoop.Bytes / (double)(packedLoop.Frames * 4):P0} of its 16-bit size"));
        }
    }

    /// <summary>
    /// Sorts the results and takes the middle one, so a single slow run out of three does not
    /// count. At least one run is needed; an even number yields the upper of the two middle values.
    /// </summary>
    private static double Median(int runs, Func<double> f)
    {
        var v = new double[runs];
        for (int i = 0; i < runs; i++) v[i] = f();
        Array.Sort(v);
        return v[runs / 2];
    }

    private static void Export(string dir, List<SoundRecipe> pick, bool raw)
    {
        var sw = Stopwatch.StartNew();
        if (!raw)
        {
            SoundExport.Export(dir, pick);
            Console.WriteLine($"exported {pick.Count} sounds to {dir} in {sw.Elapsed.TotalSeconds:F1} s");
            return;
        }
        // tuning aid: unity gain, normalised here, with the figures calibration will see
        Directory.CreateDirectory(dir);
        // Each body has its own buffer and file, so the recipes' names must be distinct and usable
        // as file names.
        Parallel.ForEach(pick, r =>
        {
            var buf = new float[r.Frames * 2];
            r.CreateGenerator(1f).Render(buf);
            double l = Loudness.IntegratedLufs(buf, r.Loops), tp = Loudness.TruePeakDb(buf, r.Loops);
            // The smaller gain wins, so neither limit is passed. At -20 LUFS and -2 dBTP the
            // choices are -7 and -4.05 dB, and -7 reaches -27 LUFS; at -30 and -5 they are 3 and
            // -1.05, and the peak holds the sound at -31.05 LUFS.
            double g = Math.Min(-27 - l, -6.05 - tp);
            float gl = (float)Math.Pow(10, g / 20);
            for (int i = 0; i < buf.Length; i++) buf[i] *= gl;
            WavFile.WriteFloat32(Path.Combine(dir, r.Name + ".wav"), buf, SoundLibrary.SampleRate);
            // The last figure is worked out as loudness plus gain, not measured again.
            Console.WriteLine(string.Create(Inv, $"{r.Name,-22} raw {l,7:F2} LUFS {tp,7:F2} dBTP  PLR {tp - l,5:F1}  -> {l + g,7:F2} LUFS"));
        });
    }
}
