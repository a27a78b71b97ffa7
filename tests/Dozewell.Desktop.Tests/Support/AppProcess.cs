using System.Diagnostics;
using System.Text;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>The desktop program as a child process with its own data folder.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private readonly object _gate = new();

    private AppProcess(Process p, string dataDir)
    {
        _p = p;
        DataDir = dataDir;
    }

    public string DataDir { get; }
    public int Pid => _p.Id;
    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    public string Stdout { get { lock (_gate) return _out.ToString(); } }
    public string Stderr { get { lock (_gate) return _err.ToString(); } }

    /// <summary>The log file of the run (every line the app wrote).</summary>
    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
    public string LogPath => Path.Combine(DataDir, "state", "dozewell.log");

    /// <summary>Starts the program on the test display with --data-dir set; more environment can be given (null removes).</summary>
    public static AppProcess Start(IEnumerable<string> args, string? dataDir = null, IDictionary<string, string?>? env = null, bool display = true)
    {
        dataDir ??= Env.TempDir("app");
        var psi = new ProcessStartInfo(Env.ProgramIsNative ? Env.ProgramDll : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        if (!Env.ProgramIsNative) psi.ArgumentList.Add(Env.ProgramDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display) psi.Environment["DISPLAY"] = Display.Name;
        // No sound server of the user's: a test that wants sound gives its own.
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/dozewell-test";
        psi.Environment["ALSA_CONFIG_PATH"] = WriteSilentAlsaConfig();
        // The login start a pending alarm arranges goes into the run's own folder, never the user's autostart.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "xdg-config");
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var app = new AppProcess(p, dataDir);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (app._gate) app._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (app._gate) app._err.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        return app;
    }

    /// <summary>Runs the program to its end (bounded) and returns the finished run.</summary>
    public static AppProcess Run(IEnumerable<string> args, string? dataDir = null, IDictionary<string, string?>? env = null, bool display = true, int timeoutMs = 30000)
    {
        var app = Start(args, dataDir, env, display);
        if (!app.WaitForExit(timeoutMs))
        {
            app.Dispose();
            throw new TimeoutException($"the program did not end within {timeoutMs} ms; stderr:\n{app.Stderr}\nlog:\n{app.Log}");
        }
        return app;
    }

    public bool WaitForExit(int timeoutMs)
    {
        if (!_p.WaitForExit(timeoutMs)) return false;
        _p.WaitForExit();
        return true;
    }

    /// <summary>Waits (bounded) until the log holds a line containing <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, int timeoutMs = 15000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (Log.Contains(text, StringComparison.Ordinal)) return true;
            if (_p.HasExited) return Log.Contains(text, StringComparison.Ordinal);
            _p.WaitForExit(40);
        }
        return false;
    }

    /// <summary>An ALSA configuration that defines no device: runs without a sound server open none and stay silent.</summary>
    private static string WriteSilentAlsaConfig()
    {
        var path = Path.Combine(Path.GetTempPath(), "dozewell-test-alsa-none.conf");
        if (!File.Exists(path)) File.WriteAllText(path, "# no devices\n");
        return path;
    }

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited)
            {
                _p.Kill(entireProcessTree: true);
                _p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
