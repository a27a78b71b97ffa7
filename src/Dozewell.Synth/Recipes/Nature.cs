using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Ocean: waves 6 to 15 s apart rise over 1.8 to 5.5 s and wash out over 2.5 to 8 s, most with a
/// second crest, each with its own size and foam, so no two are alike. The swell E opens a low-pass on
/// brown noise (500 + 2500 E^1.3 Hz) whose lows the distance takes (surf peaks between 250 Hz and 1 kHz,
/// little under 100 Hz); foam hisses between 1.2 and 8 kHz all the time, the water still running back
/// between crests, and louder at each crest, broken into bubbling grains; the waves break in slightly
/// different places across the stereo field. Played live, every pass
/// brings new waves, the last swell of the pass before washing out into it.
/// </summary>
internal sealed class OceanSynth : LoopSynth
{
    /// <summary>One pass's waves: start, rise, wash-out, size and place (seconds into the pass).</summary>
    private sealed class Waves(int n)
    {
        public readonly double[] Start = new double[n], Rise = new double[n], Decay = new double[n], Size = new double[n], PanL = new double[n], PanR = new double[n];
        // no two waves alike: some break twice (a second crest), some carry more foam, some rise slowly
        public readonly double[] Echo = new double[n], EchoAt = new double[n], Foam = new double[n];

        public void Compose(ulong seed, double seconds)
        {
            var rng = new Pcg32(seed, 300);
            int n = Start.Length;
            Span<double> gaps = stackalloc double[n];
            double sum = 0;
            for (int i = 0; i < n; i++) sum += gaps[i] = rng.Range(6, 15);
            double scale = seconds / sum;
            double t = rng.Range(0, 2);
            for (int i = 0; i < n; i++)
            {
                Start[i] = t;
                t += gaps[i] * scale;
                Rise[i] = rng.Range(1.8, 5.5);
                Decay[i] = rng.Range(2.5, 8);
                Size[i] = rng.Range(0.4, 1.0);
                Echo[i] = rng.Chance(0.7) ? rng.Range(0.5, 1.1) : 0;
                EchoAt[i] = rng.Range(1.5, 5);
                Foam[i] = rng.Range(0.5, 1.4);
                Audio.Pan(rng.Range(-0.45, 0.45), out float pl, out float pr);
                PanL[i] = pl * Math.Sqrt(2);
                PanR[i] = pr * Math.Sqrt(2);
            }
        }
    }

    private readonly long _loop;
    private readonly ulong _seed;
    // the waves of this pass, and of the one before, whose last swell is still washing out; in the
    // first pass (and in the loop) the last swell is this pass's own, wrapped round
    private Waves _now, _before;
    private bool _wrapOwn = true;
    private NoiseStream _nl, _nr, _fl, _fr, _gl, _gr;
    private BrownFilter _bl, _br;
    private Svf _lpL, _lpR;
    private Biquad _fhL, _fhR, _flL, _flR, _surfL, _surfR;
    private Butterworth4 _hpL, _hpR;
    private const float FoamFloor = 0.55f, GrainDepth = 1.2f, FoamLevel = 0.09f;
    private OnePole _grainL, _grainR;

    public OceanSynth(ulong seed, long loopFrames) : base(loopFrames, 1.0)
    {
        _loop = loopFrames;
        _seed = seed;
        double seconds = loopFrames / (double)Audio.SampleRate;
        int n = (int)Math.Round(seconds / 10.5);
        _now = new Waves(n);
        _now.Compose(seed, seconds);
        _before = new Waves(n);
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        _fl = new NoiseStream(seed, 3); _fr = new NoiseStream(seed, 4);
        _gl = new NoiseStream(seed, 5); _gr = new NoiseStream(seed, 6);
        ClearState();
    }

    protected override void ClearState()
    {
        _bl.Clear(); _br.Clear();
        _lpL.Clear(); _lpR.Clear();
        _fhL = _fhR = Biquad.HighPass(1200, 0.6);
        _flL = _flR = Biquad.LowPass(8000, 0.6);
        _grainL = OnePole.ForCutoff(25); _grainR = OnePole.ForCutoff(25);
        // the sea's rumble below 35 Hz is felt, not heard; surf heard from the shore has little under 200 Hz
        _hpL = _hpR = Butterworth4.HighPass(35);
        _surfL = _surfR = Biquad.HighPass(320, 0.7);
    }

    public override void BeginLoop()
    {
        _nl.Restart(); _nr.Restart(); _fl.Restart(); _fr.Restart(); _gl.Restart(); _gr.Restart();
    }

    public override void BeginPass(ulong pass)
    {
        if (pass != 0) (_before, _now) = (_now, _before);
        _now.Compose(SplitMix64.ForPass(_seed, pass), _loop / (double)Audio.SampleRate);
        _wrapOwn = pass == 0;
        _nl.Restart(pass); _nr.Restart(pass); _fl.Restart(pass); _fr.Restart(pass); _gl.Restart(pass); _gr.Restart(pass);
    }

    public override void Seek(long frame)
    {
        _nl.Seek(frame); _nr.Seek(frame); _fl.Seek(frame); _fr.Seek(frame); _gl.Seek(frame); _gr.Seek(frame);
    }

    /// <summary>Swell and foam of every wave at time t (seconds into the loop), per channel.</summary>
    private void Swell(double t, out double el, out double er, out double foamL, out double foamR)
    {
        double seconds = _loop / (double)Audio.SampleRate;
        el = er = 0.12;
        foamL = foamR = 0;
        for (int i = 0; i < _now.Start.Length; i++)
        {
            // a wave of this pass that has not come yet: its place holds the last waves of the pass before
            bool come = t >= _now.Start[i];
            var w = come || _wrapOwn ? _now : _before;
            double x = come ? t - w.Start[i] : t - w.Start[i] + seconds;
            double r = w.Rise[i], d = w.Decay[i];
            Bump(x, r, d, out double s, out double f);
            if (w.Echo[i] > 0 && x > w.EchoAt[i])
            {
                Bump(x - w.EchoAt[i], 0.6 * r, 0.7 * d, out double s2, out double f2);
                s += w.Echo[i] * s2;
                f += w.Echo[i] * f2;
            }
            s *= w.Size[i];
            f *= w.Size[i] * w.Foam[i];
            el += s * w.PanL[i]; er += s * w.PanR[i];
            foamL += f * w.PanL[i]; foamR += f * w.PanR[i];
        }
    }

    /// <summary>One crest: a swell rising over <paramref name="r"/> s and washing out over <paramref name="d"/> s, and its foam.</summary>
    private static void Bump(double x, double r, double d, out double s, out double f)
    {
        if (x < r)
        {
            double u = Math.Sin(0.5 * Math.PI * x / r);
            s = u * u;
            double c = Math.Max(0, (x - (r - 0.8)) / 0.8);
            f = c * c;
        }
        else
        {
            s = Math.Exp(-2.3 * (x - r) / d);
            f = Math.Exp(-3.0 * (x - r) / (0.45 * d));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        double t = frame / (double)Audio.SampleRate;
        Swell(t, out double el, out double er, out double foamL, out double foamR);
        Swell(t + (double)Block / Audio.SampleRate, out double el2, out double er2, out double foamL2, out double foamR2);
        _lpL.Set(500 + 2500 * Math.Pow(Math.Min(el, 1.3), 1.3), 0.6);
        _lpR.Set(500 + 2500 * Math.Pow(Math.Min(er, 1.3), 1.3), 0.6);
        // gains ramp across the block so the envelope never steps
        float a0 = (float)(0.35 + el), a1 = (float)(0.35 + el2), b0 = (float)(0.35 + er), b1 = (float)(0.35 + er2);
        float c0 = FoamFloor + (float)foamL, c1 = FoamFloor + (float)foamL2, d0 = FoamFloor + (float)foamR, d1 = FoamFloor + (float)foamR2;
        const float inv = 1f / Block;
        for (int i = 0; i < Block; i++)
        {
            float k = i * inv;
            float wl = _surfL.Process(_hpL.Process(_lpL.LowPass(_bl.Process(_nl.Next()) * 6f)));
            float wr = _surfR.Process(_hpR.Process(_lpR.LowPass(_br.Process(_nr.Next()) * 6f)));
            // foam: band-limited hiss broken into bubbling grains, now and then a burst of them
            float ul = _grainL.Process(_gl.Next()) * 16f, ur = _grainR.Process(_gr.Next()) * 16f;
            float gl = 0.5f + GrainDepth * ul * ul * ul * ul;
            float gr = 0.5f + GrainDepth * ur * ur * ur * ur;
            float fl = _flL.Process(_fhL.Process(_fl.Next())) * gl * FoamLevel;
            float fr = _flR.Process(_fhR.Process(_fr.Next())) * gr * FoamLevel;
            L[i] = wl * (a0 + (a1 - a0) * k) + fl * (c0 + (c1 - c0) * k);
            R[i] = wr * (b0 + (b1 - b0) * k) + fr * (d0 + (d1 - d0) * k);
        }
    }
}

/// <summary>
/// Wind: a gust g, slow swells (1 to 12 turns a loop) under quick flurries (11 to 61), drives pink
/// noise through band-passes at 250 + 600 g and 700 + 1600 g Hz; above g = 0.6 a narrow howl sings;
/// leaves rustle 1.5 s behind the gust; the right ear hears it all 0.35 s after the left.
/// </summary>
internal sealed class WindSynth : LoopSynth
{
    // gusts on two time scales: slow swells of the weather and quick flurries inside them
    private readonly LoopCurve _gust, _flurry;
    private NoiseStream _nl, _nr, _ll, _lr;
    private PinkFilter _pl, _pr;
    private Svf _b1L, _b1R, _b2L, _b2R, _hL, _hR, _leafL, _leafR;
    private Biquad _leafHpL, _leafHpR;
    private static readonly long DelayR = Audio.Frames(0.35), DelayLeaves = Audio.Frames(1.5);

    public WindSynth(ulong seed, long loopFrames) : base(loopFrames, 1.0)
    {
        // the slowest part turns once a loop, so no stretch of the loop is a copy of another
        _gust = new LoopCurve(seed, 400, loopFrames, 1, 12, 12, 0.5);
        _flurry = new LoopCurve(seed, 409, loopFrames, 11, 61, 14, 0.6);
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        _ll = new NoiseStream(seed, 3); _lr = new NoiseStream(seed, 4);
        ClearState();
    }

    private double G(long frame)
    {
        double u = 0.62 * _gust.Unit(frame) + 0.38 * _flurry.Unit(frame);
        return u * u * (3 - 2 * u);
    }

    protected override void ClearState()
    {
        _pl.Clear(); _pr.Clear();
        _b1L.Clear(); _b1R.Clear(); _b2L.Clear(); _b2R.Clear(); _hL.Clear(); _hR.Clear(); _leafL.Clear(); _leafR.Clear();
        _leafHpL = _leafHpR = Biquad.HighPass(1500, 0.7);
    }

    public override void BeginLoop() { _nl.Restart(); _nr.Restart(); _ll.Restart(); _lr.Restart(); }

    public override void Seek(long frame) { _nl.Seek(frame); _nr.Seek(frame); _ll.Seek(frame); _lr.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderBlock(long frame)
    {
        Channel(frame, L, ref _nl, ref _ll, ref _pl, ref _b1L, ref _b2L, ref _hL, ref _leafL, ref _leafHpL);
        Channel(frame - DelayR, R, ref _nr, ref _lr, ref _pr, ref _b1R, ref _b2R, ref _hR, ref _leafR, ref _leafHpR);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Channel(long frame, float[] o, ref NoiseStream noise, ref NoiseStream leafNoise, ref PinkFilter pink,
        ref Svf b1, ref Svf b2, ref Svf howl, ref Svf leaf, ref Biquad leafHp)
    {
        double g0 = G(frame), g1 = G(frame + Block);
        double gl0 = G(frame - DelayLeaves), gl1 = G(frame - DelayLeaves + Block);
        b1.Set(250 + 600 * g0, 0.9);
        b2.Set(700 + 1600 * g0, 1.4);
        howl.Set(380 + 420 * g0, 30);
        leaf.Set(3200 + 1500 * gl0, 0.9);
        double h0 = Math.Max(0, (g0 - 0.6) / 0.4), h1 = Math.Max(0, (g1 - 0.6) / 0.4);
        for (int i = 0; i < Block; i++)
        {
            double k = i / (double)Block;
            float g = (float)(g0 + (g1 - g0) * k);
            float gl = (float)(gl0 + (gl1 - gl0) * k);
            float h = (float)(h0 + (h1 - h0) * k);
            float p = pink.Process(noise.Next());
            float body = b1.BandPass(p) * (0.25f + 0.9f * g) + b2.BandPass(p) * (0.08f + 0.55f * g * g);
            float whistle = howl.BandPass(p) * h * h * 6f;
            // leaves: sparse clicks from noise that crosses a gust-dependent threshold
            float w = leafNoise.Next();
            float threshold = 1f - 0.012f * gl * gl;
            float click = Math.Abs(w) > threshold ? w : 0f;
            float rustle = leaf.BandPass(leafHp.Process(click * 6f + w * 0.05f * gl)) * gl;
            o[i] = body + whistle + rustle * 0.15f;
        }
    }
}

/// <summary>
/// Stream: running water as a dense crowd of small resonant bubbles, about 1,400 a second (the rate
/// easing and swelling by 25 %), each ringing at its Minnaert frequency (3.26 kHz over its radius in mm)
/// for radii from 1 to 8 mm, the small ones far more common, now and then a closer one; under them the
/// rush of the water, brightest round 1.4 kHz, and the splash's hiss up to 10 kHz and past.
/// </summary>
internal sealed class StreamSynth : ScoredSynth<StreamSynth.Bubble>
{
    /// <summary>One bubble: its start pitch, how fast the pitch rises, its level and its place.</summary>
    internal readonly record struct Bubble(float Hz, float Xi, float Amp, float Pan);

    private const double Rate = 1400, Swing = 0.25;
    private const float Rush = 0.34f, Splash = 0.08f;
    private readonly VoicePool<BubbleVoice> _bubbles = new(128, () => new BubbleVoice());
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private Biquad _aL, _aR, _bL, _bR, _cL, _cR, _hpL, _hpR;
    private readonly LoopCurve _flow;

    public StreamSynth(ulong seed, long loopFrames) : base(loopFrames, 1.0)
    {
        _flow = new LoopCurve(seed, 500, loopFrames, 1, 23, 12, 0.6);
        var rng = new Pcg32(seed, 501);
        var b = new Score<Bubble>.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        const double peak = Rate * (1 + Swing);
        for (double t = rng.Exponential(1 / peak); t < seconds; t += rng.Exponential(1 / peak))
        {
            double rate = Rate * (1 + Swing * _flow.At((long)(t * Audio.SampleRate)));
            if (!rng.Chance(rate / peak)) continue;
            // radius 1 to 8 mm, the number of bubbles falling steeply with their size
            double u = rng.Range(0, 1);
            double radius = Math.Pow(8, u * u);
            double f0 = 3260 / radius;
            double xi = rng.Range(0.05, 0.2);
            // the big ones ring longer, so a little softer; one in eight is near enough to be heard on its own
            double amp = rng.Range(0.025, 0.06) / Math.Sqrt(radius) * (rng.Chance(0.13) ? rng.Range(2.8, 4) : 1);
            b.Add(t, new Bubble((float)f0, (float)xi, (float)amp, (float)rng.Range(-0.75, 0.75)));
        }
        Score = b.Build();
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2);
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _bubbles.Clear();
        _pl.Clear(); _pr.Clear();
        _aL = _aR = Biquad.BandPass(1400, 0.8);
        _bL = _bR = Biquad.HighPass(3000, 0.6);
        _cL = _cR = Biquad.LowPass(11000, 0.6);
        _hpL = _hpR = Biquad.HighPass(200);
    }

    protected override void RestartBeds(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); }

    protected override void SeekBeds(long frame) { _nl.Seek(frame); _nr.Seek(frame); }

    protected override void Play(in Bubble e, int delay) => _bubbles.Take().Start(delay, e.Hz, e.Xi, e.Amp, e.Pan, 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        // the rush is steady: what varies is how many bubbles there are
        for (int i = 0; i < Block; i++)
        {
            float wl = _nl.Next(), wr = _nr.Next();
            float pl = _pl.Process(wl), pr = _pr.Process(wr);
            L[i] = _hpL.Process(_aL.Process(pl) * Rush + _cL.Process(_bL.Process(wl)) * Splash);
            R[i] = _hpR.Process(_aR.Process(pr) * Rush + _cR.Process(_bR.Process(wr)) * Splash);
        }
        _bubbles.Render(L, R, Send);
    }
}

/// <summary>
/// Campfire: a brown roar low-passed at 220 Hz, flickering at random around 3 Hz, a hiss from 2.5 to
/// 7 kHz, about four crackle clusters a second (1 to 6 clicks at 1.2 to 5.5 kHz) standing about 20 dB
/// out of the roar, rounded off where they coincide, and now and then a woody pop; nothing flat above
/// 11 kHz.
/// </summary>
internal sealed class FireSynth : ScoredSynth<FireSynth.Crackle>
{
    /// <summary>A crackle: a noise burst into a mode; a pop (wood splitting) rings a second, higher mode too.</summary>
    internal readonly record struct Crackle(float Level, float Hz, float Tau, float Burst, float Pan, uint Seed, bool Pop = false);

    private readonly VoicePool<ModalVoice> _clicks = new(40, () => new ModalVoice());
    private readonly float[] _cl = new float[Block], _cr = new float[Block], _cs = new float[Block];
    private readonly LoopCurve _swell;
    // crackles that happen to coincide are rounded off here, so the loudest is no louder than a crackle
    private const float CrackleKnee = 0.66f;
    private NoiseStream _nl, _nr, _hl, _hr, _fk;
    // both channels side by side in each filter (the same arithmetic as one filter per channel)
    private Vector128<double> _brown;
    private StereoBiquad _lp, _lp2, _hp, _hp2, _hiss, _top;
    private DcBlocker _dc;
    // the flames' flicker: noise smoothed to about 3 Hz, one value a block, so it never repeats
    private double _fk1, _fk2;
    private static readonly double FlickerPole = 1 - Math.Exp(-2 * Math.PI * 3.0 * Block / Audio.SampleRate);

    public FireSynth(ulong seed, long loopFrames) : base(loopFrames, 1.0, seed, Compose, blockDc: false)
    {
        _swell = new LoopCurve(seed, 601, loopFrames, 2, 12, 5);
        _nl = new NoiseStream(seed, 1); _nr = new NoiseStream(seed, 2); _hl = new NoiseStream(seed, 3); _hr = new NoiseStream(seed, 4);
        _fk = new NoiseStream(seed, 5);
        ClearState();
    }

    private static void Compose(Score<Crackle>.Builder b, ulong seed)
    {
        var rng = new Pcg32(seed, 602);
        double seconds = b.Seconds;
        uint n = 0;
        // sparse and irregular in time, about four clusters a second, each standing well out of the roar
        for (double t = rng.Exponential(1 / 4.0); t < seconds; t += rng.Exponential(1 / 4.0))
        {
            double level = 0.75 + 0.25 * rng.Range(0, 1);
            double pan = rng.Range(-0.7, 0.7);
            if (rng.Chance(0.1))
            {
                // a pop: wood splitting, lower and rounder
                b.Add(t, new Crackle((float)(level * 0.8), (float)rng.Range(300, 700), (float)rng.Range(0.004, 0.012), 0.0006f, (float)pan, SplitMix64.Derive(seed, n++), Pop: true));
                continue;
            }
            int clicks = 1 + rng.Below(6);
            double spread = rng.Range(0.01, 0.08);
            for (int c = 0; c < clicks; c++)
            {
                double dt = spread * rng.Range(0, 1);
                b.Add(t + dt, new Crackle((float)(level * rng.Range(0.7, 1.0)), (float)(1200 * Math.Pow(5500 / 1200.0, rng.Range(0, 1))),
                    (float)rng.Range(0.0004, 0.0014), (float)rng.Range(0.00005, 0.0002), (float)(pan + rng.Range(-0.1, 0.1)), SplitMix64.Derive(seed, n++)));
            }
        }
    }

    protected override void ClearVoicesAndFilters()
    {
        _clicks.Clear();
        _brown = Vector128<double>.Zero;
        _lp = Biquad.LowPass(220, 0.7).Stereo();
        _lp2 = Biquad.LowPass(400, 0.6).Stereo();
        _hp = Biquad.HighPass(2500, 0.7).Stereo();
        _hp2 = Biquad.HighPass(40, 0.7).Stereo();
        // the hiss of burning wood fades out above 10 kHz; nothing flat up to 24 kHz
        _hiss = Biquad.LowPass(7000, 0.7).Stereo();
        _top = Biquad.LowPass(11000, 0.7).Stereo();
        _dc = DcBlocker.Create();
        _fk1 = _fk2 = 0;
    }

    protected override void RestartBeds(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); _hl.Restart(pass); _hr.Restart(pass); _fk.Restart(pass); }

    // the flicker draws once a block
    protected override void SeekBeds(long frame) { _nl.Seek(frame); _nr.Seek(frame); _hl.Seek(frame); _hr.Seek(frame); _fk.Seek(frame / Block); }

    protected override void Play(in Crackle e, int delay)
    {
        var v = _clicks.Take().Begin(delay, e.Pan, 0);
        if (e.Pop) v.Mode(e.Hz, e.Tau, e.Level * 0.385).Mode(e.Hz * 2.3, e.Tau * 0.5, e.Level * 0.155).Burst(e.Burst, e.Seed);
        else v.Mode(e.Hz, e.Tau, e.Level * 0.88).Burst(e.Burst, e.Seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        double f0 = 0.75 + 0.25 * Math.Clamp(_fk2 * 5, -1, 1);
        _fk1 += FlickerPole * (_fk.Next() - _fk1);
        _fk2 += FlickerPole * (_fk1 - _fk2);
        double f1 = 0.75 + 0.25 * Math.Clamp(_fk2 * 5, -1, 1);
        double s = 0.85 + 0.15 * _swell.At(frame);
        // the crackles first: they go into buffers of their own, so the order changes nothing
        Array.Clear(_cl); Array.Clear(_cr); Array.Clear(_cs);
        _clicks.Render(_cl, _cr, _cs);
        Span<float> cl = _cl.AsSpan(0, Block), cr = _cr.AsSpan(0, Block), l = L.AsSpan(0, Block), r = R.AsSpan(0, Block);
        // the knee here, so the loop below makes no call (a call would send its filters' state to memory)
        for (int i = 0; i < cl.Length; i++)
        {
            if (cl[i] != 0) cl[i] = Knee(cl[i]);
            if (cr[i] != 0) cr[i] = Knee(cr[i]);
        }
        var (brown, lp, lp2, hp, hp2, hiss, top, dc) = (_brown, _lp, _lp2, _hp, _hp2, _hiss, _top, _dc);
        var (nl, nr, hl, hr) = (_nl, _nr, _hl, _hr);
        var roarGain = Vector128.Create(9.0);
        var hissGain = Vector128.Create((double)0.04f);
        for (int i = 0; i < l.Length; i++)
        {
            var fl = Vector128.Create((double)(float)((f0 + (f1 - f0) * i / Block) * s));
            // brown: y = P y + (1 - P) w, then rounded to float as the scalar filter returns it
            brown = BrownFilter.P * brown + (1 - BrownFilter.P) * StereoBiquad.Of(nl.Next(), nr.Next());
            var roar = StereoBiquad.ToFloat(StereoBiquad.ToFloat(lp2.Process(StereoBiquad.ToFloat(lp.Process(StereoBiquad.ToFloat(brown))))) * roarGain);
            var hs = StereoBiquad.ToFloat(StereoBiquad.ToFloat(hiss.Process(StereoBiquad.ToFloat(hp.Process(StereoBiquad.Of(hl.Next(), hr.Next()))))) * hissGain);
            var body = StereoBiquad.ToFloat(StereoBiquad.ToFloat(hp2.Process(StereoBiquad.ToFloat(roar * fl))) + StereoBiquad.ToFloat(hs * fl));
            var y = dc.Process(StereoBiquad.ToFloat(top.Process(StereoBiquad.ToFloat(body + StereoBiquad.Of(cl[i], cr[i])))));
            l[i] = (float)y[0];
            r[i] = (float)y[1];
        }
        (_brown, _lp, _lp2, _hp, _hp2, _hiss, _top, _dc) = (brown, lp, lp2, hp, hp2, hiss, top, dc);
        (_nl, _nr, _hl, _hr) = (nl, nr, hl, hr);
    }

    /// <summary>Coinciding crackles rounded off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Knee(float c) => CrackleKnee * MathF.Tanh(c * (1 / CrackleKnee));
}
