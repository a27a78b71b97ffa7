using System.Runtime.CompilerServices;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Playback;

/// <summary>
/// Plays a rendered loop for as long as asked without playing it round and round: it runs a segment of the loop,
/// then at one of the loop's cut points (<see cref="JoinPlan"/>) crossfades, with equal power, into another part of
/// the loop chosen at random among those that sound most like where it leaves, and so on. Which parts follow which is
/// drawn anew all night, and a slow wander of level (<see cref="LevelWander"/>) lies over it, so no stretch is heard
/// twice the same, sample for sample. Two read heads over the same loop: the current one and, during a join, the
/// incoming one.
/// Threads: made on the main thread (its buffers are its only allocation); <see cref="Begin"/> and
/// <see cref="Render"/> then run on the audio thread, allocation-free and lock-free. Seeded, so deterministic.
/// </summary>
public sealed class Resequencer
{
    private const int Chunk = 512;
    private const int Candidates = 24;

    private readonly float[] _a = new float[Chunk * 2], _b = new float[Chunk * 2];
    private readonly LevelWander _wander;
    private Pcg32 _rng;
    private JoinPlan? _plan;
    private ILoopSamples? _head, _next;
    private long _pos, _nextPos;    // source frames of the two heads
    private long _untilJoin;        // frames the current head plays before the next crossfade
    private long _cut;              // the cut point that crossfade is centred on (or ends at)
    private int _fadeAt = -1;       // frames into the crossfade; -1 when none is under way
    private long _played;
    private long[]? _journal;
    private readonly long[] _drawn = new long[Candidates];
    private readonly long[] _recent = [-1, -1, -1, -1, -1, -1];
    private int _recentAt;
    private int _journalCount;

    public Resequencer(ulong seed)
    {
        _rng = new Pcg32(seed, 0x5e9);
        _wander = new LevelWander(seed);
    }

    /// <summary>Joins made so far.</summary>
    public long Joins { get; private set; }

    /// <summary>Whether <see cref="Begin"/> has run.</summary>
    public bool Started => _plan is not null;

    /// <summary>The plan it plays to, once begun.</summary>
    public JoinPlan? Plan => _plan;

    /// <summary>
    /// For measurement: the output frame at which each crossfade began is written here, as long as there is room.
    /// Set before playing; never grown.
    /// </summary>
    public long[]? Journal
    {
        get => _journal;
        set
        {
            _journal = value;
            _journalCount = 0;
        }
    }

    /// <summary>Entries written to <see cref="Journal"/>.</summary>
    public int JournalCount => _journalCount;

    /// <summary>
    /// Starts at <paramref name="frame"/> of the loop (where a live generator had got to, or 0), reading through
    /// <paramref name="head"/> and, for joins, <paramref name="second"/>: two heads over the same loop.
    /// </summary>
    public void Begin(JoinPlan plan, ILoopSamples head, ILoopSamples second, long frame)
    {
        if (head.Frames != plan.Frames || second.Frames != plan.Frames) throw new ArgumentException("the plan and both heads are of one loop");
        _plan = plan;
        _head = head;
        _next = second;
        _pos = frame % plan.Frames;
        _fadeAt = -1;
        Schedule();
    }

    /// <summary>The next frames of the re-sequenced loop, interleaved stereo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> interleavedStereo)
    {
        var plan = _plan ?? throw new InvalidOperationException("Begin comes before Render");
        long frames = plan.Frames;
        int total = interleavedStereo.Length / 2, done = 0;
        while (done < total)
        {
            int n;
            if (_fadeAt >= 0)
            {
                n = Math.Min(Math.Min(total - done, Chunk), plan.FadeFrames - _fadeAt);
                var a = _a.AsSpan(0, 2 * n);
                var b = _b.AsSpan(0, 2 * n);
                _head!.Read(_pos, a);
                _next!.Read(_nextPos, b);
                var o = interleavedStereo.Slice(2 * done, 2 * n);
                float scale = 1f / (plan.FadeFrames + 1);
                for (int i = 0; i < n; i++)
                {
                    float t = (_fadeAt + i + 1) * scale;
                    float gin = EqualPower.Rise(t), gout = EqualPower.Rise(1f - t);
                    o[2 * i] = a[2 * i] * gout + b[2 * i] * gin;
                    o[2 * i + 1] = a[2 * i + 1] * gout + b[2 * i + 1] * gin;
                }
                _pos = (_pos + n) % frames;
                _nextPos = (_nextPos + n) % frames;
                _fadeAt += n;
                if (_fadeAt == plan.FadeFrames)
                {
                    (_head, _next) = (_next, _head);
                    _pos = _nextPos;
                    _fadeAt = -1;
                    Joins++;
                    Schedule();
                }
            }
            else
            {
                n = (int)Math.Min(total - done, _untilJoin);
                if (n > 0)
                {
                    _head!.Read(_pos, interleavedStereo.Slice(2 * done, 2 * n));
                    _pos = (_pos + n) % frames;
                    _untilJoin -= n;
                }
                if (_untilJoin == 0) StartJoin(done + n);
            }
            done += n;
        }
        _played += total;
        _wander.Apply(interleavedStereo);
    }

    /// <summary>Picks the next cut point, a segment's length on.</summary>
    private void Schedule()
    {
        var plan = _plan!;
        long length = plan.MinSegment + (long)(_rng.Range(0, 1) * (plan.MaxSegment - plan.MinSegment));
        _cut = plan.NextCut(_pos, Math.Max(length, plan.LeadFrames + 1), out long ahead);
        _untilJoin = ahead - plan.LeadFrames;
    }

    /// <summary>Chooses where the loop goes on from the cut point and starts the crossfade there.</summary>
    private void StartJoin(int atOutputFrame)
    {
        var plan = _plan!;
        long target = Choose(plan);
        if (target == _cut)
        {
            // the loop's own way on: nothing to join
            Schedule();
            return;
        }
        _nextPos = ((target - plan.LeadFrames) % plan.Frames + plan.Frames) % plan.Frames;
        _fadeAt = 0;
        if (_journal is { } j && _journalCount < j.Length) j[_journalCount++] = _played + atOutputFrame;
    }

    private long Choose(JoinPlan plan)
    {
        var cuts = plan.Cuts;
        if (plan.Kind == LoopKind.Phrases)
        {
            // any phrase but the one just heard: the loop's own next one, or another
            int at = Array.IndexOf(cuts, _cut);
            int just = (at - 1 + cuts.Length) % cuts.Length;
            int phrase = _rng.Below(cuts.Length - 1);
            if (phrase >= just) phrase++;
            return cuts[phrase];
        }
        // events are few enough to weigh every one, which keeps a rhythm in step; a texture weighs a random handful
        bool all = plan.Kind == LoopKind.Events;
        int tries = all ? cuts.Length : Candidates;
        if (!all)
            for (int k = 0; k < tries; k++) _drawn[k] = cuts[_rng.Below(cuts.Length)];
        float best = float.MaxValue;
        for (int k = 0; k < tries; k++)
        {
            long c = all ? cuts[k] : _drawn[k];
            if (Allowed(plan, c)) best = Math.Min(best, Score(plan, c));
        }
        if (best == float.MaxValue) return _cut;
        // then any of those nearly as alike, at random: always taking the likest would tread one path round the
        // loop again and again
        float limit = best * 1.3f + 0.5f;
        long pick = _cut;
        int seen = 0;
        for (int k = 0; k < tries; k++)
        {
            long c = all ? cuts[k] : _drawn[k];
            if (!Allowed(plan, c) || Score(plan, c) > limit) continue;
            if (_rng.Below(++seen) == 0) pick = c;
        }
        _recent[_recentAt] = pick;
        _recentAt = (_recentAt + 1) % _recent.Length;
        return pick;
    }

    private bool Allowed(JoinPlan plan, long c)
    {
        long frames = plan.Frames;
        long gap = Math.Abs(c - _cut);
        return Math.Min(gap, frames - gap) >= plan.MinJump;
    }

    /// <summary>How unlike the cut a candidate sounds, doubled where the last few joins already went.</summary>
    private float Score(JoinPlan plan, long c)
    {
        float d = plan.Distance(_cut, c);
        long frames = plan.Frames;
        foreach (long r in _recent)
        {
            if (r < 0) continue;
            long gap = Math.Abs(c - r);
            if (Math.Min(gap, frames - gap) < plan.MinJump) return 2 * d + 1;
        }
        return d;
    }
}

/// <summary>The equal-power crossfade curve, sin(pi t / 2) for t in 0..1, from a table: no maths library per frame.</summary>
internal static class EqualPower
{
    private const int Size = 1024;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 2];
        for (int i = 0; i <= Size + 1; i++) t[i] = (float)Math.Sin(Math.PI / 2 * Math.Min(i, Size) / Size);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Rise(float t)
    {
        float x = Math.Clamp(t, 0f, 1f) * Size;
        int i = (int)x;
        float f = x - i;
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}
