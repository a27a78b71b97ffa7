using Dozewell.Synth.Core;
using Dozewell.Synth.Dsp;
using Dozewell.Synth.Recipes;

namespace Dozewell.Synth;

/// <summary>Every sound the app plays, in the app's order (index = SOUND value).</summary>
public static class SoundLibrary
{
    /// <summary>Bumped when shared DSP changes the sound of every recipe (part of every cache key).</summary>
    public const int LibraryVersion = 1;

    private static readonly SoundRecipe[] Sleep = BuildSleep();
    private static readonly SoundRecipe[] ClickList = BuildClicks();
    private static readonly SoundRecipe AlarmRecipe = BuildAlarm();
    private static readonly Dictionary<string, SoundRecipe> ByName = BuildIndex();

    /// <summary>The 42 looping sleep sounds.</summary>
    public static IReadOnlyList<SoundRecipe> SleepSounds => Sleep;

    /// <summary>"buttonBack", "buttonPositive", "clickedSlider".</summary>
    public static IReadOnlyList<SoundRecipe> Clicks => ClickList;

    /// <summary>"RainOnDryLeaves30sec": 30 s of rain rising from -12 dB to full over its first 8 s.</summary>
    public static SoundRecipe Alarm => AlarmRecipe;

    /// <summary>Any sound by name; <see cref="KeyNotFoundException"/> for an unknown one.</summary>
    public static SoundRecipe Get(string name) =>
        ByName.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"no sound named \"{name}\"");

    /// <summary>Every recipe: sleep sounds, clicks, alarm.</summary>
    public static IEnumerable<SoundRecipe> All => Sleep.Concat(ClickList).Append(AlarmRecipe);

    private static long Sec(double seconds) => (long)Math.Round(seconds * Audio.SampleRate);

    private static SoundRecipe Loop(string name, string what, double seconds, bool live, ulong seed, int version, Func<long, ulong, LoopSynth> make)
    {
        long frames = Sec(seconds);
        return new SoundRecipe(name, what, true, frames, live, seed, version, () => make(frames, seed));
    }

    private static SoundRecipe[] BuildSleep() =>
    [
        Loop("noise1", "white noise", 30, true, 2001, 1, (f, s) => new NoiseSynth(NoiseColour.White, s, f)),
        Loop("noise2", "pink noise (Kellet filter)", 30, true, 2002, 1, (f, s) => new NoiseSynth(NoiseColour.Pink, s, f)),
        Loop("noise3", "brown noise (leaky integrator)", 30, true, 2003, 1, (f, s) => new NoiseSynth(NoiseColour.Brown, s, f)),
        Loop("noise4", "grey noise (white shaped by the inverse 40-phon contour)", 30, true, 2004, 1, (f, s) => new NoiseSynth(NoiseColour.Grey, s, f)),
        Loop("noise5", "fan-coloured noise: low-passed pink, a blade hum at 90 Hz, a slow swell", 30, true, 2005, 1, (f, s) => new NoiseSynth(NoiseColour.Fan, s, f)),
        Loop("nature1", "rain: a soft pink bed, 450 drops a second on leaves and ground, a few plinks in puddles", 60, false, 3001, 1, (f, s) => new RainSynth(s, f)),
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
    ];

    private static SoundRecipe[] BuildClicks() => [];

    private static SoundRecipe BuildAlarm() => Loop("RainOnDryLeaves30sec", "todo", 30, true, 1, 1, (f, s) => new NoiseSynth(NoiseColour.Pink, s, f));

    private static Dictionary<string, SoundRecipe> BuildIndex()
    {
        var d = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        foreach (var r in Sleep.Concat(ClickList).Append(AlarmRecipe)) d.Add(r.Name, r);
        return d;
    }
}
