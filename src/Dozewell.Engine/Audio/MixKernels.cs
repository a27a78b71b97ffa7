/*
 * Adds sample data into an interleaved stereo bus, scales blocks in place and range-checks
 * samples, working on raw references for speed. Mix takes its source as a struct type argument, so
 * the JIT compiles a separate loop per sample format and needs no interface dispatch. The vector
 * loops handle four frames (eight floats) at a time; a scalar loop then finishes the remaining
 * zero to three frames, or does everything when 256-bit vectors are not accelerated. Mixer ramps
 * its master gain through Scale, while Limiter tests its input with AllWithin and applies
 * per-frame gains with ScaleFrames.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Dozewell.Engine.Audio;

/// <summary>
/// Sample sources the kernels read: each yields interleaved stereo frames as floats. A mono source
/// yields each sample on both channels. Scale turns the stored numbers into -1..1.
/// </summary>
internal interface IFrameSource
{
    /// <summary>
    /// Load4, Left and Right return stored numbers without this factor; Mix must multiply it in,
    /// and does so once into the gain on its constant-gain vector path.
    /// </summary>
    float Scale { get; }
    /// <summary>Frames i..i+3 as L0 R0 L1 R1 L2 R2 L3 R3, unscaled.</summary>
    Vector256<float> Load4(nint frame);
    /// <summary>
    /// Left and Right serve the scalar loop and must agree with Load4 on the same frame, or the
    /// last frames of a block would sound different.
    /// </summary>
    float Left(nint frame);
    float Right(nint frame);
}

/// <summary>
/// Only a reference to the first sample is kept, not the length, so reads are unchecked: the caller
/// must supply at least two samples for each frame it mixes.
/// </summary>
internal readonly ref struct FloatStereo(ReadOnlySpan<float> s) : IFrameSource
{
    private readonly ref float _p = ref MemoryMarshal.GetReference(s);
    public float Scale => 1f;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<float> Load4(nint frame) => Vector256.LoadUnsafe(ref _p, (nuint)(frame * 2));
    public float Left(nint frame) => Unsafe.Add(ref _p, frame * 2);
    public float Right(nint frame) => Unsafe.Add(ref _p, frame * 2 + 1);
}

internal readonly ref struct FloatMono(ReadOnlySpan<float> s) : IFrameSource
{
    private readonly ref float _p = ref MemoryMarshal.GetReference(s);
    public float Scale => 1f;
    /// <summary>
    /// Loads exactly four samples and doubles each: a b c d becomes a a b b c c d d. The upper half
    /// of the widened vector is undefined, but the indices stay within 0 to 3 and never pick from
    /// it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<float> Load4(nint frame) =>
        Vector256.Shuffle(Vector128.LoadUnsafe(ref _p, (nuint)frame).ToVector256Unsafe(),
            Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));
    public float Left(nint frame) => Unsafe.Add(ref _p, frame);
    public float Right(nint frame) => Unsafe.Add(ref _p, frame);
}

internal readonly ref struct ShortStereo(ReadOnlySpan<short> s) : IFrameSource
{
    private readonly ref short _p = ref MemoryMarshal.GetReference(s);
    public float Scale => 1f / 32768f;
    /// <summary>
    /// Eight shorts are four stereo frames. They are sign-extended to integers before conversion,
    /// so -32768 becomes -32768f, and -1 once Scale is applied. WidenLower reads just the defined
    /// lower half.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<float> Load4(nint frame) =>
        Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.LoadUnsafe(ref _p, (nuint)(frame * 2)).ToVector256Unsafe()));
    public float Left(nint frame) => Unsafe.Add(ref _p, frame * 2);
    public float Right(nint frame) => Unsafe.Add(ref _p, frame * 2 + 1);
}

internal readonly ref struct ShortMono(ReadOnlySpan<short> s) : IFrameSource
{
    private readonly ref short _p = ref MemoryMarshal.GetReference(s);
    public float Scale => 1f / 32768f;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector256<float> Load4(nint frame)
    {
        // Reads four shorts as one 8-byte value, because a full 128-bit load would take eight and
        // could run past the end of the clip on its last frames. The read is unaligned since a
        // short guarantees only 2-byte alignment.
        long four = Unsafe.ReadUnaligned<long>(ref Unsafe.As<short, byte>(ref Unsafe.Add(ref _p, frame)));
        var ints = Vector128.WidenLower(Vector128.CreateScalarUnsafe(four).AsInt16());
        return Vector256.Shuffle(Vector128.ConvertToSingle(ints).ToVector256Unsafe(), Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));
    }
    public float Left(nint frame) => Unsafe.Add(ref _p, frame);
    public float Right(nint frame) => Unsafe.Add(ref _p, frame);
}

/// <summary>The inner loops: add a source, times a constant or linearly ramping gain, into a stereo bus.</summary>
internal static class MixKernels
{
    /// <summary>
    /// dst[i] += src[i] * gain(i) for <paramref name="frames"/> frames, where gain(i) = g + (i + 1) * step on
    /// each channel: the first frame already takes one step, so a ramp of n frames ends exactly on its target.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix<T>(scoped T src, Span<float> dst, int frames, float gL, float gR, float stepL, float stepR)
        where T : IFrameSource, allows ref struct
    {
        // The unsigned comparison also rejects a negative count: -1 gives -2, which reads as
        // 4294967294. Only the bus is checked here; the source must cover the frames by itself.
        if ((uint)(frames * 2) > (uint)dst.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        ref float d = ref MemoryMarshal.GetReference(dst);
        float scale = src.Scale;
        nint i = 0;
        // One moving channel is enough to take the ramp path; the other has step 0 and keeps its
        // gain.
        bool ramp = stepL != 0f || stepR != 0f;
        if (Vector256.IsHardwareAccelerated)
        {
            // The last index at which four whole frames remain. With 10 frames it is 6, so the
            // vector loop runs at 0 and 4 and the scalar loop does 8 and 9. Below four frames it
            // is negative and the vector loop is skipped.
            nint last = frames - 4;
            if (!ramp)
            {
                var gv = Vector256.Create(gL, gR, gL, gR, gL, gR, gL, gR) * scale;
                for (; i <= last; i += 4)
                {
                    ref float at = ref Unsafe.Add(ref d, i * 2);
                    (Vector256.LoadUnsafe(ref at) + src.Load4(i) * gv).StoreUnsafe(ref at);
                }
            }
            else
            {
                // gain(i) = g + (i + 1) * step, computed from the index (not accumulated) so long ramps do not drift.
                var g0 = Vector256.Create(gL, gR, gL, gR, gL, gR, gL, gR);
                var st = Vector256.Create(stepL, stepR, stepL, stepR, stepL, stepR, stepL, stepR);
                // One-based frame numbers, paired for left and right; at i = 4 they become 5 5 6 6
                // 7 7 8 8. From gain 0 with step 0.25, the first four frames get 0.25, 0.5, 0.75
                // and 1.
                var idx = Vector256.Create(1f, 1f, 2f, 2f, 3f, 3f, 4f, 4f);
                var sc = Vector256.Create(scale);
                for (; i <= last; i += 4)
                {
                    var gv = (g0 + (idx + Vector256.Create((float)i)) * st) * sc;
                    ref float at = ref Unsafe.Add(ref d, i * 2);
                    (Vector256.LoadUnsafe(ref at) + src.Load4(i) * gv).StoreUnsafe(ref at);
                }
            }
        }
        // Carries on from the i the vector loop left, with the same gain formula, so the ramp has
        // no seam where the loops meet.
        for (; i < frames; i++)
        {
            float k = i + 1;
            float l = ramp ? gL + k * stepL : gL, r = ramp ? gR + k * stepR : gR;
            Unsafe.Add(ref d, i * 2) += src.Left(i) * scale * l;
            Unsafe.Add(ref d, i * 2 + 1) += src.Right(i) * scale * r;
        }
    }

    /// <summary>Multiplies a stereo block by a constant or linearly ramping gain (same on both channels).</summary>
    public static void Scale(Span<float> buf, int frames, float g, float step)
    {
        if ((uint)(frames * 2) > (uint)buf.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        ref float d = ref MemoryMarshal.GetReference(buf);
        nint i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var g0 = Vector256.Create(g);
            var st = Vector256.Create(step);
            var idx = Vector256.Create(1f, 1f, 2f, 2f, 3f, 3f, 4f, 4f);
            if (step == 0f)
                for (; i <= frames - 4; i += 4)
                {
                    ref float at = ref Unsafe.Add(ref d, i * 2);
                    (Vector256.LoadUnsafe(ref at) * g0).StoreUnsafe(ref at);
                }
            else
                for (; i <= frames - 4; i += 4)
                {
                    var gv = g0 + (idx + Vector256.Create((float)i)) * st;
                    ref float at = ref Unsafe.Add(ref d, i * 2);
                    (Vector256.LoadUnsafe(ref at) * gv).StoreUnsafe(ref at);
                }
        }
        for (; i < frames; i++)
        {
            // Step 0 reduces this to g, so one formula serves both cases. After a call the caller
            // must advance g by frames * step, as Mixer's StepMaster does, for the next segment to
            // join on.
            float gi = g + (i + 1) * step;
            Unsafe.Add(ref d, i * 2) *= gi;
            Unsafe.Add(ref d, i * 2 + 1) *= gi;
        }
    }

    /// <summary>stereo[2i] and stereo[2i+1] *= gains[i] for every frame i of <paramref name="gains"/>.</summary>
    public static void ScaleFrames(Span<float> stereo, ReadOnlySpan<float> gains)
    {
        // The gains set the frame count; samples of a longer stereo span beyond it are left
        // unchanged.
        if ((uint)(gains.Length * 2) > (uint)stereo.Length) throw new ArgumentOutOfRangeException(nameof(gains));
        ref float d = ref MemoryMarshal.GetReference(stereo);
        ref float g = ref MemoryMarshal.GetReference(gains);
        nint i = 0, frames = gains.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            var pairs = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
            for (; i <= frames - 4; i += 4)
            {
                var gv = Vector256.Shuffle(Vector128.LoadUnsafe(ref g, (nuint)i).ToVector256Unsafe(), pairs);
                ref float at = ref Unsafe.Add(ref d, i * 2);
                (Vector256.LoadUnsafe(ref at) * gv).StoreUnsafe(ref at);
            }
        }
        for (; i < frames; i++)
        {
            Unsafe.Add(ref d, i * 2) *= Unsafe.Add(ref g, i);
            Unsafe.Add(ref d, i * 2 + 1) *= Unsafe.Add(ref g, i);
        }
    }

    /// <summary>True when every sample is finite and within ±limit.</summary>
    public static bool AllWithin(ReadOnlySpan<float> s, float limit)
    {
        ref float p = ref MemoryMarshal.GetReference(s);
        nint i = 0, n = s.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            var lim = Vector256.Create(limit);
            // Collects the comparison results without branching: a lane that fails once stays
            // zero, and the verdict comes after the loop.
            var ok = Vector256<uint>.AllBitsSet;
            for (; i <= n - 8; i += 8) // NaN fails the comparison
                ok &= Vector256.LessThanOrEqual(Vector256.Abs(Vector256.LoadUnsafe(ref p, (nuint)i)), lim).AsUInt32();
            if (ok != Vector256<uint>.AllBitsSet) return false; // as integers: all-ones is NaN as a float
        }
        // Written as a negated <= because NaN fails both <= and >; testing with > would let it
        // pass. An empty span reaches the end and returns true.
        for (; i < n; i++)
            if (!(MathF.Abs(Unsafe.Add(ref p, i)) <= limit)) return false;
        return true;
    }
}
