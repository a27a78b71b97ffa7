using System.Collections.Concurrent;
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

/// <summary>One rendered loop per recipe, shared by the test classes and rendered on all cores once.</summary>
internal static class RenderedLoops
{
    private static readonly ConcurrentDictionary<string, Lazy<float[]>> Cache = new();
    private static readonly Lazy<bool> All = new(() =>
    {
        Parallel.ForEach(SoundLibrary.All.OrderByDescending(r => r.Live ? 0 : r.Frames), r => Get(r.Name));
        return true;
    });

    public static float[] Get(string name)
    {
        _ = All.IsValueCreated; // no-op; keeps the field alive for RenderAll
        return Cache.GetOrAdd(name, n => new Lazy<float[]>(() => SoundLibrary.Get(n).RenderLoop())).Value;
    }

    /// <summary>Renders every recipe in parallel (the first caller pays, the rest wait).</summary>
    public static void RenderAll() => _ = All.Value;

    public static IEnumerable<object[]> SleepNames => SoundLibrary.SleepSounds.Select(r => new object[] { r.Name });

    public static IEnumerable<object[]> AllNames => SoundLibrary.All.Select(r => new object[] { r.Name });
}
