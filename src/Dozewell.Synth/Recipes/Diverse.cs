using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Box fan: pink noise low-passed at 1.8 kHz with some brown underneath, humped round 450 Hz by the
/// churned air, chopped 7 % by the blades passing at 100 Hz, whose tone and harmonics stand over the
/// noise; the motor wobbling 0.3 %; the air rushing past the blades' edges hissing up to 8 kHz and past.
/// Nothing under 45 Hz.
/// </summary>
internal sealed class BoxFanSynth : LoopSynth
{
    private const double BladeHz = 100, Wobble = 0.003;
    private const int WobbleCycles = 3;
    private readonly long _loop;
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private BrownFilter _bl, _br;
    private Biquad _l1, _l2, _r1, _r2, _hum1, _hum2, _airL, _airR, _hissL, _hissR;
    private Butterworth4 _hpL, _hpR;
    private const float Hiss = 0.2f;

    public BoxFanSynth(ulong seed, long loopFrames) : base(loopFrames, 1.0)
    {
        _loop = loopFrames;
        _nl = new NoiseStream(seed, 1);
        _nr = new NoiseStream(seed, 2);
        ClearState();
    }

    protected override void ClearState()
    {
        _pl.Clear(); _pr.Clear(); _bl.Clear(); _br.Clear();
        _l1 = _r1 = Biquad.LowPass(1800, 0.6);
        _l2 = _r2 = Biquad.LowPass(2600, 0.6);
        _hum1 = _hum2 = Biquad.Peaking(100, 2, 3);
        // the air the blades churn: a broad hump round 450 Hz; nothing under 45 Hz
        _airL = _airR = Biquad.Peaking(450, 0.8, 12);
        _hpL = _hpR = Butterworth4.HighPass(45);
        // the blade edges' turbulence: a white hiss over 2 kHz, what makes the air sound moved
        _hissL = _hissR = Biquad.HighPass(2000, 0.6);
    }

    public override void BeginLoop() { _nl.Restart(); _nr.Restart(); }

    public override void BeginPass(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); }

    // three draws a frame per channel: the pink, the brown and the hiss
    public override void Seek(long frame) { _nl.Seek(3 * frame); _nr.Seek(3 * frame); }

    /// <summary>Blade phase in cycles at a frame: the integral of a rate wobbling by 0.3 %, whole cycles per loop.</summary>
    private double Phase(long frame)
    {
        double t = frame / (double)Audio.SampleRate;
        double w = 2 * Math.PI * WobbleCycles / (_loop / (double)Audio.SampleRate);
        return BladeHz * t + BladeHz * Wobble / w * (1 - Math.Cos(w * t));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        double p0 = Phase(frame), p1 = Phase(frame + Block);
        float ph = (float)(p0 - Math.Floor(p0));
        float inc = (float)((p1 - p0) / Block);
        for (int i = 0; i < Block; i++)
        {
            float s1 = SineTable.Sin01(ph);
            float p2 = 2 * ph; if (p2 >= 1f) p2 -= 1f;
            float p3 = 3 * ph; while (p3 >= 1f) p3 -= 1f;
            float am = 1f + 0.07f * s1;
            // the blade-pass tone and its harmonics: what makes it a fan and not another noise
            float tones = 0.17f * s1 + 0.12f * SineTable.Sin01(p2) + 0.09f * SineTable.Sin01(p3);
            float nl = _l2.Process(_l1.Process(_pl.Process(_nl.Next()))) + _bl.Process(_nl.Next()) * 1.2f + _hissL.Process(_nl.Next()) * Hiss;
            float nr = _r2.Process(_r1.Process(_pr.Process(_nr.Next()))) + _br.Process(_nr.Next()) * 1.2f + _hissR.Process(_nr.Next()) * Hiss;
            L[i] = _hpL.Process(_airL.Process(_hum1.Process(nl * am + tones)));
            R[i] = _hpR.Process(_airR.Process(_hum2.Process(nr * am + tones)));
            ph += inc;
            if (ph >= 1f) ph -= 1f;
        }
    }
}

/// <summary>
/// A resting heartbeat near 60 bpm: S1 a thump gliding 68 to 42 Hz, S2 about 0.32 s later 85 to 58 Hz a little
/// softer, each with a second harmonic, over the soft whoosh of blood heard from inside. Like a real heart at rest
/// its rate never holds still: it wanders a few beats a minute over a minute or two, quickens and slows a little
/// with each breath, and no two beats are quite the same distance apart (a few per cent). Played all night the
/// beats run on from one pass into the next, so the wander is never reset.
/// </summary>
internal sealed class HeartbeatSynth : ScoredSynth<HeartbeatSynth.Thump>
{
    /// <summary>One heart sound: a thump gliding from one pitch to another, with its second harmonic; S1 opens a beat.</summary>
    internal readonly record struct Thump(float FromHz, float ToHz, float GlideTau, float DecayTau, float Amp, float Harmonic, bool S1);

    /// <summary>The rate's wander: spread (bpm), how slowly it moves (s); breathing's depth and period (s); beat-to-beat spread.</summary>
    internal const double RateSpread = 2.5, RateTau = 90, BreathDepth = 0.025, BreathSeconds = 4.6, Jitter = 0.012;

    private readonly VoicePool<ThumpVoice> _thumps = new(6, () => new ThumpVoice());
    private NoiseStream _nl, _nr;
    private BrownFilter _bl, _br;
    private Biquad _lpL, _lpR;
    // the first beat comes in the quiet a loop starts with
    private const double Offset = 0.6;

    // the heart as one pass leaves it for the next
    private double _nextBeat, _carryS2 = -1, _carryAmp, _wander, _breath;

    // the whoosh follows the beats as they fall
    private long _now, _lastBeat, _beatBefore, _pendingBeat = -1;

    public HeartbeatSynth(ulong seed, long loopFrames) : base(loopFrames, 1.5)
    {
        double seconds = loopFrames / (double)Audio.SampleRate;
        Score = new Score<Thump>(loopFrames, seed, (b, passSeed) =>
        {
            var rng = new Pcg32(passSeed, 700);
            if (passSeed == seed)
            {
                // the first pass: the heart as it is when the sound starts
                _nextBeat = Offset;
                _carryS2 = -1;
                _wander = rng.Range(-1, 1) * RateSpread * 0.5;
                _breath = 0;
            }
            if (_carryS2 >= 0) b.Add(_carryS2, new Thump(85, 58, 0.025f, 0.04f, (float)(_carryAmp * 0.62), 0.45f, false));
            _carryS2 = -1;
            double t = _nextBeat;
            while (t < seconds)
            {
                double a = rng.Range(0.92, 1.05);
                b.Add(t, new Thump(68, 42, 0.03f, 0.045f, (float)a, 0.45f, true));
                // the rate wanders (an Ornstein-Uhlenbeck walk round 60 bpm), breathing sways it, each beat strays a little
                double bpm = 60 + _wander;
                double interval = 60 / bpm * (1 + BreathDepth * Math.Sin(2 * Math.PI * _breath) + Jitter * Gauss(ref rng));
                _wander += -_wander * interval / RateTau + RateSpread * Math.Sqrt(2 * interval / RateTau) * Gauss(ref rng);
                _breath += interval / BreathSeconds;
                _breath -= Math.Floor(_breath);
                // the gap to S2 shortens a little as the heart quickens
                double s2 = t + 0.32 * Math.Sqrt(interval) + rng.Range(-0.004, 0.004);
                if (s2 < seconds) b.Add(s2, new Thump(85, 58, 0.025f, 0.04f, (float)(a * 0.62), 0.45f, false));
                else
                {
                    _carryS2 = s2 - seconds;
                    _carryAmp = a;
                }
                t += interval;
            }
            _nextBeat = t - seconds;
        });
        _nl = new NoiseStream(seed, 1);
        _nr = new NoiseStream(seed, 2);
        ClearState();
    }

    /// <summary>Roughly normal, mean 0 and spread 1: the sum of three uniforms.</summary>
    private static double Gauss(ref Pcg32 rng) => rng.Range(-1, 1) + rng.Range(-1, 1) + rng.Range(-1, 1);

    protected override void ClearVoicesAndFilters()
    {
        _thumps.Clear();
        _bl.Clear(); _br.Clear();
        _lpL = _lpR = Biquad.LowPass(160, 0.7);
        _now = 0;
        _lastBeat = _beatBefore = -Audio.SampleRate * 10L;
        _pendingBeat = -1;
    }

    protected override void RestartBeds(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); }

    protected override void SeekBeds(long frame) { _nl.Seek(frame); _nr.Seek(frame); }

    /// <summary>The whoosh at a frame: it swells after each beat and the last beat's swell ebbs under the next.</summary>
    private float Swell(long frame)
    {
        long beat = _lastBeat, before = _beatBefore;
        if (_pendingBeat >= 0 && frame >= _pendingBeat)
        {
            before = beat;
            beat = _pendingBeat;
        }
        double x = (frame - beat) / (double)Audio.SampleRate, y = (frame - before) / (double)Audio.SampleRate;
        return (float)(0.35 + 0.65 * Math.Exp(-x / 0.35) * Math.Min(1, x / 0.05) + 0.65 * Math.Exp(-y / 0.35));
    }

    protected override void Play(in Thump e, int delay)
    {
        if (e.S1) _pendingBeat = _now + delay;
        _thumps.Take().Start(delay, e.FromHz, e.ToHz, e.GlideTau, e.DecayTau, e.Amp, e.Harmonic, 0, 0, 0.004);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        float s0 = Swell(_now), s1 = Swell(_now + Block);
        for (int i = 0; i < Block; i++)
        {
            float swell = s0 + (s1 - s0) * i / Block;
            L[i] = _lpL.Process(_bl.Process(_nl.Next())) * 3.5f * swell;
            R[i] = _lpR.Process(_br.Process(_nr.Next())) * 3.5f * swell;
        }
        _thumps.Render(L, R, Send);
        if (_pendingBeat >= 0)
        {
            _beatBefore = _lastBeat;
            _lastBeat = _pendingBeat;
            _pendingBeat = -1;
        }
        _now += Block;
    }
}

/// <summary>
/// Clock: the escapement's impulse (a click of noise a fraction of a millisecond long) through the case's
/// body, a dozen close, quickly damped modes from 1.1 to 9.5 kHz, so the tick is a broadband click rather
/// than a tone; the escapement's two after-clicks, the tock tuned to 0.92; once a second in a small quiet room.
/// </summary>
internal sealed class ClockSynth : ScoredSynth<ClockSynth.Tick>
{
    /// <summary>A click of the escapement: the tuning of its modes (the tock is lower) and its level.</summary>
    internal readonly record struct Tick(float Tune, float Level, uint Seed);

    // the case and the movement's plates: modes spread evenly in log frequency, each a little shorter the higher it is
    private static readonly double[] Modes = [1130, 1390, 1720, 2110, 2600, 3180, 3900, 4720, 5650, 6700, 7900, 9400];
    private static readonly double[] Taus = [0.055, 0.049, 0.043, 0.039, 0.035, 0.031, 0.028, 0.025, 0.022, 0.02, 0.018, 0.016];
    private readonly VoicePool<ModalVoice> _voices = new(8, () => new ModalVoice());
    private readonly Freeverb _room = new(0.45, 0.6, 0.22, 0.006);
    private readonly RoomAir _air;

    public ClockSynth(ulong seed, long loopFrames) : base(loopFrames, 3)
    {
        var rng = new Pcg32(seed, 800);
        var b = new Score<Tick>.Builder(loopFrames);
        int ticks = (int)Math.Round(loopFrames / (double)Audio.SampleRate);
        for (int k = 0; k < ticks; k++)
        {
            double scale = k % 2 == 0 ? 1 : 0.92;
            double t = 0.4 + k + rng.Range(-0.0015, 0.0015);
            b.Add(t, new Tick((float)scale, (float)rng.Range(0.9, 1.0), rng.NextUInt()));
            b.Add(t + rng.Range(0.004, 0.006), new Tick((float)scale, (float)rng.Range(0.35, 0.45), rng.NextUInt()));
            b.Add(t + rng.Range(0.011, 0.014), new Tick((float)(scale * 1.01), (float)rng.Range(0.12, 0.18), rng.NextUInt()));
        }
        Score = b.Build();
        _air = Bed(new RoomAir(seed, 900, ClockAir));
        ClearState();
    }

    private const float ClockAir = 0.0005f;

    protected override void ClearVoicesAndFilters()
    {
        _voices.Clear();
        _room.Clear();
    }

    protected override void Play(in Tick e, int delay)
    {
        var v = _voices.Take().Begin(delay, 0.1, 0.15);
        for (int m = 0; m < Modes.Length; m++) v.Mode(Modes[m] * e.Tune, Taus[m], e.Level * 0.3 / Math.Sqrt(Taus[m] / 0.002));
        v.Burst(0.0012, e.Seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        _air.Fill(L, R);
        _voices.Render(L, R, Send);
        _room.Process(Send, L, R);
    }
}

/// <summary>
/// Train, heard from inside the carriage: rail joints under the bogies give hits at 0, 0.125, 0.70
/// and 0.825 s of every 1.25 s, each a 70/140 Hz thump and a 1.3 to 5.2 kHz clack ringing into the
/// carriage, over the rumble of the floor, the roar of the wheels and the hiss of wheel on rail and air
/// on the windows, the carriage swaying slowly.
/// </summary>
internal sealed class TrainSynth : ScoredSynth<TrainSynth.Joint>
{
    /// <summary>A wheel over a rail joint: the thump's strength and place, and the pitch and level of its clack.</summary>
    internal readonly record struct Joint(float Amp, float Pan, float ClackHz, float Clack, uint Seed);

    private static readonly double[] Offsets = [0, 0.125, 0.70, 0.825];
    private readonly VoicePool<ThumpVoice> _thumps = new(8, () => new ThumpVoice());
    private readonly VoicePool<ModalVoice> _clacks = new(8, () => new ModalVoice());
    private readonly float[] _cl = new float[Block], _cr = new float[Block], _cs = new float[Block];
    private readonly LoopCurve _sway;
    private NoiseStream _nl, _nr, _ml, _mr, _hl, _hr;
    private BrownFilter _bl, _br;
    private PinkFilter _pl, _pr;
    private Biquad _rumL, _rumR, _roarHl, _roarHr, _roarLl, _roarLr, _clackL, _clackR, _hissL, _hissR;
    private const float RailHiss = 0.032f;
    private Butterworth4 _subL, _subR;

    public TrainSynth(ulong seed, long loopFrames) : base(loopFrames, 1.5)
    {
        var rng = new Pcg32(seed, 900);
        var b = new Score<Joint>.Builder(loopFrames);
        int periods = (int)Math.Round(loopFrames / (double)Audio.SampleRate / 1.25);
        uint n = 0;
        for (int p = 0; p < periods; p++)
            for (int k = 0; k < 4; k++)
            {
                double t = 0.4 + p * 1.25 + Offsets[k] + rng.Range(-0.004, 0.004);
                double a = (k % 2 == 0 ? 1.0 : 0.8) * rng.Range(0.85, 1.1);
                b.Add(t, new Joint((float)a, (float)(k < 2 ? -0.25 : 0.25), (float)rng.Range(1300, 2600), (float)rng.Range(0.6, 1.0), SplitMix64.Derive(seed, n++)));
            }
        Score = b.Build();
        _sway = new LoopCurve(seed, 901, loopFrames, 4, 12, 4);
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2); _ml = new NoiseStream(seed, 3); _mr = new NoiseStream(seed, 4);
        _hl = new NoiseStream(seed, 5); _hr = new NoiseStream(seed, 6);
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _thumps.Clear(); _clacks.Clear();
        _bl.Clear(); _br.Clear(); _pl.Clear(); _pr.Clear();
        _rumL = _rumR = Biquad.LowPass(150, 0.7);
        _roarHl = _roarHr = Biquad.HighPass(300, 0.7);
        _roarLl = _roarLr = Biquad.LowPass(1500, 0.7);
        _clackL = _clackR = Biquad.LowPass(6000, 0.7);
        _hissL = _hissR = Biquad.HighPass(1800, 0.6);
        // the rumble is heard from 40 Hz up; under 30 Hz it would only spend headroom
        _subL = _subR = Butterworth4.HighPass(40);
    }

    protected override void RestartBeds(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); _ml.Restart(pass); _mr.Restart(pass); _hl.Restart(pass); _hr.Restart(pass); }

    protected override void SeekBeds(long frame) { _nl.Seek(frame); _nr.Seek(frame); _ml.Seek(frame); _mr.Seek(frame); _hl.Seek(frame); _hr.Seek(frame); }

    protected override void Play(in Joint e, int delay)
    {
        _thumps.Take().Start(delay, 70 * 1.15, 70, 0.02, 0.06, e.Amp * 0.5, 0.5, e.Pan, 0, 0.002);
        var rng = new Pcg32(e.Seed, 1);
        _clacks.Take().Begin(delay, e.Pan, 0)
            .Mode(e.ClackHz, 0.03, e.Amp * e.Clack * 0.036)
            .Mode(e.ClackHz * rng.Range(1.45, 1.6), 0.024, e.Amp * e.Clack * 0.028)
            .Mode(Math.Min(5200, e.ClackHz * rng.Range(2.0, 2.3)), 0.018, e.Amp * e.Clack * 0.016)
            .Burst(0.0004, e.Seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        Array.Clear(_cl); Array.Clear(_cr); Array.Clear(_cs);
        _clacks.Render(_cl, _cr, _cs);
        float sway = (float)(0.9 + 0.1 * _sway.At(frame));
        for (int i = 0; i < Block; i++)
        {
            float rl = _subL.Process(_rumL.Process(_bl.Process(_nl.Next()))) * 12f;
            float rr = _subR.Process(_rumR.Process(_br.Process(_nr.Next()))) * 12f;
            float wl = _roarLl.Process(_roarHl.Process(_pl.Process(_ml.Next()))) * 0.35f;
            float wr = _roarLr.Process(_roarHr.Process(_pr.Process(_mr.Next()))) * 0.35f;
            float hl = _hissL.Process(_hl.Next()) * RailHiss, hr = _hissR.Process(_hr.Next()) * RailHiss;
            L[i] = (rl + wl + hl) * sway + _clackL.Process(_cl[i]);
            R[i] = (rr + wr + hr) * sway + _clackR.Process(_cr[i]);
        }
        _thumps.Render(L, R, Send);
    }
}

/// <summary>
/// Cat purr: the larynx's pulses, about 26 a second breathing out and 24 breathing in, each a short burst
/// of noise through the chest's resonances (90 and 140 Hz, and a little of 300 Hz); the breath's own
/// air hissing steadily through each breath, swelling and fading with it, so the highs breathe rather than
/// click. Every breath is a little longer or shorter than the last, out and in, its pause too.
/// </summary>
internal sealed class PurrSynth : ScoredSynth<PurrSynth.Pulse>
{
    /// <summary>One larynx pulse (<see cref="Seconds"/> 0), or a half-breath of air lasting <see cref="Seconds"/>.</summary>
    internal readonly record struct Pulse(float Level, float Seconds, uint Seed);

    private const double Start = 0.1;
    private readonly VoicePool<NoiseBandVoice> _pulses = new(6, () => new NoiseBandVoice());
    private readonly VoicePool<NoiseBandVoice> _breaths = new(3, () => new NoiseBandVoice());
    private readonly RoomAir _air;

    public PurrSynth(ulong seed, long loopFrames) : base(loopFrames, 1)
    {
        Score = new Score<Pulse>(loopFrames, seed, ComposeBreaths);
        // a very quiet room so the pauses are not digital silence
        _air = Bed(new RoomAir(seed, 600, 0.003f));
        ClearState();
    }

    /// <summary>One breath's draw: pulses and rate out, pulses and rate in, its pause and its strength.</summary>
    private static (int Out, double OutHz, int In, double InHz, double Pause, double Strength) Breath(ref Pcg32 rng) =>
        (30 + rng.Below(13), rng.Range(25.2, 27.6), 20 + rng.Below(11), rng.Range(22.8, 25.2), rng.Range(0.05, 0.35), rng.Range(0.85, 1.05));

    private static void ComposeBreaths(Score<Pulse>.Builder b, ulong seed)
    {
        double seconds = b.Seconds;
        // first as many breaths as fit, then the same draws again with the spare time shared among the pauses
        var rng = new Pcg32(seed, 1000);
        int breaths = 0;
        double used = 0;
        while (true)
        {
            var d = Breath(ref rng);
            double len = d.Out / d.OutHz + d.In / d.InHz + d.Pause;
            if (used + len > seconds) break;
            used += len;
            breaths++;
        }
        double spare = (seconds - used) / Math.Max(1, breaths);
        rng = new Pcg32(seed, 1000);
        uint n = 0;
        double t = Start;
        for (int k = 0; k < breaths; k++)
        {
            var d = Breath(ref rng);
            double outLen = d.Out / d.OutHz, inLen = d.In / d.InHz;
            b.Add(t, new Pulse((float)d.Strength, (float)outLen, SplitMix64.Derive(seed, n++)));
            for (int p = 0; p < d.Out; p++)
            {
                double shape = Math.Sin(Math.PI * (p + 0.5) / d.Out);
                b.Add(t + p / d.OutHz, new Pulse((float)(d.Strength * (0.45 + 0.55 * shape)), 0, SplitMix64.Derive(seed, n++)));
            }
            t += outLen;
            b.Add(t, new Pulse((float)(d.Strength * 0.7), (float)inLen, SplitMix64.Derive(seed, n++)));
            for (int p = 0; p < d.In; p++)
            {
                double shape = Math.Sin(Math.PI * (p + 0.5) / d.In);
                b.Add(t + p / d.InHz, new Pulse((float)(d.Strength * 0.7 * (0.45 + 0.55 * shape)), 0, SplitMix64.Derive(seed, n++)));
            }
            t += inLen + d.Pause + spare;
        }
    }

    private const double Airflow = 0.12;

    protected override void ClearVoicesAndFilters() { _pulses.Clear(); _breaths.Clear(); }

    protected override void Play(in Pulse e, int delay)
    {
        if (e.Seconds > 0)
            _breaths.Take().Begin(delay, e.Seconds, e.Seconds * 0.3, e.Seconds * 0.4, e.Level * Airflow, e.Seed)
                .Band(1400, 1200, 1).Band(4200, 3800, 0.8).Q(0.6).Pan(0.05, -0.05).Pink();
        else
            _pulses.Take().Begin(delay, 0.016, 0.004, 0.01, e.Level, e.Seed)
                .Band(90, 90, 1.4).Band(140, 140, 1).Band(300, 300, 0.3).Q(1.4).Pan(-0.05, 0.05).Pink();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        _air.Fill(L, R);
        _pulses.Render(L, R, Send);
        _breaths.Render(L, R, Send);
    }
}

/// <summary>
/// Airplane cabin: the roar of air round the fuselage as brown and pink noise humped between 120 and
/// 500 Hz and falling steeply above 700 Hz, two engines droning at 88 Hz whose beat wanders (the second
/// engine drifts 0.2 Hz either way), their octave, and a soft vent hiss. Nothing under 70 Hz.
/// </summary>
internal sealed class CabinSynth : LoopSynth
{
    private NoiseStream _nl, _nr, _ql, _qr;
    private BrownFilter _bl, _br;
    private PinkFilter _pl, _pr;
    private Biquad _pkL, _pkR, _plL, _plR, _hissL, _hissR;
    private Butterworth4 _lpL, _lpR, _hpL, _hpR;
    private LoopPhase _e1, _e3;

    public CabinSynth(ulong seed, long loopFrames) : base(loopFrames, 1)
    {
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2); _ql = new NoiseStream(seed, 3); _qr = new NoiseStream(seed, 4);
        _seed = seed;
        SetDrift(0);
        _e1 = LoopPhase.Near(88, loopFrames);
        _e3 = LoopPhase.Near(176.5, loopFrames);
        ClearState();
    }

    protected override void ClearState()
    {
        _bl.Clear(); _br.Clear(); _pl.Clear(); _pr.Clear();
        // the roar of the air round the fuselage: a broad hump from 120 to 500 Hz falling steeply above
        _lpL = _lpR = Butterworth4.LowPass(700);
        _pkL = _pkR = Biquad.Peaking(250, 0.7, 9);
        _hpL = _hpR = Butterworth4.HighPass(70);
        _plL = _plR = Biquad.LowPass(4000, 0.7);
        // the air vents' soft hiss
        _hissL = _hissR = Biquad.BandPass(3000, 0.8);
    }

    public override void BeginLoop()
    {
        _nl.Restart(); _nr.Restart(); _ql.Restart(); _qr.Restart(); _e1.Seek(0); _e3.Seek(0);
        SetDrift(0);
    }

    public override void BeginPass(ulong pass)
    {
        _nl.Restart(pass); _nr.Restart(pass); _ql.Restart(pass); _qr.Restart(pass); _e1.Seek(0); _e3.Seek(0);
        SetDrift(pass);
    }

    public override void Seek(long frame) { _nl.Seek(frame); _nr.Seek(frame); _ql.Seek(frame); _qr.Seek(frame); _e1.Seek(frame); _e3.Seek(frame); }

    // the second engine's drift over a pass: cosine and sine terms of 1, 2 and 3 cycles a pass, in Hz
    private readonly double[] _cos = new double[3], _sin = new double[3];
    private readonly ulong _seed;

    /// <summary>
    /// A drift of its own for every pass, as pilots and air trim the engines: the cosine terms always add up to
    /// 0.2 Hz, so the frequency is the same at every pass's start and end and the passes join without a jump.
    /// </summary>
    private void SetDrift(ulong pass)
    {
        if (pass == 0)
        {
            _cos[0] = 0.2; _cos[1] = 0; _cos[2] = 0;
            _sin[0] = 0; _sin[1] = 0; _sin[2] = 0.12;
            return;
        }
        var rng = new Pcg32(SplitMix64.ForPass(_seed, pass), 88);
        _cos[1] = rng.Range(-0.15, 0.15);
        _cos[2] = rng.Range(-0.1, 0.1);
        _cos[0] = 0.2 - _cos[1] - _cos[2];
        for (int k = 0; k < 3; k++) _sin[k] = rng.Range(-0.18, 0.18) / (k + 1);
    }

    /// <summary>
    /// The second engine's phase in cycles: 88.25 Hz drifting about 0.2 Hz either way over a pass, so the beat
    /// between the engines wanders from slow to quicker instead of ticking like a clock; whole cycles a pass.
    /// </summary>
    private double EnginePhase(long frame)
    {
        double t = frame / (double)Audio.SampleRate, w = 2 * Math.PI / (LoopFrames / (double)Audio.SampleRate);
        double p = 88.25 * t;
        for (int k = 0; k < 3; k++)
        {
            double kw = (k + 1) * w;
            p += _cos[k] / kw * Math.Sin(kw * t) + _sin[k] / kw * (1 - Math.Cos(kw * t));
        }
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        double p0 = EnginePhase(frame), p1 = EnginePhase(frame + Block);
        float ph = (float)(p0 - Math.Floor(p0)), inc = (float)((p1 - p0) / Block);
        for (int i = 0; i < Block; i++)
        {
            float e1 = SineTable.Sin01(_e1.Next()), e2 = SineTable.Sin01(ph), e3 = SineTable.Sin01(_e3.Next());
            ph += inc;
            if (ph >= 1f) ph -= 1f;
            // the engines' drone, beating slowly, and its octave
            float tone = e1 * 0.19f + e2 * 0.1f + e3 * 0.08f;
            float hl = _pl.Process(_ql.Next()), hr = _pr.Process(_qr.Next());
            float l = _lpL.Process(_bl.Process(_nl.Next()) * 9f + hl * 0.3f);
            float r = _lpR.Process(_br.Process(_nr.Next()) * 9f + hr * 0.3f);
            L[i] = _hpL.Process(_pkL.Process(l)) + tone + _hissL.Process(hl) * 0.02f;
            R[i] = _hpR.Process(_pkR.Process(r)) + tone * 0.9f + _hissR.Process(hr) * 0.02f;
        }
    }
}
