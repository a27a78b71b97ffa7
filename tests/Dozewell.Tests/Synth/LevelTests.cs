/*
 * Checks the levels of the sleep sounds on loops that RenderedLoops renders once and shares. One
 * test measures each loop alone for loudness, true peak and mean. The other adds five loops sample
 * by sample, as simultaneous playback would, and limits the peak of the sum. The second check is
 * needed because five peaks of -6 dB could add up to about 2.5 times full scale.
 */
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public class LevelTests
{
    public static IEnumerable<object[]> Sleep => RenderedLoops.SleepNames;

    [Theory]
    [MemberData(nameof(Sleep))]
    public void Sleep_sound_is_at_minus_27_LUFS_with_headroom_and_no_DC(string name)
    {
        RenderedLoops.RenderAll();
        var loop = RenderedLoops.Get(name);
        double lufs = Loudness.IntegratedLufs(loop, circular: true);
        double tp = Loudness.TruePeakDb(loop, circular: true);
        Assert.InRange(lufs, -27.5, -26.5);
        Assert.True(tp <= -6.0, $"{name}: true peak {tp:F2} dBTP");
        // Samples are interleaved, left at even indices and right at odd ones. Each channel is
        // averaged alone, because opposite offsets would cancel in a joint mean.
        for (int ch = 0; ch < 2; ch++)
        {
            double mean = 0;
            for (int i = ch; i < loop.Length; i += 2) mean += loop[i];
            mean /= loop.Length / 2;
            Assert.True(Math.Abs(mean) < 1e-4, $"{name} ch{ch}: DC {mean:E2}");
        }
    }

    [Fact]
    public void Five_different_sounds_at_full_volume_do_not_clip()
    {
        RenderedLoops.RenderAll();
        var sleep = SoundLibrary.SleepSounds.ToList();
        var byPeak = sleep.OrderByDescending(r => Loudness.TruePeakDb(RenderedLoops.Get(r.Name), true)).Take(5).ToList();
        var combos = new List<List<SoundRecipe>> { byPeak };
        // The fixed seed draws the same 30 combinations on each run, so a failure can be repeated.
        var rng = new Random(42);
        for (int i = 0; i < 30; i++) combos.Add(sleep.OrderBy(_ => rng.Next()).Take(5).ToList());
        // the loudest low-end sounds together: their energy piles up in the same octaves
        combos.Add([.. new[] { "noise3", "nature2", "diverse6", "diverse1", "noise5" }.Select(SoundLibrary.Get)]);

        int frames = 30 * SoundLibrary.SampleRate;
        foreach (var combo in combos)
        {
            var mix = new float[frames * 2];
            foreach (var r in combo)
            {
                var loop = RenderedLoops.Get(r.Name);
                // A loop shorter than 30 s starts over through the modulo.
                for (int i = 0; i < mix.Length; i++) mix[i] += loop[i % loop.Length];
            }
            double peak = Loudness.SamplePeakDb(mix);
            Assert.True(peak < -0.5, $"{string.Join('+', combo)} peaks at {peak:F2} dBFS");
        }
    }
}
