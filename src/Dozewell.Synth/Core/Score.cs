namespace Dozewell.Synth.Core;

/// <summary>
/// A loop's events of one recipe, each a <typeparamref name="T"/> at a frame, computed from the seed when the synth
/// is built. The schedule is circular: an event placed past the loop's end wraps to its start, exactly as it would be heard.
/// </summary>
internal sealed class Score<T> where T : struct
{
    internal struct Cue
    {
        public long Frame;
        public T Event;
    }

    private Cue[] _cues;
    private int _count;
    private int _next;
    private readonly Action<Builder, ulong>? _compose;
    private readonly ulong _seed;
    private readonly Builder? _builder;
    private long[] _keys = [];

    private Score(Cue[] cues)
    {
        _cues = cues;
        _count = cues.Length;
    }

    /// <summary>
    /// A score written by <paramref name="compose"/>, given a builder and the seed of the pass (for the loop, the
    /// recipe's own <paramref name="seed"/>), which an endless sound writes again for every pass with <see cref="Recompose"/>.
    /// </summary>
    public Score(long loopFrames, ulong seed, Action<Builder, ulong> compose)
    {
        _compose = compose;
        _seed = seed;
        _builder = new Builder(loopFrames);
        _cues = [];
        Fill(0);
        // room for passes busier than the first, so a new pass allocates nothing
        int room = _count * 2 + 64;
        _builder.Reserve(room);
        Array.Resize(ref _cues, room);
        _keys = new long[room];
    }

    /// <summary>Whether every pass of an endless sound brings a score of its own.</summary>
    public bool Recomposes => _compose is not null;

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
        _compose!(b, Dsp.SplitMix64.ForPass(_seed, pass));
        var span = b.Span;
        int n = span.Length;
        if (n > _cues.Length) _cues = new Cue[n];
        if (n > _keys.Length) _keys = new long[n];
        span.CopyTo(_cues);
        for (int i = 0; i < n; i++) _keys[i] = _cues[i].Frame * 1_000_003L + i;
        Array.Sort(_keys, _cues, 0, n);
        _count = n;
    }

    public void Restart() => _next = 0;

    public void Seek(long frame)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_cues[mid].Frame < frame) lo = mid + 1; else hi = mid;
        }
        _next = lo;
    }

    /// <summary>
    /// The next event that starts in the block of <see cref="LoopSynth.Block"/> frames from <paramref name="blockStart"/>,
    /// if any, and how many frames into the block it starts.
    /// </summary>
    public bool Take(long blockStart, out int delay, out T e)
    {
        if (_next < _count && _cues[_next].Frame < blockStart + LoopSynth.Block)
        {
            ref readonly var c = ref _cues[_next++];
            delay = (int)(c.Frame - blockStart);
            e = c.Event;
            return true;
        }
        delay = 0;
        e = default;
        return false;
    }

    public sealed class Builder(long loopFrames)
    {
        private readonly List<Cue> _list = [];

        /// <summary>The loop's length in seconds.</summary>
        public double Seconds => loopFrames / (double)Dsp.Audio.SampleRate;

        internal void Clear() => _list.Clear();

        internal void Reserve(int capacity) => _list.Capacity = Math.Max(_list.Capacity, capacity);

        internal ReadOnlySpan<Cue> Span => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_list);

        /// <summary>An event at <paramref name="seconds"/> into the loop (wrapped round it).</summary>
        public void Add(double seconds, T e)
        {
            long frame = (long)Math.Round(seconds * Dsp.Audio.SampleRate) % loopFrames;
            if (frame < 0) frame += loopFrames;
            _list.Add(new Cue { Frame = frame, Event = e });
        }

        public Score<T> Build()
        {
            var arr = _list.ToArray();
            // Stable order for simultaneous events keeps the build deterministic.
            var keys = new long[arr.Length];
            for (int i = 0; i < arr.Length; i++) keys[i] = arr[i].Frame * 1_000_003L + i;
            Array.Sort(keys, arr);
            return new Score<T>(arr);
        }
    }
}
