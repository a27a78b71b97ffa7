/*
 * Draws a whole loop of rain up front and then renders it block by block. The constructor turns
 * the seed into a score of timed drops and plinks, so the same seed and length give the same rain.
 * During playback Play hands each scored event to a pooled voice, and Mix writes the filtered
 * noise bed and lays the sounding voices over it. The bed is not scored: it comes from two running
 * streams that are restarted and sought separately.
 */
using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Rain: a pink bed between 250 Hz and 6.5 kHz, 450 drops a second (each a sub-millisecond noise
/// burst into one mode between 1.2 and 5.5 kHz, mostly faint, a few close), and three bubbly plinks
/// a second from puddles.
/// </summary>
internal sealed class RainSynth : ScoredSynth<OneOf<RainSynth.Drop, RainSynth.Plink>>
{
    /// <summary>A drop on leaves or ground: a noise burst into one mode.</summary>
    internal readonly record struct Drop(float Amp, float Hz, float Tau, float Burst, float Pan, uint Seed);

    /// <summary>A drop in a puddle: a bubble whose pitch rises by <see cref="Xi"/>.</summary>
    internal readonly record struct Plink(float Amp, float Hz, float Xi, float Pan);

    /// <summary>
    /// With decays of at most 3.5 ms, about 450 × 0.0035 = 1.6 drops start within one decay time,
    /// so 64 voices leave room for tails.
    /// </summary>
    private readonly VoicePool<ModalVoice> _drops = new(64, () => new ModalVoice());
    private readonly VoicePool<BubbleVoice> _bubbles = new(8, () => new BubbleVoice());
    private NoiseStream _nl, _nr;
    private PinkFilter _pl, _pr;
    private Biquad _hl, _hr, _ll, _lr, _hl2, _hr2;
    private readonly double[] _swellPhase = new double[3];
    private readonly long _loop;

    public RainSynth(ulong seed, long loopFrames, double dropsPerSecond = 450) : base(loopFrames, 1.0)
    {
        _loop = loopFrames;
        _nl = new NoiseStream(seed, 1);
        _nr = new NoiseStream(seed, 2);
        var rng = new Pcg32(seed, 100);
        // These draws share the generator with the score, so changing their number alters every
        // later event.
        for (int i = 0; i < _swellPhase.Length; i++) _swellPhase[i] = rng.Range(0, 1);
        var b = new Score<OneOf<Drop, Plink>>.Builder(loopFrames);
        double seconds = loopFrames / (double)Audio.SampleRate;
        uint n = 0;
        // Random exponential gaps, averaging 1/450 s or 2.2 ms, keep the drops from falling into a
        // rhythm.
        for (double t = rng.Exponential(1 / dropsPerSecond); t < seconds; t += rng.Exponential(1 / dropsPerSecond))
        {
            double u = rng.Range(0, 1);
            // Cubing favours faint drops: u = 0.5 gives 0.21, so half fall below that.
            float amp = (float)(0.1 + 0.9 * u * u * u);
            // Even spread in pitch rather than in hertz: a draw of 0.5 gives about 2570 Hz, not
            // 3350.
            float freq = (float)(1200 * Math.Pow(5500 / 1200.0, rng.Range(0, 1)));
            float tau = (float)rng.Range(0.001, 0.0035);
            float burst = (float)rng.Range(0.0001, 0.0005);
            float pan = (float)rng.Range(-0.9, 0.9);
            b.Add(t, new Drop(amp, freq, tau, burst, pan, SplitMix64.Derive(seed, n++)));
        }
        for (double t = rng.Exponential(1 / 3.0); t < seconds; t += rng.Exponential(1 / 3.0))
        {
            float f0 = (float)(700 * Math.Pow(2400 / 700.0, rng.Range(0, 1)));
            b.Add(t, new Plink((float)rng.Range(0.04, 0.12), f0, (float)rng.Range(0.08, 0.2), (float)rng.Range(-0.8, 0.8)));
        }
        Score = b.Build();
        ClearState();
    }

    protected override void ClearVoicesAndFilters()
    {
        _drops.Clear();
        _bubbles.Clear();
        _pl.Clear(); _pr.Clear();
        _hl = _hr = Biquad.HighPass(250);
        _hl2 = _hr2 = Biquad.HighPass(250);
        _ll = _lr = Biquad.LowPass(6500);
    }

    protected override void RestartBeds(ulong pass) { _nl.Restart(pass); _nr.Restart(pass); }

    /// <summary>
    /// Mix takes one value per channel per frame, so the stream position is the frame number
    /// itself.
    /// </summary>
    protected override void SeekBeds(long frame) { _nl.Seek(frame); _nr.Seek(frame); }

    protected override void Play(in OneOf<Drop, Plink> e, int delay)
    {
        if (e.Is(out Drop d)) _drops.Take().Begin(delay, d.Pan, 0).Mode(d.Hz, d.Tau, d.Amp * 0.5).Burst(d.Burst, d.Seed);
        else if (e.Is(out Plink p)) _bubbles.Take().Start(delay, p.Hz, p.Xi, p.Amp, p.Pan, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Mix(long frame)
    {
        // the downpour breathes a little (about 1.5 dB) over the loop
        double ph = (double)frame / _loop;
        // Whole cycles, 3 and 7 per loop, bring the swell back to its starting value at the seam.
        // It stays within 0.39 to 0.65 and is held for the block.
        float swell = (float)(0.52 + 0.08 * Math.Sin(2 * Math.PI * (3 * ph + _swellPhase[0]))
                                 + 0.05 * Math.Sin(2 * Math.PI * (7 * ph + _swellPhase[1])));
        var l = L;
        var r = R;
        for (int i = 0; i < Block; i++)
        {
            l[i] = _ll.Process(_hl2.Process(_hl.Process(_pl.Process(_nl.Next())))) * swell;
            r[i] = _lr.Process(_hr2.Process(_hr.Process(_pr.Process(_nr.Next())))) * swell;
        }
        // The bed loop assigns to the buffers, so voices rendered before it would be overwritten.
        _drops.Render(l, r, Send);
        _bubbles.Render(l, r, Send);
    }
}
