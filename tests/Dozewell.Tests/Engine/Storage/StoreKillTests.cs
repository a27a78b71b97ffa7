using System.Diagnostics;
using System.Globalization;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Tests.Support;
using Xunit.Abstractions;

namespace Dozewell.Tests.Engine.Storage;

/// <summary>
/// A child process saves a growing counter in a tight loop and is killed at random moments; after every kill
/// the store must load, holding the last counter the child reported saved or the one it was writing.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output)
{
    private const int Salt = 424242;

    [Fact]
    public void Killed_at_random_moments_the_store_always_loads_the_last_saved_or_the_next_counter() =>
        KillMany(kills: 100, workers: 4);

    [Fact]
    [Trait("Category", "Soak")]
    public void Soak_a_thousand_kills() => KillMany(kills: 1000, workers: 6);

    private void KillMany(int kills, int workers)
    {
        _ = StoreWriterProcess.DllPath; // build it once, before the clock of any worker starts
        int seed = Environment.TickCount;
        var results = new WorkerResult[workers];
        var started = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            using var folder = new TempFolder();
            int share = kills / workers + (w < kills % workers ? 1 : 0);
            results[w] = RunWorker(folder.File("settings.dat"), share, new Random(seed + w), $"seed {seed}, worker {w}");
        });

        int finalCounters = results.Sum(r => r.FinalCounter);
        int killsMidRun = results.Sum(r => r.KillsAfterASave);
        output.WriteLine($"{kills} kills in {started.Elapsed.TotalSeconds:F1} s on {workers} workers; " +
                         $"{killsMidRun} after the child had saved; counters reached {finalCounters} in all (seed {seed})");
        // Most kills must land while the child is saving, not while it starts, or the test proves little.
        Assert.True(killsMidRun >= kills * 3 / 4, $"only {killsMidRun} of {kills} kills came after a save");
        Assert.True(finalCounters > kills, $"the counters only reached {finalCounters} in all");
    }

    private readonly record struct WorkerResult(int FinalCounter, int KillsAfterASave);

    private static WorkerResult RunWorker(string path, int kills, Random random, string where)
    {
        int known = 0; // the counter found in the file after the previous kill
        int killsAfterASave = 0;
        for (int k = 0; k < kills; k++)
        {
            int reported = -1;
            using var firstReport = new ManualResetEventSlim();
            var errors = new List<string>();
            using var child = StoreWriterProcess.Start(path, Salt);
            child.OutputDataReceived += (_, e) =>
            {
                // "<n>!" once Save returned; a line without '!' was cut by the kill.
                if (e.Data is { Length: > 1 } line && line[^1] == '!'
                    && int.TryParse(line.AsSpan(0, line.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    Volatile.Write(ref reported, n);
                    firstReport.Set();
                }
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line) lock (errors) errors.Add(line);
            };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();

            // A few kills hit the start (opening, the first save); the rest land anywhere in the saving loop.
            if (random.NextDouble() < 0.1)
            {
                Thread.Sleep(random.Next(0, 120));
            }
            else
            {
                Assert.True(firstReport.Wait(TimeSpan.FromSeconds(30)),
                    $"{where}, kill {k}: the child reported no save within 30 s; stderr: {string.Join(" | ", errors)}");
                Thread.Sleep(random.Next(0, 15));
            }
            try
            {
                child.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It exited on its own, which it never should: its stderr below says why.
            }
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(15)), $"{where}, kill {k}: the child did not exit");
            child.WaitForExit(); // drains the output readers

            Assert.True(errors.Count == 0, $"{where}, kill {k}: the child wrote to stderr: {string.Join(" | ", errors)}");
            int lastSaved = Math.Max(known, Volatile.Read(ref reported));
            if (Volatile.Read(ref reported) >= 0) killsAfterASave++;

            var log = new MemoryLog();
            using (var store = SettingsStore.Open(path, Salt, log))
            {
                Assert.True(log.Lines.Count == 0, $"{where}, kill {k}: loading logged {string.Join(" | ", log.Lines)}");
                int counter = store.GetInt("counter", 0);
                Assert.True(counter == lastSaved || counter == lastSaved + 1,
                    $"{where}, kill {k}: found counter {counter}, the last saved was {lastSaved}");
                if (counter > 0)
                {
                    Assert.Equal(counter, store.GetInt("counterCopy", -1));
                    Assert.Equal(counter, store.GetFloat("counterFloat", -1f));
                    Assert.Equal(counter + new string('z', counter % 300), store.GetString("counterText"));
                    Assert.Equal(20240601, store.GetInt("birth", -1));
                    Assert.Equal("première nuit \U0001F319", store.GetString("birthText"));
                }
                known = counter;
            }
        }
        return new WorkerResult(known, killsAfterASave);
    }
}
