using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dozewell.Engine.Audio;

/// <summary>
/// The desktop program measured from outside, as a user's machine sees it: start-up (launch to first
/// frame), CPU of the process (/proc/PID/stat utime+stime) with a still screen, with one sound playing,
/// and redrawing every frame, and peak memory (VmHWM). Beside the app's own CPU: the sound server's CPU
/// over the same window, both processes' context switches per second, the wake-ups of the app's audio
/// thread and of the server (voluntary switches), the app's own drawing share (--verbose), and sox mixing
/// three noises through the same server as the reference. Click to sound is measured at the sink (a real
/// click, a recording of the null sink's monitor). Runs under the session's display or a private Xvfb,
/// with a private PulseAudio null sink when PulseAudio is installed.
/// Options: --seconds N (default 30), --runs N (default 1; medians are printed), --app-only, --quick
/// (only the figures of the night: start-up, sleep screen with the timer, idle main screen, sox, clicks), --startup
/// (start-up only), --clicks (only click to sound: the demo's button and the sound tiles), --taps (only the sound
/// tiles' first and later taps), --sleep (only sox and the sleep screen with the timer: a quick round on the sound path),
/// --program PATH (another build: a .dll run by dotnet, or a native executable).
/// </summary>
public static partial class DesktopBench
{
    public static void Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.WriteLine("skipped: Linux only"); return; }
        var seconds = Opt(args, "--seconds", 30);
        var runs = Opt(args, "--runs", 1);
        var pi = Array.IndexOf(args, "--program");
        var dll = pi >= 0 && pi + 1 < args.Length ? Path.GetFullPath(args[pi + 1]) : FindProgram();
        if (dll is null) { Console.WriteLine("skipped: the desktop program could not be built"); return; }

        using var x = XServer.Get();
        if (x is null) { Console.WriteLine("skipped: no DISPLAY and no Xvfb"); return; }
        using var pulse = Pulse.Start();
        Console.WriteLine($"program {dll}");
        Console.WriteLine($"display {x.Name}, sound {(pulse is null ? "none (PulseAudio not installed)" : "private PulseAudio null sink")}, {seconds} s per CPU figure, {runs} run(s)");

        var quick = args.Contains("--quick");
        var goals = new List<string>();
        if (args.Contains("--taps"))
        {
            TileTaps(dll, x, pulse, Math.Max(5, runs));
            return;
        }
        if (args.Contains("--clicks"))
        {
            ClickToSink("click to sound at the sink, stream corked (nothing playing)", ["--demo"], 6000);
            ClickToSink("click to sound at the sink, long buffer (a sound playing, no input for 9 s)", ["--demo", "--demo-sound"], 12000);
            TileTaps(dll, x, pulse, Math.Max(5, runs));
            return;
        }
        if (args.Contains("--sleep"))
        {
            // Only the night's figure and its reference, for quick rounds on the sound path.
            FillCache();
            SleepGoals(MeasureSox(), Measure("app, sleep screen, 3 sounds, timer on", ["--actions", Three + "; tap sleep; wait 3; tap battery; wait 1"], settle: 16000), null);
            return;
        }
        // Start-up of the app itself: a first start (no settings: the language screen) and a warm one (the main screen).
        {
            var first = new List<double>();
            var warmStart = new List<double>();
            var warmDir = Path.Combine(Path.GetTempPath(), "dozewell-bench-warm-" + Guid.NewGuid().ToString("N")[..8]);
            Launch(dll, x, pulse, ["--frames", "1", "--window", "540x960"], _ => { }).Dispose();
            for (var i = 0; i < 5; i++)
            {
                using (var run = Launch(dll, x, pulse, ["--screenshot", Path.Combine(Path.GetTempPath(), "dozewell-bench.png"), "--frames", "1", "--window", "540x960"], _ => { }))
                {
                    run.Process.WaitForExit(30000);
                    if (FirstFrame(run.Log) is { } ms) first.Add(ms);
                    if (i == 0)
                    {
                        // Keep this run's settings for the warm starts.
                        CopyDir(run.DataDir, warmDir);
                    }
                }
                using var warmRun = Launch(dll, x, pulse, ["--screenshot", Path.Combine(Path.GetTempPath(), "dozewell-bench.png"), "--frames", "1", "--window", "540x960"], _ => { }, warmDir);
                warmRun.Process.WaitForExit(30000);
                if (FirstFrame(warmRun.Log) is { } wms) warmStart.Add(wms);
            }
            try { Directory.Delete(warmDir, true); } catch (IOException) { }
            Console.WriteLine($"start-up (app): first frame {Median(warmStart):0} ms after launch warm, {Median(first):0} ms on a first start (median of 5)");
            goals.Add(Goal("start-up, warm: first frame (the finished screen) within 0.3 s", Median(warmStart), 300, "ms"));
            goals.Add(Goal("start-up, first start: first frame within 0.4 s", Median(first), 400, "ms"));
        }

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
        if (args.Contains("--startup"))
        {
            foreach (var g in goals) Console.WriteLine("  " + g);
            return;
        }

        if (!args.Contains("--app-only") && !quick)
        {
            Measure("still screen, no sound", ["--demo"]);
            Measure("still screen, one sound playing", ["--demo-sound"], latency: true);
            Measure("redrawing every frame", ["--demo", "--redraw-always"]);
        }

        // The app itself, as in the budget: three sounds on the main screen, three on the sleep screen, five for memory.
        // A first run fills the loop cache; the measured runs share it, as every start after the first does.
        FillCache();
        // The reference: sox mixing three noises through the same server, measured the same way.
        var sox = MeasureSox();
        Figures? sleepTimer = null, idle = null, sleepPlain = null;
        if (!quick) Measure("app, main screen, 3 sounds", ["--actions", Three], settle: 9000);
        if (!quick) sleepPlain = Measure("app, sleep screen, 3 sounds", ["--actions", Three + "; tap sleep; wait 3"], settle: 14000);
        sleepTimer = Measure("app, sleep screen, 3 sounds, timer on", ["--actions", Three + "; tap sleep; wait 3; tap battery; wait 1"], settle: 16000);
        idle = Measure("app, main screen, idle, nothing playing", ["--actions", "wait 0.3; back; wait 1"], settle: 6000);
        if (!quick) Measure("app, main screen, 5 sounds (memory after 60 s)", ["--actions", Three + "; tap natureButton2; wait 1; tap natureButton4; wait 1"], settle: 60000);
        var clickCorked = ClickToSink("click to sound at the sink, stream corked (nothing playing)", ["--demo"], 6000);
        var clickLong = ClickToSink("click to sound at the sink, long buffer (a sound playing, no input for 9 s)", ["--demo", "--demo-sound"], 12000);
        var taps = TileTaps(dll, x, pulse, Math.Max(5, runs));

        Console.WriteLine();
        Console.WriteLine("goals (this machine, shared and loaded: figures are medians; ratios are to sox in the same run):");
        foreach (var g in goals) Console.WriteLine("  " + g);
        SleepGoals(sox, sleepTimer, sleepPlain);
        if (idle is { } id)
            Console.WriteLine("  " + Goal("idle main screen, nothing playing: app + sound server at most 0.2 %", id.Cpu + id.ServerCpu, 0.2, "%"));
        Console.WriteLine("  " + Goal("interface click to sound at the sink within 60 ms, from a corked stream", clickCorked, 60, "ms"));
        Console.WriteLine("  " + Goal("interface click to sound at the sink within 60 ms, from the long buffer", clickLong, 60, "ms"));
        Console.WriteLine("  " + Goal("first click on a sound tile to its sound at the sink within 60 ms (worst launch)", Worst(taps?.First), 60, "ms"));
        Console.WriteLine("  " + Goal("later clicks on a sound tile to their sound at the sink within 60 ms (worst)", Worst(taps?.Later), 60, "ms"));

        void FillCache()
        {
            using var warm = Launch(dll, x, pulse, ["--window", "540x960"], _ => { });
            if (!warm.WaitForLog("OK: every sound loop is in the cache", 120000)) Console.WriteLine("(the loop cache did not fill in time)");
            warm.Process.Kill();
            warm.Process.WaitForExit(5000);
            // Out of the run's folder, which goes when the run is disposed.
            var shared = Path.Combine(Path.GetTempPath(), "dozewell-bench-cache-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.Move(Path.Combine(warm.DataDir, "cache"), shared);
            s_sharedCache = shared;
        }

        static void SleepGoals(Figures? sox, Figures? sleepTimer, Figures? sleepPlain)
        {
            if (sleepTimer is { } st)
            {
                Console.WriteLine("  " + Goal("sleep screen, 3 sounds, timer on: app + sound server at most 1.0 % of a core", st.Cpu + st.ServerCpu, 1.0, "%"));
                if (sox is { } sx)
                    Console.WriteLine("  " + Goal(FormattableString.Invariant($"  ... and at most twice sox mixing three noises ({sx.Cpu + sx.ServerCpu:0.00} %): ratio"), (st.Cpu + st.ServerCpu) / Math.Max(0.001, sx.Cpu + sx.ServerCpu), 2.0, "x"));
                Console.WriteLine("  " + Goal("audio wake-ups in steady playback, app's audio thread + server (sleep screen, timer on)", st.AudioWakeups + st.ServerWakeups, 40, "/s"));
                Console.WriteLine("  " + Goal("sleep screen, timer on: the renderer's share (drawing and showing, the app's own clock)", st.DrawShare, 0.15, "%"));
                if (sleepPlain is { } sp)
                    Console.WriteLine(FormattableString.Invariant($"    (cross-check: CPU with the timer on minus without: {st.Cpu - sp.Cpu:0.00} %)"));
            }
        }

        Figures? Measure(string what, string[] extra, bool latency = false, int settle = 4000)
        {
            var cpu = new List<double>();
            var hwm = new List<double>();
            var rss = new List<double>();
            var lat = new List<double>();
            var serverCpu = new List<double>();
            var appSwitches = new List<double>();
            var audioWakes = new List<double>();
            var serverSwitches = new List<double>();
            var serverWakes = new List<double>();
            var drawShare = new List<double>();
            var byThread = new Dictionary<string, List<double>>();
            for (var r = 0; r < runs; r++)
            {
                using var run = Launch(dll, x, pulse, [.. extra, "--window", "540x960", "--verbose"], _ => { });
                if (!run.WaitForLog("Window: first frame drawn", 20000)) { Console.WriteLine($"{what}: the window did not come up"); return null; }
                Thread.Sleep(settle); // let start-up work settle (the demo's sound starts 3 s in; the app's actions play)
                var logBefore = run.Log.Length;
                var serverPid = pulse?.Pid ?? 0;
                var (t0, c0, s0) = (Stopwatch.GetTimestamp(), CpuTicks(run.Process.Id), serverPid > 0 ? CpuTicks(serverPid) : 0);
                var a0 = Switches(run.Process.Id, "dozewell-audio");
                var th0 = ThreadTicks(run.Process.Id);
                var p0 = serverPid > 0 ? Switches(serverPid, null) : new Snapshot();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var (t1, c1, s1) = (Stopwatch.GetTimestamp(), CpuTicks(run.Process.Id), serverPid > 0 ? CpuTicks(serverPid) : 0);
                var a1 = Switches(run.Process.Id, "dozewell-audio");
                var th1 = ThreadTicks(run.Process.Id);
                var p1 = serverPid > 0 ? Switches(serverPid, null) : new Snapshot();
                var wall = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
                foreach (var (name, share) in ThreadShares(th0, th1, wall))
                {
                    if (!byThread.TryGetValue(name, out var l)) byThread[name] = l = [];
                    l.Add(share);
                }
                cpu.Add((c1 - c0) / 100.0 / wall * 100);
                serverCpu.Add((s1 - s0) / 100.0 / wall * 100);
                var (appAll, _, audioVol) = Rate(a0, a1, wall);
                var (srvAll, srvVol, _) = Rate(p0, p1, wall);
                appSwitches.Add(appAll);
                audioWakes.Add(audioVol);
                serverSwitches.Add(srvAll);
                serverWakes.Add(srvVol);
                // The app's own account of its drawing (--verbose, every 10 s): the last one inside the window.
                var frameLines = Regex.Matches(run.Log[Math.Min(logBefore, run.Log.Length)..], @"drawing ([\d.]+) % of a core");
                if (frameLines.Count > 0) drawShare.Add(double.Parse(frameLines[^1].Groups[1].Value, CultureInfo.InvariantCulture));
                var status = File.ReadAllText($"/proc/{run.Process.Id}/status");
                hwm.Add(Kb(status, "VmHWM") / 1024.0);
                rss.Add(Kb(status, "VmRSS") / 1024.0);
                var m = Regex.Match(run.Log, @"sound reached the output mix ([\d.]+) ms");
                if (m.Success) lat.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                if (latency && !run.Log.Contains("Audio: playing", StringComparison.Ordinal)) Console.WriteLine("  (no sound device: the sound figure is the silent path)");
            }
            var line = $"{what}: CPU {Median(cpu):0.00} % of one core, peak memory VmHWM {Median(hwm):0.0} MB, RSS {Median(rss):0.0} MB";
            if (latency) line += lat.Count > 0 ? $", play to output mix {Median(lat):0.0} ms" : ", latency not measured (no device or silent mixer)";
            line += FormattableString.Invariant($"; sound server {Median(serverCpu):0.00} %, together {Median(cpu) + Median(serverCpu):0.00} %; context switches/s app {Median(appSwitches):0} (audio thread wakes {Median(audioWakes):0.0}), server {Median(serverSwitches):0} (wakes {Median(serverWakes):0.0})");
            if (drawShare.Count > 0) line += FormattableString.Invariant($"; drawing {Median(drawShare):0.000} % (app's clock)");
            Console.WriteLine(line);
            // Where the app's CPU goes, by thread name (a thread missing from a run counts 0 there).
            var split = byThread.Select(kv => (Name: kv.Key, Share: Median([.. kv.Value, .. Enumerable.Repeat(0.0, runs - kv.Value.Count)])))
                .Where(t => t.Share > 0).OrderByDescending(t => t.Share);
            Console.WriteLine("    by thread: " + string.Join(", ", split.Select(t => FormattableString.Invariant($"{t.Name} {t.Share:0.00} %"))));
            return new Figures(Median(cpu), Median(serverCpu), Median(audioWakes), Median(serverWakes), drawShare.Count > 0 ? Median(drawShare) : double.NaN);
        }

        Figures? MeasureSox()
        {
            if (pulse is null || !File.Exists("/usr/bin/sox")) { Console.WriteLine("sox: not installed (apt-get install sox libsox-fmt-pulse); no reference"); return null; }
            var cpu = new List<double>();
            var serverCpu = new List<double>();
            var switches = new List<double>();
            var serverSwitches = new List<double>();
            var wakes = new List<double>();
            var serverWakes = new List<double>();
            for (var r = 0; r < runs; r++)
            {
                var psi = new ProcessStartInfo("/usr/bin/sox", ["-q", "-n", "-r", AudioFormat.SampleRate.ToString(CultureInfo.InvariantCulture), "-c", "2", "-t", "pulseaudio", "default",
                    "synth", "3600", "brownnoise", "synth", "3600", "pinknoise", "mix", "synth", "3600", "whitenoise", "mix", "vol", "0.2"])
                { RedirectStandardError = true };
                psi.Environment["PULSE_SERVER"] = pulse.Server;
                using var p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                Thread.Sleep(4000);
                if (p.HasExited) { Console.WriteLine("sox: could not play through the server (libsox-fmt-pulse missing?); no reference"); return null; }
                var (t0, c0, s0) = (Stopwatch.GetTimestamp(), CpuTicks(p.Id), CpuTicks(pulse.Pid));
                var a0 = Switches(p.Id, null);
                var p0 = Switches(pulse.Pid, null);
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var (t1, c1, s1) = (Stopwatch.GetTimestamp(), CpuTicks(p.Id), CpuTicks(pulse.Pid));
                var a1 = Switches(p.Id, null);
                var p1 = Switches(pulse.Pid, null);
                var wall = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
                cpu.Add((c1 - c0) / 100.0 / wall * 100);
                serverCpu.Add((s1 - s0) / 100.0 / wall * 100);
                var (soxAll, soxVol, _) = Rate(a0, a1, wall);
                var (srvAll, srvVol, _) = Rate(p0, p1, wall);
                switches.Add(soxAll);
                wakes.Add(soxVol);
                serverSwitches.Add(srvAll);
                serverWakes.Add(srvVol);
                p.Kill();
                p.WaitForExit(5000);
            }
            Console.WriteLine(FormattableString.Invariant($"sox mixing three noises (reference): CPU {Median(cpu):0.00} %; sound server {Median(serverCpu):0.00} %, together {Median(cpu) + Median(serverCpu):0.00} %; context switches/s sox {Median(switches):0} (wakes {Median(wakes):0.0}), server {Median(serverSwitches):0} (wakes {Median(serverWakes):0.0})"));
            return new Figures(Median(cpu), Median(serverCpu), Median(wakes), Median(serverWakes), double.NaN);
        }

        // A real click on the demo's "Play a tone" button, and the first sound of the tone in a recording of the sink.
        double ClickToSink(string what, string[] extra, int settle)
        {
            if (pulse is null || !File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/parec")) { Console.WriteLine($"{what}: needs PulseAudio, parec and xdotool"); return double.NaN; }
            var found = new List<double>();
            for (var r = 0; r < Math.Max(3, runs); r++)
            {
                using var run = Launch(dll, x, pulse, [.. extra, "--window", "540x960"], _ => { });
                if (!run.WaitForLog("Audio: playing through", 20000)) { Console.WriteLine($"{what}: no sound device"); return double.NaN; }
                var window = Tool("xdotool", ["search", "--sync", "--onlyvisible", "--pid", run.Process.Id.ToString(CultureInfo.InvariantCulture)], x.Name).Trim().Split('\n').Last();
                // One xdotool reading commands as they come: the click leaves when the line is written, without a
                // process start in between. The pointer rests on the button long before, so the click is the only input.
                var xdoInfo = new ProcessStartInfo("/usr/bin/xdotool", ["-"]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
                xdoInfo.Environment["DISPLAY"] = x.Name;
                using var xdo = Process.Start(xdoInfo)!;
                xdo.OutputDataReceived += (_, _) => { };
                xdo.ErrorDataReceived += (_, _) => { };
                xdo.BeginOutputReadLine();
                xdo.BeginErrorReadLine();
                var (px, py) = (270, 907);
                xdo.StandardInput.WriteLine($"mousemove --window {window} {px} {py}");
                xdo.StandardInput.Flush();
                Thread.Sleep(settle);
                using var recorder = new SinkRecorder(pulse);
                Thread.Sleep(1500);
                xdo.StandardInput.WriteLine("click 1");
                xdo.StandardInput.Flush();
                var clicked = Stopwatch.GetTimestamp();
                Thread.Sleep(1000);
                recorder.Stop();
                xdo.StandardInput.Close();
                xdo.WaitForExit(3000);
                // Each recorded block reached us at a known time: the tone's first block, against the click's.
                if (recorder.Heard(clicked, Onset) is not { } ms) { Console.WriteLine($"  (run {r}: no tone heard within a second of the click)"); continue; }
                found.Add(ms);
            }
            Console.WriteLine(found.Count > 0 ? FormattableString.Invariant($"{what}: {Median(found):0} ms (median of {found.Count}; each ±5 ms, the recorder's block)") : $"{what}: the tone was not found in the recording");
            return found.Count > 0 ? Median(found) : double.NaN;
        }
    }

    private static double Worst(List<double>? v) => v is { Count: > 0 } ? v.Max() : double.NaN;

    /// <summary>The first 5 ms window after <paramref name="from"/> over -60 dBFS (left channel).</summary>
    private static int LoudOnset(float[] left, int from)
    {
        const int win = 240;
        var threshold = Math.Pow(10, -60 / 20.0);
        for (var s = from; s + win <= left.Length; s += win / 4)
        {
            double sum = 0;
            for (var i = s; i < s + win; i++) sum += left[i] * left[i];
            if (Math.Sqrt(sum / win) > threshold) return s;
        }
        return -1;
    }

    /// <summary>
    /// The fragment ends without a semicolon, so callers append further steps with a leading one.
    /// Its waits sum to 3.8 s; when they change, the settle times passed along with it need
    /// checking.
    /// </summary>
    private const string Three = "wait 0.3; back; wait 0.5; tap natureButton1; wait 1; tap natureButton3; wait 1; tap natureButton5; wait 1";

    /// <summary>
    /// CPU and drawing shares are percentages of one core and wake-ups are per second, all medians
    /// over the runs. DrawShare is NaN when the log gave no drawing figure.
    /// </summary>
    private sealed record Figures(double Cpu, double ServerCpu, double AudioWakeups, double ServerWakeups, double DrawShare);

    /// <summary>
    /// NaN is tested first, because comparing it with the limit is false and would print as missed.
    /// The limit itself still counts as met.
    /// </summary>
    private static string Goal(string what, double value, double limit, string unit) =>
        FormattableString.Invariant($"{(double.IsNaN(value) ? "NOT MEASURED" : value <= limit ? "met    " : "MISSED ")}  {what}: {value:0.00} {unit} (goal at most {limit} {unit})");

    private static double? FirstFrame(string log)
    {
        var m = Regex.Match(log, @"first frame drawn (\d+) ms after launch");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The first 5 ms window after <paramref name="from"/> where the left channel's 660 Hz tone stands out of what played before.</summary>
    private static int Onset(float[] left, int from)
    {
        // 240 samples make 5 ms at 48,000 samples a second. The length is fixed while the tone's
        // coefficient follows SampleRate, so a new rate means revisiting this number.
        const int win = 240;
        double Energy(int start)
        {
            // This is the Goertzel recursion: it yields the squared strength of the single
            // frequency 660 Hz without a full transform. The result is not divided by the window
            // length, so a tone of amplitude A gives roughly (120 A) squared, or about 1.4 for A =
            // 0.01.
            var k = 2 * Math.Cos(2 * Math.PI * 660 / AudioFormat.SampleRate);
            double s1 = 0, s2 = 0;
            for (var i = start; i < start + win && i < left.Length; i++)
            {
                var v = left[i] + k * s1 - s2;
                s2 = s1;
                s1 = v;
            }
            return s1 * s1 + s2 * s2 - k * s1 * s2;
        }
        var before = new List<double>();
        // Up to one second before the click is cut into whole windows and the loudest sets the
        // floor, so noise that happens to be strong near 660 Hz is not mistaken for the tone.
        for (var s = Math.Max(0, from - AudioFormat.SampleRate); s + win <= from; s += win) before.Add(Energy(s));
        var floor = before.Count > 0 ? before.Max() : 0;
        // Four times the energy is twice the amplitude. The fixed minimum keeps a silent
        // recording, whose floor is 0, from triggering on tiny residues.
        var threshold = Math.Max(floor * 4, 1e-4);
        // The windows overlap, advancing by 60 samples, for a finer start than whole windows would
        // give. The index returned is the window's start, and the tone may begin later inside that
        // window.
        for (var s = from; s + win <= left.Length; s += win / 4)
            if (Energy(s) > threshold) return s;
        return -1;
    }

    /// <summary>Context switches per thread of a process so far: all, voluntary (its wake-ups), and whether it is the named thread.</summary>
    private sealed class Snapshot : Dictionary<string, (long All, long Voluntary, bool Named)>;

    /// <summary>Per second between two snapshots, over the threads alive in both (threads come and go).</summary>
    private static (double All, double Voluntary, double NamedVoluntary) Rate(Snapshot a, Snapshot b, double seconds)
    {
        double all = 0, vol = 0, named = 0;
        foreach (var (tid, x) in b)
        {
            // A thread born inside the window has no earlier count, so it is skipped, whereas
            // ThreadShares counts it from zero. A thread going from 100 to 400 voluntary switches
            // in 30 s adds 10 per second. Empty snapshots give zeros.
            if (!a.TryGetValue(tid, out var y)) continue;
            all += x.All - y.All;
            vol += x.Voluntary - y.Voluntary;
            if (x.Named) named += x.Voluntary - y.Voluntary;
        }
        return (all / seconds, vol / seconds, named / seconds);
    }

    private static Snapshot Switches(int pid, string? thread)
    {
        var snap = new Snapshot();
        try
        {
            foreach (var t in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string status;
                // A thread may end between the listing and the read; it is left out and the rest
                // are still counted. If the whole process has gone, the snapshot comes back empty.
                try { status = File.ReadAllText(Path.Combine(t, "status")); }
                catch (IOException) { continue; }
                var v = Kb2(status, "voluntary_ctxt_switches");
                var n = Kb2(status, "nonvoluntary_ctxt_switches");
                // The name matches as a prefix, so a thread whose name continues after the given
                // text counts too. Without a name, no entry is marked.
                snap[Path.GetFileName(t)] = (v + n, v, thread is not null && status.Contains("Name:\t" + thread, StringComparison.Ordinal));
            }
        }
        catch (DirectoryNotFoundException) { }
        return snap;

        static long Kb2(string status, string key)
        {
            // The anchor to the line start is needed because voluntary_ctxt_switches is also the
            // tail of nonvoluntary_ctxt_switches. A missing key counts as 0.
            var m = Regex.Match(status, "(?m)^" + key + @":\s+(\d+)");
            return m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        }
    }

    /// <summary>CPU ticks (utime + stime) of each thread of a process, with its name.</summary>
    private static Dictionary<string, (string Name, long Ticks)> ThreadTicks(int pid)
    {
        var all = new Dictionary<string, (string, long)>();
        try
        {
            foreach (var t in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(t, "stat")); }
                catch (IOException) { continue; }
                // A thread name may itself contain spaces or brackets, so it is taken from the
                // first opening to the last closing bracket, and the fields are split after that.
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var rest = stat[(close + 2)..].Split(' ');
                all[Path.GetFileName(t)] = (stat[(open + 1)..close], long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture));
            }
        }
        catch (DirectoryNotFoundException) { }
        return all;
    }

    /// <summary>% of a core per thread name between two readings; threads born inside the window count from 0.</summary>
    private static Dictionary<string, double> ThreadShares(Dictionary<string, (string Name, long Ticks)> a, Dictionary<string, (string Name, long Ticks)> b, double seconds)
    {
        var shares = new Dictionary<string, double>();
        foreach (var (tid, now) in b)
        {
            var before = a.TryGetValue(tid, out var x) ? x.Ticks : 0;
            // Threads of one name are summed: two with 30 and 15 ticks in 30 s make 1.5 %. A
            // thread that ended inside the window is missing from the second reading, so the
            // shares can add up to less than the process's own CPU.
            shares[now.Name] = shares.GetValueOrDefault(now.Name) + (now.Ticks - before) / 100.0 / seconds * 100;
        }
        return shares;
    }

    private static string Tool(string program, string[] args, string display)
    {
        var psi = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both outputs are read while the tool runs, so neither pipe can fill and stall it.
        var o = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit(15000);
        return o.Result;
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        // Creates the target itself for a source without subfolders; the folders must exist before
        // the files are copied.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The log of the first start holds a first-frame line, which FirstFrame would find in
            // the warm run's log if it were copied along.
            if (f.EndsWith(".log", StringComparison.Ordinal) || f.EndsWith(".lock", StringComparison.Ordinal)) continue;
            File.Copy(f, f.Replace(from, to, StringComparison.Ordinal), true);
        }
    }

    private static int Opt(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing name, a name with no value after it, or a value that is not a positive whole
        // number gives the fallback: "--seconds 0" means 30.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static double Median(List<double> v)
    {
        // An empty list gives NaN, which stands for "not measured" all the way to Goal. For an
        // even count the two middle values are averaged: 1, 2, 3, 10 gives 2.5. The caller's list
        // keeps its order.
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static long CpuTicks(int pid)
    {
        // Fields after the command name (which may hold spaces): utime is the 14th, stime the 15th field.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The first element after the bracket is the third field, so the 14th and 15th sit at
        // index 11 and 12. The figures cover the whole process, and unlike ThreadTicks this throws
        // if the process is gone.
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
        // Walks up from the running benchmark's folder until it meets the solution file, so it
        // works from any build output below the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dozewell.slnx"))) { root = d.FullName; break; }
        if (root is null) return null;
        // The program as tools/install.sh makes it (native, or ReadyToRun without a C toolchain), so start-up is what a user sees.
        var dir = Path.Combine(root, "bench/Dozewell.Bench/bin/app");
        // Clearing the folder ensures that the files looked for below come from this build and not
        // from an earlier one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        var build = Process.Start(new ProcessStartInfo("bash", [Path.Combine(root, "tools/publish.sh"), dir]) { RedirectStandardOutput = true });
        // The output is read to its end before waiting for the exit; the other way round, a long
        // build log could fill the pipe and stop the script.
        var said = build!.StandardOutput.ReadToEnd();
        build.WaitForExit(600000);
        if (said.Trim().Length > 0) Console.Write(said);
        if (build.ExitCode != 0) return null;
        var dll = Path.Combine(dir, "Dozewell.Desktop.dll");
        var native = Path.Combine(dir, "Dozewell.Desktop");
        // The assembly is looked for first because such a build can also contain a launcher of the
        // same name. Launch decides by the .dll ending whether to go through dotnet.
        return File.Exists(dll) ? dll : File.Exists(native) ? native : null;
    }

    /// <summary>
    /// Owns a launched process and, unless KeepData is set, its data folder.
    /// </summary>
    private sealed class Running : IDisposable
    {
        public required Process Process { get; init; }
        public required string DataDir { get; init; }
        public bool KeepData { get; init; }
        /// <summary>
        /// Each access reads the whole file again, so two uses in a row can differ while the
        /// program runs. Before the file exists it is empty text, so callers can poll from the
        /// start.
        /// </summary>
        public string Log => File.Exists(Path.Combine(DataDir, "state/dozewell.log")) ? File.ReadAllText(Path.Combine(DataDir, "state/dozewell.log")) : "";

        public bool WaitForLog(string text, int ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms && !Process.HasExited)
            {
                if (Log.Contains(text, StringComparison.Ordinal)) return true;
                Thread.Sleep(20);
            }
            // One last look catches text written between the final poll and the exit or timeout; a
            // program that logs and quits at once would otherwise be reported as failed.
            return Log.Contains(text, StringComparison.Ordinal);
        }

        public void Dispose()
        {
            // The process is stopped before its folder is deleted, so it cannot write new files
            // into it. If the deletion still fails, the folder stays and the benchmark goes on.
            if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(5000); }
            Process.Dispose();
            if (!KeepData)
                try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Null until FillCache has run. From then on, each launch without a data folder of its own
    /// links to this one.
    /// </summary>
    private static string? s_sharedCache;

    private static Running Launch(string dll, XServer x, Pulse? pulse, string[] args, Action<ProcessStartInfo> adjust, string? dataDir = null)
    {
        var data = dataDir ?? Path.Combine(Path.GetTempPath(), "dozewell-bench-" + Guid.NewGuid().ToString("N")[..8]);
        if (s_sharedCache is not null && dataDir is null)
        {
            Directory.CreateDirectory(data);
            // Linking costs nothing at start-up, unlike a copy. Deleting the run's folder later
            // removes the link and leaves the shared cache in place for the next run.
            Directory.CreateSymbolicLink(Path.Combine(data, "cache"), s_sharedCache);
        }
        // A native build (an AOT publish) starts by itself; an assembly through dotnet.
        var native = !dll.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(native ? dll : "dotnet") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = true };
        if (!native) psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Name;
        // Without a private server the address leads nowhere on purpose, so the program cannot
        // fall back to the sound server of the user's session.
        psi.Environment["PULSE_SERVER"] = pulse?.Server ?? "unix:/nonexistent";
        // Called last before the start, so a caller can override anything set above.
        adjust(psi);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new Running { Process = p, DataDir = data, KeepData = dataDir is not null };
    }

    private sealed class XServer : IDisposable
    {
        private Process? _xvfb;
        public string Name { get; private init; } = "";

        public static XServer? Get()
        {
            var own = Environment.GetEnvironmentVariable("DISPLAY");
            // The session's own display is used as it is; _xvfb stays null, so Dispose leaves that
            // server running.
            if (!string.IsNullOrEmpty(own)) return new XServer { Name = own };
            if (!File.Exists("/usr/bin/Xvfb")) return null;
            for (var n = 151; n < 200; n++)
            {
                // A lock file or socket means the number is taken. If another server grabs it in
                // between, ours exits and the loop moves on to the next number.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                // -noreset: a desktop session always has other clients, so its server never resets when one program
                // quits; without it each start could wait out the reset the previous run's exit caused.
                var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{n}", "-screen", "0", "1280x2000x24", "-nolisten", "tcp", "-noreset"]) { RedirectStandardError = true });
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
        /// <summary>
        /// Must match the sink_name given to the null sink in Start, because the recorder addresses
        /// the monitor by this name.
        /// </summary>
        public string Sink => "bench";
        public int Pid => _p?.Id ?? 0;

        public static Pulse? Start()
        {
            if (!File.Exists("/usr/bin/pulseaudio")) return null;
            var dir = Path.Combine(Path.GetTempPath(), "dozewell-bench-pulse-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            var socket = Path.Combine(dir, "native");
            // -n skips the default setup, so the server has just the null sink and the socket.
            // Staying in the foreground makes the child's id the server's own, which Pid hands to
            // the CPU readings, and the idle setting keeps it alive between runs with no client.
            var psi = new ProcessStartInfo("/usr/bin/pulseaudio", ["-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=true",
                "-L", $"module-null-sink sink_name=bench rate={AudioFormat.SampleRate} channels=2", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1"])
            { RedirectStandardError = true };
            // Both folders point into the private one, which keeps this server apart from the
            // user's settings and from a sound server already running in the session.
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
