/*
 * Two kinds of note that mix themselves into shared left, right and reverb send buffers. Start
 * fills in a voice's whole state, with the random parts drawn from a generator made from the seed,
 * so the same arguments give the same note. Each Render call then adds one more stretch of the
 * note, carrying phases, filter memory and position over to the next call. Remaining counts the
 * frames still to sound, and the frame that uses it up clears Active.
 */
using System.Runtime.CompilerServices;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Core;

/// <summary>
/// A sustained note of detuned band-limited saws with a slow attack, a held middle and a soft
/// release, optionally with a vibrato that fades in (strings, choir, pads).
/// </summary>
internal sealed class SawVoice : Voice
{
    public const int MaxSaws = 4;
    private readonly float[] _phase = new float[MaxSaws];
    private readonly float[] _ratio = new float[MaxSaws];
    private readonly float[] _vibPhase = new float[MaxSaws];
    private readonly float[] _vibRate = new float[MaxSaws];
    private int _saws;
    private double _hz;
    private long _pos, _attack, _hold, _release;
    private float _level, _gl, _gr, _send;
    private double _vibDepth, _vibDelay;

    public void Start(int delay, double hz, int saws, double detuneCents, double attack, double hold, double release,
        double level, double pan, double send, uint seed, double vibRate = 0, double vibDepth = 0, double vibDelay = 0)
    {
        Active = true;
        Delay = delay;
        _hz = hz;
        _saws = Math.Clamp(saws, 1, MaxSaws);
        var rng = new Pcg32(seed, 3);
        for (int i = 0; i < _saws; i++)
        {
            // Spreads the saws evenly across the detune range: three saws at 10 cents sit at -10,
            // 0 and +10. A lone saw needs its own case, as the division would be 0/0.
            double spread = _saws == 1 ? 0 : (i / (double)(_saws - 1) * 2 - 1) * detuneCents;
            _ratio[i] = (float)Math.Pow(2, (spread + rng.Range(-1.5, 1.5)) / 1200);
            _phase[i] = rng.NextUnit();
            _vibPhase[i] = rng.NextUnit();
            // In cycles per block, because Render advances the vibrato once per call; it therefore
            // expects buffers of LoopSynth.Block frames.
            _vibRate[i] = (float)(vibRate * rng.Range(0.93, 1.07) / Audio.SampleRate * LoopSynth.Block);
        }
        // Attack and release last at least one frame, so Envelope has nonzero divisors; the hold
        // may be empty.
        _attack = Math.Max(1, (long)(attack * Audio.SampleRate));
        _hold = Math.Max(0, (long)(hold * Audio.SampleRate));
        _release = Math.Max(1, (long)(release * Audio.SampleRate));
        _pos = 0;
        // Detuned saws add up in power rather than amplitude, so four of them play at half level
        // each to stay about as loud as one.
        _level = (float)(level / Math.Sqrt(_saws));
        Audio.Pan(pan, out _gl, out _gr);
        _send = (float)send;
        _vibDepth = vibDepth;
        _vibDelay = vibDelay;
        Remaining = _attack + _hold + _release;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        int n = left.Length;
        double t = _pos / (double)Audio.SampleRate;
        // vibrato depth fades in over a second after its delay
        double vib = _vibDepth * Math.Clamp((t - _vibDelay) / 1.0, 0, 1);
        Span<float> inc = stackalloc float[MaxSaws];
        for (int s = 0; s < _saws; s++)
        {
            // The depth is a fraction of the frequency: 0.01 swings the pitch by 1% either way.
            // The result is held for the whole block.
            double mod = 1 + vib * SineTable.Sin01(_vibPhase[s]);
            _vibPhase[s] += _vibRate[s];
            if (_vibPhase[s] >= 1f) _vibPhase[s] -= 1f;
            inc[s] = (float)(_hz * _ratio[s] * mod / Audio.SampleRate);
        }
        for (int i = start; i < n; i++)
        {
            float env = Envelope(_pos);
            float v = 0;
            for (int s = 0; s < _saws; s++)
            {
                float ph = _phase[s];
                v += PolyBlep.Saw(ph, inc[s]);
                ph += inc[s];
                if (ph >= 1f) ph -= 1f;
                _phase[s] = ph;
            }
            v *= env * _level;
            left[i] += v * _gl;
            right[i] += v * _gr;
            send[i] += v * _send;
            _pos++;
            if (--Remaining <= 0)
            {
                Active = false;
                return;
            }
        }
    }

    /// <summary>
    /// Smoothstep rise, flat hold, cubic fall: 0.5 halfway through the attack, 0.125 halfway
    /// through the release.
    /// </summary>
    private float Envelope(long p)
    {
        if (p < _attack)
        {
            float x = (float)p / _attack;
            return x * x * (3f - 2f * x);
        }
        p -= _attack + _hold;
        if (p < 0) return 1f;
        float r = 1f - (float)p / _release;
        return r * r * r;
    }
}

/// <summary>
/// Karplus-Strong string: a delay line with a damping low-pass and an all-pass for exact tuning,
/// excited by a burst of low-passed noise (a finger pluck).
/// </summary>
internal sealed class PluckVoice : Voice
{
    private readonly float[] _line = new float[4096];
    private int _len, _idx;
    private float _apC, _apX, _apY, _lpState, _gain, _bright;
    private float _level, _gl, _gr, _send;
    private int _exciteLeft;
    private Pcg32 _rng;
    private Biquad _exciteLp;
    private float _exciteAmp;

    public void Start(int delay, double hz, double t60, double level, double pan, double send, uint seed,
        double pluckCutoff = 1300, double brightness = 0.5)
    {
        Active = true;
        Delay = delay;
        // loop delay = line length + all-pass fraction + the damping filter's (1 - brightness) samples
        double period = Audio.SampleRate / hz;
        double d = period - (1 - brightness);
        // Taking off 0.2 keeps the fraction between 0.2 and 1.2, and so the all-pass coefficient
        // between about -0.09 and 0.67, well away from 1. A delay of 100.1 becomes 99 + 1.1, one
        // of 100.5 becomes 100 + 0.5.
        int len = (int)Math.Floor(d - 0.2);
        double frac = d - len;
        _len = Math.Clamp(len, 4, _line.Length - 1);
        _apC = (float)((1 - frac) / (1 + frac));
        _apX = _apY = 0;
        _lpState = 0;
        Array.Clear(_line, 0, _len + 1);
        _idx = 0;
        // Loss per trip round the line: t60 * hz trips multiply to 10^-3, or -60 dB. At 200 Hz and
        // 2 s that is 400 trips of about 0.983 each.
        _gain = (float)Math.Pow(10, -3.0 / (t60 * hz));
        _bright = (float)brightness;
        _level = (float)level;
        Audio.Pan(pan, out _gl, out _gr);
        _send = (float)send;
        _rng = new Pcg32(seed, 5);
        _exciteLp = Biquad.LowPass(pluckCutoff, 0.6);
        _exciteLeft = _len;
        _exciteAmp = 1f;
        // By then the loop gain alone has brought the string down by about 102 dB, so the cut-off
        // is not heard.
        Remaining = (long)(t60 * 1.7 * Audio.SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        var line = _line;
        for (int i = start; i < left.Length; i++)
        {
            float x = 0;
            if (_exciteLeft > 0)
            {
                // a smooth finger shape with some noise for the grain of the string
                float w = (float)_exciteLeft / _len;
                // Over one line length w falls from 1 towards 0. The sine completes a full cycle
                // and the noise window is zero at w = 1, so the pluck starts without a step.
                float shape = 0.7f * SineTable.Sin01(w) + 0.45f * _rng.NextBipolar() * (0.5f - 0.5f * SineTable.Cos01(w));
                x = _exciteLp.Process(shape * _exciteAmp);
                _exciteLeft--;
            }
            else x = _exciteLp.Process(0f);
            // Reads what was written _len frames ago, so the cleared line keeps the first period
            // silent.
            float y = line[_idx];
            // two-point average blended with the raw sample: less blend, darker and shorter highs
            float lp = _bright * y + (1 - _bright) * _lpState;
            // Stores the raw sample, not the filtered one; this makes the filter a two-point
            // average, with the delay that Start subtracts from the period.
            _lpState = y;
            // first-order all-pass for the fractional part of the period
            float ap = _apC * lp + _apX - _apC * _apY;
            _apX = lp;
            _apY = ap;
            line[_idx] = ap * _gain + x;
            if (++_idx >= _len) _idx = 0;
            float v = y * _level;
            left[i] += v * _gl;
            right[i] += v * _gr;
            send[i] += v * _send;
            if (--Remaining <= 0)
            {
                Active = false;
                return;
            }
        }
    }
}
