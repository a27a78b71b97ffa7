using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

internal enum ClickKind { Positive, Back, Slider }

/// <summary>
/// Interface clicks, rendered once: "buttonPositive" a rising F#5 to C#6 pair, "buttonBack" a
/// falling 660 to 520 Hz glide, "clickedSlider" a tiny two-mode tick. Each has a 3 ms attack and a
/// faded tail, and ends in silence.
/// </summary>
internal sealed class ClickSynth : LoopSynth
{
    private readonly ClickKind _kind;
    private readonly long _length;
    private float _phaseA, _phaseB;

    public ClickSynth(ClickKind kind, long length) : base((length + Block - 1) / Block * Block, 0, blockDc: false)
    {
        _kind = kind;
        _length = length;
    }

    protected override void ClearState() { _phaseA = 0; _phaseB = 0; }

    public override void BeginLoop() { }

    public override void Seek(long frame) { }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        const double attack = 0.003;
        double len = _length / (double)Audio.SampleRate;
        for (int i = 0; i < Block; i++)
        {
            long n = frame + i;
            if (n >= _length) break;
            double t = n / (double)Audio.SampleRate;
            double v;
            switch (_kind)
            {
                case ClickKind.Positive:
                {
                    // F#5 then C#6, overlapping by 10 ms like two struck bars
                    const double split = 0.045;
                    double a = Env(t, attack, 0.028) * Fade(t, split + 0.012, 0.012);
                    double b = t < split ? 0 : Env(t - split, attack, 0.035);
                    _phaseA = Advance(_phaseA, 739.99);
                    _phaseB = t < split ? 0 : Advance(_phaseB, 1108.73);
                    v = a * (SineTable.Sin01(_phaseA) + 0.12 * SineTable.Sin01(Frac(2 * _phaseA)))
                      + b * (SineTable.Sin01(_phaseB) + 0.12 * SineTable.Sin01(Frac(2 * _phaseB)));
                    break;
                }
                case ClickKind.Back:
                {
                    double f = 520 + (660 - 520) * Math.Exp(-t / 0.04);
                    _phaseA = Advance(_phaseA, f);
                    v = Env(t, attack, 0.045) * (SineTable.Sin01(_phaseA) + 0.1 * SineTable.Sin01(Frac(2 * _phaseA)));
                    break;
                }
                default:
                    _phaseA = Advance(_phaseA, 1800);
                    _phaseB = Advance(_phaseB, 3100);
                    v = Env(t, attack, 0.007) * SineTable.Sin01(_phaseA) + 0.5 * Env(t, attack, 0.0045) * SineTable.Sin01(_phaseB);
                    break;
            }
            // the last 25 % fades to exactly nothing
            v *= Fade(t, len * 0.75, len * 0.25);
            L[i] = (float)v;
            R[i] = (float)v;
        }
    }

    private static float Frac(float x) => x - (int)x;

    private static float Advance(float phase, double hz)
    {
        phase += (float)(hz / Audio.SampleRate);
        return phase >= 1f ? phase - 1f : phase;
    }

    /// <summary>Raised-cosine attack, then an exponential decay.</summary>
    private static double Env(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>1 until <paramref name="from"/>, then a raised-cosine fade to 0 over <paramref name="length"/>.</summary>
    private static double Fade(double t, double from, double length)
    {
        if (t <= from) return 1;
        if (t >= from + length) return 0;
        return 0.5 + 0.5 * Math.Cos(Math.PI * (t - from) / length);
    }
}

/// <summary>
/// The alarm: the rain recipe, starting 12 dB down and rising (linearly in dB) to full level over
/// its first 8 s, fading out over its last half second; 30 s, played once.
/// </summary>
/// <summary>
/// The alarm: the rain, and over it, rising with it, a bright chirp a sleeper notices: three soft-edged
/// 1760 Hz beeps (with their octave) every 0.9 s, the rain ducked under them. Once risen it stands far over
/// any sleep mix (the ear is most sensitive around 2 kHz, where a chirp carries without needing a high
/// peak) and peaks under -1 dBTP.
/// </summary>
internal sealed class AlarmSynth : LoopSynth
{
    public const double RiseSeconds = 8, FadeSeconds = 0.5;
    public const double ChirpHz = 1760, ChirpPeriod = 0.9, ChirpLength = 0.14, ChirpGap = 0.2, ChirpEdge = 0.012;
    /// <summary>The chirp against the rain (before the recipe's calibrated gain, which brings it to about -3.7 dBFS).</summary>
    private const double ChirpAmp = 1.24;
    private readonly RainSynth _rain;
    private readonly long _length;
    private readonly float[] _block = new float[Block * 2];

    public AlarmSynth(ulong seed, long length) : this(new RainSynth(seed, 60L * Audio.SampleRate), length) { }

    private AlarmSynth(RainSynth rain, long length) : base(rain.LoopFrames, rain.PreRollFrames / (double)Audio.SampleRate, blockDc: false)
    {
        _rain = rain;
        _length = length;
    }

    protected override void ClearState() => _rain.Clear();

    public override void BeginLoop() => _rain.BeginLoop();

    public override void Seek(long frame) => _rain.Seek(frame);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        _rain.Render(_block, frame);
        double len = _length / (double)Audio.SampleRate;
        // during pre-roll (a frame past the output) the level does not matter: it is discarded
        for (int i = 0; i < Block; i++)
        {
            double t = (frame + i) / (double)Audio.SampleRate;
            double db = -12 + 12 * Math.Min(1, t / RiseSeconds);
            double g = Math.Pow(10, db / 20);
            double end = len - t;
            if (end < FadeSeconds) g *= end <= 0 ? 0 : 0.5 - 0.5 * Math.Cos(Math.PI * end / FadeSeconds);
            double chirp = Chirp(t);
            // The rain steps aside under each beep, so together they stay under the peak.
            double rain = g * (1 - 0.85 * chirp);
            double tone = chirp * g * ChirpAmp * (0.88 * Math.Sin(2 * Math.PI * ChirpHz * t) + 0.12 * Math.Sin(4 * Math.PI * ChirpHz * t));
            L[i] = (float)(_block[2 * i] * rain + tone);
            R[i] = (float)(_block[2 * i + 1] * rain + tone);
        }
    }

    /// <summary>The chirp's envelope at time <paramref name="t"/>: three beeps each period, raised-cosine edges.</summary>
    private static double Chirp(double t)
    {
        double p = t % ChirpPeriod;
        for (int k = 0; k < 3; k++)
        {
            double u = p - k * ChirpGap;
            if (u < 0 || u >= ChirpLength) continue;
            double edge = Math.Min(u, ChirpLength - u);
            return edge >= ChirpEdge ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * edge / ChirpEdge);
        }
        return 0;
    }
}
