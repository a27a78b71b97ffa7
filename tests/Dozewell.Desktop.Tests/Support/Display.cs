using System.Diagnostics;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>
/// The X display the window tests use: the session's own when DISPLAY is set, else a private Xvfb
/// started once for the whole run on a free display number.
/// </summary>
public static class Display
{
    private static readonly object Gate = new();
    private static string? s_name;
    private static Process? s_xvfb;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "the window tests run on Linux (X11 or Xvfb)";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return Env.Which("Xvfb") is null ? "no DISPLAY and no Xvfb (Debian: apt-get install xvfb)" : null;
        }
    }

    /// <summary>The display name (":N") to hand to the program.</summary>
    public static string Name
    {
        get
        {
            lock (Gate)
            {
                if (s_name is not null) return s_name;
                var own = Environment.GetEnvironmentVariable("DISPLAY");
                if (!string.IsNullOrEmpty(own)) return s_name = own;
                return s_name = StartXvfb();
            }
        }
    }

    private static string StartXvfb()
    {
        // Runs that were killed leave their lock and socket behind, and a display taken over from one did not
        // always behave like a fresh one (window focus): such numbers are passed over, so the range is wide.
        for (var n = 71; n < 1000; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(Env.Which("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x2000x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                p.WaitForExit(50);
            if (p.HasExited) continue;
            if (!File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                p.Kill();
                continue;
            }
            s_xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return $":{n}";
        }
        throw new InvalidOperationException("Xvfb could not be started on any display from :71 to :999");
    }

    private static void Stop()
    {
        try
        {
            if (s_xvfb is { HasExited: false }) s_xvfb.Kill();
        }
        catch (InvalidOperationException) { }
    }
}

/// <summary>A test that needs a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        Skip = Display.Unavailable;
        if (Skip is null)
            foreach (var t in tools)
                if (Env.Which(t) is null) { Skip = $"{t} is not installed"; break; }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.Unavailable;
}

/// <summary>
/// Window tests share one display and one pointer: they run one after another, never beside each other,
/// so one test's click can never land in another test's window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "display";
}
