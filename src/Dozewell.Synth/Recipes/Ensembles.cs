/*
 * Renders two looping pads of saw voices, bowed strings and a choir, each putting its own filters
 * behind the voices. The base constructor calls Compose to write the score; Play turns a score
 * event into a pooled voice, and RenderVoices mixes one block of voices in scratch buffers,
 * filters it and fills L, R and Send. The base then runs its reverb over Send into L and R, so
 * RenderVoices must write all three. ClearVoices has to run before the first block, because it
 * gives the fixed filters their coefficients.
 */
using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Strings: a saw ensemble per note with a vibrato of 5.2 Hz that fades in after half a second,
/// through the resonances of a wooden body; Gmaj7, Em9, Cmaj7, D6sus4 and a slow top line.
/// </summary>
internal sealed class StringsSynth : MusicSynth<StringsSynth.Bow, SawVoice>
{
    /// <summary>A bowed note: its key, level and length (s); the top line's notes are bowed quicker, with more vibrato.</summary>
    internal readonly record struct Bow(int Key, float Velocity, float Seconds, bool Top, uint Seed);

    private static readonly int[][] Chords =
    [
        [43, 50, 54, 59, 62], // Gmaj7
        [40, 47, 55, 62, 66], // Em9
        [36, 43, 52, 59, 64], // Cmaj7
        [38, 45, 55, 59, 62], // D6sus4
    ];
    /// <summary>
    /// The notes join without gaps: each beat plus its length is the next beat, and 30 + 2 = 32
    /// meets the beat count given to the base constructor, so the line closes on the loop.
    /// </summary>
    private static readonly (double Beat, double Len, int Note)[] Top =
    [
        (0, 4, 71), (4, 2, 69), (6, 2, 71), (8, 4, 67), (12, 4, 66),
        (16, 4, 64), (20, 4, 67), (24, 4, 69), (28, 2, 67), (30, 2, 69),
    ];

    private readonly float[] _bl = new float[Block], _br = new float[Block], _bs = new float[Block];
    private readonly Biquad[] _bodyL = new Biquad[4], _bodyR = new Biquad[4];
    private static readonly double[] BodyF = [280, 540, 1400, 3000];
    private static readonly double[] BodyQ = [1.6, 2.0, 1.6, 2.2];
    private static readonly float[] BodyG = [0.9f, 0.7f, 0.5f, 0.25f];
    private Biquad _lpL, _lpR, _lp2L, _lp2R;

    public StringsSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 32, 14, 0.86, 0.45, 0.35, 32, () => new SawVoice()) => ClearState();

    /// <summary>
    /// Runs inside the base constructor, after BeatSeconds is set but before this class's
    /// constructor body, so it may read only static data, field initialisers and BeatSeconds.
    /// </summary>
    protected override void Compose(Score<Bow>.Builder score, Pcg32 rng)
    {
        // Each note draws its start offset first and its seed second; an added or reordered draw
        // changes the timing and seed of the notes after it.
        for (int c = 0; c < 4; c++)
            foreach (int n in Chords[c])
                score.Add(c * 8 * BeatSeconds + rng.Range(0, 0.15), new Bow(n, 0.22f, (float)(8 * BeatSeconds), false, rng.NextUInt()));
        foreach (var (beat, len, note) in Top)
            score.Add(beat * BeatSeconds + 0.05, new Bow(note, 0.2f, (float)(len * BeatSeconds), true, rng.NextUInt()));
    }

    protected override void Play(in Bow e, int delay)
    {
        bool top = e.Top;
        double attack = top ? 0.7 : 1.3;
        // Attack and hold together fill the note's length, so the release sounds under the next
        // note. With a beat of 1 s, a two-beat top note holds 2 - 0.7 = 1.3 s; a note shorter than
        // its attack holds 0.
        double hold = Math.Max(0, e.Seconds - attack);
        Voices.Take().Start(delay, Hz(e.Key), top ? 3 : 4, top ? 5 : 9, attack, hold, top ? 1.4 : 2.2, e.Velocity,
            top ? 0.15 : PanFor(e.Key) * 1.2, 1, e.Seed, 5.2, top ? 0.0045 : 0.003, 0.5);
    }

    protected override void ClearVoices()
    {
        Voices.Clear();
        // The right body is tuned 4 % above the left (280 Hz against 291.2 Hz), so the two
        // channels colour the same note differently.
        for (int i = 0; i < 4; i++)
        {
            _bodyL[i] = Biquad.BandPass(BodyF[i], BodyQ[i]);
            _bodyR[i] = Biquad.BandPass(BodyF[i] * 1.04, BodyQ[i]);
        }
        _lpL = _lpR = Biquad.LowPass(4200, 0.7);
        _lp2L = _lp2R = Biquad.LowPass(6000, 0.6);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderVoices(long frame)
    {
        Array.Clear(_bl); Array.Clear(_br); Array.Clear(_bs);
        Voices.Render(_bl, _br, _bs);
        for (int i = 0; i < Block; i++)
        {
            float xl = _bl[i], xr = _br[i];
            float l = 0.35f * xl, r = 0.35f * xr;
            for (int k = 0; k < 4; k++)
            {
                // The four resonances run in parallel on the unfiltered voice signal and add to
                // its 0.35 dry share; chaining them would leave little but their overlap.
                l += _bodyL[k].Process(xl) * BodyG[k];
                r += _bodyR[k].Process(xr) * BodyG[k];
            }
            l = _lp2L.Process(_lpL.Process(l));
            r = _lp2R.Process(_lpR.Process(r));
            L[i] = l;
            R[i] = r;
            // The send is taken after the body and the low-passes, so the reverb hears the
            // finished instrument and not the raw saws.
            Send[i] = 0.5f * (l + r);
        }
    }
}

/// <summary>
/// Choir pad: each note two vibrato saws, all through three formant filters that morph slowly
/// between "ah" and "oo"; Em9, Cmaj7, G, D, two bars each; a cathedral-sized reverb.
/// </summary>
internal sealed class ChoirSynth : MusicSynth<Note, SawVoice>
{
    private static readonly int[][] Chords =
    [
        [52, 59, 62, 66, 67], // Em9
        [48, 55, 59, 64],     // Cmaj7
        [43, 55, 59, 62, 67], // G
        [50, 57, 62, 66],     // D
    ];
    // formant centres of "ah" and "oo"
    private static readonly double[] Ah = [780, 1150, 2800];
    private static readonly double[] Oo = [340, 700, 2500];
    private static readonly double[] FormantQ = [5, 7, 10];

    private readonly float[] _bl = new float[Block], _br = new float[Block], _bs = new float[Block];
    private readonly Svf[] _fl = new Svf[3], _fr = new Svf[3];
    private LoopPhase _morph;
    private NoiseStream _breathL, _breathR;
    private PinkFilter _pinkL, _pinkR;
    private Biquad _lpL, _lpR;

    public ChoirSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 32, 16, 0.92, 0.35, 0.45, 24, () => new SawVoice())
    {
        // Two whole turns a loop bring the vowel back to its starting point at the seam; a
        // fractional count would make the formants jump there.
        _morph = new LoopPhase(2, loopFrames);
        _breathL = new NoiseStream(seed, 21);
        _breathR = new NoiseStream(seed, 22);
        ClearState();
    }

    protected override void Compose(Score<Note>.Builder score, Pcg32 rng)
    {
        for (int c = 0; c < 4; c++)
            foreach (int n in Chords[c])
                score.Add(c * 8 * BeatSeconds + rng.Range(0, 0.25), new Note(n, 0.25f, rng.NextUInt()));
    }

    protected override void Play(in Note e, int delay)
    {
        // Attack plus hold is exactly eight beats, so the 2.8 s release overlaps the 1.8 s rise of
        // the next chord.
        double hold = 8 * BeatSeconds - 1.8;
        Voices.Take().Start(delay, Hz(e.Key), 2, 6, 1.8, hold, 2.8, e.Velocity, PanFor(e.Key), 1, e.Seed, 5.0, 0.004, 0.3);
    }

    protected override void ClearVoices()
    {
        Voices.Clear();
        for (int k = 0; k < 3; k++) { _fl[k].Clear(); _fr[k].Clear(); }
        _pinkL.Clear(); _pinkR.Clear();
        _lpL = _lpR = Biquad.LowPass(5000, 0.7);
    }

    /// <summary>
    /// The vowel starts each pass at "ah", in step with the chords, while the pass number goes to
    /// the breath noise.
    /// </summary>
    protected override void RestartBeds(ulong pass)
    {
        _morph.Seek(0);
        _breathL.Restart(pass); _breathR.Restart(pass);
    }

    protected override void SeekBeds(long frame)
    {
        _morph.Seek(frame);
        _breathL.Seek(frame); _breathR.Seek(frame);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderVoices(long frame)
    {
        Array.Clear(_bl); Array.Clear(_br); Array.Clear(_bs);
        Voices.Render(_bl, _br, _bs);
        // Phase 0 gives m = 0 ("ah") and phase 0.5 gives m = 1 ("oo"). At phase 0.25, m = 0.5 and
        // the first formant lies at 780 - 440 * 0.5 = 560 Hz.
        double m = 0.5 - 0.5 * Math.Cos(2 * Math.PI * _morph.Value);
        // The phase is read once a block but counts in samples, so it must step Block times to
        // stay in line with SeekBeds.
        for (int i = 0; i < Block; i++) _morph.Next();
        for (int k = 0; k < 3; k++)
        {
            double f = Ah[k] + (Oo[k] - Ah[k]) * m;
            _fl[k].Set(f, FormantQ[k]);
            _fr[k].Set(f * 1.02, FormantQ[k]);
        }
        // Towards "oo" the upper formants also get quieter, from 0.55 to 0.3 and from 0.3 to 0.15,
        // which darkens the vowel.
        float g2 = (float)(0.55 - 0.25 * m), g3 = (float)(0.3 - 0.15 * m);
        for (int i = 0; i < Block; i++)
        {
            // a breath of noise through the same vocal tract
            float xl = _bl[i] + _pinkL.Process(_breathL.Next()) * 0.012f;
            float xr = _br[i] + _pinkR.Process(_breathR.Next()) * 0.012f;
            float l = _fl[0].BandPass(xl) + _fl[1].BandPass(xl) * g2 + _fl[2].BandPass(xl) * g3 + 0.06f * xl;
            float r = _fr[0].BandPass(xr) + _fr[1].BandPass(xr) * g2 + _fr[2].BandPass(xr) * g3 + 0.06f * xr;
            l = _lpL.Process(l);
            r = _lpR.Process(r);
            L[i] = l;
            R[i] = r;
            Send[i] = 0.5f * (l + r);
        }
    }
}
