using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Playback;

/// <summary>
/// A slow wander of level, as rain eases and returns or a player breathes with the music: from one level to the next
/// (within <see cref="DepthDb"/> of the sound's own, or the depth it is given) over 6 to 16 s on an S-shaped curve, so it never steps. It
/// starts at the sound's own level with no slope. Given the level the sound is calibrated to (its loop's mean square),
/// it also holds what is played there over the minutes: re-sequencing can hear some parts of a loop more often than
/// others (the page turns after the quiet a join lands in, the louder of two draws), so each next level is drawn round
/// the correction that brings the last minute or so of what it was given back to the loop's own, at most
/// <see cref="MaxCorrectionDb"/> either way. Allocation-free; seeded, so deterministic.
/// </summary>
public sealed class LevelWander
{
    public const double DepthDb = 0.75;

    /// <summary>The most the level is moved to hold the loop's own, in dB either way.</summary>
    public const double MaxCorrectionDb = 2;

    /// <summary>Seconds over which what is played is averaged for that.</summary>
    public const double HoldSeconds = 30;

    private const int Chunk = 256;

    private readonly ulong _seed;
    private Pcg32 _rng;
    private double _depth;
    private double _target, _heard, _sum;
    private double _from, _to;
    private long _length, _at;

    public LevelWander(ulong seed, double depthDb = DepthDb)
    {
        _seed = seed;
        Restart(depthDb);
    }

    /// <summary>
    /// From the start again, wandering within <paramref name="depthDb"/>, and holding what it is given at
    /// <paramref name="meanSquare"/> (0: no hold); allocation-free.
    /// </summary>
    public void Restart(double depthDb, double meanSquare = 0)
    {
        _rng = new Pcg32(_seed, 0x1e7e1);
        _depth = depthDb;
        _target = _heard = meanSquare;
        _sum = 0;
        _from = 0;
        Next();
    }

    /// <summary>The correction, in dB, that brings what it was given of late back to the level it holds.</summary>
    public double CorrectionDb => _target > 0 && _heard > 0 ? Math.Clamp(10 * Math.Log10(_target / _heard), -MaxCorrectionDb, MaxCorrectionDb) : 0;

    private void Next()
    {
        _to = _rng.Range(-_depth, _depth) + CorrectionDb;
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
            double sum = _sum;
            for (int i = 0; i < n; i++)
            {
                float g = g0 + step * (into + i);
                // what it is given, before its own gain, frame by frame: the same however the buffers are sliced
                sum += s[2 * i] * s[2 * i] + s[2 * i + 1] * s[2 * i + 1];
                s[2 * i] *= g;
                s[2 * i + 1] *= g;
            }
            _sum = sum;
            done += n;
            _at += n;
            if (_at == _length)
            {
                // the average follows what it was given, a step a stretch, over the last minute or so
                if (_target > 0) _heard += (_sum / (2 * _length) - _heard) * Math.Min(1, _length / (HoldSeconds * SoundLibrary.SampleRate));
                _sum = 0;
                _from = _to;
                Next();
            }
        }
    }
}
