using System.Diagnostics;
using System.Globalization;

namespace Dozewell.Desktop.Typography;

/// <summary>A face of a font file.</summary>
internal readonly record struct FontFile(string Path, int Index, int Weight = 80);

/// <summary>
/// Asks fontconfig (fc-match, started with an argument list) which font files the system uses; without
/// fontconfig, scans the usual font folders.
/// </summary>
internal static class FontConfig
{
    private const string Format = "%{file}|%{index}|%{weight}\n";

    /// <summary>True when fc-match could be started at least once; false once it was found missing.</summary>
    public static bool? Available { get; private set; }

    /// <summary>The best face for a fontconfig pattern such as "sans:lang=ja", or null.</summary>
    public static FontFile? Match(string pattern)
    {
        var lines = Run("-f", Format, pattern);
        return lines is { Count: > 0 } ? Parse(lines[0]) : null;
    }

    /// <summary>Every face in fontconfig's order of preference for a pattern (the fallback chain).</summary>
    public static List<FontFile> Sorted(string pattern)
    {
        var result = new List<FontFile>();
        var lines = Run("-s", "-f", Format, pattern);
        if (lines is null) return result;
        foreach (var l in lines)
            if (Parse(l) is { } f) result.Add(f);
        return result;
    }

    internal static FontFile? Parse(string line)
    {
        var parts = line.Split('|');
        if (parts.Length < 2 || parts[0].Length == 0) return null;
        var path = parts[0];
        if (!IsFontFile(path)) return null;
        _ = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index);
        var weight = 80;
        if (parts.Length > 2)
        {
            // A variable font reports a range such as "[40 210]": take its lower end.
            var w = parts[2].Trim('[', ']', ' ');
            var space = w.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0) w = w[..space];
            if (double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) weight = (int)d;
        }
        return new FontFile(path, Math.Max(0, index), weight);
    }

    public static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    private static List<string>? Run(params string[] args)
    {
        if (Available == false) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var lines = new List<string>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
                if (line.Length > 0) lines.Add(line);
            p.WaitForExit(5000);
            Available = true;
            return lines;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Available = false;
            return null;
        }
    }

    /// <summary>Font files in the usual folders, for a system without fontconfig.</summary>
    public static List<FontFile> Scan()
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/System/Library/Fonts", "/Library/Fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts")];
        var files = new List<string>();
        foreach (var r in roots)
        {
            if (string.IsNullOrEmpty(r) || !Directory.Exists(r)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(r, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).Where(IsFontFile));
            }
            catch (IOException) { }
        }
        // Plain sans faces first, so a scan still reads like the usual desktop.
        static int Rank(string f)
        {
            var n = Path.GetFileName(f);
            if (n.StartsWith("NotoSans-Regular", StringComparison.OrdinalIgnoreCase)) return 0;
            if (n.StartsWith("DejaVuSans.", StringComparison.OrdinalIgnoreCase)) return 1;
            if (n.Contains("NotoSansCJK-Regular", StringComparison.OrdinalIgnoreCase)) return 2;
            if (n.Contains("Sans", StringComparison.OrdinalIgnoreCase) && n.Contains("Regular", StringComparison.OrdinalIgnoreCase)) return 3;
            return n.Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 4 : 5;
        }
        return files.OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal).Select(f => new FontFile(f, 0)).ToList();
    }
}
