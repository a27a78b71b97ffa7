using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Playback;

/// <summary>
/// A slow wander of level, as rain eases and returns or a player breathes with the music: from one level to the next
/// (within <see cref="DepthDb"/> of the sound's own, or the depth it is given) over 6 to 16 s on an S-shaped curve, so it never steps. It
/// starts at the sound's own level with no slope. Allocation-free; seeded, so deterministic.
/// </summary>
public sealed class LevelWander
{
    public const double DepthDb = 0.75;
    private const int Chunk = 256;

    private readonly ulong _seed;
    private Pcg32 _rng;
    private double _depth;
    private double _from, _to;
    private long _length, _at;

    public LevelWander(ulong seed, double depthDb = DepthDb)
    {
        _seed = seed;
        Restart(depthDb);
    }

    /// <summary>From the start again, wandering within <paramref name="depthDb"/>; allocation-free.</summary>
    public void Restart(double depthDb)
    {
        _rng = new Pcg32(_seed, 0x1e7e1);
        _depth = depthDb;
        _from = 0;
        Next();
    }

    private void Next()
    {
        _to = _rng.Range(-_depth, _depth);
        // whole steps of the gain's grid, so the curve is the same however a caller slices its buffers
        _length = (long)(_rng.Range(6, 16) * SoundLibrary.SampleRate) / Chunk * Chunk;
        _at = 0;
    }

    private double GainAt(long at)
    {
        double t = (double)at / _length;
        double db = _from + (_to - _from) * t * t * (3 - 2 * t);
        return Math.Exp(db * (Math.Log(10) / 20));
    }

    /// <summary>Scales the next frames of <paramref name="interleavedStereo"/> by the wandering level.</summary>
    public void Apply(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2, done = 0;
        while (done < frames)
        {
            // the gain is exact every Chunk frames of the curve and a straight line between
            long gridStart = _at / Chunk * Chunk;
            int into = (int)(_at - gridStart);
            int n = Math.Min(Chunk - into, frames - done);
            float g0 = (float)GainAt(gridStart), g1 = (float)GainAt(gridStart + Chunk);
            float step = (g1 - g0) / Chunk;
            var s = interleavedStereo.Slice(2 * done, 2 * n);
            for (int i = 0; i < n; i++)
            {
                float g = g0 + step * (into + i);
                s[2 * i] *= g;
                s[2 * i + 1] *= g;
            }
            done += n;
            _at += n;
            if (_at == _length)
            {
                _from = _to;
                Next();
            }
        }
    }
}
