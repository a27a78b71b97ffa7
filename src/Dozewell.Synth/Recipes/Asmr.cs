using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Tapping: fingertips on a wooden box, a plastic case and a glass jar, each in its own place. Each tap is
/// what a hard surface makes of a blow: the sharp push of the fingertip being stopped (a pulse as short as
/// the 0.15 to 0.45 ms contact, which carries the tap's peak with little of its energy) and the object's modes
/// ringing on 15 to 20 dB under it, most of their energy from 1 to 7 kHz (nothing under 700 Hz but the room);
/// both ring on into a small room. Under them the room's tone: its hiss above 600 Hz, its rumble under
/// 150 Hz. Phrases of 3 to 8 taps 90 to 240 ms apart, now and then a quick roll of 5 to 10 lighter ones,
/// with pauses between.
/// </summary>
internal sealed class TappingSynth : ScoredSynth<TappingSynth.Tap>
{
    /// <summary>A fingertip on <see cref="Surface"/> (the box, the case or the jar): how hard, the contact in seconds, a slight retuning and the place.</summary>
    internal readonly record struct Tap(int Surface, float Accent, float Contact, float Detune, float Pan);

    private static readonly double[][] Freqs = [[420, 1130, 2380, 3900, 5600], [1650, 3100, 4800, 6500], [780, 1900, 4300, 6900]];
    private static readonly double[][] Taus = [[0.02, 0.014, 0.008, 0.005, 0.004], [0.012, 0.008, 0.005, 0.004], [0.02, 0.05, 0.035, 0.02]];
    private static readonly double[][] Amps = [[0.03, 0.6, 0.5, 0.35, 0.25], [0.5, 0.45, 0.3, 0.2], [0.03, 0.5, 0.45, 0.3]];
    private static readonly double[] Places = [-0.3, 0.025, 0.3];
    private const double ModeGain = 0.065, ClickPeak = 0.3;
    // the blow reaches the room more than the modes do: it is the loudest part of the tap
    private const double ModeSend = 1.0, ClickSend = 2.5;
    private readonly VoicePool<ModalVoice> _voices = new(12, () => new ModalVoice());
    private readonly VoicePool<ImpactClickVoice> _clicks = new(4, () => new ImpactClickVoice());
    private readonly Freeverb _room = new(0.55, 0.5, 0.6, 0.008);
    private readonly RoomAir _air;
    private readonly RoomTone _hiss, _rumble;
    private Butterworth4 _hpL, _hpR;

    public TappingSynth(ulong seed, long loopFrames) : base(loopFrames, 3)
    {
        var rng = new Pcg32(seed, 1100);
        var b = new Score<Tap>.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        int obj = 0;
        for (double t = 0.2; t < seconds - 0.5;)
        {
            obj = (obj + 1 + rng.Below(2)) % 3;
            bool roll = rng.Chance(0.25);
            int taps = roll ? 5 + rng.Below(6) : 3 + rng.Below(6);
            double gap = roll ? rng.Range(0.055, 0.085) : rng.Range(0.09, 0.24);
            for (int k = 0; k < taps; k++)
            {
                double accent = k == 0 ? 0.9 : roll ? rng.Range(0.45, 0.7) : rng.Range(0.6, 0.85);
                b.Add(t + rng.Range(-0.008, 0.008), new Tap(obj, (float)accent, (float)rng.Range(0.00015, 0.00045), (float)rng.Range(0.98, 1.02),
                    (float)(Places[obj] + rng.Range(-0.04, 0.04))));
                // fingers tap in a loose rhythm, now quicker, now lingering
                t += gap * rng.Range(0.75, 1.3);
            }
            t += rng.Range(0.3, 2.0);
        }
        Score = b.Build();
        _air = Bed(new RoomAir(seed, 700, 0.001f));
        _hiss = Bed(new RoomTone(seed, "asmr1", -49, 10000, 600));
        _rumble = Bed(new RoomTone(seed + 1, "asmr1", -48, 150, 30));
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _voices.Clear();
        _clicks.Clear();
        _room.Clear();
        _hpL = _hpR = Butterworth4.HighPass(700);
    }

    protected override void Play(in Tap e, int delay)
    {
        var v = _voices.Take().Begin(delay, e.Pan, ModeSend);
        var f = Freqs[e.Surface];
        for (int m = 0; m < f.Length; m++) v.Mode(f[m] * e.Detune, Taus[e.Surface][m], Amps[e.Surface][m] * e.Accent * ModeGain);
        v.Contact(e.Contact);
        _clicks.Take().Start(delay, e.Contact, ClickPeak * e.Accent, e.Pan, ClickSend);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        _air.Fill(L, R);
        _voices.Render(L, R, Send);
        _clicks.Render(L, R, Send);
        _room.Process(Send, L, R);
        // a fingertip on a hard surface is heard from about 700 Hz up: the resonators' skirts below are no part of it
        Butterworth4.Process(ref _hpL, ref _hpR, L, R);
        _hiss.Add(L, R);
        _rumble.Add(L, R);
    }
}

/// <summary>
/// Brushing a microphone: strokes from a flick to a long sweep (0.3 to 1.3 s), each beginning before
/// the last has ended, so the brushing seldom stops; each stroke broad pink noise through wide bands at
/// 150 Hz, 900 Hz and one sweeping between 2.5 and 4.5 kHz, and bristle grains in little clusters, about
/// fifteen a second, from 400 Hz to 7 kHz, all moving across the stereo field with the brush; a quiet room
/// under it, nothing above 11 kHz.
/// </summary>
internal sealed class BrushSynth : ScoredSynth<OneOf<BrushSynth.Stroke, BrushSynth.Grain>>
{
    /// <summary>A stroke: its length, level, where it sweeps from and to, and its band gliding between two centres.</summary>
    internal readonly record struct Stroke(float Seconds, float Level, float PanFrom, float PanTo, float FromHz, float ToHz, uint Seed);

    /// <summary>One bristle ticking along the stroke.</summary>
    internal readonly record struct Grain(float Level, float Pan, float Hz, uint Seed);

    private const double StrokeHigh = 0.5, StrokeMid = 0.5, StrokeLow = 0.6, GrainLevel = 0.06;
    private readonly VoicePool<NoiseBandVoice> _strokes = new(4, () => new NoiseBandVoice());
    private readonly VoicePool<ModalVoice> _grains = new(24, () => new ModalVoice());
    private readonly RoomTone _roomTone;
    private Butterworth4 _topL, _topR;

    public BrushSynth(ulong seed, long loopFrames) : base(loopFrames, 2, seed, Compose)
    {
        _roomTone = Bed(new RoomTone(seed, "asmr2"));
        ClearState();
    }

    private static void Compose(Score<OneOf<Stroke, Grain>>.Builder b, ulong seed)
    {
        var rng = new Pcg32(seed, 1200);
        double seconds = b.Seconds;
        bool rightward = true;
        uint n = 0;
        for (double t = 0.1; t < seconds - 0.2;)
        {
            // strokes of any length from a flick to a long sweep, not a metronome
            double len = 0.3 * Math.Exp(rng.Range(0, 1.5));
            double level = rng.Range(0.7, 1.0);
            double p0 = rightward ? -0.65 : 0.65, p1 = -p0;
            bool up = rng.Chance(0.5);
            b.Add(t, new Stroke((float)len, (float)level, (float)p0, (float)p1, up ? 2500 : 4500, up ? 4500 : 2500, SplitMix64.Derive(seed, n++)));
            // the bristles catch in little clusters, each its own handful of grains
            for (double c = t + rng.Exponential(1 / 15.0); c < t + len; c += rng.Exponential(1 / 15.0))
            {
                double x = (c - t) / len;
                double env = Math.Sin(Math.PI * x);
                int grains = 4 + rng.Below(14);
                double cluster = rng.Range(0.3, 1.0);
                for (int k = 0; k < grains; k++)
                {
                    double g = c + rng.Range(0, 0.03);
                    b.Add(g, new Grain((float)(level * env * cluster * rng.Range(0.3, 1.0)), (float)(p0 + (p1 - p0) * x),
                        (float)(400 * Math.Pow(7000 / 400.0, rng.Range(0, 1))), SplitMix64.Derive(seed, n++)));
                }
            }
            // the next stroke begins as this one fades; now and then the hand lifts a moment
            t += len * rng.Range(0.45, 0.75) + (rng.Chance(0.05) ? rng.Range(0.2, 0.6) : 0);
            rightward = rng.Chance(0.8) ? !rightward : rightward;
        }
    }

    protected override void ClearVoicesAndFilters()
    {
        _strokes.Clear(); _grains.Clear();
        // bristles hiss, but not up to 24 kHz
        _topL = _topR = Butterworth4.LowPass(11000);
    }

    protected override void Play(in OneOf<Stroke, Grain> e, int delay)
    {
        if (e.Is(out Stroke s))
            _strokes.Take().Begin(delay, s.Seconds, s.Seconds * 0.35, s.Seconds * 0.45, s.Level, s.Seed)
                .Band(s.FromHz, s.ToHz, StrokeHigh).Band(900, 900, StrokeMid).Band(150, 150, StrokeLow).Q(0.6).Pan(s.PanFrom, s.PanTo).Pink();
        else if (e.Is(out Grain g))
            _grains.Take().Begin(delay, g.Pan, 0).Mode(g.Hz, 0.0012, g.Level * GrainLevel).Burst(0.00008, g.Seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        _strokes.Render(L, R, Send);
        _grains.Render(L, R, Send);
        Butterworth4.Process(ref _topL, ref _topR, L, R);
        _roomTone.Add(L, R);
    }
}

/// <summary>
/// Page turning: every 6 to 9 s a rustle with small crackles as the page lifts, then the flap as it
/// falls, over the faint tone of a quiet room.
/// </summary>
internal sealed class PagesSynth : ScoredSynth<OneOf<PagesSynth.Rustle, PagesSynth.Crackle, PagesSynth.Flap>>
{
    /// <summary>Paper rustling (a page lifting, or the reader's hands): noise through a band gliding between two centres.</summary>
    internal readonly record struct Rustle(float Seconds, float Level, float Pan, float FromHz, float ToHz, uint Seed);

    /// <summary>A small crackle of the paper as it bends.</summary>
    internal readonly record struct Crackle(float Level, float Hz, float Pan, uint Seed);

    /// <summary>The page falling: a low whoosh and the soft thump of it settling.</summary>
    internal readonly record struct Flap(float Seconds, float Level, float Pan, uint Seed);

    private readonly VoicePool<NoiseBandVoice> _noise = new(8, () => new NoiseBandVoice());
    private readonly VoicePool<ModalVoice> _crackles = new(16, () => new ModalVoice());
    private readonly VoicePool<ThumpVoice> _thumps = new(2, () => new ThumpVoice());
    private readonly Freeverb _room = new(0.45, 0.6, 0.12, 0.006);
    private readonly RoomAir _air;

    public PagesSynth(ulong seed, long loopFrames) : base(loopFrames, 3)
    {
        var rng = new Pcg32(seed, 1300);
        var b = new Score<OneOf<Rustle, Crackle, Flap>>.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        int pages = (int)Math.Round(seconds / 7.5);
        var gaps = Enumerable.Range(0, pages).Select(_ => rng.Range(6, 9)).ToArray();
        double scale = seconds / gaps.Sum();
        double t = 0.3;
        uint n = 0;
        for (int p = 0; p < pages; p++)
        {
            double rustle = rng.Range(0.35, 0.6);
            double level = rng.Range(0.8, 1.0);
            double pan = rng.Range(-0.3, 0.3);
            b.Add(t, new Rustle((float)rustle, (float)level, (float)pan, (float)rng.Range(1800, 2600), (float)rng.Range(3500, 5000), SplitMix64.Derive(seed, n++)));
            int crackles = 12 + rng.Below(20);
            for (int c = 0; c < crackles; c++)
            {
                double x = rng.Range(0.1, 0.95);
                b.Add(t + x * rustle, new Crackle((float)(level * rng.Range(0.2, 1.0) * Math.Sin(Math.PI * x)), (float)(2000 * Math.Pow(3, rng.Range(0, 1))),
                    (float)(pan + rng.Range(-0.15, 0.15)), SplitMix64.Derive(seed, n++)));
            }
            double flap = t + rustle * rng.Range(0.85, 1.0);
            b.Add(flap, new Flap((float)rng.Range(0.12, 0.2), (float)(level * 0.9), (float)(-pan), SplitMix64.Derive(seed, n++)));
            // between turns the reader's hands: fingers sliding over the paper, the book shifting a little
            for (double h = t + rustle + rng.Range(0.6, 1.6); h < t + gaps[p] * scale - 0.8; h += rng.Range(0.7, 2.2))
                b.Add(h, new Rustle((float)rng.Range(0.3, 0.9), (float)(level * rng.Range(0.22, 0.4)), (float)(pan + rng.Range(-0.2, 0.2)),
                    (float)rng.Range(1200, 2000), (float)rng.Range(2500, 3800), SplitMix64.Derive(seed, n++)));
            t += gaps[p] * scale;
        }
        Score = b.Build();
        // the room between pages: quiet, but never so quiet the night goes dead (-60 LUFS short-term at least)
        _air = Bed(new RoomAir(seed, 900, 0.02f));
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _noise.Clear(); _crackles.Clear(); _thumps.Clear(); _room.Clear();
    }

    protected override void Play(in OneOf<Rustle, Crackle, Flap> e, int delay)
    {
        if (e.Is(out Rustle r))
            _noise.Take().Begin(delay, r.Seconds, r.Seconds * 0.4, r.Seconds * 0.3, r.Level * 0.5, r.Seed)
                .Band(r.FromHz, r.ToHz, 1).Band(900, 1200, 0.35).Q(1.1).Pan(r.Pan, r.Pan * 0.5).SendLevel(0.5);
        else if (e.Is(out Crackle c))
            _crackles.Take().Begin(delay, c.Pan, 0.4).Mode(c.Hz, 0.0009, c.Level * 0.05).Burst(0.00008, c.Seed);
        else if (e.Is(out Flap f))
        {
            _noise.Take().Begin(delay, f.Seconds, f.Seconds * 0.3, f.Seconds * 0.6, f.Level * 0.6, f.Seed)
                .Band(600, 250, 1).Band(1600, 900, 0.3).Q(0.8).Pan(f.Pan, f.Pan).SendLevel(0.5);
            _thumps.Take().Start(delay + Audio.Frames(0.06), 140, 90, 0.03, 0.03, f.Level * 0.05, 0.3, f.Pan, 0.3, 0.006);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        _air.Fill(L, R);
        _noise.Render(L, R, Send);
        _crackles.Render(L, R, Send);
        _thumps.Render(L, R, Send);
        _room.Process(Send, L, R);
    }
}

/// <summary>
/// Whisper: breath noise through three formants gliding between vowel targets, syllables of 110 to
/// 380 ms with now and then a breath between, in phrases of 3 to 12, three in ten starting with an s
/// or sh; phrases alternate between the ears; a quiet room under it all, nothing above 11 kHz. No words.
/// </summary>
internal sealed class WhisperSynth : ScoredSynth<OneOf<WhisperSynth.Syllable, WhisperSynth.Sibilant>>
{
    /// <summary>A whispered vowel gliding from one vowel of <see cref="Vowels"/> to another.</summary>
    internal readonly record struct Syllable(float Seconds, float Level, float Pan, int From, int To, uint Seed);

    /// <summary>An s (high bands) or sh (lower bands) before a syllable.</summary>
    internal readonly record struct Sibilant(float Seconds, float Level, float Pan, float LowHz, float HighHz, uint Seed);

    private static readonly double[][] Vowels =
    [
        [850, 1220, 2810], // a
        [530, 1840, 2480], // e
        [300, 2200, 2950], // i
        [570, 840, 2410],  // o
        [330, 900, 2250],  // u
        [620, 1550, 2600], // schwa-like
    ];
    private readonly VoicePool<NoiseBandVoice> _voices = new(6, () => new NoiseBandVoice());
    private readonly Freeverb _room = new(0.35, 0.6, 0.1, 0.005);
    private readonly RoomTone _roomTone;
    private Butterworth4 _topL, _topR;

    public WhisperSynth(ulong seed, long loopFrames) : base(loopFrames, 2)
    {
        _roomTone = Bed(new RoomTone(seed, "asmr4"));
        var rng = new Pcg32(seed, 1400);
        var b = new Score<OneOf<Syllable, Sibilant>>.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        bool left = true;
        uint n = 0;
        int vowel = 0;
        for (double t = 0.3; t < seconds - 1.5;)
        {
            int syllables = 3 + rng.Below(10);
            double pan = (left ? -1 : 1) * rng.Range(0.45, 0.7);
            for (int s = 0; s < syllables; s++)
            {
                // syllables as speech has them: short and long, and now and then a breath between
                double len = 0.11 * Math.Exp(rng.Range(0, 1.25));
                double level = (s == 0 ? 0.85 : 1.0) * rng.Range(0.75, 1.0) * (s == syllables - 1 ? 0.7 : 1);
                if (rng.Chance(0.3))
                {
                    bool sh = rng.Chance(0.5);
                    double fl = rng.Range(0.07, 0.11);
                    b.Add(t, new Sibilant((float)fl, (float)(level * 0.45), (float)pan, sh ? 2600f : 5200f, sh ? 4200f : 8200f, SplitMix64.Derive(seed, n++)));
                    t += fl * 0.8;
                }
                int next = (vowel + 1 + rng.Below(Vowels.Length - 1)) % Vowels.Length;
                b.Add(t, new Syllable((float)len, (float)level, (float)pan, vowel, next, SplitMix64.Derive(seed, n++)));
                vowel = next;
                t += len + (rng.Chance(0.2) ? rng.Range(0.12, 0.4) : rng.Range(0.01, 0.07));
            }
            t += rng.Range(0.45, 1.7);
            left = !left;
        }
        Score = b.Build();
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _voices.Clear(); _room.Clear();
        _topL = _topR = Butterworth4.LowPass(11000);
    }

    protected override void Play(in OneOf<Syllable, Sibilant> e, int delay)
    {
        if (e.Is(out Syllable s))
        {
            var a = Vowels[s.From];
            var z = Vowels[s.To];
            _voices.Take().Begin(delay, s.Seconds, 0.035, 0.07, s.Level, s.Seed)
                .Band(a[0], z[0], 1).Band(a[1], z[1], 0.7).Band(a[2], z[2], 0.35).Q(7).Pan(s.Pan, s.Pan).Pink().SendLevel(0.4);
        }
        else if (e.Is(out Sibilant h))
        {
            _voices.Take().Begin(delay, h.Seconds, 0.03, 0.04, h.Level, h.Seed)
                .Band(h.LowHz, h.LowHz, 1).Band(h.HighHz, h.HighHz, 0.6).Q(1.5).Pan(h.Pan, h.Pan).SendLevel(0.3).HighPass(2000);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        _voices.Render(L, R, Send);
        _room.Process(Send, L, R);
        // sibilants fade out above 11 kHz instead of hissing flat to 24 kHz
        Butterworth4.Process(ref _topL, ref _topR, L, R);
        _roomTone.Add(L, R);
    }
}

/// <summary>
/// Crinkling: the paper's soft rustle under the hands, gesture after gesture with hardly a gap, and over
/// it sparse crackles, a few dozen a second, each a sharp break ringing a few milliseconds in the sheet,
/// most small and now and then a louder one, from 400 Hz to 7 kHz; kept between 200 Hz and 8 kHz.
/// </summary>
internal sealed class CrinkleSynth : ScoredSynth<OneOf<CrinkleSynth.Click, CrinkleSynth.Texture>>
{
    /// <summary>One crinkle: a noise burst into two modes.</summary>
    internal readonly record struct Click(float Amp, float Hz, float Tau, float Pan, float Burst, uint Seed);

    /// <summary>The rustle under a gesture of crinkles, as dense as the gesture (<see cref="Level"/>).</summary>
    internal readonly record struct Texture(float Seconds, float Level, float Pan, float FromHz, float ToHz, uint Seed);

    private const double Rustle = 0.008;
    private readonly VoicePool<ModalVoice> _clicks = new(32, () => new ModalVoice());
    private readonly VoicePool<NoiseBandVoice> _texture = new(3, () => new NoiseBandVoice());
    private readonly float[] _bl = new float[Block], _br = new float[Block], _bs = new float[Block];
    private Biquad _hpL, _hpR, _lpL, _lpR, _lp2L, _lp2R;
    private readonly RoomTone _roomTone;

    public CrinkleSynth(ulong seed, long loopFrames) : base(loopFrames, 1, seed, Compose)
    {
        _roomTone = Bed(new RoomTone(seed, "asmr5"));
        ClearState();
    }

    private static void Compose(Score<OneOf<Click, Texture>>.Builder b, ulong seed)
    {
        var rng = new Pcg32(seed, 1500);
        double seconds = b.Seconds;
        uint n = 0;
        for (double t = 0.2; t < seconds - 0.3;)
        {
            double len = rng.Range(0.6, 2.0);
            double rate = rng.Range(20, 45);
            double pan = rng.Range(-0.6, 0.6);
            b.Add(t, new Texture((float)len, (float)rng.Range(0.7, 1.0), (float)pan, (float)rng.Range(1200, 2500), (float)rng.Range(2000, 4000), SplitMix64.Derive(seed, n++)));
            for (double c = t + rng.Exponential(1 / rate); c < t + len; c += rng.Exponential(1 / rate))
            {
                double x = (c - t) / len;
                if (!rng.Chance(Math.Sin(Math.PI * x))) continue;
                // many small crackles, the odd louder one
                double u = rng.Range(0, 1);
                double amp = 0.06 + 0.08 * u * u;
                b.Add(c, new Click((float)amp, (float)(400 * Math.Pow(7000 / 400.0, rng.Range(0, 1))), (float)(rng.Range(0.003, 0.008)),
                    (float)(pan + rng.Range(-0.2, 0.2)), (float)(rng.Range(0.0003, 0.001)), SplitMix64.Derive(seed, n++)));
            }
            // the hands keep moving: the next gesture begins as this one ends
            t += len * rng.Range(0.7, 0.95) + (rng.Chance(0.1) ? rng.Range(0.2, 0.8) : 0);
        }
    }

    protected override void ClearVoicesAndFilters()
    {
        _clicks.Clear();
        _texture.Clear();
        _hpL = _hpR = Biquad.HighPass(200, 0.7);
        _lpL = _lpR = Biquad.LowPass(8000, 0.7);
        _lp2L = _lp2R = Biquad.LowPass(9000, 0.6);
    }

    protected override void Play(in OneOf<Click, Texture> e, int delay)
    {
        if (e.Is(out Click c))
            _clicks.Take().Begin(delay, c.Pan, 0).Mode(c.Hz, c.Tau, c.Amp * 0.1).Mode(c.Hz * 1.7, c.Tau * 0.6, c.Amp * 0.05).Burst(c.Burst, c.Seed);
        else if (e.Is(out Texture t))
            _texture.Take().Begin(delay, t.Seconds, t.Seconds * 0.3, t.Seconds * 0.4, t.Level * Rustle, t.Seed).Band(t.FromHz, t.ToHz, 1).Band(600, 600, 0.6).Q(0.7).Pan(t.Pan, t.Pan).Pink();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        Array.Clear(_bl); Array.Clear(_br); Array.Clear(_bs);
        _clicks.Render(_bl, _br, _bs);
        _texture.Render(_bl, _br, _bs);
        for (int i = 0; i < Block; i++)
        {
            L[i] = _lp2L.Process(_lpL.Process(_hpL.Process(_bl[i])));
            R[i] = _lp2R.Process(_lpR.Process(_hpR.Process(_br[i])));
        }
        _roomTone.Add(L, R);
    }
}

/// <summary>
/// Rain on a window: 30 drops a second, each a short broadband tick on the glass with the faintest
/// ring and a thud of the pane, the rain outside as a pink bed from 300 Hz to 2.5 kHz and its hiss of
/// countless far drops filling the highs between the ticks, and now and then a drop trickling down.
/// </summary>
internal sealed class WindowRainSynth : ScoredSynth<OneOf<WindowRainSynth.Drop, WindowRainSynth.Trickle>>
{
    /// <summary>A drop on the glass: a tick at <see cref="Hz"/>, the pane's faint ring and the thud of the pane.</summary>
    internal readonly record struct Drop(float Amp, float Hz, float RingHz, float Burst, float Pan, float RingTau, float ThudHz, uint Seed);

    /// <summary>One drip of a drop trickling down: a small bubble-like chirp.</summary>
    internal readonly record struct Trickle(float Amp, float Hz, float Xi, float Pan);

    private readonly VoicePool<ModalVoice> _drops = new(32, () => new ModalVoice());
    private readonly VoicePool<ThumpVoice> _thuds = new(16, () => new ThumpVoice());
    private readonly VoicePool<BubbleVoice> _trickles = new(6, () => new BubbleVoice());
    private NoiseStream _nl, _nr, _sl, _sr;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR, _lp2L, _lp2R, _hpL, _hpR, _shL, _shR, _slL, _slR;
    private const float Outside = 0.5f, FarDrops = 0.025f;

    public WindowRainSynth(ulong seed, long loopFrames) : base(loopFrames, 1)
    {
        var rng = new Pcg32(seed, 1600);
        var b = new Score<OneOf<Drop, Trickle>>.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        uint n = 0;
        for (double t = rng.Exponential(1 / 30.0); t < seconds; t += rng.Exponential(1 / 30.0))
        {
            double u = rng.Range(0, 1);
            double amp = 0.1 + 0.9 * u * u * u;
            double f = 2500 * Math.Pow(5500 / 2500.0, rng.Range(0, 1));
            b.Add(t, new Drop((float)amp, (float)f, (float)(f * rng.Range(1.45, 1.75)), (float)rng.Range(0.0002, 0.0005), (float)rng.Range(-0.8, 0.8),
                (float)rng.Range(0.008, 0.02), (float)rng.Range(120, 190), SplitMix64.Derive(seed, n++)));
        }
        for (double t = rng.Range(1, 4); t < seconds; t += rng.Range(4, 9))
        {
            // a trickle: a run of small drips sliding down the glass
            int drips = 6 + rng.Below(12);
            double pan = rng.Range(-0.7, 0.7);
            double f = rng.Range(1600, 2600);
            double dt = 0;
            for (int k = 0; k < drips; k++)
            {
                b.Add(t + dt, new Trickle((float)(rng.Range(0.015, 0.04) * (1 - 0.5 * k / drips)), (float)(f * rng.Range(0.9, 1.1)), (float)rng.Range(0.05, 0.15), (float)pan));
                dt += rng.Range(0.04, 0.13);
                f *= 0.985;
            }
        }
        Score = b.Build();
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        _sl = new NoiseStream(seed, 3); _sr = new NoiseStream(seed, 4);
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _drops.Clear(); _thuds.Clear(); _trickles.Clear();
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(2500, 0.7);
        _lp2L = _lp2R = Biquad.LowPass(3500, 0.6);
        _hpL = _hpR = Biquad.HighPass(300, 0.7);
        _shL = _shR = Biquad.HighPass(2500, 0.6);
        _slL = _slR = Biquad.LowPass(9000, 0.6);
    }

    protected override void RestartBeds(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); _sl.Restart(pass); _sr.Restart(pass); }

    protected override void SeekBeds(long frame) { _nl.Seek(frame); _nr.Seek(frame); _sl.Seek(frame); _sr.Seek(frame); }

    protected override void Play(in OneOf<Drop, Trickle> e, int delay)
    {
        if (e.Is(out Drop d))
        {
            // a drop on glass is a short broadband tick; the pane rings only faintly
            _drops.Take().Begin(delay, d.Pan, 0).Mode(d.Hz, 0.0009, d.Amp * 0.14).Mode(d.RingHz, d.RingTau * 0.2, d.Amp * 0.006).Burst(d.Burst, d.Seed);
            _thuds.Take().Start(delay, d.ThudHz * 1.1, d.ThudHz, 0.01, 0.012, d.Amp * 0.05, 0.3, d.Pan, 0, 0.0015);
        }
        else if (e.Is(out Trickle t))
            _trickles.Take().Start(delay, t.Hz, t.Xi, t.Amp, t.Pan, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        for (int i = 0; i < Block; i++)
        {
            L[i] = _hpL.Process(_lp2L.Process(_lpL.Process(_pl.Process(_nl.Next())))) * Outside + _slL.Process(_shL.Process(_sl.Next())) * FarDrops;
            R[i] = _hpR.Process(_lp2R.Process(_lpR.Process(_pr.Process(_nr.Next())))) * Outside + _slR.Process(_shR.Process(_sr.Next())) * FarDrops;
        }
        _drops.Render(L, R, Send);
        _thuds.Render(L, R, Send);
        _trickles.Render(L, R, Send);
    }
}
