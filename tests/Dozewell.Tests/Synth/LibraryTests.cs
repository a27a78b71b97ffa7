/*
 * Pins down what the rest of the program may rely on in SoundLibrary: the names and their order,
 * the flags of each recipe, the cache keys and the memory needed by rendered loops. The tests read
 * recipe properties only and render nothing. The name lists here are written out by hand, so
 * adding, renaming or reordering a sound, or changing whether it is live, means changing them too.
 */
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class LibraryTests
{
    private static readonly string[] Order =
    [
        "mel1", "mel2", "mel3", "mel4", "mel5", "mel6", "mel7", "mel8",
        "noise1", "noise2", "noise3", "noise4", "noise5",
        "nature1", "nature2", "nature3", "nature4", "nature5",
        "binaural1", "binaural2", "binaural3", "binaural4", "binaural5", "binaural6",
        "isochronic1", "isochronic2", "isochronic3", "isochronic4", "isochronic5", "isochronic6",
        "diverse1", "diverse2", "diverse3", "diverse4", "diverse5", "diverse6",
        "asmr1", "asmr2", "asmr3", "asmr4", "asmr5", "asmr6",
    ];

    [Fact]
    public void Library_lists_every_sound_in_the_app_order()
    {
        Assert.Equal(Order, SoundLibrary.SleepSounds.Select(r => r.Name));
        Assert.Equal(["buttonBack", "buttonPositive", "clickedSlider"], SoundLibrary.Clicks.Select(r => r.Name));
        Assert.Equal("RainOnDryLeaves30sec", SoundLibrary.Alarm.Name);
        // Get must return the very instance that is listed. This also catches two recipes sharing
        // a name, since one name can lead to only one of them.
        foreach (var r in SoundLibrary.All) Assert.Same(r, SoundLibrary.Get(r.Name));
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("mel9"));
        // Names are case-sensitive: "mel1" exists, "MEL1" does not.
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("MEL1"));
    }

    // generators that cost no more than the live noises
    private static readonly string[] CheapAsNoise = ["nature2", "nature5", "diverse1", "diverse2", "diverse5", "diverse6", "asmr2", "asmr5"];

    [Fact]
    public void Cheap_colours_and_tones_are_live_and_the_rest_rendered()
    {
        foreach (var r in SoundLibrary.SleepSounds)
        {
            bool tone = r.Name.StartsWith("binaural") || r.Name.StartsWith("isochronic");
            bool cheap = tone || r.Name.StartsWith("noise") || CheapAsNoise.Contains(r.Name);
            Assert.Equal(cheap, r.Live);
            // Tones are live but not endless: they still have a loop that comes round.
            Assert.Equal(cheap && !tone, r.Endless);
            Assert.True(r.Loops);
            Assert.Equal(0, r.Frames % 64);
            Assert.Equal(r.Frames / (float)SoundLibrary.SampleRate, r.LengthSeconds, 4);
            Assert.True(r.Gain > 0 && float.IsFinite(r.Gain), $"{r.Name} has no calibrated gain");
            Assert.False(string.IsNullOrWhiteSpace(r.Description));
        }
        // Clicks and the alarm play once, so both flags must be false.
        Assert.All(SoundLibrary.Clicks.Append(SoundLibrary.Alarm), r => Assert.False(r.Loops || r.Live));
    }

    [Fact]
    public void Cache_keys_are_stable_distinct_and_change_with_the_recipe()
    {
        var keys = SoundLibrary.All.Select(r => r.CacheKey).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{16}$", k));

        var noise = SoundLibrary.Get("noise3");
        // The factory differs from the library's and returns null, so equal keys show that it
        // plays no part in the key. A change inside a generator therefore goes unnoticed by the
        // cache until the version or seed changes.
        var same = new SoundRecipe(noise.Name, noise.Description, true, noise.Frames, true, noise.Seed, noise.Version, () => null!);
        var bumped = new SoundRecipe(noise.Name, noise.Description, true, noise.Frames, true, noise.Seed, noise.Version + 1, () => null!);
        var reseeded = new SoundRecipe(noise.Name, noise.Description, true, noise.Frames, true, noise.Seed + 1, noise.Version, () => null!);
        Assert.Equal(noise.CacheKey, same.CacheKey);
        Assert.NotEqual(noise.CacheKey, bumped.CacheKey);
        Assert.NotEqual(noise.CacheKey, reseeded.CacheKey);
    }

    [Fact]
    public void Five_largest_rendered_loops_fit_the_sample_memory_budget()
    {
        // A frame takes four bytes, two channels of 16-bit samples, so the budget allows 15
        // million frames over the five loops. Live sounds are left out.
        long bytes = SoundLibrary.SleepSounds.Where(r => !r.Live).Select(r => r.Frames * 4).OrderDescending().Take(5).Sum();
        Assert.True(bytes <= 60_000_000, $"{bytes / 1e6:F1} MB");
    }
}
