using System.Diagnostics;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>Where the repository and the built desktop program are, and which tools this machine has.</summary>
public static class Env
{
    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dozewell.slnx"))) return d.FullName;
        throw new InvalidOperationException("The repository root (Dozewell.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The program the tests run: the one named by DOZEWELL_TEST_PROGRAM (another build, such as a native
    /// publish, or a .dll run through dotnet; relative to the repository), else the desktop program built with these
    /// tests' configuration.
    /// </summary>
    public static string ProgramDll => s_program.Value;

    private static readonly Lazy<string> s_program = new(FindProgram);

    /// <summary>Whether <see cref="ProgramDll"/> starts by itself (a native executable) rather than through dotnet.</summary>
    public static bool ProgramIsNative => !ProgramDll.EndsWith(".dll", StringComparison.Ordinal);

    private static string FindProgram()
    {
        if (Environment.GetEnvironmentVariable("DOZEWELL_TEST_PROGRAM") is { Length: > 0 } named)
        {
            // A relative path counts from the repository, where the tests are run from.
            var full = Path.GetFullPath(named, RepoRoot);
            if (!File.Exists(full)) throw new InvalidOperationException("DOZEWELL_TEST_PROGRAM names no file: " + full);
            return full;
        }
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var p = Path.Combine(RepoRoot, "src", "Dozewell.Desktop", "bin", config, "net10.0", "Dozewell.Desktop.dll");
        if (File.Exists(p)) return p;
        // The copy next to the tests works too (the project reference brings it along).
        return Path.Combine(AppContext.BaseDirectory, "Dozewell.Desktop.dll");
    }

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static readonly List<string> s_temps = [];

    /// <summary>
    /// A new folder under the system's temporary folder, removed when the test run ends: a run starts programs that
    /// cache their sound loops in their data folders, and several runs in a row would otherwise fill the disk.
    /// </summary>
    public static string TempDir(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), $"dozewell-{tag}-{Guid.NewGuid():N}"[..32]);
        Directory.CreateDirectory(d);
        lock (s_temps)
        {
            if (s_temps.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTemps();
            s_temps.Add(d);
        }
        return d;
    }

    private static void RemoveTemps()
    {
        string[] all;
        lock (s_temps) all = [.. s_temps];
        foreach (var d in all)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs a tool to the end (bounded) and returns its exit code and output.</summary>
    public static (int Code, string Out, string Err) Tool(string program, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 15000)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {timeoutMs} ms");
        }
        return (p.ExitCode, o.Result, e.Result);
    }
}
