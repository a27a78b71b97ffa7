using System.Runtime.CompilerServices;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Core;

/// <summary>A sounding event. Voices start part-way into a block (<see cref="Delay"/>) and end on their own.</summary>
internal abstract class Voice
{
    public bool Active;
    /// <summary>Frames into the current block before the voice begins.</summary>
    public int Delay;
    /// <summary>Frames until the voice is silent enough (-100 dB) to stop.</summary>
    public long Remaining;

    /// <summary>Adds the next block into the buses.</summary>
    public abstract void Render(float[] left, float[] right, float[] send);

    protected int TakeStart()
    {
        int s = Delay;
        Delay = 0;
        return s;
    }
}

/// <summary>A fixed set of voices allocated once; when all are busy the one nearest its end is taken.</summary>
internal sealed class VoicePool<T> where T : Voice
{
    private readonly T[] _voices;

    public VoicePool(int count, Func<T> make)
    {
        _voices = new T[count];
        for (int i = 0; i < count; i++) _voices[i] = make();
    }

    public T Take()
    {
        T best = _voices[0];
        foreach (var v in _voices)
        {
            if (!v.Active) return v;
            if (v.Remaining < best.Remaining) best = v;
        }
        return best;
    }

    public void Render(float[] left, float[] right, float[] send)
    {
        foreach (var v in _voices)
            if (v.Active) v.Render(left, right, send);
    }

    public void Clear()
    {
        foreach (var v in _voices) v.Active = false;
    }
}

/// <summary>
/// A struck or plucked object as a bank of modes, excited by a raised-cosine contact or a short
/// noise burst; can be damped later (a lifted pedal, a hand on a bar).
/// </summary>
internal sealed class ModalVoice : Voice
{
    public const int MaxModes = 16;
    // three silent spares past the last mode let the free ring run four modes at a time
    private readonly Resonator[] _modes = new Resonator[MaxModes + 3];
    private readonly double[] _freq = new double[MaxModes];
    private int _count;
    private ContactPulse _pulse;
    private Pcg32 _rng;
    private int _burstLen, _burstPos;
    private float _burstScale;
    private float _gl, _gr, _send;
    private long _dampIn;
    private double _dampTau;
    private double _longestTau;

    /// <summary>Starts a new strike. Add modes, then an excitation.</summary>
    public ModalVoice Begin(int delay, double pan, double send)
    {
        Active = true;
        Delay = delay;
        for (int i = 0; i < _count + 3 && i < _modes.Length; i++) _modes[i].Clear();
        _count = 0;
        Remaining = 0;
        _longestTau = 0;
        _dampIn = -1;
        _burstLen = 0;
        _burstPos = 0;
        _pulse.Stop();
        Audio.Pan(pan, out _gl, out _gr);
        _send = (float)send;
        return this;
    }

    public ModalVoice Mode(double freq, double tau, double amp)
    {
        if (_count == MaxModes || freq >= Audio.SampleRate * 0.45) return this;
        ref var m = ref _modes[_count];
        m.Clear();
        m.Set(freq, tau, amp);
        _freq[_count] = freq;
        _count++;
        _longestTau = Math.Max(_longestTau, tau);
        Remaining = Math.Max(Remaining, (long)(_longestTau * 11.6 * Audio.SampleRate) + 64);
        return this;
    }

    /// <summary>Mode given by its 60 dB decay time.</summary>
    public ModalVoice ModeT60(double freq, double t60, double amp) => Mode(freq, t60 / 6.9078, amp);

    public ModalVoice Contact(double seconds)
    {
        _pulse.Start(seconds);
        Remaining = (long)(_longestTau * 11.6 * Audio.SampleRate) + (long)(seconds * Audio.SampleRate) + 64;
        return this;
    }

    /// <summary>A noise burst with a raised-cosine envelope (rain drops, crackles).</summary>
    public ModalVoice Burst(double seconds, uint seed)
    {
        _burstLen = Math.Max(2, (int)Math.Round(seconds * Audio.SampleRate));
        _burstPos = 0;
        _burstScale = (float)(1.0 / Math.Sqrt(0.375 * _burstLen));
        _rng = new Pcg32(seed, 7);
        Remaining = (long)(_longestTau * 11.6 * Audio.SampleRate) + _burstLen + 64;
        return this;
    }

    /// <summary>After <paramref name="seconds"/>, every mode decays with time constant <paramref name="tau"/>.</summary>
    public void DampAfter(double seconds, double tau)
    {
        _dampIn = Math.Max(0, (long)(seconds * Audio.SampleRate));
        _dampTau = tau;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        int end = (int)Math.Min(left.Length, start + Remaining);
        if (_dampIn >= 0 && _dampIn < end - start)
        {
            // the damper lands inside this block
            int at = start + (int)_dampIn;
            RenderSpan(left, right, send, start, at);
            Damp();
            end = (int)Math.Min(left.Length, at + Remaining);
            RenderSpan(left, right, send, at, end);
            Remaining -= end - at;
        }
        else
        {
            if (_dampIn >= 0) _dampIn -= end - start;
            RenderSpan(left, right, send, start, end);
            Remaining -= end - start;
        }
        if (Remaining <= 0) Active = false;
    }

    private void RenderSpan(float[] left, float[] right, float[] send, int from, int to)
    {
        var modes = _modes;
        int count = _count;
        int i = from;
        // while the contact or burst lasts, drive every mode sample by sample
        for (; i < to && (_pulse.Active || _burstPos < _burstLen); i++)
        {
            double x;
            if (_pulse.Active) x = _pulse.Next();
            else
            {
                float env = 1f - SineTable.Cos01((_burstPos + 0.5f) / _burstLen);
                x = _rng.NextBipolar() * env * _burstScale;
                _burstPos++;
            }
            double y = 0;
            for (int m = 0; m < count; m++) y += modes[m].Process(x);
            float v = (float)y;
            left[i] += v * _gl;
            right[i] += v * _gr;
            send[i] += v * _send;
        }
        if (i >= to) return;
        // then the modes ring freely: one mode at a time over the rest of the span
        Span<float> acc = stackalloc float[LoopSynth.Block];
        acc = acc[..(to - i)];
        acc.Clear();
        if (count == 1) modes[0].RingInto(acc);
        else
            for (int mm = 0; mm < count; mm += 4)
                Resonator.RingInto(ref modes[mm], ref modes[mm + 1], ref modes[mm + 2], ref modes[mm + 3], acc);
        float gl = _gl, gr = _gr, gs = _send;
        for (int k = 0; k < acc.Length; k++)
        {
            float v = acc[k];
            left[i + k] += v * gl;
            right[i + k] += v * gr;
            send[i + k] += v * gs;
        }
    }

    private void Damp()
    {
        for (int m = 0; m < _count; m++) _modes[m].Retune(_freq[m], Math.Min(_dampTau, 1e9));
        _longestTau = _dampTau;
        Remaining = Math.Min(Remaining, (long)(_dampTau * 11.6 * Audio.SampleRate) + 64);
        _dampIn = -1;
    }
}

/// <summary>van den Doel bubble: a sine whose pitch rises as it decays, f(t) = f0 (1 + xi d t).</summary>
internal sealed class BubbleVoice : Voice
{
    private float _phase, _inc, _incStep, _env, _decay, _gl, _gr, _send, _attack, _attackStep;

    /// <param name="f0">start frequency, Hz</param>
    /// <param name="xi">rise factor (0.05 .. 0.25 for water)</param>
    public void Start(int delay, double f0, double xi, double amp, double pan, double send)
    {
        Active = true;
        Delay = delay;
        double d = 0.13 * f0 + 0.0072 * Math.Pow(f0, 1.5); // damping of a bubble of this size, 1/s
        _phase = 0;
        _inc = (float)(f0 / Audio.SampleRate);
        _incStep = (float)(f0 * xi * d / Audio.SampleRate / Audio.SampleRate);
        _env = (float)amp;
        _decay = (float)Math.Exp(-d / Audio.SampleRate);
        _attack = 0;
        _attackStep = 1f / 24; // half a millisecond keeps the onset soft
        Audio.Pan(pan, out _gl, out _gr);
        _send = (float)send;
        Remaining = (long)(11.5 / d * Audio.SampleRate) + 32;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        for (int i = start; i < left.Length; i++)
        {
            if (_attack < 1f) _attack = Math.Min(1f, _attack + _attackStep);
            float v = SineTable.Sin01(_phase) * _env * _attack;
            _phase += _inc;
            if (_phase >= 1f) _phase -= 1f;
            _inc += _incStep;
            if (_inc > 0.45f) _inc = 0.45f;
            _env *= _decay;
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

/// <summary>
/// Noise through up to three band-passes whose centres glide from a start to an end value, under a
/// smooth envelope that also moves across the stereo field: strokes, rustles, whispered vowels, foam.
/// </summary>
internal sealed class NoiseBandVoice : Voice
{
    private Pcg32 _rng;
    private readonly Svf[] _bp = new Svf[3];
    private readonly double[] _f0 = new double[3], _f1 = new double[3], _amp = new double[3];
    private int _bands;
    private double _q;
    private long _len, _pos, _attack, _release;
    private double _pan0, _pan1, _send;
    private float _level;
    private PinkFilter _pink;
    private bool _pinkSource;
    private float _gl, _gr;
    private Biquad _hp;
    private bool _useHp;

    public NoiseBandVoice Begin(int delay, double seconds, double attack, double release, double level, uint seed)
    {
        Active = true;
        Delay = delay;
        _len = Math.Max(Synth.Core.LoopSynth.Block, (long)(seconds * Audio.SampleRate));
        _attack = Math.Max(1, (long)(attack * Audio.SampleRate));
        _release = Math.Max(1, (long)(release * Audio.SampleRate));
        _pos = 0;
        _bands = 0;
        _rng = new Pcg32(seed, 11);
        _level = (float)level;
        _pan0 = _pan1 = 0;
        _send = 0;
        _pinkSource = false;
        _pink.Clear();
        _useHp = false;
        Remaining = _len;
        return this;
    }

    public NoiseBandVoice Band(double fStart, double fEnd, double amp)
    {
        if (_bands == 3) return this;
        _f0[_bands] = fStart;
        _f1[_bands] = fEnd;
        _amp[_bands] = amp;
        _bp[_bands].Clear();
        _bands++;
        return this;
    }

    public NoiseBandVoice Q(double q) { _q = q; return this; }
    public NoiseBandVoice Pan(double from, double to) { _pan0 = from; _pan1 = to; return this; }
    public NoiseBandVoice SendLevel(double s) { _send = s; return this; }
    public NoiseBandVoice Pink() { _pinkSource = true; return this; }
    public NoiseBandVoice HighPass(double f) { _hp = Biquad.HighPass(f); _useHp = true; return this; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        // filter centres and pan move once per block
        double t = Math.Min(1, (double)_pos / _len);
        for (int b = 0; b < _bands; b++) _bp[b].Set(_f0[b] + (_f1[b] - _f0[b]) * t, _q);
        Audio.Pan(_pan0 + (_pan1 - _pan0) * t, out _gl, out _gr);
        float ga = (float)_amp[0], gb = _bands > 1 ? (float)_amp[1] : 0, gc = _bands > 2 ? (float)_amp[2] : 0;
        float sendLevel = (float)_send;
        for (int i = start; i < left.Length; i++)
        {
            float n = _rng.NextBipolar();
            if (_pinkSource) n = _pink.Process(n) * 3f;
            if (_useHp) n = _hp.Process(n);
            float y = _bp[0].BandPass(n) * ga;
            if (_bands > 1) y += _bp[1].BandPass(n) * gb;
            if (_bands > 2) y += _bp[2].BandPass(n) * gc;
            float env = Envelope(_pos);
            float v = y * env * _level;
            left[i] += v * _gl;
            right[i] += v * _gr;
            send[i] += v * sendLevel;
            _pos++;
            if (_pos >= _len)
            {
                Active = false;
                return;
            }
        }
        Remaining = _len - _pos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Envelope(long p)
    {
        if (p < _attack) return 0.5f - 0.5f * SineTable.Cos01(0.5f * p / _attack);
        long tail = _len - p;
        if (tail < _release) return 0.5f - 0.5f * SineTable.Cos01(0.5f * tail / _release);
        return 1f;
    }
}

/// <summary>
/// A low thump: a sine gliding from a start pitch down to an end pitch under a soft attack and an
/// exponential decay, with an optional second harmonic so small speakers still carry it.
/// </summary>
internal sealed class ThumpVoice : Voice
{
    private double _f0, _f1, _glide, _t;
    private float _phase, _phase2, _env, _decay, _attack, _attackStep, _harm, _gl, _gr, _send;

    public void Start(int delay, double fStart, double fEnd, double glideTau, double decayTau, double amp,
        double harmonic, double pan, double send, double attackSeconds = 0.003)
    {
        Active = true;
        Delay = delay;
        _f0 = fStart;
        _f1 = fEnd;
        _glide = Math.Exp(-1.0 / (glideTau * Audio.SampleRate));
        _t = 1;
        _phase = 0;
        _phase2 = 0;
        _env = (float)amp;
        _decay = (float)Audio.DecayTau(decayTau);
        _attack = 0;
        _attackStep = (float)(1.0 / Math.Max(1, attackSeconds * Audio.SampleRate));
        _harm = (float)harmonic;
        Audio.Pan(pan, out _gl, out _gr);
        _send = (float)send;
        Remaining = (long)((decayTau * 11.5 + attackSeconds) * Audio.SampleRate) + 16;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        for (int i = start; i < left.Length; i++)
        {
            double f = _f1 + (_f0 - _f1) * _t;
            _t *= _glide;
            float inc = (float)(f / Audio.SampleRate);
            float a = _attack < 1f ? 0.5f - 0.5f * SineTable.Cos01(0.5f * _attack) : 1f;
            _attack += _attackStep;
            float v = (SineTable.Sin01(_phase) + _harm * SineTable.Sin01(_phase2)) * _env * a;
            _phase += inc;
            if (_phase >= 1f) _phase -= 1f;
            _phase2 += 2 * inc;
            if (_phase2 >= 1f) _phase2 -= 1f;
            if (_attack >= 1f) _env *= _decay;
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
