namespace Dozewell.Synth.Core;

/// <summary>One scheduled event of a loop: when, what kind, and up to eight parameters.</summary>
internal struct Ev
{
    public long Frame;
    public int Kind;
    public float A, B, C, D, E, F, G, H;
    public uint Seed;
}

/// <summary>
/// A loop's events, computed once from the seed when the synth is built. The schedule is
/// circular: an event placed past the loop's end wraps to its start, exactly as it would be heard.
/// </summary>
internal sealed class Score
{
    private Ev[] _events;
    private int _count;
    private int _next;
    private readonly Action<Builder, ulong>? _compose;
    private readonly Builder? _builder;
    private long[] _keys = [];

    private Score(Ev[] events)
    {
        _events = events;
        _count = events.Length;
    }

    /// <summary>
    /// A score written by <paramref name="compose"/> (given a builder and a pass number, 0 for the loop),
    /// which an endless sound writes again for every pass with <see cref="Recompose"/>.
    /// </summary>
    public Score(long loopFrames, Action<Builder, ulong> compose)
    {
        _compose = compose;
        _builder = new Builder(loopFrames);
        _events = [];
        Fill(0);
        // room for passes busier than the first, so a new pass allocates nothing
        int room = _count * 2 + 64;
        _builder.Reserve(room);
        Array.Resize(ref _events, room);
        _keys = new long[room];
    }

    public int Count => _count;

    public ReadOnlySpan<Ev> Events => _events.AsSpan(0, _count);

    /// <summary>Writes the score of another pass in place (allocation-free when it fits the room reserved), from its start.</summary>
    public void Recompose(ulong pass)
    {
        if (_compose is null) throw new InvalidOperationException("a fixed score cannot be recomposed");
        Fill(pass);
        _next = 0;
    }

    private void Fill(ulong pass)
    {
        var b = _builder!;
        b.Clear();
        _compose!(b, pass);
        var span = b.Span;
        int n = span.Length;
        if (n > _events.Length) _events = new Ev[n];
        if (n > _keys.Length) _keys = new long[n];
        span.CopyTo(_events);
        for (int i = 0; i < n; i++) _keys[i] = _events[i].Frame * 1_000_003L + i;
        Array.Sort(_keys, _events, 0, n);
        _count = n;
    }

    public void Restart() => _next = 0;

    public void Seek(long frame)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_events[mid].Frame < frame) lo = mid + 1; else hi = mid;
        }
        _next = lo;
    }

    /// <summary>The next event starting before <paramref name="endFrame"/>, if any.</summary>
    public bool Take(long endFrame, out Ev e)
    {
        if (_next < _count && _events[_next].Frame < endFrame)
        {
            e = _events[_next++];
            return true;
        }
        e = default;
        return false;
    }

    public sealed class Builder(long loopFrames)
    {
        private readonly List<Ev> _list = [];

        public long LoopFrames => loopFrames;

        internal void Clear() => _list.Clear();

        internal void Reserve(int capacity) => _list.Capacity = Math.Max(_list.Capacity, capacity);

        internal ReadOnlySpan<Ev> Span => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_list);

        public void Add(double seconds, int kind, float a = 0, float b = 0, float c = 0, float d = 0,
            float e = 0, float f = 0, float g = 0, float h = 0, uint seed = 0) =>
            AddFrame((long)Math.Round(seconds * Dsp.Audio.SampleRate), kind, a, b, c, d, e, f, g, h, seed);

        public void AddFrame(long frame, int kind, float a = 0, float b = 0, float c = 0, float d = 0,
            float e = 0, float f = 0, float g = 0, float h = 0, uint seed = 0)
        {
            frame %= loopFrames;
            if (frame < 0) frame += loopFrames;
            _list.Add(new Ev { Frame = frame, Kind = kind, A = a, B = b, C = c, D = d, E = e, F = f, G = g, H = h, Seed = seed });
        }

        public Score Build()
        {
            var arr = _list.ToArray();
            // Stable order for simultaneous events keeps the build deterministic.
            var keys = new long[arr.Length];
            for (int i = 0; i < arr.Length; i++) keys[i] = arr[i].Frame * 1_000_003L + i;
            Array.Sort(keys, arr);
            return new Score(arr);
        }
    }
}
