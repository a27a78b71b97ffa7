using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The desktop program measured from outside, as a user's machine sees it: start-up (launch to first
/// frame), CPU of the process (/proc/PID/stat utime+stime) with a still screen, with one sound playing,
/// and redrawing every frame, and peak memory (VmHWM). Runs under the session's display or a private
/// Xvfb, with a private PulseAudio null sink when PulseAudio is installed.
/// Options: --seconds N (default 30), --runs N (default 1; medians are printed).
/// </summary>
public static partial class DesktopBench
{
    public static void Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("skipped: Linux only"); return; }
        var seconds = Opt(args, "--seconds", 30);
        var runs = Opt(args, "--runs", 1);
        var dll = FindProgram();
        if (dll is null) { Console.WriteLine("skipped: the desktop program could not be built"); return; }

        using var x = XServer.Get();
        if (x is null) { Console.WriteLine("skipped: no DISPLAY and no Xvfb"); return; }
        using var pulse = Pulse.Start();
        Console.WriteLine($"program {dll}");
        Console.WriteLine($"display {x.Name}, sound {(pulse is null ? "none (PulseAudio not installed)" : "private PulseAudio null sink")}, {seconds} s per CPU figure, {runs} run(s)");

        // Start-up: wall time of a run that draws one frame, saves it and exits; and the app's own figure.
        var startWall = new List<double>();
        var startFirst = new List<double>();
        Launch(dll, x, pulse, ["--demo", "--frames", "1", "--window", "540x960"], _ => { }).Dispose(); // warm the disk cache
        for (var i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            using var run = Launch(dll, x, pulse, ["--demo", "--screenshot", Path.Combine(Path.GetTempPath(), "dozewell-bench.png"), "--frames", "1", "--window", "540x960"], _ => { });
            run.Process.WaitForExit(30000);
            startWall.Add(sw.Elapsed.TotalMilliseconds);
            var m = Regex.Match(run.Log, @"first frame drawn (\d+) ms after launch");
            if (m.Success) startFirst.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"start-up: first frame {Median(startFirst):0} ms after launch (app's clock), whole run with one frame and a screenshot {Median(startWall):0} ms (median of 5)");

        if (!args.Contains("--app-only"))
        {
            Measure("still screen, no sound", ["--demo"]);
            Measure("still screen, one sound playing", ["--demo-sound"], latency: true);
            Measure("redrawing every frame", ["--demo", "--redraw-always"]);
        }

        // The app itself, as in the budget: three sounds on the main screen, three on the sleep screen, five for memory.
        // A first run fills the loop cache; the measured runs share it, as every start after the first does.
        using (var warm = Launch(dll, x, pulse, ["--window", "540x960"], _ => { }))
        {
            if (!warm.WaitForLog("OK: every sound loop is in the cache", 120000)) Console.WriteLine("(the loop cache did not fill in time)");
            warm.Process.Kill();
            warm.Process.WaitForExit(5000);
            // Out of the run's folder, which goes when the run is disposed.
            var shared = Path.Combine(Path.GetTempPath(), "dozewell-bench-cache-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.Move(Path.Combine(warm.DataDir, "cache"), shared);
            s_sharedCache = shared;
        }
        const string three = "wait 0.3; back; wait 0.5; tap natureButton1; wait 1; tap natureButton3; wait 1; tap natureButton5; wait 1";
        Measure("app, main screen, 3 sounds", ["--actions", three], settle: 9000);
        Measure("app, sleep screen, 3 sounds", ["--actions", three + "; tap sleep; wait 3"], settle: 12000);
        Measure("app, main screen, 5 sounds (memory after 60 s)", ["--actions", three + "; tap natureButton2; wait 1; tap natureButton4; wait 1"], settle: 60000);

        void Measure(string what, string[] extra, bool latency = false, int settle = 4000)
        {
            var cpu = new List<double>();
            var hwm = new List<double>();
            var rss = new List<double>();
            var lat = new List<double>();
            for (var r = 0; r < runs; r++)
            {
                using var run = Launch(dll, x, pulse, [.. extra, "--window", "540x960"], _ => { });
                if (!run.WaitForLog("Window: first frame drawn", 20000)) { Console.WriteLine($"{what}: the window did not come up"); return; }
                Thread.Sleep(settle); // let start-up work settle (the demo's sound starts 3 s in; the app's actions play)
                var (t0, c0) = (Stopwatch.GetTimestamp(), CpuTicks(run.Process.Id));
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var (t1, c1) = (Stopwatch.GetTimestamp(), CpuTicks(run.Process.Id));
                var wall = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
                cpu.Add((c1 - c0) / 100.0 / wall * 100);
                var status = File.ReadAllText($"/proc/{run.Process.Id}/status");
                hwm.Add(Kb(status, "VmHWM") / 1024.0);
                rss.Add(Kb(status, "VmRSS") / 1024.0);
                var m = Regex.Match(run.Log, @"sound reached the output mix ([\d.]+) ms");
                if (m.Success) lat.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                if (latency && !run.Log.Contains("Audio: playing", StringComparison.Ordinal)) Console.WriteLine("  (no sound device: the sound figure is the silent path)");
            }
            var line = $"{what}: CPU {Median(cpu):0.00} % of one core, peak memory VmHWM {Median(hwm):0.0} MB, RSS {Median(rss):0.0} MB";
            if (latency) line += lat.Count > 0 ? $", play to output mix {Median(lat):0.0} ms" : ", latency not measured (no device or silent mixer)";
            Console.WriteLine(line);
        }
    }

    private static int Opt(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static long CpuTicks(int pid)
    {
        // Fields after the command name (which may hold spaces): utime is the 14th, stime the 15th field.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
    }

    private static long Kb(string status, string key)
    {
        var m = Regex.Match(status, key + @":\s+(\d+) kB");
        return m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    private static string? FindProgram()
    {
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dozewell.slnx"))) { root = d.FullName; break; }
        if (root is null) return null;
        var release = Path.Combine(root, "src/Dozewell.Desktop/bin/Release/net10.0/Dozewell.Desktop.dll");
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src/Dozewell.Desktop")]) { RedirectStandardOutput = true });
        build!.StandardOutput.ReadToEnd();
        build.WaitForExit(240000);
        return File.Exists(release) ? release : null;
    }

    private sealed class Running : IDisposable
    {
        public required Process Process { get; init; }
        public required string DataDir { get; init; }
        public string Log => File.Exists(Path.Combine(DataDir, "state/dozewell.log")) ? File.ReadAllText(Path.Combine(DataDir, "state/dozewell.log")) : "";

        public bool WaitForLog(string text, int ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms && !Process.HasExited)
            {
                if (Log.Contains(text, StringComparison.Ordinal)) return true;
                Thread.Sleep(20);
            }
            return Log.Contains(text, StringComparison.Ordinal);
        }

        public void Dispose()
        {
            if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(5000); }
            Process.Dispose();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    private static string? s_sharedCache;

    private static Running Launch(string dll, XServer x, Pulse? pulse, string[] args, Action<ProcessStartInfo> adjust)
    {
        var data = Path.Combine(Path.GetTempPath(), "dozewell-bench-" + Guid.NewGuid().ToString("N")[..8]);
        if (s_sharedCache is not null)
        {
            Directory.CreateDirectory(data);
            Directory.CreateSymbolicLink(Path.Combine(data, "cache"), s_sharedCache);
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Name;
        psi.Environment["PULSE_SERVER"] = pulse?.Server ?? "unix:/nonexistent";
        adjust(psi);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new Running { Process = p, DataDir = data };
    }

    private sealed class XServer : IDisposable
    {
        private Process? _xvfb;
        public string Name { get; private init; } = "";

        public static XServer? Get()
        {
            var own = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(own)) return new XServer { Name = own };
            if (!File.Exists("/usr/bin/Xvfb")) return null;
            for (var n = 151; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{n}", "-screen", "0", "1280x2000x24", "-nolisten", "tcp"]) { RedirectStandardError = true });
                p!.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                var sw = Stopwatch.StartNew();
                while (sw.ElapsedMilliseconds < 10000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                if (p.HasExited) continue;
                return new XServer { Name = $":{n}", _xvfb = p };
            }
            return null;
        }

        public void Dispose()
        {
            if (_xvfb is { HasExited: false }) _xvfb.Kill();
        }
    }

    private sealed class Pulse : IDisposable
    {
        private Process? _p;
        public string Server { get; private init; } = "";

        public static Pulse? Start()
        {
            if (!File.Exists("/usr/bin/pulseaudio")) return null;
            var dir = Path.Combine(Path.GetTempPath(), "dozewell-bench-pulse-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            var socket = Path.Combine(dir, "native");
            var psi = new ProcessStartInfo("/usr/bin/pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=true",
                "-L", "module-null-sink sink_name=bench rate=48000 channels=2", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1"])
            { RedirectStandardError = true };
            psi.Environment["HOME"] = dir;
            psi.Environment["XDG_RUNTIME_DIR"] = dir;
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10000 && !p.HasExited && !File.Exists(socket)) Thread.Sleep(50);
            return File.Exists(socket) ? new Pulse { _p = p, Server = "unix:" + socket } : null;
        }

        public void Dispose()
        {
            if (_p is { HasExited: false }) _p.Kill();
        }
    }
}
