/*
 * Times Mixer.Render under several loads, then Limiter.Process by itself. Run makes one set of
 * clips, warms the code up with it and passes the same set to each Report call, so the cases
 * differ only in block size, fading and volume. Report builds a new mixer and new voices for each
 * run and prints the median speed. The random generators have fixed seeds, so the sample data does
 * not change between launches and figures can be compared.
 */
using System.Diagnostics;
using Dozewell.Engine.Audio;

/// <summary>
/// The mixer with the app's worst case, 42 looping sounds at once (buffer clips of every sample kind and
/// generated ones), rendered in device-sized blocks on one thread. Prints x real time (median of runs) and the
/// bytes allocated per Render, then the limiter alone.
/// </summary>
public static class MixerBench
{
    private const int Rate = AudioFormat.SampleRate;
    private const int Runs = 5;
    private const double SecondsPerRun = 60;

    public static void Run(string[] args)
    {
        var clips = MakeClips();
        // Streams hold no sample buffer of their own here and count as 0. A 6 s stereo float clip
        // counts 6 * Rate * 2 * 4 bytes, the 16-bit version half of that.
        long sampleBytes = clips.Sum(c => c.IsStream ? 0 : c.FrameCount * c.Channels * (c.Kind16 ? 2 : 4));
        Console.WriteLine($"42 looping voices: {clips.Count(c => !c.IsStream)} buffer clips ({sampleBytes / 1e6:0} MB of samples), " +
                          $"{clips.Count(c => c.IsStream)} generated (table streams)");

        WarmUp(clips);
        foreach (int block in new[] { 480, 1024 })
        {
            Report($"steady, {block}-frame blocks", block, clips, fading: false, volume: 0.8f);
            Report($"every voice fading, {block}-frame blocks", block, clips, fading: true, volume: 0.8f);
        }
        Report("42 voices at volume 0, 480-frame blocks", 480, clips, fading: false, volume: 0f);
        LimiterCost();
    }

    /// <summary>
    /// Kind16 only feeds the byte count in Run; for generated clips it is passed as false and not
    /// read.
    /// </summary>
    private sealed record BenchClip(AudioClip Clip, bool Kind16)
    {
        public bool IsStream => Clip.IsStream;
        public long FrameCount => Clip.FrameCount;
        public int Channels => Clip.Channels;
    }

    private static List<BenchClip> MakeClips()
    {
        var rng = new Random(42);
        var list = new List<BenchClip>();
        for (int i = 0; i < 42; i++)
        {
            int seconds = 6 + i % 7; // 6..12 s loops: far bigger than the caches, as real loops are
            // Over 42 clips this gives 14 stereo float, 7 stereo 16-bit, 7 mono and 14 generated
            // ones. Clip 8, for example, is 7 s long and 16-bit stereo.
            switch (i % 6)
            {
                case 0 or 1:
                    list.Add(new(AudioClip.FromSamples($"f{i}", Noise(rng, seconds * Rate * 2), 2, Rate), false));
                    break;
                case 2:
                    list.Add(new(AudioClip.FromSamples16($"s{i}", ToShort(Noise(rng, seconds * Rate * 2)), 2, Rate), true));
                    break;
                case 3:
                    // Here i % 12 is either 3 or 9, so mono clips alternate between float (4 of
                    // them) and 16-bit (3).
                    list.Add(i % 12 == 3
                        ? new(AudioClip.FromSamples($"m{i}", Noise(rng, seconds * Rate), 1, Rate), false)
                        : new(AudioClip.FromSamples16($"sm{i}", ToShort(Noise(rng, seconds * Rate)), 1, Rate), true));
                    break;
                default:
                    // The table is filled once, outside the factory. Each stream the factory makes
                    // reads the same array but keeps its own position.
                    var table = Noise(rng, Rate * 2);
                    list.Add(new(AudioClip.FromStream($"g{i}", Rate, Rate, () => new TableStream(table)), false));
                    break;
            }
        }
        return list;
    }

    /// <summary>Untimed rendering so the timed runs see fully optimised code, not the JIT's first tiers.</summary>
    private static void WarmUp(List<BenchClip> clips)
    {
        var mixer = new Mixer(Rate, 4096);
        foreach (var c in clips)
        {
            var v = mixer.CreateVoice();
            v.Clip = c.Clip;
            v.Loop = true;
            v.Volume = 0.8f;
            v.Play();
        }
        var buffer = new float[480 * 2];
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 2000; i++) mixer.Render(buffer);
            Thread.Sleep(150); // background tier-up compiles in between
        }
    }

    /// <summary>
    /// Speed is audio time over wall time: 60 s rendered in 0.5 s reads as 120 x real time. The
    /// speed is a median over the runs, whereas the bytes are averaged over the timed renders of
    /// all runs.
    /// </summary>
    private static void Report(string label, int block, List<BenchClip> clips, bool fading, float volume)
    {
        var speeds = new List<double>();
        long allocated = 0, renders = 0;
        for (int run = 0; run < Runs; run++)
        {
            var mixer = new Mixer(Rate, 4096);
            var voices = clips.Select(c =>
            {
                var v = mixer.CreateVoice();
                v.Clip = c.Clip;
                v.Loop = true;
                v.Volume = volume;
                v.Play();
                return v;
            }).ToList();
            var buffer = new float[block * 2];
            for (int i = 0; i < Rate / block; i++) mixer.Render(buffer); // warm-up: JIT, caches, limiter engaged

            // Rounded down to whole blocks. At 48 kHz, 1024-frame blocks give 2812 instead of
            // 2812.5, too small a difference to show in the printed speed.
            long blocks = (long)(SecondsPerRun * Rate / block);
            int framesPerUpdate = 800; // a 60 Hz main loop
            long nextUpdate = 0;
            int step = 0;
            var watch = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (long b = 0; b < blocks; b++)
            {
                // At most one volume change per block. Once in step, 1024-frame blocks get a new
                // volume each time, as they are longer than 800 frames, while 480-frame blocks get
                // about three changes in five.
                if (fading && mixer.FramesRendered >= nextUpdate)
                {
                    // Outside the measured allocation window in spirit too: setting volumes never allocates.
                    step++;
                    // A sawtooth: the volume climbs from 0.2 in steps of 0.012 to 0.788, then
                    // falls back to 0.2 at each 50th step. Step 25 gives 0.5.
                    float vol = 0.2f + 0.6f * ((step % 50) / 50f);
                    foreach (var v in voices) v.Volume = vol;
                    nextUpdate += framesPerUpdate;
                }
                mixer.Render(buffer);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            watch.Stop();
            renders += blocks;
            speeds.Add(SecondsPerRun / watch.Elapsed.TotalSeconds);
            // Without fading, nothing reads the list after it is built; this keeps the voices
            // reachable until the timed loop has ended.
            GC.KeepAlive(voices);
        }
        speeds.Sort();
        Console.WriteLine($"{label,-42} {speeds[Runs / 2],7:0} x real time (runs {speeds[0]:0}..{speeds[^1]:0}), " +
                          $"{(double)allocated / renders:0.##} bytes/render");
    }

    private static void LimiterCost()
    {
        // Ten seconds of changing material, so no branch pattern repeats the way a looped test block would.
        const int Frames = 10 * Rate, Block = 1024;
        foreach (var (label, amplitude) in new[] { ("limiter, loud mix (limiting)", 3f), ("limiter, quiet mix (pass-through)", 0.3f) })
        {
            var rng = new Random(1);
            var input = Noise(rng, Frames * 2);
            // The slow sine moves the level between 0.2 and 1.0 of the amplitude. With noise of
            // about ±0.5, the loud case peaks near 1.5, above full scale, and the quiet one near
            // 0.15.
            for (int i = 0; i < input.Length; i++) input[i] *= amplitude * (float)(0.6 + 0.4 * Math.Sin(i * 1e-4));
            var output = new float[Block * 2];
            var speeds = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                // A new limiter for each run, so no state passes from one run to the next; it does
                // carry over between the four passes inside a run.
                var limiter = new Limiter(Rate, 4096);
                var watch = Stopwatch.StartNew();
                for (int rep = 0; rep < 4; rep++)
                    for (int f = 0; f + Block <= Frames; f += Block)
                        limiter.Process(input.AsSpan(f * 2, Block * 2), output, Block);
                watch.Stop();
                // Frames / Block * Block is the number of frames the inner loop really processes,
                // because it leaves out an incomplete last block.
                speeds.Add(4.0 * (Frames / Block * Block) / watch.Elapsed.TotalSeconds);
            }
            speeds.Sort();
            double fps = speeds[Runs / 2];
            Console.WriteLine($"{label,-42} {1e9 / fps,7:0.0} ns/frame, {fps / Rate:0} x real time alone");
        }
    }

    /// <summary>
    /// The samples argument counts floats, not frames, so stereo callers pass frames * 2. Values
    /// lie within about ±0.5.
    /// </summary>
    private static float[] Noise(Random rng, int samples)
    {
        var f = new float[samples];
        for (int i = 0; i < f.Length; i++) f[i] = (float)(rng.NextDouble() * 2 - 1) * 0.5f;
        return f;
    }

    /// <summary>
    /// Expects input within ±1, beyond which the cast no longer fits a short. The fraction is cut
    /// off: 0.5 becomes 16383.
    /// </summary>
    private static short[] ToShort(float[] f) => f.Select(x => (short)(x * 32767)).ToArray();

    /// <summary>A generator that plays a pre-rendered period: the mixer's cost, not a synthesiser's.</summary>
    private sealed class TableStream(float[] table) : IClipStream
    {
        private int _pos;

        /// <summary>
        /// Copies up to the end of the table and wraps until the span is full. With a table of 10
        /// floats, position 8 and a span of 5, it copies 2, wraps to 0, copies 3 and stops at 3.
        /// The position stays below the table length, so each pass makes progress; the table must
        /// not be empty.
        /// </summary>
        public void Render(Span<float> interleavedStereo)
        {
            while (!interleavedStereo.IsEmpty)
            {
                int n = Math.Min(interleavedStereo.Length, table.Length - _pos);
                table.AsSpan(_pos, n).CopyTo(interleavedStereo);
                interleavedStereo = interleavedStereo[n..];
                _pos = (_pos + n) % table.Length;
            }
        }
    }
}
