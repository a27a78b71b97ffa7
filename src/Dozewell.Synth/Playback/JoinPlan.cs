using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Playback;

/// <summary>How a rendered loop may be re-sequenced as it plays, by the kind of sound it is.</summary>
public enum LoopKind
{
    /// <summary>A steady texture (rain, a stream, wind): it may be cut anywhere, so segments start at random points.</summary>
    Texture,

    /// <summary>Events over a quiet bed (tapping, pages, a whisper, a clock, rail joints): cut only in the quiet between them.</summary>
    Events,

    /// <summary>Music: cut only where a phrase ends, the join finishing as the next phrase begins, so no note is cut.</summary>
    Phrases,
}

/// <summary>
/// Where a loop may be joined to another part of itself and how: the points it may be cut at, how long a segment
/// runs, how long a join's crossfade lasts and where it sits round the cut, and the loop's envelope (10 ms levels in
/// dB), against which a join picks the place whose recent past and near future sound most like the cut's, so a gust
/// carries on as a gust, a rhythm keeps its step and the level holds across the join. Built off the audio thread,
/// once per loop; immutable, so any thread reads it.
/// </summary>
public sealed class JoinPlan
{
    /// <summary>Frames of one envelope step (10 ms).</summary>
    public const int Hop = SoundLibrary.SampleRate / 100;

    /// <summary>
    /// Phrases in a melody's loop: every melody's loop is four chords or pairs of bars. Where its notes are plucked
    /// or struck on the bar (music box, piano, kalimba, harp) each bar is a phrase of its own, eight a loop, so
    /// more orders are heard; a held pad's chord and a bowl's ring are never cut, so those keep four.
    /// </summary>
    public static int PhrasesOf(string name) => name is "mel2" or "mel3" or "mel5" or "mel8" ? 8 : 4;

    /// <summary>
    /// How far a steady texture's level wanders (<see cref="LevelWander"/>): a rain's or a stream's envelope moves
    /// little, so a deeper wander, the same in every band, would be most of what any two stretches of the night share.
    /// </summary>
    public const double TextureWanderDb = 0.3;

    private JoinPlan(LoopKind kind, long frames, long[] cuts, float[] envelope, int fadeFrames, double fadeLead,
        long minSegment, long maxSegment, int pastHops, int futureHops, long minJump, double wanderDb = LevelWander.DepthDb)
    {
        WanderDb = wanderDb;
        double sum = 0;
        foreach (float db in envelope) sum += Math.Pow(10, db / 10);
        MeanSquare = sum / envelope.Length;
        Kind = kind;
        Frames = frames;
        Cuts = cuts;
        Envelope = envelope;
        FadeFrames = fadeFrames;
        LeadFrames = (int)Math.Round(fadeFrames * fadeLead);
        MinSegment = minSegment;
        MaxSegment = maxSegment;
        PastHops = pastHops;
        FutureHops = futureHops;
        MinJump = minJump;
    }

    public LoopKind Kind { get; }

    /// <summary>The loop's mean square (both channels): the level it is calibrated to, which playing it should keep.</summary>
    public double MeanSquare { get; }

    /// <summary>How far, in dB either way, the level wanders as the loop plays.</summary>
    public double WanderDb { get; }

    /// <summary>Frames in the loop.</summary>
    public long Frames { get; }

    /// <summary>The frames a join may cut at, ascending, each in [0, Frames).</summary>
    public IReadOnlyList<long> CutPoints => Cuts;

    internal readonly long[] Cuts;
    internal readonly float[] Envelope;

    /// <summary>Length of a join's equal-power crossfade.</summary>
    public int FadeFrames { get; }

    /// <summary>Frames of the crossfade before its cut point (half of it, or all of it for music).</summary>
    public int LeadFrames { get; }

    /// <summary>Shortest and longest run of one segment before the next join is sought.</summary>
    public long MinSegment { get; }

    public long MaxSegment { get; }

    internal readonly int PastHops, FutureHops;

    /// <summary>
    /// A join never lands this close (round the loop) to where it leaves: it would be heard as a stutter, and a
    /// texture whose slow contour (a gust) makes the nearest places the likest would only step to and fro along it.
    /// </summary>
    internal readonly long MinJump;

    /// <summary>
    /// Loops of a rendered sound, each drawn from its own seed, that its night is played across. Where the events
    /// are what is heard (tapping, pages, a whisper, the clock's ticks) a second draw of them is new events, not the
    /// same ones re-ordered; the pad's chords are the melody most alike from draw to draw. A steady texture's own loop,
    /// re-sequenced in short segments, already sounds as new draws of it do, so it keeps one (and the memory of a
    /// mix of them stays as it was). The cache on disk holds every draw, within its budget.
    /// </summary>
    public static int VariantsOf(string name) => name switch
    {
        "diverse3" => 4,
        "asmr1" or "asmr3" or "asmr4" or "mel1" => 2,
        _ => 1,
    };

    /// <summary>The kind of a sleep sound's loop.</summary>
    public static LoopKind KindOf(string name) => name switch
    {
        _ when name.StartsWith("mel", StringComparison.Ordinal) => LoopKind.Phrases,
        // tapping, pages, whisper, clock, train: events with the quiet (or the bed) between them
        "asmr1" or "asmr3" or "asmr4" or "diverse3" or "diverse4" => LoopKind.Events,
        _ => LoopKind.Texture,
    };

    /// <summary>The plan of a loop of the named sound, from its samples.</summary>
    public static JoinPlan For(string name, ILoopSamples loop) => For(KindOf(name), loop, PhrasesOf(name));

    /// <param name="kind">how the loop may be cut</param>
    /// <param name="loop">its samples</param>
    /// <param name="phrases">for music, the phrases in the loop, of equal length, the first at frame 0</param>
    public static JoinPlan For(LoopKind kind, ILoopSamples loop, int phrases = 4)
    {
        long frames = loop.Frames;
        var env = Levels(loop);
        int sr = SoundLibrary.SampleRate;
        switch (kind)
        {
            case LoopKind.Phrases:
            {
                var cuts = new long[Math.Max(2, phrases)];
                for (int k = 0; k < cuts.Length; k++) cuts[k] = frames * k / cuts.Length;
                return new JoinPlan(kind, frames, cuts, env, Audio.Frames(0.35), 1.0, 1, 1, 0, 0, 1);
            }
            case LoopKind.Events:
            {
                var cuts = QuietCuts(env, frames);
                // a loop with no quiet to speak of is joined like a texture
                if (cuts.Length >= 8)
                    return new JoinPlan(kind, frames, cuts, env, Audio.Frames(0.08), 0.5, Audio.Frames(0.8), Audio.Frames(2.5), 250, 8, Math.Min(frames / 6, 2L * sr));
                goto default;
            }
            default:
            {
                var cuts = new long[Math.Max(1, frames / (10 * Hop))];
                for (int k = 0; k < cuts.Length; k++) cuts[k] = k * 10L * Hop;
                // short segments: the longer one runs, the more of the loop two stretches of the night can share in step
                return new JoinPlan(LoopKind.Texture, frames, cuts, env, Audio.Frames(0.6), 0.5, Audio.Frames(0.8), Audio.Frames(2.2), 100, 30, frames / 4, TextureWanderDb);
            }
        }
    }

    /// <summary>The next cut point at least <paramref name="distance"/> frames after <paramref name="from"/>, round the loop, and how far on it is.</summary>
    internal long NextCut(long from, long distance, out long ahead)
    {
        long target = (from + distance) % Frames;
        int lo = 0, hi = Cuts.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Cuts[mid] < target) lo = mid + 1; else hi = mid;
        }
        long cut = lo < Cuts.Length ? Cuts[lo] : Cuts[0];
        ahead = ((cut - from) % Frames + Frames) % Frames;
        // a cut is always some way ahead: at least the distance asked for, which may take one more lap
        while (ahead < distance) ahead += Frames;
        return cut;
    }

    /// <summary>How unlike the sound round cut point <paramref name="a"/> is to that round <paramref name="b"/>: mean level difference in dB.</summary>
    internal float Distance(long a, long b) => Distance(this, a, this, b);

    /// <summary>
    /// How unlike the sound round cut point <paramref name="a"/> of one loop is to that round <paramref name="b"/> of
    /// another of the same sound (or the same loop): mean level difference in dB over the leaving loop's span.
    /// </summary>
    internal static float Distance(JoinPlan pa, long a, JoinPlan pb, long b)
    {
        int na = pa.Envelope.Length, nb = pb.Envelope.Length;
        int ha = (int)(a / Hop), hb = (int)(b / Hop);
        float d = 0;
        for (int h = -pa.PastHops; h < pa.FutureHops; h++)
        {
            int i = ha + h, j = hb + h;
            i = i < 0 ? i + na : i >= na ? i - na : i;
            j = j < 0 ? j + nb : j >= nb ? j - nb : j;
            d += MathF.Abs(pa.Envelope[i] - pb.Envelope[j]);
        }
        return d / (pa.PastHops + pa.FutureHops);
    }

    /// <summary>10 ms levels of the loop in dB (both channels), floored at -120.</summary>
    private static float[] Levels(ILoopSamples loop)
    {
        int hops = (int)(loop.Frames / Hop);
        var env = new float[Math.Max(1, hops)];
        var buf = new float[Hop * 2];
        for (int h = 0; h < hops; h++)
        {
            loop.Read((long)h * Hop, buf);
            double s = 0;
            foreach (var v in buf) s += v * (double)v;
            env[h] = (float)(10 * Math.Log10(s / buf.Length + 1e-12));
        }
        return env;
    }

    /// <summary>
    /// Cut points in the quiet between events: the middle of every 10 ms step whose neighbours 60 ms either side are
    /// all near the loop's floor (within 3 dB of its 30th percentile), at most one every 20 ms.
    /// </summary>
    private static long[] QuietCuts(float[] env, long frames)
    {
        int n = env.Length;
        var sorted = (float[])env.Clone();
        Array.Sort(sorted);
        float limit = sorted[(int)(0.3 * (n - 1))] + 3f;
        const int margin = 6;
        var cuts = new List<long>();
        int last = -1000;
        for (int h = 0; h < n; h++)
        {
            bool quiet = true;
            for (int k = -margin; k <= margin && quiet; k++) quiet = env[((h + k) % n + n) % n] <= limit;
            if (!quiet || h - last < 2) continue;
            long at = (long)h * Hop + Hop / 2;
            if (at >= frames) break;
            cuts.Add(at);
            last = h;
        }
        return [.. cuts];
    }
}
