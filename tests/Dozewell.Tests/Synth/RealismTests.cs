using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

/// <summary>
/// What makes a sound believable beyond its level: energy where ears are, no dead silence, no audible
/// repetition, and for the sounds that have one, their defining feature heard over their noise.
/// </summary>
public class RealismTests
{
    public static IEnumerable<object[]> Sleep => RenderedLoops.SleepNames;

    private static float[] Loop(string name)
    {
        RenderedLoops.RenderAll();
        return RenderedLoops.Get(name);
    }

    private static bool Tone(string name) => name.StartsWith("binaural") || name.StartsWith("isochronic");

    [Theory]
    [MemberData(nameof(Sleep))]
    public void Energy_sits_where_ears_are_and_the_level_holds_steady(string name)
    {
        var x = Loop(name);
        double sub = Realism.PowerFractionBelow(x, 30), top = Realism.PowerFractionAbove(x, 16000);
        Assert.True(sub <= 0.20, $"{name}: {sub:P1} of its power under 30 Hz");
        // white noise is flat by definition; everything else keeps its highs where they are heard
        if (name != "noise1") Assert.True(top <= 0.10, $"{name}: {top:P1} of its power above 16 kHz");

        double range = Loudness.LoudnessRange(x, circular: true), quietest = Loudness.ShortTerm(x, circular: true).Min();
        Assert.True(range <= 12, $"{name}: loudness range {range:F1} LU");
        Assert.True(quietest >= -60, $"{name}: falls to {quietest:F1} LUFS short-term");
        // an isochronic tone is on and off by what it is; nothing else falls to digital silence
        if (!name.StartsWith("isochronic"))
        {
            double floor = Realism.QuietestWindowDbfs(x);
            Assert.True(floor >= -90, $"{name}: a 50 ms window at {floor:F1} dBFS");
        }
    }

    // rhythm is what the music, the tones, the heart, the clock, the train, the purr, the pages and the waves are
    public static TheoryData<string> Irregular => new(SoundLibrary.SleepSounds.Select(r => r.Name)
        .Where(n => !n.StartsWith("mel") && !Tone(n) && n is not ("diverse2" or "diverse3" or "diverse4" or "diverse5" or "asmr3" or "nature2")));

    [Theory]
    [MemberData(nameof(Irregular))]
    public void An_irregular_sound_never_comes_back_to_itself_within_its_loop(string name)
    {
        double r = Realism.EnvelopeRecurrence(Loop(name));
        Assert.True(r <= 0.3, $"{name}: envelope recurs at correlation {r:F2}");
        // and what repeats is never shorter than 20 s: a live sound never repeats at all
        var recipe = SoundLibrary.Get(name);
        Assert.True(recipe.Endless || recipe.LengthSeconds >= 20, $"{name} repeats every {recipe.LengthSeconds:F1} s");
    }

    [Theory]
    [InlineData("diverse1", new[] { 100.0, 200, 300 })]
    [InlineData("diverse6", new[] { 88.0 })]
    public void A_machine_is_heard_by_its_tones_and_is_no_mere_noise_colour(string name, double[] tones)
    {
        var x = Loop(name);
        foreach (var hz in tones)
        {
            double db = Realism.ToneToNoiseDb(x, hz);
            Assert.True(db >= 3, $"{name}: the {hz} Hz tone is {db:F1} dB over the noise of its critical band");
        }
        var (distance, colour) = Realism.ColourDistance(x);
        Assert.True(distance >= 6, $"{name}: {distance:F1} dB rms from {colour} noise");
    }

    [Fact]
    public void Nature_sounds_have_their_events_standing_out_of_their_bed()
    {
        // the fire's crackles stand far out of the roar (the -6 dBTP ceiling at -27 LUFS allows about 21 dB)
        var fire = Loop("nature5");
        Assert.InRange(Realism.TransientProminenceDb(fire), 20, 30);
        // running water is a dense hiss of bubbles, yet the nearer ones are still heard one by one over it
        Assert.True(Realism.OctaveOnsetRate(Loop("nature4"), 325, 2600, 10) >= 5);
        // no two waves alike
        var (alike, swells) = Realism.SwellSimilarity(Loop("nature2"));
        Assert.True(swells >= 4 && alike <= 0.8, $"{swells} swells alike up to {alike:F2}");
        // drops on glass are ticks, not pings
        Assert.True(Realism.TransientRingMs(Loop("asmr6")) <= 8);
        // wind lulls, but never drops out
        var st = Loudness.ShortTerm(Loop("nature3"), true).Order().ToArray();
        Assert.True(st[(int)(0.95 * (st.Length - 1))] - st[(int)(0.05 * (st.Length - 1))] <= 25);
    }

    [Theory]
    [InlineData("nature5")]
    [InlineData("asmr2")]
    [InlineData("asmr4")]
    [InlineData("asmr5")]
    public void Close_sounds_keep_irregular_time_and_nothing_flat_above_16_kHz(string name)
    {
        var x = Loop(name);
        double drop = Realism.HighBandDropDb(x);
        Assert.True(drop >= 30, $"{name}: 16-20 kHz only {drop:F1} dB under 2-8 kHz");
        // brushing is a steady texture whose time lies in its bristle grain, not in onsets standing out of it
        if (name == "asmr2") return;
        var (rate, spread) = name == "nature5" ? Realism.Onsets(x, 1200, 6000, 12) : Realism.Onsets(x, 1000, 12000, 10, 0.05);
        Assert.True(rate > 1 && spread >= 0.3, $"{name}: {rate:F1} onsets a second, intervals spread {spread:P0}");
    }
}
