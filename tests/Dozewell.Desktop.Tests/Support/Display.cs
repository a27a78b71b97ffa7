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
                (s_xvfb, s_name) = StartXvfb("1280x2000");
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return s_name;
            }
        }
    }

    /// <summary>
    /// A private Xvfb of its own with a screen of <paramref name="size"/> (e.g. "1280x1024"), for a test that needs a
    /// monitor of another size than the shared one; ended when disposed.
    /// </summary>
    public static OwnDisplay Own(string size)
    {
        var (p, name) = StartXvfb(size);
        return new OwnDisplay(name, () => Terminate(p));
    }

    private static (Process Server, string Name) StartXvfb(string size)
    {
        // Xvfb picks a free display itself (-displayfd) and prints its number: no race with other runs on the
        // machine, and a lock left behind by a killed server is recognised as stale by the server itself.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(Env.Which("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var n))
            {
                Terminate(p);
                continue;
            }
            _ = p.StandardOutput.ReadToEndAsync(); // keep its output drained
            return (p, ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("Xvfb did not start (three tries)");
    }

    private static void Stop()
    {
        if (s_xvfb is { } p) Terminate(p);
    }

    /// <summary>SIGTERM first, so the server removes its lock and socket; SIGKILL only if it does not go.</summary>
    private static void Terminate(Process p)
    {
        try
        {
            if (p.HasExited) return;
            _ = Kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
        catch (EntryPointNotFoundException) { p.Kill(); }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

/// <summary>An X server of a test's own; its name goes into the program's DISPLAY.</summary>
public sealed class OwnDisplay(string name, Action stop) : IDisposable
{
    public string Name { get; } = name;
    public void Dispose() => stop();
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

    /// <summary>A file the test's fixture is made from; the test skips, saying so, where it is missing.</summary>
    public string? Fixture
    {
        get => _fixture;
        set
        {
            _fixture = value;
            if (Skip is null && value is not null && !File.Exists(value)) Skip = $"{value} is missing: the test's fixture is made from it";
        }
    }

    private string? _fixture;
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
