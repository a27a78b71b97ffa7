using System.Runtime.CompilerServices;

namespace Dozewell.Synth.Dsp;

/// <summary>Table sine with linear interpolation (error about 3e-7), so oscillators call no maths library per sample.</summary>
internal static class SineTable
{
    public const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2 pi phase) for phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        float p = phase * Size;
        int i = (int)p;
        float f = p - i;
        i &= Size - 1;
        ref float t = ref Table[i];
        return t + (Unsafe.Add(ref t, 1) - t) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cos01(float phase)
    {
        float p = phase + 0.25f;
        if (p >= 1f) p -= 1f;
        return Sin01(p);
    }
}

/// <summary>
/// sin(2 pi i / fs) for every i below the sample rate fs: a whole-Hz tone indexes it with (f n) mod fs, so it repeats
/// bit-exactly every second whatever the loop length.
/// </summary>
internal static class HzSine
{
    public static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Audio.SampleRate];
        for (int i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Audio.SampleRate);
        return t;
    }
}

/// <summary>
/// Phase that makes exactly <c>cycles</c> turns per loop of <c>frames</c> frames, kept as an integer
/// so an oscillator or LFO built on it joins the loop without a step.
/// </summary>
internal struct LoopPhase
{
    private readonly long _cycles;
    private readonly long _frames;
    private long _acc;

    public LoopPhase(long cycles, long frames)
    {
        _frames = frames;
        _cycles = ((cycles % frames) + frames) % frames;
        _acc = 0;
    }

    /// <summary>The whole number of cycles per loop nearest to <paramref name="hz"/>.</summary>
    public static LoopPhase Near(double hz, long frames) =>
        new(Math.Max(1, (long)Math.Round(hz * frames / Audio.SampleRate)), frames);

    public readonly double Hz => (double)_cycles * Audio.SampleRate / _frames;

    public readonly float Value => (float)((double)_acc / _frames);

    public void Seek(long frame) => _acc = (long)(((Int128)_cycles * frame) % _frames);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = (float)((double)_acc / _frames);
        _acc += _cycles;
        if (_acc >= _frames) _acc -= _frames;
        return v;
    }
}

/// <summary>Band-limited sawtooth with a polyBLEP correction at the wrap.</summary>
internal static class PolyBlep
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Correction(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Sawtooth value at <paramref name="phase"/> in [0,1) for increment <paramref name="dt"/> per sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - Correction(phase, dt);
}
