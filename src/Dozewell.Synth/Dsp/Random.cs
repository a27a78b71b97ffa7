using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dozewell.Synth.Dsp;

/// <summary>SplitMix64: turns any 64-bit seed into well-spread state for the PCG streams.</summary>
internal static class SplitMix64
{
    public static ulong Next(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The seed of pass <paramref name="pass"/> of an endless sound; pass 0 keeps the recipe's own seed.</summary>
    public static ulong ForPass(ulong seed, ulong pass) => pass == 0 ? seed : seed ^ (pass * 0xA24BAED4963EE407UL);

    /// <summary>A 32-bit seed for a sub-object (event, voice) derived from a parent seed and an index.</summary>
    public static uint Derive(ulong seed, ulong index)
    {
        ulong x = seed ^ (index * 0xD1B54A32D192ED03UL);
        return (uint)(Next(ref x) >> 32);
    }
}

/// <summary>
/// PCG32 (XSH-RR). A value type so voices and channels can own a stream without allocation;
/// <see cref="Advance"/> jumps ahead in O(log n), which is how pre-roll seeks a noise bed to any frame.
/// </summary>
internal struct Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private ulong _inc;

    public Pcg32(ulong seed, ulong stream)
    {
        ulong sm = seed ^ (stream * 0x9E6C63D0676A9A99UL + 0x632BE59BD9B4E019UL);
        ulong s = SplitMix64.Next(ref sm);
        ulong i = SplitMix64.Next(ref sm);
        _inc = (i << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += s;
        NextUInt();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _inc);
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return BitOperations.RotateRight(xorshifted, rot);
    }

    /// <summary>Zero-mean uniform value strictly inside -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextBipolar() => (((int)NextUInt() >> 8) + 0.5f) * (1f / 8388608f);

    /// <summary>Uniform value strictly inside 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextUnit() => ((NextUInt() >> 8) + 0.5f) * (1f / 16777216f);

    /// <summary>Uniform double in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * (NextUInt() * (1.0 / 4294967296.0));

    /// <summary>Uniform integer in [0, n).</summary>
    public int Below(int n) => (int)((NextUInt() * (ulong)n) >> 32);

    public bool Chance(double p) => NextUInt() * (1.0 / 4294967296.0) < p;

    /// <summary>Exponentially distributed value with the given mean (Poisson inter-arrival times).</summary>
    public double Exponential(double mean) => -mean * Math.Log(1.0 - NextUInt() * (1.0 / 4294967296.0));

    /// <summary>Jump ahead by <paramref name="delta"/> outputs (Brown's LCG skip-ahead).</summary>
    public void Advance(ulong delta)
    {
        ulong curMult = Multiplier, curPlus = _inc, accMult = 1, accPlus = 0;
        while (delta > 0)
        {
            if ((delta & 1) != 0)
            {
                accMult = unchecked(accMult * curMult);
                accPlus = unchecked(accPlus * curMult + curPlus);
            }
            curPlus = unchecked((curMult + 1) * curPlus);
            curMult = unchecked(curMult * curMult);
            delta >>= 1;
        }
        _state = unchecked(accMult * _state + accPlus);
    }
}

/// <summary>
/// A noise source that draws a fixed number of values per frame, so it can be restarted at the
/// loop boundary and sought to any frame of the loop exactly.
/// </summary>
internal struct NoiseStream
{
    private Pcg32 _origin;
    private Pcg32 _rng;
    private readonly ulong _seed, _stream;

    public NoiseStream(ulong seed, ulong stream)
    {
        _seed = seed;
        _stream = stream;
        _origin = new Pcg32(seed, stream);
        _rng = _origin;
    }

    public void Restart() => _rng = _origin;

    /// <summary>Starts a fresh stream for pass <paramref name="pass"/> of an endless sound (pass 0 is <see cref="Restart"/>).</summary>
    public void Restart(ulong pass) => _rng = pass == 0 ? _origin : new Pcg32(SplitMix64.ForPass(_seed, pass), _stream);

    /// <summary>Restart, then skip <paramref name="draws"/> values.</summary>
    public void Seek(long draws)
    {
        _rng = _origin;
        _rng.Advance((ulong)draws);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => _rng.NextBipolar();
}
