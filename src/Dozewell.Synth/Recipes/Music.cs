using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>A note of a melody: which key (MIDI), how hard, and the seed of its voice's small irregularities.</summary>
internal readonly record struct Note(int Key, float Velocity, uint Seed);

/// <summary>
/// Shared plumbing of the melodies: a score of <typeparamref name="T"/> notes in beats, a pool of
/// <typeparamref name="TVoice"/> voices and a reverb.
/// </summary>
internal abstract class MusicSynth<T, TVoice> : ScoredSynth<T> where T : struct where TVoice : Voice
{
    protected readonly Freeverb Reverb;
    protected readonly double BeatSeconds;
    protected readonly VoicePool<TVoice> Voices;

    protected MusicSynth(ulong seed, long loopFrames, double beats, double preRollSeconds, double room, double damp, double wet,
        int voices, Func<TVoice> voice)
        : base(loopFrames, preRollSeconds)
    {
        BeatSeconds = loopFrames / (double)Audio.SampleRate / beats;
        Reverb = new Freeverb(room, damp, wet);
        Voices = new VoicePool<TVoice>(voices, voice);
        var b = new Score<T>.Builder(loopFrames);
        Compose(b, new Pcg32(seed, 200));
        Score = b.Build();
    }

    /// <summary>Writes the loop's notes.</summary>
    protected abstract void Compose(Score<T>.Builder score, Pcg32 rng);

    /// <summary>Renders the voices into L, R and Send.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected virtual void RenderVoices(long frame) => Voices.Render(L, R, Send);

    /// <summary>The voices, and any filters of the instrument, back to silence.</summary>
    protected virtual void ClearVoices() => Voices.Clear();

    protected sealed override void ClearVoicesAndFilters()
    {
        Reverb.Clear();
        ClearVoices();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected sealed override void Mix(long frame)
    {
        RenderVoices(frame);
        Reverb.Process(Send, L, R);
    }

    protected static double Hz(double midi) => Audio.MidiToHz(midi);

    /// <summary>A gentle spread of notes across the stereo field by pitch.</summary>
    protected static double PanFor(double midi) => Math.Clamp((midi - 60) / 30.0, -0.6, 0.6);
}

/// <summary>
/// Warm pad in D major at 60 bpm: Dadd9, Bm7, Gmaj7, Asus4, two bars each, three detuned saws per
/// note with a 2.5 s attack through a breathing 900 Hz low-pass, over a D2 drone; a large reverb.
/// </summary>
internal sealed class PadSynth : MusicSynth<Note, SawVoice>
{
    private static readonly int[][] Chords =
    [
        [50, 57, 64, 66], // Dadd9: D3 A3 E4 F#4
        [47, 54, 57, 62], // Bm7:   B2 F#3 A3 D4
        [43, 50, 54, 59], // Gmaj7: G2 D3 F#3 B3
        [45, 52, 57, 62], // Asus4: A2 E3 A3 D4
    ];
    private static readonly int[] Shimmer = [69, 66, 66, 64];

    private readonly float[] _pl = new float[Block], _pr = new float[Block], _ps = new float[Block];
    private Svf _fl1, _fl2, _fr1, _fr2, _dl, _dr;
    private LoopPhase _d1, _d2, _d3, _breath;
    private readonly float _dInc1, _dInc2, _dInc3;

    public PadSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 32, 17, 0.88, 0.5, 0.35, 24, () => new SawVoice())
    {
        _d1 = LoopPhase.Near(Hz(38), loopFrames);
        long c = (long)Math.Round(Hz(38) * loopFrames / Audio.SampleRate);
        _d2 = new LoopPhase(c + 2, loopFrames);  // a slow 1/16 Hz shimmer between the drone's saws
        _d3 = new LoopPhase(2 * c - 1, loopFrames);
        _dInc1 = (float)(_d1.Hz / Audio.SampleRate);
        _dInc2 = (float)(_d2.Hz / Audio.SampleRate);
        _dInc3 = (float)(_d3.Hz / Audio.SampleRate);
        _breath = new LoopPhase(4, loopFrames);
        ClearState();
    }

    protected override void Compose(Score<Note>.Builder score, Pcg32 rng)
    {
        for (int c = 0; c < 4; c++)
        {
            double t = c * 8 * BeatSeconds;
            foreach (int note in Chords[c]) score.Add(t, new Note(note, 0.25f, rng.NextUInt()));
            score.Add(t + 1.5, new Note(Shimmer[c] + 12, 0.05f, rng.NextUInt()));
        }
    }

    protected override void Play(in Note e, int delay)
    {
        double hold = 8 * BeatSeconds - 2.5;
        Voices.Take().Start(delay, Hz(e.Key), 3, 7, 2.5, hold, 3.5, e.Velocity, PanFor(e.Key), 1, e.Seed);
    }

    protected override void ClearVoices()
    {
        Voices.Clear();
        _fl1.Clear(); _fl2.Clear(); _fr1.Clear(); _fr2.Clear(); _dl.Clear(); _dr.Clear();
        _d1.Seek(0); _d2.Seek(0); _d3.Seek(0);
    }

    protected override void RestartBeds(ulong pass) { _d1.Seek(0); _d2.Seek(0); _d3.Seek(0); _breath.Seek(0); }

    protected override void SeekBeds(long frame) { _d1.Seek(frame); _d2.Seek(frame); _d3.Seek(frame); _breath.Seek(frame); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderVoices(long frame)
    {
        Array.Clear(_pl); Array.Clear(_pr); Array.Clear(_ps);
        Voices.Render(_pl, _pr, _ps);
        float b = SineTable.Sin01(_breath.Value);
        for (int i = 0; i < Block; i++) _breath.Next();
        double cutoff = 900 * (1 + 0.18 * b);
        _fl1.Set(cutoff, 0.6); _fl2.Set(cutoff, 0.9); _fr1.Set(cutoff, 0.6); _fr2.Set(cutoff, 0.9);
        _dl.Set(320, 0.7); _dr.Set(320, 0.7);
        for (int i = 0; i < Block; i++)
        {
            float p1 = _d1.Next(), p2 = _d2.Next(), p3 = _d3.Next();
            float drone = (PolyBlep.Saw(p1, _dInc1) + PolyBlep.Saw(p2, _dInc2) + 0.5f * PolyBlep.Saw(p3, _dInc3)) * 0.11f;
            float l = _fl2.LowPass(_fl1.LowPass(_pl[i])) + _dl.LowPass(drone);
            float r = _fr2.LowPass(_fr1.LowPass(_pr[i])) + _dr.LowPass(drone);
            L[i] = l;
            R[i] = r;
            Send[i] = 0.5f * (l + r);
        }
    }
}
