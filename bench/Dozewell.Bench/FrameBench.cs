/*
 * Times scene frames under three loads and prints the cost of each: a synthetic canvas, the app's
 * main screen, then its sleep screen. Run builds a TestHost per scene and hands it to Measure,
 * which steps the scene directly with a fixed 1/60 s. The last two loads share one host, so their
 * order matters: the sleep screen is reached from the state the main screen was left in.
 */
using System.Diagnostics;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Layout;
using Dozewell.Session;

namespace Dozewell.Bench;

/// <summary>Time and allocations of one scene frame: a synthetic 300-widget scene, and the app's main screen.</summary>
public static class FrameBench
{
    private sealed class Ticker : Component
    {
        public int N;
        protected override void Update() => N++;
        protected override void OnGUI() => N++;
    }

    private sealed class Silent : IClipLibrary
    {
        /// <summary>
        /// Keeps one two-second stereo clip of zeros per name, so asking again for a name returns
        /// the same clip and allocates nothing during the measured frames.
        /// </summary>
        private readonly Dictionary<string, AudioClip> _c = new();
        public AudioClip Get(string name) => _c.TryGetValue(name, out var c) ? c
            : _c[name] = AudioClip.FromSamples(name, new float[AudioFormat.SampleRate * 2], 2, AudioFormat.SampleRate);
    }

    public static void Run(string[] args)
    {
        using (var synthetic = new TestHost(scene =>
        {
            var root = scene.CreateObject("canvas");
            root.AddComponent<RectTransform>().Stretch();
            for (var i = 0; i < 100; i++)
            {
                var go = root.CreateChild("b" + i);
                // Three columns, 350 apart, in rows 60 apart: i = 4 lands at (350, 60).
                go.AddComponent<RectTransform>().SetRect(i % 3 * 350, i / 3 * 60, 300, 50);
                go.AddComponent<Image>();
                go.AddComponent<Button>();
                var t = go.CreateChild("t" + i);
                t.AddComponent<RectTransform>().Stretch();
                t.AddComponent<Text>().Content = "label " + i;
            }
            for (var i = 0; i < 50; i++) scene.CreateObject("c" + i).AddComponent<Ticker>();
        }))
        {
            Measure("300 widgets, 50 components", synthetic);
        }

        using var app = new TestHost(scene => AppScene.Build(scene, new Silent()));
        app.Frame();
        app.Scene.Find("languageBack")!.GetComponent<Button>()!.Press();
        app.Frames(3);
        Measure("main screen, 42 tiles", app);
        app.Store.SetString("sleepSoundString", "mix,nature1,noise3,mel2,");
        app.Get<Dozewell.App.GameLogicScript>("GameLogic").setGameMode(Dozewell.Session.GAMEMODE.GAME_SLEEP);
        app.Frames(120);
        Measure("sleep screen, 3 sounds", app);
    }

    private static void Measure(string name, TestHost host)
    {
        // Unmeasured frames first, so that JIT compilation and first-time set-up weigh less on the
        // figures.
        for (var i = 0; i < 300; i++) host.Scene.Frame(1f / 60);
        var medians = new List<double>();
        long allocated = 0;
        for (var run = 0; run < 5; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 1000; i++) host.Scene.Frame(1f / 60);
            sw.Stop();
            // Overwritten by each run, so the printed allocation is that of the last 1000 frames,
            // counted on this thread only.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds per frame: 250 ms for 1000 frames gives 0.25, printed as 250.0 us.
            medians.Add(sw.Elapsed.TotalMilliseconds / 1000);
        }
        medians.Sort();
        Console.WriteLine($"{name}: {medians[2] * 1000:0.0} us per frame (median of 5 x 1000), {allocated / 1000.0:0.#} bytes allocated per frame");
    }
}
