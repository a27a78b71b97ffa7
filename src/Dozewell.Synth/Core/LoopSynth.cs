using System.Runtime.CompilerServices;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Core;

/// <summary>
/// One recipe's DSP state. It renders fixed blocks of <see cref="Block"/> frames at a given position
/// in its loop, so the output never depends on how a caller slices its buffers.
/// Loop contract: <see cref="BeginLoop"/> restarts every schedule and noise stream at frame 0 while
/// filters, voices and reverb keep running, which makes the loop seamless by construction.
/// </summary>
internal abstract class LoopSynth
{
    public const int Block = 64;

    protected readonly float[] L = new float[Block];
    protected readonly float[] R = new float[Block];
    protected readonly float[] Send = new float[Block];
    private DcBlocker _dc = DcBlocker.Create();
    private readonly bool _blocksDc;

    /// <param name="blockDc">
    /// False for a recipe that runs <see cref="DcBlocker"/> as the last step of its own loop (the same filter, so
    /// the same samples), where its recursion overlaps the recipe's work instead of running alone.
    /// </param>
    protected LoopSynth(long loopFrames, double preRollSeconds, bool blockDc = true)
    {
        if (loopFrames <= 0 || loopFrames % Block != 0)
            throw new ArgumentException($"loop length {loopFrames} is not a positive multiple of {Block} frames");
        LoopFrames = loopFrames;
        PreRollFrames = (long)Math.Ceiling(preRollSeconds * Audio.SampleRate / Block) * Block;
        _blocksDc = blockDc;
    }

    public long LoopFrames { get; }

    /// <summary>Frames rendered (and discarded) before frame 0 so the loop starts in its steady state.</summary>
    public long PreRollFrames { get; }

    /// <summary>Everything back to silence, as if new.</summary>
    public void Clear()
    {
        _dc.Clear();
        ClearState();
    }

    protected abstract void ClearState();

    /// <summary>Restart schedules and noise streams at frame 0 of the loop.</summary>
    public abstract void BeginLoop();

    /// <summary>
    /// Frame 0 of pass <paramref name="pass"/> (1, 2, ...) of a sound played live all night. By default the
    /// loop repeats; a recipe that should never repeat starts new noise streams and new events here, while
    /// its filters, voices and reverb run on, so the join is as smooth as a loop's. Allocation-free.
    /// </summary>
    public virtual void BeginPass(ulong pass) => BeginLoop();

    /// <summary>Called right after <see cref="BeginLoop"/>: move schedules and streams to <paramref name="frame"/>.</summary>
    public abstract void Seek(long frame);

    /// <summary>Render frames [frame, frame + Block) of the loop into <see cref="L"/> and <see cref="R"/> (zeroed beforehand).</summary>
    protected abstract void RenderBlock(long frame);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> interleaved, long frame, float gain = 1f)
    {
        Array.Clear(L);
        Array.Clear(R);
        Array.Clear(Send);
        RenderBlock(frame);
        var o = interleaved[..(2 * Block)];
        var l = L.AsSpan(0, Block);
        var r = R.AsSpan(0, Block);
        if (_blocksDc)
        {
            var dc = _dc;
            for (int i = 0; i < l.Length; i++)
            {
                var y = dc.Process(StereoBiquad.Of(l[i], r[i]));
                o[2 * i] = (float)y[0] * gain;
                o[2 * i + 1] = (float)y[1] * gain;
            }
            _dc = dc;
            return;
        }
        for (int i = 0; i < l.Length; i++)
        {
            o[2 * i] = l[i] * gain;
            o[2 * i + 1] = r[i] * gain;
        }
    }
}
