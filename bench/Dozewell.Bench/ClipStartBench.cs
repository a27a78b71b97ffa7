using System.Diagnostics;
using Dozewell.Synth;

namespace Dozewell.Bench;

/// <summary>What a first tap costs on the main thread: creating a live generator (its pre-roll) per recipe.</summary>
public static class ClipStartBench
{
    public static void Run(string[] args)
    {
        foreach (var r in SoundLibrary.SleepSounds.Where(r => r.Live))
        {
            r.CreateGenerator();
            var sw = Stopwatch.StartNew();
            var g = r.CreateGenerator();
            sw.Stop();
            Console.WriteLine($"{r.Name,-12} live: generator start {sw.Elapsed.TotalMilliseconds:0.00} ms (pre-roll {r.PreRollSeconds:0.###} s)");
        }
    }
}
