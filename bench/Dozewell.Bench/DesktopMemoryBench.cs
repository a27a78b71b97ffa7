using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The desktop program's memory with five sounds playing, 60 s after launch: once on a first start (no
/// loop cache: everything is rendered while it plays) and once on a warm start (the cache from the first).
/// Prints VmRSS and PSS and a breakdown of both from /proc/PID/smaps: the renderer (Mesa's LLVM, the rest of
/// Mesa, raylib and X), the runtime (CoreCLR and its JIT, CoreLib, other framework assemblies), the app's
/// assemblies, JIT-compiled code, the GC heap, the C heap, other anonymous memory, mapped loops, fonts and the
/// rest; and the managed heap as the app logs it.
/// Options: --runs N (default 1; medians are printed), --env NAME=VALUE (repeatable: runtime settings to try),
/// --program PATH (another build of the app: a .dll run by dotnet, or a native executable such as an AOT publish).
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
        var pi = Array.IndexOf(args, "--program");
        var dll = pi >= 0 && pi + 1 < args.Length ? Path.GetFullPath(args[pi + 1]) : FindProgram();
        if (pi >= 0) Console.WriteLine("program " + dll);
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
        Console.WriteLine(FormattableString.Invariant($"goals: RSS at most 130 MB (design 110 MB): {(Med(warm, f => f.Rss) <= 130 ? "met" : "MISSED")} warm, {(Med(first, f => f.Rss) <= 130 ? "met" : "MISSED")} first; own memory (anonymous + mapped loops) at most 60 MB: {(Med(warm, f => f.Own()) <= 60 ? "met" : "MISSED")} warm, {(Med(first, f => f.Own()) <= 60 ? "met" : "MISSED")} first"));
    }

    /// <summary>Where the resident memory sits, in the order printed: one class of mappings each.</summary>
    private static readonly string[] Classes =
    [
        "renderer: Mesa's LLVM", "renderer: Mesa and its libraries", "renderer: raylib and X",
        "runtime: CoreCLR, JIT, host", "runtime: CoreLib", "runtime: other framework assemblies", "app assemblies",
        "native program (runtime, framework and app compiled ahead of time)",
        "JIT-compiled code", "GC heap", "C heap (malloc)", "other anonymous (stacks, runtime tables)", "mapped loops", "fonts", "other libraries and files",
    ];

    /// <summary>One sample: VmRSS, and Rss and Pss per class (MB), and the app's own heap figures from its log.</summary>
    private sealed record MemoryFigures(double Rss, double Pss, double[] ClassRss, double[] ClassPss, double Heap, double Committed, double LoopsHeld)
    {
        public double Of(string cls, bool pss = false) => (pss ? ClassPss : ClassRss)[Array.IndexOf(Classes, cls)];
        public double Own(bool pss = false) => Of("GC heap", pss) + Of("C heap (malloc)", pss) + Of("other anonymous (stacks, runtime tables)", pss) + Of("mapped loops", pss);
    }

    private static double Med(List<MemoryFigures> v, Func<MemoryFigures, double> f) => Median(v.Select(f).ToList());

    private static void Print(string what, List<MemoryFigures> v)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{what}: RSS {Med(v, f => f.Rss):0.0} MB, PSS {Med(v, f => f.Pss):0.0} MB; own memory (anonymous + mapped loops) RSS {Med(v, f => f.Own()):0.0} MB, with the JIT's code {Med(v, f => f.Own() + f.Of("JIT-compiled code")):0.0} MB"));
        Console.WriteLine(string.Create(inv, $"    app's log: managed heap {Med(v, f => f.Heap):0.0} MB (committed {Med(v, f => f.Committed):0.0}), sound loops held {Med(v, f => f.LoopsHeld):0.0} MB"));
        foreach (var c in Classes)
            Console.WriteLine(string.Create(inv, $"    {c,-42} RSS {Med(v, f => f.Of(c)),6:0.0}  PSS {Med(v, f => f.Of(c, true)),6:0.0}"));
    }

    private static string Classify(string path)
    {
        if (path.EndsWith(".loop", StringComparison.Ordinal)) return "mapped loops";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "JIT-compiled code";
        if (path.Contains("libLLVM", StringComparison.Ordinal)) return "renderer: Mesa's LLVM";
        // Mesa's driver, its GL dispatch, and what its LLVM pulls in (z3, libxml2 and ICU, libedit, libffi, zstd).
        if (Regex.IsMatch(path, @"/dri/|libgallium|libGL|libEGL|libgbm|libglapi|libdrm|libz3|libxml2|libicu|libedit|libffi|libtinfo|libsensors|libelf|libzstd|libbsd|libmd\.so")) return "renderer: Mesa and its libraries";
        // The X image the window is shown through is a System V shared memory segment.
        if (Regex.IsMatch(path, @"libraylib|libX|libxcb|libxshm|/SYSV")) return "renderer: raylib and X";
        if (path.Contains("System.Private.CoreLib", StringComparison.Ordinal)) return "runtime: CoreLib";
        if (path.Contains("/dotnet/", StringComparison.Ordinal))
            return path.EndsWith(".dll", StringComparison.Ordinal) ? "runtime: other framework assemblies" : "runtime: CoreCLR, JIT, host";
        if (path.EndsWith(".dll", StringComparison.Ordinal)) return "app assemblies";
        if (path.EndsWith("/Dozewell.Desktop", StringComparison.Ordinal)) return "native program (runtime, framework and app compiled ahead of time)";
        if (path.Contains("/fonts/", StringComparison.Ordinal)) return "fonts";
        return "other libraries and files";
    }

    /// <summary>Waits until 62 s after launch (the app logs its heap at 60 s) and reads the process's memory.</summary>
    private static MemoryFigures? Sample(Running run)
    {
        var launched = DateTime.UtcNow;
        if (!run.WaitForLog("Window: first frame drawn", 20000)) return null;
        var wait = TimeSpan.FromSeconds(62) - (DateTime.UtcNow - launched);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        run.WaitForLog("Memory: managed heap", 15000);
        var pid = run.Process.Id;
        var status = File.ReadAllText($"/proc/{pid}/status");
        var maps = ReadSmaps(pid);
        var rss = new double[Classes.Length];
        var pss = new double[Classes.Length];
        // Anonymous mappings by what they belong to: the GC reserves one range of many gigabytes and commits
        // inside it; glibc's thread arenas are 64 MB reservations on 64 MB boundaries; the rest is stacks and tables.
        for (var i = 0; i < maps.Count;)
        {
            var a = maps[i];
            if (!a.Anonymous) { Add(Classify(a.Path), a); i++; continue; }
            if (a.Path == "[heap]") { Add("C heap (malloc)", a); i++; continue; }
            var j = i + 1;
            while (j < maps.Count && maps[j].Anonymous && maps[j].Path.Length == 0 && maps[j].Start == maps[j - 1].End) j++;
            var length = maps[j - 1].End - a.Start;
            var cls = length >= 16L << 30 ? "GC heap"
                : a.Start % (64L << 20) == 0 && length % (64L << 20) == 0 ? "C heap (malloc)"
                : "other anonymous (stacks, runtime tables)";
            for (var k = i; k < j; k++) Add(cls, maps[k]);
            i = j;
        }
        void Add(string cls, Mapping m)
        {
            var c = Array.IndexOf(Classes, cls);
            rss[c] += m.RssKb / 1024.0;
            pss[c] += m.PssKb / 1024.0;
        }
        var m = Regex.Matches(run.Log, @"Memory: managed heap ([\d.]+) MB, committed ([\d.]+) MB; sound loops held ([\d.]+) MB");
        double P(int g) => m.Count > 0 ? double.Parse(m[^1].Groups[g].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new MemoryFigures(Kb(status, "VmRSS") / 1024.0, pss.Sum(), rss, pss, P(1), P(2), P(3));
    }

    private sealed record Mapping(long Start, long End, string Path, bool Anonymous, long RssKb, long PssKb);

    private static List<Mapping> ReadSmaps(int pid)
    {
        var list = new List<Mapping>();
        long start = 0, end = 0, rss = 0;
        string? path = null;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var head = Regex.Match(line, @"^([0-9a-f]+)-([0-9a-f]+) \S+ \S+ \S+ \S+\s*(.*)$");
            if (head.Success)
            {
                start = long.Parse(head.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                end = long.Parse(head.Groups[2].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                path = head.Groups[3].Value;
                continue;
            }
            if (path is null) continue;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = SmapsKb(line);
            else if (line.StartsWith("Pss:", StringComparison.Ordinal))
            {
                // Unnamed, [heap] and [stack] mappings are the process's own; named ones are files (or memfd code).
                var anonymous = path.Length == 0 || (path.StartsWith('[') && path != "[vdso]" && path != "[vvar]" && path != "[vsyscall]");
                list.Add(new Mapping(start, end, path, anonymous, rss, SmapsKb(line)));
                path = null;
            }
        }
        return list;

        static long SmapsKb(string line) => long.Parse(Regex.Match(line, @"(\d+) kB").Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
