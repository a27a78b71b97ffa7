using System.Runtime.CompilerServices;

namespace Dozewell.Synth.Core;

/// <summary>
/// The skeleton of a recipe that plays a score of <typeparamref name="T"/> events: every block it starts the voices
/// of the events that fall in it (<see cref="Play"/>), then mixes its beds and voices (<see cref="Mix"/>). The score
/// restarts with each loop, or is written anew for each pass of an endless sound when it was built to recompose;
/// the beds it registers with <see cref="Bed"/> follow by themselves, its own noise streams and phases through
/// <see cref="RestartBeds"/> and <see cref="SeekBeds"/>.
/// </summary>
internal abstract class ScoredSynth<T> : LoopSynth where T : struct
{
    private readonly Score<T> _score = null!;
    private readonly List<IBed> _beds = [];

    protected ScoredSynth(long loopFrames, double preRollSeconds, bool blockDc = true)
        : base(loopFrames, preRollSeconds, blockDc)
    {
    }

    /// <summary>A recipe whose score <paramref name="compose"/> writes anew for every pass, from the pass's own seed.</summary>
    protected ScoredSynth(long loopFrames, double preRollSeconds, ulong seed, Action<Score<T>.Builder, ulong> compose, bool blockDc = true)
        : base(loopFrames, preRollSeconds, blockDc)
    {
        _score = new Score<T>(loopFrames, seed, compose);
    }

    /// <summary>Set once, in the recipe's constructor.</summary>
    protected Score<T> Score
    {
        get => _score;
        init => _score = value;
    }

    /// <summary>Registers a bed, which then clears, restarts and seeks with the recipe.</summary>
    protected TBed Bed<TBed>(TBed bed) where TBed : class, IBed
    {
        _beds.Add(bed);
        return bed;
    }

    protected sealed override void ClearState()
    {
        foreach (var bed in _beds) bed.Clear();
        ClearVoicesAndFilters();
    }

    /// <summary>The recipe's voices, filters and reverb back to silence (its registered beds are cleared with it).</summary>
    protected abstract void ClearVoicesAndFilters();

    public sealed override void BeginLoop()
    {
        _score.Restart();
        Restart(0);
    }

    public sealed override void BeginPass(ulong pass)
    {
        if (!_score.Recomposes)
        {
            BeginLoop();
            return;
        }
        _score.Recompose(pass);
        Restart(pass);
    }

    private void Restart(ulong pass)
    {
        foreach (var bed in _beds) bed.Restart(pass);
        RestartBeds(pass);
    }

    public sealed override void Seek(long frame)
    {
        _score.Seek(frame);
        foreach (var bed in _beds) bed.Seek(frame);
        SeekBeds(frame);
    }

    /// <summary>Restarts the recipe's own noise streams and phases for pass <paramref name="pass"/> (0: the loop itself).</summary>
    protected virtual void RestartBeds(ulong pass) { }

    /// <summary>Moves the recipe's own noise streams and phases to <paramref name="frame"/>, right after a restart.</summary>
    protected virtual void SeekBeds(long frame) { }

    /// <summary>Starts the voice of one event, <paramref name="delay"/> frames into the block.</summary>
    protected abstract void Play(in T e, int delay);

    /// <summary>Renders the block's beds and voices into L, R and Send.</summary>
    protected abstract void Mix(long frame);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected sealed override void RenderBlock(long frame)
    {
        while (_score.Take(frame, out int delay, out var e)) Play(e, delay);
        Mix(frame);
    }
}
