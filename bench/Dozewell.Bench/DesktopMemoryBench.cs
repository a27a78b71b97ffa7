using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The desktop program's memory with five sounds playing, 60 s after launch: once on a first start (no
/// loop cache: everything is rendered while it plays) and once on a warm start (the cache from the first).
/// Prints VmRSS and a breakdown from /proc/PID/smaps: the .NET runtime's files, the renderer's libraries
/// (Mesa's software rasteriser, raylib, X), other libraries, anonymous memory (the process's own: heaps,
/// stacks, buffers) and mapped loops, and the managed heap as the app logs it.
/// Options: --runs N (default 1; medians are printed), --env NAME=VALUE (repeatable: runtime settings to try).
/// </summary>
public static class DesktopMemoryBench
{
    public static void Run(string[] args) => DesktopBench.RunMemory(args);
}

public static partial class DesktopBench
{
    private const string FiveSounds = "wait 0.3; back; wait 0.5; tap natureButton1; wait 1; tap natureButton3; wait 1; tap natureButton5; wait 1; tap natureButton2; wait 1; tap natureButton4; wait 1";

    internal static void RunMemory(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("skipped: Linux only"); return; }
        var runs = Opt(args, "--runs", 1);
        var env = args.Select((a, i) => (a, i)).Where(p => p.a == "--env" && p.i + 1 < args.Length).Select(p => args[p.i + 1].Split('=', 2)).Where(kv => kv.Length == 2).ToList();
        Action<System.Diagnostics.ProcessStartInfo> adjust = psi => { foreach (var kv in env) psi.Environment[kv[0]] = kv[1]; };
        if (env.Count > 0) Console.WriteLine("environment: " + string.Join(' ', env.Select(kv => kv[0] + "=" + kv[1])));
        var dll = FindProgram();
        if (dll is null) { Console.WriteLine("skipped: the desktop program could not be built"); return; }
        var x = XServer.Get();
        if (x is null) { Console.WriteLine("skipped: no DISPLAY and no Xvfb"); return; }
        try
        {
            MeasureMemory(runs, dll, x, adjust);
        }
        finally
        {
            x.Dispose();
            RemoveStaleLock(x.Name);
        }
    }

    /// <summary>A killed Xvfb leaves its lock behind; once its process is gone the display number is free again.</summary>
    private static void RemoveStaleLock(string display)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") == display || !int.TryParse(display.TrimStart(':'), out var n)) return;
        var lockFile = $"/tmp/.X{n}-lock";
        for (var i = 0; i < 20 && File.Exists(lockFile); i++)
        {
            try
            {
                if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}")) { Thread.Sleep(100); continue; }
                File.Delete(lockFile);
                File.Delete($"/tmp/.X11-unix/X{n}");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void MeasureMemory(int runs, string dll, XServer x, Action<System.Diagnostics.ProcessStartInfo> adjust)
    {
        using var pulse = Pulse.Start();
        Console.WriteLine($"display {x.Name}, sound {(pulse is null ? "none" : "private PulseAudio null sink")}, five sounds, figures 60 s after launch, {runs} run(s) each (medians)");

        var first = new List<MemoryFigures>();
        var warm = new List<MemoryFigures>();
        var saved = s_sharedCache;
        try
        {
            for (var r = 0; r < runs; r++)
            {
                s_sharedCache = null;
                using (var run = Launch(dll, x, pulse, ["--actions", FiveSounds, "--window", "540x960"], adjust))
                {
                    var f = Sample(run);
                    if (f is null) { Console.WriteLine("first start: the window did not come up"); return; }
                    first.Add(f);
                    run.Process.Kill();
                    run.Process.WaitForExit(5000);
                    var cache = Path.Combine(Path.GetTempPath(), "dozewell-bench-memcache-" + Guid.NewGuid().ToString("N")[..8]);
                    Directory.Move(Path.Combine(run.DataDir, "cache"), cache);
                    s_sharedCache = cache;
                }
                using (var run = Launch(dll, x, pulse, ["--actions", FiveSounds, "--window", "540x960"], adjust))
                {
                    var f = Sample(run);
                    if (f is null) { Console.WriteLine("warm start: the window did not come up"); return; }
                    warm.Add(f);
                }
                var loops = Directory.EnumerateFiles(s_sharedCache!, "*.loop", SearchOption.AllDirectories).Sum(p => new FileInfo(p).Length);
                Console.WriteLine($"  run {r + 1}: loop cache on disk {loops / 1048576.0:0.0} MB in {Directory.EnumerateFiles(s_sharedCache!, "*.loop", SearchOption.AllDirectories).Count()} files");
                try { Directory.Delete(s_sharedCache!, true); } catch (IOException) { }
            }
        }
        finally
        {
            s_sharedCache = saved;
        }
        Print("first start", first);
        Print("warm start ", warm);
        Console.WriteLine($"first start minus warm start: RSS {Med(first, f => f.Rss) - Med(warm, f => f.Rss):+0.0;-0.0} MB (goal under 10 MB)");
        Console.WriteLine($"goals: RSS at most 130 MB (design 110 MB), own memory (anonymous + mapped loops) at most 60 MB");
    }

    private sealed record MemoryFigures(double Rss, double Runtime, double Renderer, double OtherLibs, double Anonymous, double Loops, double Heap, double Committed, double LoopsHeld);

    private static double Med(List<MemoryFigures> v, Func<MemoryFigures, double> f) => Median(v.Select(f).ToList());

    private static void Print(string what, List<MemoryFigures> v) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: RSS {Med(v, f => f.Rss):0.0} MB = runtime files {Med(v, f => f.Runtime):0.0} + renderer libraries {Med(v, f => f.Renderer):0.0} + other libraries {Med(v, f => f.OtherLibs):0.0} + anonymous {Med(v, f => f.Anonymous):0.0} + mapped loops {Med(v, f => f.Loops):0.0}; own memory {Med(v, f => f.Anonymous + f.Loops):0.0} MB, of which managed heap {Med(v, f => f.Heap):0.0} MB (committed {Med(v, f => f.Committed):0.0}), sound loops {Med(v, f => f.LoopsHeld):0.0} MB"));

    /// <summary>Waits until 62 s after launch (the app logs its heap at 60 s) and reads the process's memory.</summary>
    private static MemoryFigures? Sample(Running run)
    {
        var launched = DateTime.UtcNow;
        if (!run.WaitForLog("Window: first frame drawn", 20000)) return null;
        var wait = TimeSpan.FromSeconds(62) - (DateTime.UtcNow - launched);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        run.WaitForLog("Memory: managed heap", 15000);
        var pid = run.Process.Id;
        var rss = Kb(File.ReadAllText($"/proc/{pid}/status"), "VmRSS") / 1024.0;
        double runtime = 0, renderer = 0, other = 0, anon = 0, loops = 0;
        string path = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var head = Regex.Match(line, @"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$");
            if (head.Success) { path = head.Groups[1].Value; continue; }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            var mb = double.Parse(Regex.Match(line, @"(\d+) kB").Groups[1].Value, CultureInfo.InvariantCulture) / 1024;
            if (path.Length == 0 || path.StartsWith('[')) anon += mb;
            else if (path.EndsWith(".loop", StringComparison.Ordinal)) loops += mb;
            else if (path.Contains("/dotnet/", StringComparison.Ordinal) || path.EndsWith(".dll", StringComparison.Ordinal) || path.Contains("libcoreclr", StringComparison.Ordinal) || path.Contains("libclrjit", StringComparison.Ordinal)) runtime += mb;
            else if (Regex.IsMatch(path, @"lib(raylib|GL|GLX|EGL|gallium|LLVM|drm|gbm|glapi|X|xcb|xshm|dri|vulkan|Xext|Xrandr|Xi|Xcursor|Xinerama)|/dri/|mesa")) renderer += mb;
            else other += mb;
        }
        var m = Regex.Matches(run.Log, @"Memory: managed heap ([\d.]+) MB, committed ([\d.]+) MB; sound loops held ([\d.]+) MB");
        double P(int g) => m.Count > 0 ? double.Parse(m[^1].Groups[g].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new MemoryFigures(rss, runtime, renderer, other, anon, loops, P(1), P(2), P(3));
    }
}
