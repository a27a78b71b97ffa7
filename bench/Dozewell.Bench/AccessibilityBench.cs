using System.Diagnostics;
using Dozewell.Audio;
using Dozewell.Desktop.Accessibility;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Layout;

namespace Dozewell.Bench;

/// <summary>
/// What a screen reader costs a frame: the tree the bridge rebuilds when the picture changed, on the main screen
/// (42 tiles) and with the favourites card open, at its worst (a rebuild on every frame, as while a tint fades).
/// The bridge rebuilds at most every 50 ms, so a frame pays this at most once in three at 60 fps.
/// </summary>
public static class AccessibilityBench
{
    private sealed class Silent : IClipLibrary
    {
        private readonly Dictionary<string, AudioClip> _c = new();
        public AudioClip Get(string name) => _c.TryGetValue(name, out var c) ? c
            : _c[name] = AudioClip.FromSamples(name, new float[AudioFormat.SampleRate * 2], 2, AudioFormat.SampleRate);
    }

    public static void Run(string[] args)
    {
        using var app = new TestHost(scene => AppScene.Build(scene, new Silent()));
        app.Frame();
        app.Scene.Find("languageBack")!.GetComponent<Button>()!.Press();
        app.Frames(3);
        Measure("main screen", app);
        app.Scene.Find("playFavouriteButton")!.GetComponent<Button>()!.Press();
        app.Frames(3);
        Measure("favourites card open", app);
    }

    private static void Measure(string name, TestHost host)
    {
        var ids = new Dictionary<GameObject, string>();
        (int, int, int, int) ToWindow(float x, float y, float w, float h) => ((int)(x / 2), (int)(y / 2), (int)(w / 2), (int)(h / 2));
        AccessSnapshot Build() => AccessSnapshot.Build(host.Scene, ToWindow, (540, 960), (0, 0), true, ids, "Dozewell");
        for (var i = 0; i < 200; i++) Build();
        const int n = 2000;
        // The same frames with and without a rebuild after each: the difference is the reader's cost, and the
        // frames without show how much of a slow frame is this machine's own noise.
        var plain = Frames(n, () => { });
        AccessSnapshot? last = null;
        var gcBefore = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var withTree = Frames(n, () => last = Build());
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        var collections = GC.CollectionCount(0) - gcBefore;
        Console.WriteLine($"{name}: {last!.Items.Count} objects, {allocated / 1024.0:0.#} KiB and {collections} gen-0 collections over {n} rebuilds");
        Console.WriteLine($"  frame alone:        {plain[n / 2]:0} us median, {plain[(int)(n * 0.99)]:0} us 99th percentile, {plain[^1]:0} us worst");
        Console.WriteLine($"  frame and rebuild:  {withTree[n / 2]:0} us median, {withTree[(int)(n * 0.99)]:0} us 99th percentile, {withTree[^1]:0} us worst");
        var engineOnly = Frames(n, () => AccessTree.Build(host.Scene));
        Console.WriteLine($"  frame and engine tree only: {engineOnly[n / 2]:0} us median, {engineOnly[(int)(n * 0.99)]:0} us 99th percentile, {engineOnly[^1]:0} us worst");

        List<double> Frames(int count, Action after)
        {
            var times = new List<double>(count);
            for (var i = 0; i < count; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Scene.Frame(1f / 60);
                after();
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds * 1000);
            }
            times.Sort();
            return times;
        }
    }
}
