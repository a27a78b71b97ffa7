using System.Runtime.CompilerServices;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Playback;

/// <summary>
/// Plays a rendered loop, or several loops of one sound drawn from different seeds, for as long as asked without
/// playing any round and round: it runs a segment of a loop, then at one of its cut points (<see cref="JoinPlan"/>)
/// crossfades, with equal power, into another part of that loop or of another, chosen at random among those that
/// sound most like where it leaves, and so on. Which parts follow which is drawn anew all night, and a slow wander of
/// level (<see cref="LevelWander"/>) lies over it, so no stretch is heard twice the same, sample for sample. Two read
/// heads over each loop: during a join within one loop, the current one and the incoming one both read it.
/// Threads: made on the main thread (its buffers are its only allocation); <see cref="Begin(JoinPlan, ILoopSamples, ILoopSamples, long)"/>
/// and <see cref="Render"/> then run on the audio thread, allocation-free and lock-free. Seeded, so deterministic.
/// </summary>
public sealed class Resequencer
{
    private const int Chunk = 512;
    private const int Candidates = 24;

    private readonly float[] _a = new float[Chunk * 2], _b = new float[Chunk * 2];
    private readonly LevelWander _wander;
    private Pcg32 _rng;
    private JoinPlan[] _plans = [];
    private ILoopSamples[] _heads = [], _seconds = [];
    private readonly JoinPlan[] _onePlan = new JoinPlan[1];
    private readonly ILoopSamples[] _oneHead = new ILoopSamples[1], _oneSecond = new ILoopSamples[1];
    private ILoopSamples? _head, _next;
    private int _loop, _nextLoop;   // which loop each head reads
    private long _pos, _nextPos;    // source frames of the two heads
    private long _untilJoin;        // frames the current head plays before the next crossfade
    private long _cut;              // the cut point that crossfade is centred on (or ends at)
    private int _fade;              // the crossfade's length
    private int _fadeAt = -1;       // frames into the crossfade; -1 when none is under way
    private long _played;
    private long[]? _journal;
    private readonly int[] _drawnLoop = new int[Candidates];
    private readonly long[] _drawn = new long[Candidates];
    private readonly long[] _recent = [-1, -1, -1, -1, -1, -1];
    private readonly int[] _recentLoop = new int[6];
    private int _recentAt;
    private int _journalCount;
    private int _pickedLoop;

    public Resequencer(ulong seed)
    {
        _rng = new Pcg32(seed, 0x5e9);
        _wander = new LevelWander(seed);
    }

    /// <summary>Joins made so far.</summary>
    public long Joins { get; private set; }

    /// <summary>Joins so far that went on in another loop than the one they left.</summary>
    public long Crossings { get; private set; }

    /// <summary>Whether <see cref="Begin(JoinPlan, ILoopSamples, ILoopSamples, long)"/> has run.</summary>
    public bool Started => _plans.Length > 0;

    /// <summary>The plan of the loop it began in, once begun.</summary>
    public JoinPlan? Plan => _plans.Length > 0 ? _plans[0] : null;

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

    /// <summary>
    /// For measurement, beside <see cref="Journal"/>: four entries a join, the loop it leaves and that loop's frame
    /// where the crossfade begins, and the loop it goes on in and that loop's frame where the crossfade ends. So what
    /// is heard at a join can be held against what the loops themselves hold there.
    /// </summary>
    public long[]? Sources { get; set; }

    /// <summary>Entries written to <see cref="Journal"/>.</summary>
    public int JournalCount => _journalCount;

    /// <summary>
    /// Starts at <paramref name="frame"/> of the loop (where a live generator had got to, or 0), reading through
    /// <paramref name="head"/> and, for joins, <paramref name="second"/>: two heads over the same loop.
    /// </summary>
    public void Begin(JoinPlan plan, ILoopSamples head, ILoopSamples second, long frame)
    {
        _onePlan[0] = plan;
        _oneHead[0] = head;
        _oneSecond[0] = second;
        Begin(_onePlan, _oneHead, _oneSecond, frame);
    }

    /// <summary>
    /// Starts at <paramref name="frame"/> of the first loop, playing across all of them: loop k has the plan
    /// <paramref name="plans"/>[k] and is read through <paramref name="heads"/>[k] and <paramref name="seconds"/>[k]
    /// (two heads over it). The arrays are the caller's, kept as they are: fill them before, and leave them be.
    /// </summary>
    public void Begin(JoinPlan[] plans, ILoopSamples[] heads, ILoopSamples[] seconds, long frame)
    {
        if (plans.Length == 0 || heads.Length != plans.Length || seconds.Length != plans.Length) throw new ArgumentException("a plan and two heads for every loop");
        for (int k = 0; k < plans.Length; k++)
        {
            if (heads[k].Frames != plans[k].Frames || seconds[k].Frames != plans[k].Frames) throw new ArgumentException("each plan and its two heads are of one loop");
            if (plans[k].Kind != plans[0].Kind) throw new ArgumentException("the loops of one sound are of one kind");
        }
        _plans = plans;
        _heads = heads;
        _seconds = seconds;
        // the level the sound is calibrated to is its own loop's
        _wander.Restart(plans[0].WanderDb, plans[0].MeanSquare);
        _loop = 0;
        _head = heads[0];
        _pos = frame % plans[0].Frames;
        _fadeAt = -1;
        Schedule();
    }

    /// <summary>The next frames of the re-sequenced loops, interleaved stereo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> interleavedStereo)
    {
        if (_plans.Length == 0) throw new InvalidOperationException("Begin comes before Render");
        int total = interleavedStereo.Length / 2, done = 0;
        while (done < total)
        {
            int n;
            if (_fadeAt >= 0)
            {
                n = Math.Min(Math.Min(total - done, Chunk), _fade - _fadeAt);
                var a = _a.AsSpan(0, 2 * n);
                var b = _b.AsSpan(0, 2 * n);
                _head!.Read(_pos, a);
                _next!.Read(_nextPos, b);
                var o = interleavedStereo.Slice(2 * done, 2 * n);
                float scale = 1f / (_fade + 1);
                for (int i = 0; i < n; i++)
                {
                    float t = (_fadeAt + i + 1) * scale;
                    float gin = EqualPower.Rise(t), gout = EqualPower.Rise(1f - t);
                    o[2 * i] = a[2 * i] * gout + b[2 * i] * gin;
                    o[2 * i + 1] = a[2 * i + 1] * gout + b[2 * i + 1] * gin;
                }
                _pos = (_pos + n) % _plans[_loop].Frames;
                _nextPos = (_nextPos + n) % _plans[_nextLoop].Frames;
                _fadeAt += n;
                if (_fadeAt == _fade)
                {
                    if (_nextLoop != _loop) Crossings++;
                    _head = _next;
                    _loop = _nextLoop;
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
                    _pos = (_pos + n) % _plans[_loop].Frames;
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
        var plan = _plans[_loop];
        long length = plan.MinSegment + (long)(_rng.Range(0, 1) * (plan.MaxSegment - plan.MinSegment));
        _cut = plan.NextCut(_pos, Math.Max(length, plan.LeadFrames + 1), out long ahead);
        _untilJoin = ahead - plan.LeadFrames;
    }

    /// <summary>Chooses where the sound goes on from the cut point and starts the crossfade there.</summary>
    private void StartJoin(int atOutputFrame)
    {
        var from = _plans[_loop];
        long target = Choose(from);
        int loop = _pickedLoop;
        if (target == _cut && loop == _loop)
        {
            // the loop's own way on: nothing to join
            Schedule();
            return;
        }
        var to = _plans[loop];
        // the fade is the leaving loop's, and so is the lead: the join sits where its plan said it may
        _fade = from.FadeFrames;
        _nextLoop = loop;
        _nextPos = ((target - from.LeadFrames) % to.Frames + to.Frames) % to.Frames;
        _next = ReferenceEquals(_heads[loop], _head) ? _seconds[loop] : _heads[loop];
        _fadeAt = 0;
        if (_journal is { } j && _journalCount < j.Length)
        {
            if (Sources is { } src && 4 * _journalCount + 3 < src.Length)
            {
                src[4 * _journalCount] = _loop;
                src[4 * _journalCount + 1] = _pos;
                src[4 * _journalCount + 2] = loop;
                src[4 * _journalCount + 3] = (_nextPos + _fade) % to.Frames;
            }
            j[_journalCount++] = _played + atOutputFrame;
        }
    }

    /// <summary>A cut point to go on from, in the loop it leaves in <see cref="_pickedLoop"/>.</summary>
    private long Choose(JoinPlan from)
    {
        _pickedLoop = _loop;
        if (from.Kind == LoopKind.Phrases)
        {
            // any phrase but the one just heard (in any of the loops, where it is the same chord or bar again): the
            // loop's own next one, or another
            int at = Array.IndexOf(from.Cuts, _cut);
            int just = (at - 1 + from.Cuts.Length) % from.Cuts.Length;
            int loop = _rng.Below(_plans.Length);
            var cuts = _plans[loop].Cuts;
            if (cuts.Length < 2) return _cut;
            int phrase = _rng.Below(cuts.Length - 1);
            if (phrase >= just) phrase++;
            _pickedLoop = loop;
            return cuts[Math.Min(phrase, cuts.Length - 1)];
        }
        // events are few enough to weigh every one, which keeps a rhythm in step; a texture weighs a random handful
        bool all = from.Kind == LoopKind.Events;
        int tries = Candidates;
        if (all)
        {
            tries = 0;
            foreach (var p in _plans) tries += p.Cuts.Length;
        }
        else
            for (int k = 0; k < tries; k++)
            {
                int loop = _rng.Below(_plans.Length);
                var cuts = _plans[loop].Cuts;
                _drawnLoop[k] = loop;
                _drawn[k] = cuts[_rng.Below(cuts.Length)];
            }
        float best = float.MaxValue;
        for (int k = 0; k < tries; k++)
        {
            long c = Candidate(all, k, out int loop);
            if (Allowed(from, loop, c)) best = Math.Min(best, Score(from, loop, c));
        }
        if (best == float.MaxValue) return _cut;
        // then any of those nearly as alike, at random: always taking the likest would tread one path round the
        // loop again and again
        float limit = best * 1.3f + 0.5f;
        long pick = _cut;
        int pickLoop = _loop, seen = 0;
        for (int k = 0; k < tries; k++)
        {
            long c = Candidate(all, k, out int loop);
            if (!Allowed(from, loop, c) || Score(from, loop, c) > limit) continue;
            if (_rng.Below(++seen) == 0)
            {
                pick = c;
                pickLoop = loop;
            }
        }
        _recent[_recentAt] = pick;
        _recentLoop[_recentAt] = pickLoop;
        _recentAt = (_recentAt + 1) % _recent.Length;
        _pickedLoop = pickLoop;
        return pick;
    }

    /// <summary>Candidate <paramref name="k"/>: of all the cut points of every loop in turn, or of those drawn.</summary>
    private long Candidate(bool all, int k, out int loop)
    {
        if (!all)
        {
            loop = _drawnLoop[k];
            return _drawn[k];
        }
        loop = 0;
        while (k >= _plans[loop].Cuts.Length) k -= _plans[loop++].Cuts.Length;
        return _plans[loop].Cuts[k];
    }

    /// <summary>A join never lands near where it leaves in the same loop; in another loop, anywhere.</summary>
    private bool Allowed(JoinPlan from, int loop, long c)
    {
        if (loop != _loop) return true;
        long gap = Math.Abs(c - _cut);
        return Math.Min(gap, from.Frames - gap) >= from.MinJump;
    }

    /// <summary>How unlike the cut a candidate sounds, doubled where the last few joins already went.</summary>
    private float Score(JoinPlan from, int loop, long c)
    {
        var to = _plans[loop];
        float d = JoinPlan.Distance(from, _cut, to, c);
        for (int k = 0; k < _recent.Length; k++)
        {
            long r = _recent[k];
            if (r < 0 || _recentLoop[k] != loop) continue;
            long gap = Math.Abs(c - r);
            if (Math.Min(gap, to.Frames - gap) < from.MinJump) return 2 * d + 1;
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
