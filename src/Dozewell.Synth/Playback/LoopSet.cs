namespace Dozewell.Synth.Playback;

/// <summary>
/// The loops of one sound, ready to play: the recipe's own and its variants (<see cref="SoundRecipe.Variants"/>),
/// each with the plan of how it is joined. Read or rendered off the audio thread, once; immutable, so it is handed
/// to the audio thread by reference.
/// </summary>
public sealed class LoopSet
{
    private LoopSet(string name, PackedLoop[] loops)
    {
        Name = name;
        Loops = loops;
        Plans = new JoinPlan[loops.Length];
        for (int k = 0; k < loops.Length; k++) Plans[k] = JoinPlan.For(name, new PackedLoopSamples(loops[k]));
        foreach (var l in loops) Bytes += l.Bytes;
    }

    public string Name { get; }

    /// <summary>The loops, the recipe's own first.</summary>
    public IReadOnlyList<PackedLoop> Samples => Loops;

    internal readonly PackedLoop[] Loops;
    internal readonly JoinPlan[] Plans;

    /// <summary>Memory the loops hold (packed).</summary>
    public long Bytes { get; }

    /// <summary>Every loop of <paramref name="r"/> from the cache, rendering (on this thread) any it lacks.</summary>
    public static LoopSet Load(LoopCache cache, SoundRecipe r)
    {
        var v = r.Variants;
        var loops = new PackedLoop[v.Count];
        for (int k = 0; k < loops.Length; k++) loops[k] = cache.GetOrRenderPacked(v[k]);
        return new LoopSet(r.Name, loops);
    }

    /// <summary>Lets the cache drop every loop of the sound (a player still holding the set keeps it).</summary>
    public static void Release(LoopCache cache, SoundRecipe r)
    {
        foreach (var v in r.Variants) cache.Release(v);
    }
}

/// <summary>
/// What plays a sound's <see cref="LoopSet"/> through a <see cref="Resequencer"/>: its read heads, two a loop.
/// Made on the main thread at Play with everything it needs, so <see cref="Begin"/> (when the set arrives) and
/// <see cref="Render"/> allocate nothing on the audio thread.
/// </summary>
public sealed class LoopPlayer
{
    private readonly ILoopSamples[] _heads, _seconds;
    private readonly PackedLoopSamples[] _packed;

    public LoopPlayer(SoundRecipe r, ulong seed)
    {
        int n = r.Variants.Count;
        _packed = new PackedLoopSamples[2 * n];
        for (int k = 0; k < _packed.Length; k++) _packed[k] = new PackedLoopSamples();
        _heads = new ILoopSamples[n];
        _seconds = new ILoopSamples[n];
        for (int k = 0; k < n; k++)
        {
            _heads[k] = _packed[k];
            _seconds[k] = _packed[n + k];
        }
        Sequence = new Resequencer(seed);
    }

    public Resequencer Sequence { get; }

    public bool Started => Sequence.Started;

    /// <summary>Starts playing <paramref name="set"/> at <paramref name="frame"/> of the recipe's own loop.</summary>
    public void Begin(LoopSet set, long frame)
    {
        if (set.Loops.Length != _heads.Length) throw new ArgumentException("a set of the sound this player was made for", nameof(set));
        for (int k = 0; k < _heads.Length; k++) _packed[k].Loop = _packed[k + _heads.Length].Loop = set.Loops[k];
        Sequence.Begin(set.Plans, _heads, _seconds, frame);
    }

    public void Render(Span<float> interleavedStereo) => Sequence.Render(interleavedStereo);
}
