using System.Diagnostics;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>
/// Opens https: and mailto: links with the desktop's handler. The handler is started with an argument
/// list (never a shell command line) on a worker, so a slow handler never holds the frame loop.
/// </summary>
internal sealed class Opener : IOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Action<string>? _noHandler;
    private readonly Func<string, string?> _find;

    /// <param name="noHandler">
    /// Given an https: link when the desktop has no handler (no xdg-open): the host copies it to the clipboard
    /// and says so, so the user can still paste it into a browser. A mailto: link is not handed over (a share has
    /// already put its post on the clipboard).
    /// </param>
    /// <param name="find">Finds a program on the PATH (tests give their own).</param>
    public Opener(ILog log, Func<ProcessStartInfo, bool>? start = null, Action<string>? noHandler = null, Func<string, string?>? find = null)
    {
        _log = log;
        _start = start ?? StartProcess;
        _noHandler = noHandler;
        _find = find ?? FindOnPath;
    }

    /// <summary>True for the links the app may hand to the desktop.</summary>
    public static bool IsAllowed(string url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host) || u.Scheme == Uri.UriSchemeMailto && HasOnlyMessageFields(u))
        {
            uri = u;
            return true;
        }
        return false;
    }

    private static readonly string[] MessageFields = ["subject", "body", "to", "cc", "bcc"];

    /// <summary>
    /// A mail link may fill in a message, nothing more: some mail programs take fields such as "attach" and
    /// would attach a file of the user's to the message.
    /// </summary>
    private static bool HasOnlyMessageFields(Uri mailto)
    {
        var query = mailto.Query.TrimStart('?');
        if (query.Length == 0) return true;
        foreach (var field in query.Split('&'))
        {
            var eq = field.IndexOf('=', StringComparison.Ordinal);
            var name = Uri.UnescapeDataString(eq < 0 ? field : field[..eq]).Trim();
            if (name.Length == 0) continue;
            if (!MessageFields.Contains(name, StringComparer.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>The handler's program and arguments on this operating system.</summary>
    public static ProcessStartInfo Command(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The shell's default handler; UseShellExecute here is the association lookup, not cmd.exe.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        psi.RedirectStandardInput = false;
        return psi;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url, out _))
        {
            _log.Write($"Opener: refused to open '{url}': only https: links and mailto: links that only fill in a message are opened");
            return false;
        }
        var psi = Command(url);
        if (!OperatingSystem.IsWindows() && _find(psi.FileName) is null)
        {
            var https = url.StartsWith("https:", StringComparison.OrdinalIgnoreCase);
            _log.Write($"Opener: cannot open '{url}': {psi.FileName} is not installed" + (https && _noHandler is not null ? "; the link is copied to the clipboard" : ""));
            if (https) _noHandler?.Invoke(url);
            return false;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                if (!_start(psi)) _log.Write($"Opener: {psi.FileName} did not start for '{url}'");
            }
            catch (Exception e)
            {
                _log.Write($"Opener: {psi.FileName} failed for '{url}': {e.Message}");
            }
        });
        return true;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        if (p is null) return false;
        // Reap the handler (xdg-open returns quickly) so no zombie is left behind.
        p.WaitForExit(TimeSpan.FromSeconds(30));
        return true;
    }

    internal static string? FindOnPath(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
