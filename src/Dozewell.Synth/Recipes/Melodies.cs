using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;

namespace Dozewell.Synth.Recipes;

/// <summary>
/// Music box: comb teeth as three modes (x1, x6.27, x17.55) plucked by a 0.4 ms contact, an
/// eight-bar lullaby in C major, 3/4 at 60 bpm, between C5 and C6 over bass and chord tones.
/// </summary>
internal sealed class MusicBoxSynth : MusicSynth<MusicBoxSynth.Tooth, ModalVoice>
{
    /// <summary>A comb tooth plucked: its key, how hard, and how many cents it is out of tune.</summary>
    internal readonly record struct Tooth(int Key, float Velocity, float Cents);

    // (bar, beat, midi, velocity): melody C5..C6, bass and chord teeth lower and softer
    private static readonly (int Bar, double Beat, int Note, float Vel)[] Tune =
    [
        (0, 0, 76, 0.9f), (0, 2, 79, 0.7f),
        (1, 0, 77, 0.8f), (1, 1, 76, 0.6f), (1, 2, 74, 0.7f),
        (2, 0, 72, 0.85f), (2, 2, 76, 0.7f),
        (3, 0, 81, 0.9f), (3, 1.5, 79, 0.6f), (3, 2, 77, 0.6f),
        (4, 0, 79, 0.85f), (4, 1, 76, 0.65f), (4, 2, 84, 0.75f),
        (5, 0, 81, 0.85f), (5, 2, 77, 0.7f),
        (6, 0, 79, 0.8f), (6, 1, 77, 0.6f), (6, 2, 74, 0.7f),
        (7, 0, 72, 0.9f), (7, 2, 74, 0.35f),
    ];
    private static readonly int[][] Bass = [[48, 64, 67], [47, 62, 67], [45, 64, 69], [41, 65, 69], [48, 64, 67], [41, 65, 69], [43, 62, 65], [48, 64, 67]];

    public MusicBoxSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 24, 12, 0.75, 0.55, 0.28, 40, () => new ModalVoice()) => ClearState();

    protected override void Compose(Score<Tooth>.Builder score, Pcg32 rng)
    {
        double Jitter() => rng.Range(-0.006, 0.006);
        foreach (var (bar, beat, note, vel) in Tune)
            score.Add((bar * 3 + beat) * BeatSeconds + Jitter(), new Tooth(note, vel * (float)rng.Range(0.92, 1.05), (float)rng.Range(-3, 3)));
        for (int bar = 0; bar < 8; bar++)
        {
            var b = Bass[bar];
            score.Add(bar * 3 * BeatSeconds + Jitter(), new Tooth(b[0], 0.55f, (float)rng.Range(-3, 3)));
            score.Add((bar * 3 + 1) * BeatSeconds + Jitter(), new Tooth(b[1], 0.28f, (float)rng.Range(-3, 3)));
            score.Add((bar * 3 + 1) * BeatSeconds + 0.012 + Jitter(), new Tooth(b[2], 0.24f, (float)rng.Range(-3, 3)));
            score.Add((bar * 3 + 2) * BeatSeconds + Jitter(), new Tooth(b[1] + (bar % 2 == 0 ? 0 : 12), 0.2f, (float)rng.Range(-3, 3)));
        }
    }

    protected override void Play(in Tooth e, int delay)
    {
        // teeth are a little out of tune (a few cents) and higher teeth ring shorter
        double f = Hz(e.Key + e.Cents / 100.0);
        double t60 = Math.Clamp(4.5 - (e.Key - 48) * 0.07, 1.6, 4.5);
        double pan = PanFor(e.Key) * 0.6;
        Voices.Take().Begin(delay, pan, 0.8)
            .ModeT60(f, t60, e.Velocity)
            .ModeT60(f * 6.27, t60 * 0.18, e.Velocity * 0.28)
            .ModeT60(f * 17.55, t60 * 0.06, f * 17.55 < 14000 ? e.Velocity * 0.1 : 0)
            .Contact(0.0004);
    }

}

/// <summary>
/// Piano arpeggio in A minor: Am9, Fmaj7, Cadd9, G6 in eighth notes, two bars each with the pedal
/// held and lifted at each change. Each note: eight slightly stretched partials plus a detuned
/// partner string, struck by a felt hammer whose contact gets shorter the harder it hits.
/// </summary>
internal sealed class PianoSynth : MusicSynth<PianoSynth.Strike, ModalVoice>
{
    /// <summary>A key struck: which, how hard, how long until the pedal lifts (s), and the seed of its strings' detuning.</summary>
    internal readonly record struct Strike(int Key, float Velocity, float PedalUp, uint Seed);

    private static readonly int[][] Patterns =
    [
        [45, 52, 59, 60, 64, 60, 59, 52], [45, 52, 59, 60, 67, 64, 60, 59],   // Am9
        [41, 48, 57, 60, 64, 60, 57, 48], [41, 48, 57, 64, 67, 64, 60, 57],   // Fmaj7
        [48, 55, 62, 64, 67, 64, 62, 55], [48, 55, 62, 64, 72, 67, 64, 62],   // Cadd9
        [43, 50, 59, 62, 64, 62, 59, 50], [43, 50, 59, 64, 67, 64, 62, 59],   // G6
    ];

    public PianoSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 32, 10, 0.84, 0.5, 0.3, 28, () => new ModalVoice()) => ClearState();

    protected override void Compose(Score<Strike>.Builder score, Pcg32 rng)
    {
        for (int bar = 0; bar < 8; bar++)
        {
            double pedalUp = ((bar / 2) * 2 + 2) * 4 * BeatSeconds - 0.06;
            for (int k = 0; k < 8; k++)
            {
                double t = (bar * 4 + k * 0.5) * BeatSeconds + rng.Range(-0.008, 0.008);
                float vel = (float)((k == 0 ? 0.85 : k == 4 ? 0.7 : 0.55) * rng.Range(0.9, 1.05));
                score.Add(t, new Strike(Patterns[bar][k], vel, (float)(pedalUp - t), rng.NextUInt()));
            }
        }
    }

    protected override void Play(in Strike e, int delay)
    {
        double midi = e.Key, vel = e.Velocity;
        double f0 = Hz(midi);
        double b = 0.00035 * Math.Pow(2, (midi - 60) / 24.0);     // string stiffness grows with pitch
        double t60 = Math.Clamp(9 - (midi - 40) * 0.17, 2.5, 9);   // low strings sing longer
        var v = Voices.Take().Begin(delay, PanFor(midi), 0.9);
        var rng = new Pcg32(e.Seed, 1);
        for (int k = 1; k <= 8; k++)
        {
            double fk = k * f0 * Math.Sqrt(1 + b * k * k);
            if (fk > 9000) break;
            double amp = vel * Math.Pow(k, -1.15) * (k == 1 ? 1 : 0.8) * (1 + 0.1 * rng.Range(-1, 1));
            double decay = t60 / (1 + 0.45 * (k - 1));
            v.ModeT60(fk, decay, amp * 0.62);
            v.ModeT60(fk * Math.Pow(2, rng.Range(0.4, 1.1) / 1200), decay * 1.7, amp * 0.38); // the partner string
        }
        // harder strikes are shorter contacts: brighter
        v.Contact(0.0014 - 0.0007 * vel);
        v.DampAfter(e.PedalUp, 0.09);
    }

}

/// <summary>
/// Kalimba in G pentatonic at 70 bpm: tines as modes x1 and x6.27 under a soft thumb, the left hand
/// in a 3+3+2 figure through G, Em, Am, D, the right hand a seeded random walk over the scale.
/// </summary>
internal sealed class KalimbaSynth : MusicSynth<Note, ModalVoice>
{
    private static readonly int[] Scale = [67, 69, 71, 74, 76, 79, 81, 83, 86, 88]; // G4 .. E6 pentatonic
    private static readonly int[][] Left = [[55, 62, 67], [52, 59, 64], [57, 64, 69], [50, 57, 62]];

    public KalimbaSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 32, 9, 0.8, 0.5, 0.3, 32, () => new ModalVoice()) => ClearState();

    protected override void Compose(Score<Note>.Builder score, Pcg32 rng)
    {
        double eighth = BeatSeconds / 2;
        int pos = 4;
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Left[bar / 2];
            int[] at = [0, 3, 6];
            for (int k = 0; k < 3; k++)
                score.Add((bar * 8 + at[k]) * eighth + rng.Range(-0.006, 0.006), new Note(chord[k], k == 0 ? 0.8f : 0.55f, rng.NextUInt()));
            for (int k = 0; k < 8; k++)
            {
                if (at.Contains(k) && rng.Chance(0.6)) continue;
                if (!rng.Chance(k % 2 == 0 ? 0.7 : 0.35)) continue;
                int step = rng.Below(5) - 2;
                pos = Math.Clamp(pos + (step == 0 ? 1 : step), 0, Scale.Length - 1);
                score.Add((bar * 8 + k) * eighth + rng.Range(-0.008, 0.008), new Note(Scale[pos], (float)rng.Range(0.45, 0.75), rng.NextUInt()));
            }
        }
    }

    protected override void Play(in Note e, int delay)
    {
        double f = Hz(e.Key);
        double t60 = Math.Clamp(3.2 - (e.Key - 50) * 0.04, 1.5, 3.2);
        Voices.Take().Begin(delay, PanFor(e.Key) * 0.8, 0.8)
            .ModeT60(f, t60, e.Velocity)
            .ModeT60(f * 6.27, t60 * 0.12, e.Velocity * 0.22)
            .ModeT60(f * 2.01, t60 * 0.3, e.Velocity * 0.04)
            .Contact(0.0016);
    }

}

/// <summary>
/// Singing bowls: D4, A4, C#4, E4 struck with a mallet every 15 s and a softer touch on another bowl
/// between (F#4, D4, G4, A4). A bowl's energy is spread over its partials, near 1 : 2.7 : 5.2 : 8.5: struck
/// at the rim, the second and third ring loudest and the fundamental sings under them longest; each is a
/// pair beating slowly (0.8 to 4.3 Hz), ringing 10 to 40 s, so the sound never falls silent between
/// strikes. Above them the rim's higher partials (12.6 to 36 times the fundamental) carry the strike's
/// brightness and die within a second or two, and the blow itself is heard as a brief knock. The set lies
/// from C#4 to A4, so fundamentals and second partials fall either side of 450 to 710 Hz and the energy
/// spreads over many bands instead of piling into two. The quiet room under it all, its rumble under 300 Hz.
/// </summary>
internal sealed class BowlSynth : MusicSynth<BowlSynth.Strike, ModalVoice>
{
    /// <summary>A bowl struck: its key, how hard, where it stands, and the seed of its modes' beating.</summary>
    internal readonly record struct Strike(int Key, float Velocity, float Pan, uint Seed);

    private static readonly int[] Bowls = [62, 69, 61, 64];
    private static readonly double[] Ratios = [1, 2.7, 5.2, 8.5];
    private static readonly double[] Amps = [0.1, 0.35, 0.45, 0.015];
    // long rings, so one bowl still sings when the next is struck: no silence between strikes
    private static readonly double[] T60 = [40, 34, 24, 10];
    private static readonly double[] HighRatios = [12.6, 17.3, 22.7, 28.9, 35.8];
    private static readonly double[] HighAmps = [0.002, 0.0035, 0.0075, 0.015, 0.03];
    private static readonly double[] HighT60 = [5, 3.5, 2.5, 1.8, 1.3];
    private static readonly int[] Soft = [66, 62, 67, 69];
    private const double Mallet = 0.0002, KnockPeak = 0.4;
    private readonly VoicePool<ImpactClickVoice> _knocks = new(4, () => new ImpactClickVoice());
    private readonly RoomTone _room, _rumble;

    // a strike has fallen 135 dB a loop after it sounds; the pre-roll plays the whole loop before
    public BowlSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 4, 60, 0.9, 0.35, 0.25, 10, () => new ModalVoice())
    {
        _room = Bed(new RoomTone(seed, "mel6", -61, 10000));
        _rumble = Bed(new RoomTone(seed + 1, "mel6", -46, 300, 30));
        ClearState();
    }

    protected override void Compose(Score<Strike>.Builder score, Pcg32 rng)
    {
        for (int k = 0; k < 4; k++)
        {
            score.Add(k * BeatSeconds + 0.2, new Strike(Bowls[k], (float)rng.Range(0.85, 1.0), (float)rng.Range(-0.4, 0.4), rng.NextUInt()));
            // a softer touch on another bowl between the strikes, never quite in the middle
            score.Add(k * BeatSeconds + rng.Range(6.0, 9.5), new Strike(Soft[k], (float)rng.Range(0.55, 0.75), (float)rng.Range(-0.5, 0.5), rng.NextUInt()));
        }
    }

    protected override void Play(in Strike e, int delay)
    {
        var rng = new Pcg32(e.Seed, 2);
        double f0 = Hz(e.Key);
        var v = Voices.Take().Begin(delay, e.Pan, 0.7);
        for (int m = 0; m < Ratios.Length; m++)
        {
            double beat = rng.Range(0.8, 4.3);
            double f = f0 * Ratios[m];
            v.ModeT60(f - beat / 2, T60[m], Amps[m] * e.Velocity * 0.5);
            v.ModeT60(f + beat / 2, T60[m] * rng.Range(0.85, 1.0), Amps[m] * e.Velocity * 0.5);
        }
        // a softer touch rings the rim's high partials less, and knocks more softly
        double bright = e.Velocity * e.Velocity;
        for (int m = 0; m < HighRatios.Length; m++)
            v.ModeT60(f0 * HighRatios[m] * rng.Range(0.99, 1.01), HighT60[m], HighAmps[m] * bright * 0.5);
        v.Contact(Mallet);
        _knocks.Take().Start(delay, Mallet, KnockPeak * bright, e.Pan, 0.7);
    }

    protected override void ClearVoices()
    {
        Voices.Clear();
        _knocks.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void RenderVoices(long frame)
    {
        Voices.Render(L, R, Send);
        _knocks.Render(L, R, Send);
        _room.Add(L, R);
        _rumble.Add(L, R);
    }
}

/// <summary>
/// Harp in D major at 56 bpm: Karplus-Strong strings plucked with a 1.3 kHz-warm finger, a
/// six-note upward roll at the start of every bar and a slow melody on top.
/// </summary>
internal sealed class HarpSynth : MusicSynth<Note, PluckVoice>
{
    private static readonly int[][] Rolls =
    [
        [38, 45, 50, 54, 57, 62],  // D
        [35, 42, 47, 50, 54, 59],  // Bm
        [43, 50, 55, 59, 62, 67],  // G
        [45, 52, 57, 61, 64, 69],  // A
        [38, 45, 50, 54, 57, 62],  // D
        [42, 49, 54, 57, 61, 66],  // F#m
        [43, 50, 55, 59, 62, 67],  // G
        [45, 52, 57, 61, 64, 67],  // A7
    ];
    private static readonly int[][] Melody = [[78, 76], [74, 78], [79, 74], [76, 73], [78, 81], [78, 76], [74, 71], [73, 76]];

    public HarpSynth(ulong seed, long loopFrames) : base(seed, loopFrames, 32, 12, 0.85, 0.5, 0.3, 28, () => new PluckVoice()) => ClearState();

    protected override void Compose(Score<Note>.Builder score, Pcg32 rng)
    {
        for (int bar = 0; bar < 8; bar++)
        {
            double t0 = bar * 4 * BeatSeconds;
            for (int k = 0; k < 6; k++)
                score.Add(t0 + k * BeatSeconds / 3 + rng.Range(-0.01, 0.01), new Note(Rolls[bar][k], (float)((0.55 + 0.05 * k) * rng.Range(0.9, 1.05)), rng.NextUInt()));
            score.Add(t0 + 2.5 * BeatSeconds + rng.Range(-0.01, 0.01), new Note(Melody[bar][0], 0.6f, rng.NextUInt()));
            score.Add(t0 + 3.5 * BeatSeconds + rng.Range(-0.01, 0.01), new Note(Melody[bar][1], 0.5f, rng.NextUInt()));
        }
    }

    protected override void Play(in Note e, int delay)
    {
        double f = Hz(e.Key);
        double t60 = Math.Clamp(7 - (e.Key - 40) * 0.12, 2.2, 7);
        Voices.Take().Start(delay, f, t60, e.Velocity * 0.5, PanFor(e.Key) * 0.9, 0.8, e.Seed, 1300, 0.5);
    }

}
