/*
 * Builds the fixed catalogue of sounds once, when the class is initialised, and hands it out as
 * lists, by name or as one sequence. Three builder methods describe the sounds through Loop and
 * OneShot, which turn a length in seconds into frames and wrap a synth constructor in a factory. A
 * fourth builder then indexes the finished recipes by name for Get. Building the catalogue stores
 * the factories without calling them here; a synth is constructed when its recipe runs one. The
 * recipe objects are shared by all callers, while each factory call makes a new synth with its own
 * phases, filters and noise position.
 */
using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;
using Dozewell.Synth.Recipes;

namespace Dozewell.Synth;

/// <summary>Every sound the app plays, in the app's order (index = SOUND value).</summary>
public static class SoundLibrary
{
    /// <summary>Bumped when shared DSP changes the sound of every recipe (part of every cache key).</summary>
    public const int LibraryVersion = 1;

    /// <summary>The rate every sound is rendered at, in frames a second.</summary>
    public const int SampleRate = Audio.SampleRate;

    /// <summary>
    /// Static initialisers run from top to bottom, so these three fields must stay above ByName,
    /// whose builder reads them. Moved below it, they would still be null when the index is built,
    /// and the first use of the class would fail with a type initialisation exception.
    /// </summary>
    private static readonly SoundRecipe[] Sleep = BuildSleep();
    private static readonly SoundRecipe[] ClickList = BuildClicks();
    private static readonly SoundRecipe AlarmRecipe = BuildAlarm();
    /// <summary>
    /// Comes last because BuildIndex walks the three fields above rather than building recipes
    /// itself, so Get returns the same objects as the lists do.
    /// </summary>
    private static readonly Dictionary<string, SoundRecipe> ByName = BuildIndex();

    /// <summary>The 42 looping sleep sounds.</summary>
    public static IReadOnlyList<SoundRecipe> SleepSounds => Sleep;

    /// <summary>"buttonBack", "buttonPositive", "clickedSlider".</summary>
    public static IReadOnlyList<SoundRecipe> Clicks => ClickList;

    /// <summary>"RainOnDryLeaves30sec": 30 s of rain with a chirp over it, rising from -12 dB to full over its first 8 s.</summary>
    public static SoundRecipe Alarm => AlarmRecipe;

    /// <summary>Any sound by name; <see cref="KeyNotFoundException"/> for an unknown one.</summary>
    public static SoundRecipe Get(string name) =>
        ByName.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"no sound named \"{name}\"");

    /// <summary>Every recipe: sleep sounds, clicks, alarm.</summary>
    public static IEnumerable<SoundRecipe> All => Sleep.Concat(ClickList).Append(AlarmRecipe);

    /// <summary>
    /// Rounds before the cast because the cast alone truncates: a length such as 27.4 s has no
    /// exact binary form, and a product landing just under a whole number would lose a frame. Whole
    /// seconds give an exact multiple of the sample rate, which the tone synths demand.
    /// </summary>
    private static long Sec(double seconds) => (long)Math.Round(seconds * Audio.SampleRate);

    /// <summary>
    /// Describes a looping sound. The make delegate takes the length in frames and then the seed,
    /// and is wrapped twice: once bound to the sound's own seed, and once with the seed left open
    /// so that another take of the same length can be made. The tones ignore the seed, so for them
    /// both give the same signal.
    /// </summary>
    private static SoundRecipe Loop(string name, string what, double seconds, bool live, ulong seed, int version, Func<long, ulong, LoopSynth> make)
    {
        // Worked out once and captured by both factories, so the length recorded in the recipe and
        // the length given to the synth cannot differ.
        long frames = Sec(seconds);
        // a live sound never repeats, except the tones, which are exact repetitions by nature
        bool endless = live && !name.StartsWith("binaural", StringComparison.Ordinal) && !name.StartsWith("isochronic", StringComparison.Ordinal);
        // The last argument is 1 for a live sound and comes from JoinPlan, by name, for the rest.
        // So noise1 is live, endless and has 1; binaural1 is live, not endless and also has 1;
        // nature1 is neither live nor endless and takes the plan's number. Endlessness hangs on
        // the name's prefix, so a tone named otherwise would count as endless if live.
        return new SoundRecipe(name, what, true, frames, live, seed, version, () => make(frames, seed), endless, s => make(frames, s), live ? 1 : Playback.JoinPlan.VariantsOf(name));
    }

    /// <summary>
    /// Position matters here: inserting or moving an entry shifts the index of those after it. The
    /// numbers after the live flag are the seed and the sound's own version, which is separate from
    /// LibraryVersion. Lengths follow the material where there is a beat: mel2 has eight bars of
    /// three beats at 60 bpm, so 24 s. The tones need whole seconds, and an isochronic pulse rate
    /// must divide the sample rate, or the synth's constructor throws when the factory runs.
    /// </summary>
    private static SoundRecipe[] BuildSleep() =>
    [
        Loop("mel1", "warm pad in D major: Dadd9, Bm7, Gmaj7, Asus4 over a D2 drone, slow attacks, large reverb", 32, false, 1001, 1, (f, s) => new PadSynth(s, f)),
        Loop("mel2", "music box: an eight-bar lullaby in C major, 3/4 at 60 bpm, with bass and chord teeth", 24, false, 1002, 1, (f, s) => new MusicBoxSynth(s, f)),
        Loop("mel3", "piano arpeggio in A minor: Am9, Fmaj7, Cadd9, G6 in eighth notes, pedal lifted every two bars", 32, false, 1003, 1, (f, s) => new PianoSynth(s, f)),
        Loop("mel4", "strings: a bowed ensemble with delayed vibrato through a wooden body; Gmaj7, Em9, Cmaj7, D6sus4 and a top line", 32, false, 1004, 1, (f, s) => new StringsSynth(s, f)),
        Loop("mel5", "kalimba in G pentatonic at 70 bpm: a 3+3+2 left hand and a wandering right hand", 27.4, false, 1005, 1, (f, s) => new KalimbaSynth(s, f)),
        Loop("mel6", "singing bowls D4, A4, C#4, E4, one mallet strike every 15 s and a softer touch between, partials near 1 : 2.7 : 5.2 : 8.5 in slowly beating pairs that never fall silent, the strike's brightness in the rim's higher partials", 60, false, 1006, 4, (f, s) => new BowlSynth(s, f)),
        Loop("mel7", "choir pad: vibrato voices through formants morphing from \"ah\" to \"oo\"; Em9, Cmaj7, G, D", 32, false, 1007, 1, (f, s) => new ChoirSynth(s, f)),
        Loop("mel8", "harp in D major at 56 bpm: six-note upward rolls and a slow melody, plucked strings", 34.3, false, 1008, 1, (f, s) => new HarpSynth(s, f)),
        Loop("noise1", "white noise", 30, true, 2001, 1, (f, s) => new NoiseSynth(NoiseColour.White, s, f)),
        Loop("noise2", "pink noise (Kellet filter)", 30, true, 2002, 1, (f, s) => new NoiseSynth(NoiseColour.Pink, s, f)),
        Loop("noise3", "brown noise (leaky integrator), nothing under 30 Hz", 30, true, 2003, 2, (f, s) => new NoiseSynth(NoiseColour.Brown, s, f)),
        Loop("noise4", "grey noise (white shaped by the inverse 40-phon contour up to 10 kHz)", 30, true, 2004, 2, (f, s) => new NoiseSynth(NoiseColour.Grey, s, f)),
        Loop("noise5", "fan-coloured noise: low-passed pink, a blade hum at 90 Hz, a slow uneven swell", 30, true, 2005, 2, (f, s) => new NoiseSynth(NoiseColour.Fan, s, f)),
        Loop("nature1", "rain: a soft pink bed, 450 drops a second on leaves and ground, a few plinks in puddles", 30, false, 3001, 2, (f, s) => new RainSynth(s, f)),
        Loop("nature2", "ocean waves: swells 6 to 15 s apart, no two alike, surf heard from the shore, foam hissing between the crests and louder at each", 64, true, 3002, 3, (f, s) => new OceanSynth(s, f)),
        Loop("nature3", "wind: slow gusts and quick flurries sweeping band-passed pink noise, a howl in the strongest, leaves rustling behind", 60, false, 3003, 2, (f, s) => new WindSynth(s, f)),
        Loop("nature4", "stream: a dense crowd of small resonant bubbles, 1 to 8 mm, over the rush and splash of running water, the nearer ones heard one by one", 30, false, 3004, 3, (f, s) => new StreamSynth(s, f)),
        Loop("nature5", "campfire: a low roar flickering at random, sparse crackles standing out of it, the odd woody pop, a hiss fading above 10 kHz", 60, true, 3005, 2, (f, s) => new FireSynth(s, f)),
        Loop("binaural1", "binaural delta: 149 / 151 Hz, 2 Hz beat", 10, true, 0, 1, (f, _) => new BinauralSynth(149, 151, f)),
        Loop("binaural2", "binaural theta: 197 / 203 Hz, 6 Hz beat", 10, true, 0, 1, (f, _) => new BinauralSynth(197, 203, f)),
        Loop("binaural3", "binaural alpha: 195 / 205 Hz, 10 Hz beat", 10, true, 0, 1, (f, _) => new BinauralSynth(195, 205, f)),
        Loop("binaural4", "binaural beta: 241 / 259 Hz, 18 Hz beat", 10, true, 0, 1, (f, _) => new BinauralSynth(241, 259, f)),
        Loop("binaural5", "binaural gamma: 380 / 420 Hz, 40 Hz beat", 10, true, 0, 1, (f, _) => new BinauralSynth(380, 420, f)),
        Loop("binaural6", "binaural deep: 120 / 121 Hz, 1 Hz beat", 10, true, 0, 1, (f, _) => new BinauralSynth(120, 121, f)),
        Loop("isochronic1", "isochronic 200 Hz tone pulsing at 2 Hz", 10, true, 0, 1, (f, _) => new IsochronicSynth(200, 2, f)),
        Loop("isochronic2", "isochronic 220 Hz tone pulsing at 6 Hz", 10, true, 0, 1, (f, _) => new IsochronicSynth(220, 6, f)),
        Loop("isochronic3", "isochronic 250 Hz tone pulsing at 10 Hz", 10, true, 0, 1, (f, _) => new IsochronicSynth(250, 10, f)),
        Loop("isochronic4", "isochronic 300 Hz tone pulsing at 16 Hz", 10, true, 0, 1, (f, _) => new IsochronicSynth(300, 16, f)),
        Loop("isochronic5", "isochronic 400 Hz tone pulsing at 40 Hz", 10, true, 0, 1, (f, _) => new IsochronicSynth(400, 40, f)),
        Loop("isochronic6", "isochronic 160 Hz tone pulsing at 1 Hz", 10, true, 0, 1, (f, _) => new IsochronicSynth(160, 1, f)),
        Loop("diverse1", "box fan: churned air humped round 450 Hz and hissing past the blades' edges, the blades passing at 100 Hz heard as a tone with its harmonics, a slight motor wobble", 30, true, 4001, 3, (f, s) => new BoxFanSynth(s, f)),
        Loop("diverse2", "resting heartbeat near 60 bpm, its rate wandering and breathing: two soft low thumps a beat over the whoosh of blood", 16, true, 4002, 2, (f, s) => new HeartbeatSynth(s, f)),
        Loop("diverse3", "clock: a metal tick and a lower tock once a second in a small quiet room", 8, false, 4003, 2, (f, s) => new ClockSynth(s, f)),
        Loop("diverse4", "train from inside the carriage: rail joints under the bogies over the rumble of the wheels", 30, false, 4004, 3, (f, s) => new TrainSynth(s, f)),
        Loop("diverse5", "cat purr: larynx pulses through the chest, breathing out and in with a pause between, no two breaths the same length", 29.6, true, 4005, 2, (f, s) => new PurrSynth(s, f)),
        Loop("diverse6", "airplane cabin: the roar of air round the fuselage, 120 to 500 Hz, two engines droning at 88 Hz with a beat that wanders anew every minute, soft vent hiss", 60, true, 4006, 3, (f, s) => new CabinSynth(s, f)),
        Loop("asmr1", "tapping: fingertips on a wooden box, a plastic case and a glass jar, each in its own place", 40, false, 5001, 4, (f, s) => new TappingSynth(s, f)),
        Loop("asmr2", "brushing: soft brush strokes of uneven length sweeping across the microphone from ear to ear, in a quiet room", 30, true, 5002, 3, (f, s) => new BrushSynth(s, f)),
        Loop("asmr3", "page turning: a page lifts with a rustle and falls with a flap every few seconds, the reader's hands on the paper between", 45, false, 5003, 2, (f, s) => new PagesSynth(s, f)),
        Loop("asmr4", "whisper: wordless whispered syllables of uneven length, phrases alternating between the ears, in a quiet room", 45, false, 5004, 3, (f, s) => new WhisperSynth(s, f)),
        Loop("asmr5", "crinkling: a soft rustle of paper under sparse sharp crackles, the odd louder one, in a quiet room", 40, true, 5005, 3, (f, s) => new CrinkleSynth(s, f)),
        Loop("asmr6", "rain on a window: drops ticking on the glass, the rain outside, trickles running down", 30, false, 5006, 3, (f, s) => new WindowRainSynth(s, f)),
    ];

    /// <summary>
    /// Describes a sound played once: the looping and live flags are both false, and no factory for
    /// other seeds, endless flag or variant number is passed.
    /// </summary>
    private static SoundRecipe OneShot(string name, string what, double seconds, ulong seed, int version, Func<long, ulong, LoopSynth> make)
    {
        long frames = Sec(seconds);
        // The recipe keeps the exact frame count, although ClickSynth rounds its own loop up to
        // whole blocks and stops writing samples at the exact length.
        return new SoundRecipe(name, what, false, frames, false, seed, version, () => make(frames, seed));
    }

    /// <summary>
    /// The length also shapes the sound, since ClickSynth fades over its last quarter. At 0.130 s
    /// the fade of buttonPositive starts at 0.0975 s, after its second note enters at 0.045 s; a
    /// much shorter length would cut into that note.
    /// </summary>
    private static SoundRecipe[] BuildClicks() =>
    [
        OneShot("buttonBack", "a soft falling tone, 660 to 520 Hz", 0.110, 0, 1, (f, _) => new ClickSynth(ClickKind.Back, f)),
        OneShot("buttonPositive", "two rising bell tones, F#5 then C#6", 0.130, 0, 1, (f, _) => new ClickSynth(ClickKind.Positive, f)),
        OneShot("clickedSlider", "a tiny tick of two modes at 1.8 and 3.1 kHz", 0.040, 0, 1, (f, _) => new ClickSynth(ClickKind.Slider, f)),
    ];

    /// <summary>
    /// The 30 s reach AlarmSynth as the output length, which places its closing fade at 29.5 s. The
    /// rain inside it is built with a 60 s loop of its own, so the alarm ends halfway through and
    /// never meets the loop's join.
    /// </summary>
    private static SoundRecipe BuildAlarm() =>
        OneShot("RainOnDryLeaves30sec", "rain with a bright chirp over it, rising from -12 dB to full over its first 8 s, 30 s", 30, 3101, 2, (f, s) => new AlarmSynth(s, f));

    private static Dictionary<string, SoundRecipe> BuildIndex()
    {
        // Ordinal comparison makes names case-sensitive: "Noise1" does not find noise1, and Get
        // throws.
        var d = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        // Add, unlike the indexer, throws on a name already present, so a duplicate stops the
        // class from initialising instead of hiding a sound. Names must differ for SoundExport
        // too, which uses them as file names and writes in parallel.
        foreach (var r in Sleep.Concat(ClickList).Append(AlarmRecipe)) d.Add(r.Name, r);
        return d;
    }
}
