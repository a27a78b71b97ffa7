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
    private readonly Ev[] _events;
    private int _next;

    private Score(Ev[] events) => _events = events;

    public int Count => _events.Length;

    public ReadOnlySpan<Ev> Events => _events;

    public void Restart() => _next = 0;

    public void Seek(long frame)
    {
        int lo = 0, hi = _events.Length;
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
        if (_next < _events.Length && _events[_next].Frame < endFrame)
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
