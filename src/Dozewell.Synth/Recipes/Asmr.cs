using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Tapping: fingertips on a wooden box (420/1130/2380 Hz), a plastic case and a glass jar, each in
/// its own place; phrases of 3 to 8 taps 120 to 200 ms apart with pauses between; a small room.
/// </summary>
internal sealed class TappingSynth : LoopSynth
{
    private static readonly double[][] Freqs = [[420, 1130, 2380, 3900], [1650, 3100, 4800], [780, 1900, 4300, 6900]];
    private static readonly double[][] Taus = [[0.035, 0.016, 0.008, 0.004], [0.014, 0.009, 0.005], [0.02, 0.07, 0.045, 0.025]];
    private static readonly double[][] Amps = [[1, 0.6, 0.3, 0.12], [0.5, 0.35, 0.18], [0.25, 0.6, 0.4, 0.2]];
    private static readonly double[] Places = [-0.6, 0.05, 0.6];
    private readonly Score _score;
    private readonly VoicePool<ModalVoice> _voices = new(12, () => new ModalVoice());
    private readonly Freeverb _room = new(0.55, 0.5, 0.26, 0.008);
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR;

    public TappingSynth(ulong seed, long loopFrames) : base(loopFrames, 3)
    {
        var rng = new Pcg32(seed, 1100);
        var b = new Score.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        int obj = 0;
        for (double t = 0.2; t < seconds - 0.5;)
        {
            obj = (obj + 1 + rng.Below(2)) % 3;
            int taps = 3 + rng.Below(6);
            double gap = rng.Range(0.09, 0.24);
            for (int k = 0; k < taps; k++)
            {
                double accent = k == 0 ? 0.9 : rng.Range(0.6, 0.85);
                b.Add(t + rng.Range(-0.008, 0.008), obj, (float)accent, (float)rng.Range(0.0003, 0.0009), (float)rng.Range(0.98, 1.02),
                    (float)(Places[obj] + rng.Range(-0.08, 0.08)));
                // fingers tap in a loose rhythm, now quicker, now lingering
                t += gap * rng.Range(0.75, 1.3);
            }
            t += rng.Range(0.4, 2.2);
        }
        _score = b.Build();
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        ClearState();
    }

    protected override void ClearState()
    {
        _voices.Clear();
        _room.Clear();
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(700, 0.7);
    }

    public override void BeginLoop() { _score.Restart(); _nl.Restart(); _nr.Restart(); }

    public override void Seek(long frame) { _score.Seek(frame); _nl.Seek(frame); _nr.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        while (_score.Take(frame + Block, out var e))
        {
            var v = _voices.Take().Begin((int)(e.Frame - frame), e.D, 0.5);
            var f = Freqs[e.Kind];
            for (int m = 0; m < f.Length; m++) v.Mode(f[m] * e.C, Taus[e.Kind][m], Amps[e.Kind][m] * e.A * 0.3);
            v.Contact(e.B);
        }
        for (int i = 0; i < Block; i++)
        {
            L[i] = _lpL.Process(_pl.Process(_nl.Next())) * 0.003f;
            R[i] = _lpR.Process(_pr.Process(_nr.Next())) * 0.003f;
        }
        _voices.Render(L, R, Send);
        _room.Process(Send, L, R);
    }
}

/// <summary>
/// Brushing a microphone: strokes from a flick to a long sweep (0.3 to 1.3 s) at uneven intervals, a
/// band-pass sweeping between 2.5 and 4.5 kHz and about 600 bristle grains a second, all moving across
/// the stereo field with the brush; a quiet room under it, nothing above 11 kHz.
/// </summary>
internal sealed class BrushSynth : LoopSynth
{
    private readonly Score _score;
    private readonly VoicePool<NoiseBandVoice> _strokes = new(4, () => new NoiseBandVoice());
    private readonly VoicePool<ModalVoice> _grains = new(24, () => new ModalVoice());
    private RoomTone _roomTone;
    private Biquad _topL, _topR, _top2L, _top2R;

    public BrushSynth(ulong seed, long loopFrames) : base(loopFrames, 2)
    {
        _roomTone = new RoomTone(seed, "asmr2");
        _score = new Score(loopFrames, (b, pass) => Compose(b, SplitMix64.ForPass(seed, pass)));
        ClearState();
    }

    private static void Compose(Score.Builder b, ulong seed)
    {
        var rng = new Pcg32(seed, 1200);
        double seconds = b.LoopFrames / (double)Audio.SampleRate;
        bool rightward = true;
        uint n = 0;
        for (double t = 0.1; t < seconds - 0.2;)
        {
            // strokes of any length from a flick to a long sweep, not a metronome
            double len = 0.3 * Math.Exp(rng.Range(0, 1.5));
            double level = rng.Range(0.6, 1.0);
            double p0 = rightward ? -0.65 : 0.65, p1 = -p0;
            bool up = rng.Chance(0.5);
            b.Add(t, 0, (float)len, (float)level, (float)p0, (float)p1, up ? 2500 : 4500, up ? 4500 : 2500, seed: SplitMix64.Derive(seed, n++));
            for (double g = t + rng.Exponential(1 / 600.0); g < t + len; g += rng.Exponential(1 / 600.0))
            {
                double x = (g - t) / len;
                double env = Math.Sin(Math.PI * x);
                b.Add(g, 1, (float)(level * env * rng.Range(0.2, 1.0)), (float)(p0 + (p1 - p0) * x),
                    (float)(2500 * Math.Pow(7000 / 2500.0, rng.Range(0, 1))), seed: SplitMix64.Derive(seed, n++));
            }
            t += len + (rng.Chance(0.15) ? rng.Range(0.9, 2.5) : rng.Range(0.05, 0.6));
            rightward = rng.Chance(0.8) ? !rightward : rightward;
        }
    }

    protected override void ClearState()
    {
        _strokes.Clear(); _grains.Clear(); _roomTone.Clear();
        // bristles hiss, but not up to 24 kHz
        _topL = _topR = Biquad.LowPass(11000, 0.54);
        _top2L = _top2R = Biquad.LowPass(11000, 1.31);
    }

    public override void BeginLoop() { _score.Restart(); _roomTone.Restart(0); }

    public override void BeginPass(ulong pass) { _score.Recompose(pass); _roomTone.Restart(pass); }

    public override void Seek(long frame) { _score.Seek(frame); _roomTone.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        while (_score.Take(frame + Block, out var e))
        {
            int d = (int)(e.Frame - frame);
            if (e.Kind == 0)
                _strokes.Take().Begin(d, e.A, e.A * 0.35, e.A * 0.45, e.B, e.Seed)
                    .Band(e.E, e.F, 1).Band(450, 500, 0.12).Q(1.3).Pan(e.C, e.D);
            else
                _grains.Take().Begin(d, e.B, 0).Mode(e.C, 0.0004, e.A * 0.06).Burst(0.00006, e.Seed);
        }
        _strokes.Render(L, R, Send);
        _grains.Render(L, R, Send);
        for (int i = 0; i < Block; i++)
        {
            L[i] = _top2L.Process(_topL.Process(L[i]));
            R[i] = _top2R.Process(_topR.Process(R[i]));
        }
        _roomTone.Add(L, R);
    }
}

/// <summary>
/// Page turning: every 6 to 9 s a rustle with small crackles as the page lifts, then the flap as it
/// falls, over the faint tone of a quiet room.
/// </summary>
internal sealed class PagesSynth : LoopSynth
{
    private readonly Score _score;
    private readonly VoicePool<NoiseBandVoice> _noise = new(8, () => new NoiseBandVoice());
    private readonly VoicePool<ModalVoice> _crackles = new(16, () => new ModalVoice());
    private readonly VoicePool<ThumpVoice> _thumps = new(2, () => new ThumpVoice());
    private readonly Freeverb _room = new(0.45, 0.6, 0.12, 0.006);
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR;

    public PagesSynth(ulong seed, long loopFrames) : base(loopFrames, 3)
    {
        var rng = new Pcg32(seed, 1300);
        var b = new Score.Builder(loopFrames);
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
            b.Add(t, 0, (float)rustle, (float)level, (float)pan, (float)rng.Range(1800, 2600), (float)rng.Range(3500, 5000), seed: SplitMix64.Derive(seed, n++));
            int crackles = 12 + rng.Below(20);
            for (int c = 0; c < crackles; c++)
            {
                double x = rng.Range(0.1, 0.95);
                b.Add(t + x * rustle, 1, (float)(level * rng.Range(0.2, 1.0) * Math.Sin(Math.PI * x)), (float)(2000 * Math.Pow(3, rng.Range(0, 1))),
                    (float)(pan + rng.Range(-0.15, 0.15)), seed: SplitMix64.Derive(seed, n++));
            }
            double flap = t + rustle * rng.Range(0.85, 1.0);
            b.Add(flap, 2, (float)rng.Range(0.12, 0.2), (float)(level * 0.9), (float)(-pan), seed: SplitMix64.Derive(seed, n++));
            // between turns the reader's hands: fingers sliding over the paper, the book shifting a little
            for (double h = t + rustle + rng.Range(0.6, 1.6); h < t + gaps[p] * scale - 0.8; h += rng.Range(0.7, 2.2))
                b.Add(h, 0, (float)rng.Range(0.3, 0.9), (float)(level * rng.Range(0.22, 0.4)), (float)(pan + rng.Range(-0.2, 0.2)),
                    (float)rng.Range(1200, 2000), (float)rng.Range(2500, 3800), seed: SplitMix64.Derive(seed, n++));
            t += gaps[p] * scale;
        }
        _score = b.Build();
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        ClearState();
    }

    protected override void ClearState()
    {
        _noise.Clear(); _crackles.Clear(); _thumps.Clear(); _room.Clear();
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(900, 0.7);
    }

    public override void BeginLoop() { _score.Restart(); _nl.Restart(); _nr.Restart(); }

    public override void Seek(long frame) { _score.Seek(frame); _nl.Seek(frame); _nr.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        while (_score.Take(frame + Block, out var e))
        {
            int d = (int)(e.Frame - frame);
            switch (e.Kind)
            {
                case 0:
                    _noise.Take().Begin(d, e.A, e.A * 0.4, e.A * 0.3, e.B * 0.5, e.Seed)
                        .Band(e.D, e.E, 1).Band(900, 1200, 0.35).Q(1.1).Pan(e.C, e.C * 0.5).SendLevel(0.5);
                    break;
                case 1:
                    _crackles.Take().Begin(d, e.C, 0.4).Mode(e.B, 0.0009, e.A * 0.05).Burst(0.00008, e.Seed);
                    break;
                default:
                    // the flap: a soft low whoosh of air and paper settling
                    _noise.Take().Begin(d, e.A, e.A * 0.3, e.A * 0.6, e.B * 0.6, e.Seed)
                        .Band(600, 250, 1).Band(1600, 900, 0.3).Q(0.8).Pan(e.C, e.C).SendLevel(0.5);
                    _thumps.Take().Start(d + Audio.Frames(0.06), 140, 90, 0.03, 0.03, e.B * 0.05, 0.3, e.C, 0.3, 0.006);
                    break;
            }
        }
        for (int i = 0; i < Block; i++)
        {
            // the room between pages: quiet, but never so quiet the night goes dead (-60 LUFS short-term at least)
            L[i] = _lpL.Process(_pl.Process(_nl.Next())) * 0.02f;
            R[i] = _lpR.Process(_pr.Process(_nr.Next())) * 0.02f;
        }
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
internal sealed class WhisperSynth : LoopSynth
{
    private static readonly double[][] Vowels =
    [
        [850, 1220, 2810], // a
        [530, 1840, 2480], // e
        [300, 2200, 2950], // i
        [570, 840, 2410],  // o
        [330, 900, 2250],  // u
        [620, 1550, 2600], // schwa-like
    ];
    private readonly Score _score;
    private readonly VoicePool<NoiseBandVoice> _voices = new(6, () => new NoiseBandVoice());
    private readonly Freeverb _room = new(0.35, 0.6, 0.1, 0.005);
    private RoomTone _roomTone;
    private Biquad _topL, _topR, _top2L, _top2R;

    public WhisperSynth(ulong seed, long loopFrames) : base(loopFrames, 2)
    {
        _roomTone = new RoomTone(seed, "asmr4");
        var rng = new Pcg32(seed, 1400);
        var b = new Score.Builder(loopFrames);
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
                    b.Add(t, 1, (float)fl, (float)(level * 0.45), (float)pan, sh ? 2600f : 5200f, sh ? 4200f : 8200f, seed: SplitMix64.Derive(seed, n++));
                    t += fl * 0.8;
                }
                int next = (vowel + 1 + rng.Below(Vowels.Length - 1)) % Vowels.Length;
                b.Add(t, 0, (float)len, (float)level, (float)pan, vowel, next, seed: SplitMix64.Derive(seed, n++));
                vowel = next;
                t += len + (rng.Chance(0.2) ? rng.Range(0.12, 0.4) : rng.Range(0.01, 0.07));
            }
            t += rng.Range(0.45, 1.7);
            left = !left;
        }
        _score = b.Build();
        ClearState();
    }

    protected override void ClearState()
    {
        _voices.Clear(); _room.Clear(); _roomTone.Clear();
        _topL = _topR = Biquad.LowPass(11000, 0.54);
        _top2L = _top2R = Biquad.LowPass(11000, 1.31);
    }

    public override void BeginLoop() { _score.Restart(); _roomTone.Restart(0); }

    public override void Seek(long frame) { _score.Seek(frame); _roomTone.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        while (_score.Take(frame + Block, out var e))
        {
            int d = (int)(e.Frame - frame);
            if (e.Kind == 0)
            {
                var a = Vowels[(int)e.D];
                var z = Vowels[(int)e.E];
                _voices.Take().Begin(d, e.A, 0.035, 0.07, e.B, e.Seed)
                    .Band(a[0], z[0], 1).Band(a[1], z[1], 0.7).Band(a[2], z[2], 0.35).Q(7).Pan(e.C, e.C).Pink().SendLevel(0.4);
            }
            else
            {
                _voices.Take().Begin(d, e.A, 0.03, 0.04, e.B, e.Seed)
                    .Band(e.D, e.D, 1).Band(e.E, e.E, 0.6).Q(1.5).Pan(e.C, e.C).SendLevel(0.3).HighPass(2000);
            }
        }
        _voices.Render(L, R, Send);
        _room.Process(Send, L, R);
        for (int i = 0; i < Block; i++)
        {
            // sibilants fade out above 11 kHz instead of hissing flat to 24 kHz
            L[i] = _top2L.Process(_topL.Process(L[i]));
            R[i] = _top2R.Process(_topR.Process(R[i]));
        }
        _roomTone.Add(L, R);
    }
}

/// <summary>
/// Crinkling: gestures of up to 800 soft clicks a second at 2 to 7 kHz with the rare louder one,
/// kept between 500 Hz and 8 kHz.
/// </summary>
internal sealed class CrinkleSynth : LoopSynth
{
    private readonly Score _score;
    private readonly VoicePool<ModalVoice> _clicks = new(32, () => new ModalVoice());
    private readonly VoicePool<NoiseBandVoice> _texture = new(3, () => new NoiseBandVoice());
    private readonly float[] _bl = new float[Block], _br = new float[Block], _bs = new float[Block];
    private Biquad _hpL, _hpR, _lpL, _lpR, _lp2L, _lp2R;
    private RoomTone _roomTone;

    public CrinkleSynth(ulong seed, long loopFrames) : base(loopFrames, 1)
    {
        _roomTone = new RoomTone(seed, "asmr5");
        _score = new Score(loopFrames, (b, pass) => Compose(b, SplitMix64.ForPass(seed, pass)));
        ClearState();
    }

    private static void Compose(Score.Builder b, ulong seed)
    {
        var rng = new Pcg32(seed, 1500);
        double seconds = b.LoopFrames / (double)Audio.SampleRate;
        uint n = 0;
        for (double t = 0.2; t < seconds - 0.3;)
        {
            double len = rng.Range(0.4, 1.5);
            double peak = rng.Range(300, 800);
            double pan = rng.Range(-0.6, 0.6);
            b.Add(t, 1, (float)len, (float)(peak / 800), (float)pan, (float)rng.Range(2500, 4000), (float)rng.Range(3000, 5500), seed: SplitMix64.Derive(seed, n++));
            for (double c = t + rng.Exponential(1 / peak); c < t + len; c += rng.Exponential(1 / peak))
            {
                double x = (c - t) / len;
                if (!rng.Chance(Math.Sin(Math.PI * x))) continue;
                bool loud = rng.Chance(0.05);
                double amp = loud ? rng.Range(0.25, 0.4) : rng.Range(0.05, 0.2);
                b.Add(c, 0, (float)amp, (float)(2000 * Math.Pow(3.5, rng.Range(0, 1))), (float)rng.Range(0.0002, 0.001),
                    (float)(pan + rng.Range(-0.2, 0.2)), (float)rng.Range(0.00003, 0.0001), seed: SplitMix64.Derive(seed, n++));
            }
            t += len + rng.Range(0.3, 1.2);
        }
    }

    protected override void ClearState()
    {
        _clicks.Clear();
        _texture.Clear();
        _hpL = _hpR = Biquad.HighPass(500, 0.7);
        _lpL = _lpR = Biquad.LowPass(8000, 0.7);
        _lp2L = _lp2R = Biquad.LowPass(9000, 0.6);
        _roomTone.Clear();
    }

    public override void BeginLoop() { _score.Restart(); _roomTone.Restart(0); }

    public override void BeginPass(ulong pass) { _score.Recompose(pass); _roomTone.Restart(pass); }

    public override void Seek(long frame) { _score.Seek(frame); _roomTone.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        while (_score.Take(frame + Block, out var e))
        {
            int d = (int)(e.Frame - frame);
            if (e.Kind == 0)
                _clicks.Take().Begin(d, e.D, 0).Mode(e.B, e.C, e.A * 0.1).Mode(e.B * 1.7, e.C * 0.6, e.A * 0.05).Burst(e.E, e.Seed);
            else
                _texture.Take().Begin(d, e.A, e.A * 0.3, e.A * 0.4, e.B * 0.05, e.Seed).Band(e.D, e.E, 1).Q(0.9).Pan(e.C, e.C);
        }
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
/// ring and a thud of the pane, a pink bed of the rain outside below 1.2 kHz, and now and then a drop
/// trickling down.
/// </summary>
internal sealed class WindowRainSynth : LoopSynth
{
    private readonly Score _score;
    private readonly VoicePool<ModalVoice> _drops = new(32, () => new ModalVoice());
    private readonly VoicePool<ThumpVoice> _thuds = new(16, () => new ThumpVoice());
    private readonly VoicePool<BubbleVoice> _trickles = new(6, () => new BubbleVoice());
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR, _lp2L, _lp2R, _hpL, _hpR;

    public WindowRainSynth(ulong seed, long loopFrames) : base(loopFrames, 1)
    {
        var rng = new Pcg32(seed, 1600);
        var b = new Score.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        uint n = 0;
        for (double t = rng.Exponential(1 / 30.0); t < seconds; t += rng.Exponential(1 / 30.0))
        {
            double u = rng.Range(0, 1);
            double amp = 0.1 + 0.9 * u * u * u;
            double f = 2500 * Math.Pow(5500 / 2500.0, rng.Range(0, 1));
            b.Add(t, 0, (float)amp, (float)f, (float)(f * rng.Range(1.45, 1.75)), (float)rng.Range(0.0002, 0.0005), (float)rng.Range(-0.8, 0.8),
                (float)rng.Range(0.008, 0.02), (float)rng.Range(120, 190), seed: SplitMix64.Derive(seed, n++));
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
                b.Add(t + dt, 1, (float)(rng.Range(0.015, 0.04) * (1 - 0.5 * k / drips)), (float)(f * rng.Range(0.9, 1.1)), (float)rng.Range(0.05, 0.15), 0, (float)pan);
                dt += rng.Range(0.04, 0.13);
                f *= 0.985;
            }
        }
        _score = b.Build();
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        ClearState();
    }

    protected override void ClearState()
    {
        _drops.Clear(); _thuds.Clear(); _trickles.Clear();
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(1200, 0.7);
        _lp2L = _lp2R = Biquad.LowPass(1500, 0.6);
        _hpL = _hpR = Biquad.HighPass(70, 0.7);
    }

    public override void BeginLoop() { _score.Restart(); _nl.Restart(); _nr.Restart(); }

    public override void Seek(long frame) { _score.Seek(frame); _nl.Seek(frame); _nr.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        while (_score.Take(frame + Block, out var e))
        {
            int d = (int)(e.Frame - frame);
            if (e.Kind == 0)
            {
                // a drop on glass is a short broadband tick; the pane rings only faintly
                _drops.Take().Begin(d, e.E, 0).Mode(e.B, 0.0009, e.A * 0.14).Mode(e.C, e.F * 0.2, e.A * 0.006).Burst(e.D, e.Seed);
                _thuds.Take().Start(d, e.G * 1.1, e.G, 0.01, 0.012, e.A * 0.05, 0.3, e.E, 0, 0.0015);
            }
            else
            {
                _trickles.Take().Start(d, e.B, e.C, e.A, e.E, 0);
            }
        }
        for (int i = 0; i < Block; i++)
        {
            L[i] = _hpL.Process(_lp2L.Process(_lpL.Process(_pl.Process(_nl.Next())))) * 0.35f;
            R[i] = _hpR.Process(_lp2R.Process(_lpR.Process(_pr.Process(_nr.Next())))) * 0.35f;
        }
        _drops.Render(L, R, Send);
        _thuds.Render(L, R, Send);
        _trickles.Render(L, R, Send);
    }
}

/// <summary>
/// The quiet room under a sound that pauses, so it never falls to digital silence: pink noise from 80 Hz
/// to 4 kHz, about 87 dB under full scale once the recipe's gain is applied (more than 60 dB under the
/// sound, above the -90 dBFS floor).
/// </summary>
internal struct RoomTone
{
    private const double LevelDbfs = -87.5;
    private NoiseStream _l, _r;
    private PinkFilter _pl, _pr;
    private Biquad _lpL, _lpR, _hpL, _hpR;
    private readonly float _amp;

    public RoomTone(ulong seed, string recipe)
    {
        _l = new NoiseStream(seed, 90);
        _r = new NoiseStream(seed, 91);
        // the filtered noise's own rms, measured once, sets the level
        var probe = new NoiseStream(seed, 92);
        var pink = new PinkFilter();
        var lp = Biquad.LowPass(4000, 0.7);
        var hp = Biquad.HighPass(80, 0.7);
        double sum = 0;
        for (int i = 0; i < 48000; i++) { double v = hp.Process(lp.Process(pink.Process(probe.Next()))); sum += v * v; }
        _amp = (float)(Math.Pow(10, LevelDbfs / 20) / Gains.For(recipe) / Math.Sqrt(sum / 48000));
        Clear();
    }

    public void Clear()
    {
        _pl.Clear(); _pr.Clear();
        _lpL = _lpR = Biquad.LowPass(4000, 0.7);
        _hpL = _hpR = Biquad.HighPass(80, 0.7);
    }

    public void Restart(ulong pass) { _l.Restart(pass); _r.Restart(pass); }

    public void Seek(long frame) { _l.Seek(frame); _r.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] left, float[] right)
    {
        for (int i = 0; i < left.Length; i++)
        {
            left[i] += _hpL.Process(_lpL.Process(_pl.Process(_l.Next()))) * _amp;
            right[i] += _hpR.Process(_lpR.Process(_pr.Process(_r.Next()))) * _amp;
        }
    }
}
