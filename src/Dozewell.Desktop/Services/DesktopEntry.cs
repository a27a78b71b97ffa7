using System.Text;
using Dozewell.Desktop.Hosting;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.I18n;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The launcher entry for one user: <c>applications/io.github.dozewell.Dozewell.desktop</c> and the icons in the
/// hicolor theme under <c>$XDG_DATA_HOME</c> (default <c>~/.local/share</c>), written by <c>--install-desktop-entry</c>
/// and removed by <c>--uninstall-desktop-entry</c>. Earlier versions wrote <c>dozewell.desktop</c> and
/// <c>dozewell.png</c>: an install removes those, so an upgrade leaves one launcher.
/// </summary>
internal static class DesktopEntry
{
    /// <summary>The app's id: the desktop entry's and the icons' names, and the software centre's component id.</summary>
    public const string Id = "io.github.dozewell.Dozewell";
    public const string FileName = Id + ".desktop";

    /// <summary>The name the entry and the icons had before the app had its reverse-DNS id.</summary>
    public const string LegacyId = "dozewell";

    /// <summary>The command on PATH a package installs (/usr/bin/dozewell, the Flatpak's command).</summary>
    public const string Command = "dozewell";

    /// <summary>The tokens of the shipped texts the entry uses.</summary>
    private static readonly string[] EntryTokens = ["desktop_generic_name", "about_tagline", "desktop_keywords"];

    /// <summary>GLFW names an X window's class after its title; the entry's StartupWMClass must say the same.</summary>
    public const string WindowClass = DesktopWindow.Title;

    /// <summary>$XDG_DATA_HOME when it is an absolute path (relative ones are to be ignored), else ~/.local/share.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", FileName);

    public static string IconPath(string dataHome, int size) => IconPath(dataHome, size, Id);

    private static string IconPath(string dataHome, int size, string id) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", id + ".png");

    public static string ScalableIconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", "scalable", "apps", Id + ".svg");

    public static string SymbolicIconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", "symbolic", "apps", Id + "-symbolic.svg");

    /// <summary>Every file the entry and its icons take, the entry first.</summary>
    private static IEnumerable<string> OwnFiles(string dataHome) =>
        AppIcon.Sizes.Select(s => IconPath(dataHome, s)).Append(ScalableIconPath(dataHome)).Append(SymbolicIconPath(dataHome)).Prepend(EntryPath(dataHome));

    /// <summary>What an earlier version wrote: the entry under the old name and its PNG icons.</summary>
    private static IEnumerable<string> LegacyFiles(string dataHome) =>
        AppIcon.Sizes.Select(s => IconPath(dataHome, s, LegacyId)).Prepend(Path.Combine(dataHome, "applications", LegacyId + ".desktop"));

    /// <summary>A file URL of the installed 256 px icon (for the media panel's artwork), or null when none is installed.</summary>
    public static string? InstalledIconUrl()
    {
        try
        {
            // The user's own install first, then a package's (the XDG data folders, absolute ones only).
            var dirs = (Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } x ? x : "/usr/local/share:/usr/share")
                .Split(':').Where(Path.IsPathRooted).Prepend(DataHome());
            var p = dirs.Select(d => IconPath(d, 256)).FirstOrDefault(File.Exists);
            return p is null ? null : new Uri(p).AbsoluteUri;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>The command that starts this very program: the native launcher beside it, or the runtime with its assembly.</summary>
    public static IReadOnlyList<string> LaunchCommand()
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, "Dozewell.Desktop");
        if (OperatingSystem.IsLinux() && File.Exists(host)) return [host];
        var process = Environment.ProcessPath ?? "dotnet";
        return [process, Path.Combine(dir, "Dozewell.Desktop.dll")];
    }

    /// <summary>The entry's text; <paramref name="lookup"/> gives a token's text in a language, or null where there is none.</summary>
    public static string Text(IReadOnlyList<string> command, Func<LanguageCode, string, string?> lookup)
    {
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Version=1.4\n");
        sb.Append("Name=Dozewell\n");
        Localised(sb, "GenericName", "desktop_generic_name", lookup);
        Localised(sb, "Comment", "about_tagline", lookup);
        Localised(sb, "Keywords", "desktop_keywords", lookup);
        sb.Append("Exec=").Append(string.Join(' ', command.Select(ExecArgument))).Append('\n');
        sb.Append("Icon=").Append(Id).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("Categories=AudioVideo;Audio;Player;\n");
        // The window does not speak the startup-notification protocol: a launch feedback would only spin until it times out.
        sb.Append("StartupNotify=false\n");
        sb.Append("StartupWMClass=").Append(WindowClass).Append('\n');
        return sb.ToString();
    }

    private static void Localised(StringBuilder sb, string key, string token, Func<LanguageCode, string, string?> lookup)
    {
        var english = lookup(LanguageCode.en, token);
        if (string.IsNullOrEmpty(english)) return;
        sb.Append(key).Append('=').Append(Value(english, key == "Keywords")).Append('\n');
        foreach (var lang in Enum.GetValues<LanguageCode>())
        {
            if (lang == LanguageCode.en) continue;
            var text = lookup(lang, token);
            if (string.IsNullOrEmpty(text)) continue;
            sb.Append(key).Append('[').Append(lang.ToString()).Append("]=").Append(Value(text, key == "Keywords")).Append('\n');
        }
    }

    /// <summary>A text as a desktop-entry value: one line, escapes for backslash and control characters; a list ends with ';'.</summary>
    private static string Value(string text, bool list)
    {
        var sb = new StringBuilder(text.Length + 2);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\r': sb.Append(@"\r"); break;
                default:
                    if (!char.IsControl(c)) sb.Append(c);
                    break;
            }
        }
        if (list && sb.Length > 0 && sb[^1] != ';') sb.Append(';');
        return sb.ToString();
    }

    /// <summary>
    /// One argument of the Exec key, quoted by the entry's rules: reserved characters put it in double quotes
    /// with " ` $ \ escaped, a percent sign is doubled (it starts a field code), and then the value's own
    /// escaping doubles every backslash. A path with control characters cannot be written and is refused.
    /// </summary>
    public static string ExecArgument(string arg)
    {
        if (arg.Length == 0 || arg.Any(char.IsControl))
            throw new ArgumentException($"the path '{arg}' cannot be written into a launcher entry", nameof(arg));
        const string reserved = " \t\"'\\><~|&;$*?#()`";
        var s = arg.Replace("%", "%%", StringComparison.Ordinal);
        if (s.IndexOfAny(reserved.ToCharArray()) >= 0)
        {
            var q = new StringBuilder("\"");
            foreach (var c in s)
            {
                if (c is '"' or '`' or '$' or '\\') q.Append('\\');
                q.Append(c);
            }
            s = q.Append('"').ToString();
        }
        return s.Replace(@"\", @"\\", StringComparison.Ordinal);
    }

    /// <summary>The shipped texts of every language, read from the app's own localisation document.</summary>
    public static Func<LanguageCode, string, string?> ShippedTexts(ILog log)
    {
        var table = new LocalizationTable(PlainStore.Open(null, log), log);
        table.EnsureCreated();
        var texts = new Dictionary<(LanguageCode, string), string>();
        foreach (var lang in Enum.GetValues<LanguageCode>())
        {
            table.applyLanguage(lang);
            if (table.currentLanguage != lang) continue;
            foreach (var token in EntryTokens.Concat(AppMetainfo.Tokens))
            {
                var t = table.lookupText(token);
                if (!t.EndsWith(LocalizationTable.NotFoundSuffix, StringComparison.Ordinal)) texts[(lang, token)] = t;
            }
        }
        return (lang, token) => texts.TryGetValue((lang, token), out var t) ? t : null;
    }

    /// <summary>Writes the entry and the icons; returns the exit code.</summary>
    public static int Install(TextWriter output, TextWriter error, string? dataHome = null)
    {
        dataHome ??= DataHome();
        try
        {
            var entry = EntryPath(dataHome);
            WriteEntryAndIcons(dataHome, LaunchCommand(), ShippedTexts(NullLog.Instance));
            output.WriteLine($"Dozewell: wrote the launcher entry {entry}");
            output.WriteLine($"Dozewell: wrote the icon at {string.Join(", ", AppIcon.Sizes.Select(s => $"{s} px"))} and as SVG under {Path.Combine(dataHome, "icons", "hicolor")}");
            if (RemoveLegacy(dataHome) > 0) output.WriteLine($"Dozewell: removed the launcher entry an earlier version wrote ({LegacyId}.desktop)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"dozewell: cannot install the launcher entry: {e.Message}");
            return 1;
        }
    }

    /// <summary>Removes the entry and the icons (and the folders that held only them); returns the exit code.</summary>
    public static int Uninstall(TextWriter output, TextWriter error, string? dataHome = null)
    {
        dataHome ??= DataHome();
        var removed = 0;
        try
        {
            foreach (var path in OwnFiles(dataHome))
            {
                if (!File.Exists(path)) continue;
                File.Delete(path);
                removed++;
                PruneEmpty(Path.GetDirectoryName(path)!, dataHome);
            }
            removed += RemoveLegacy(dataHome);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"dozewell: cannot remove the launcher entry: {e.Message}");
            return 1;
        }
        output.WriteLine(removed > 0
            ? $"Dozewell: removed the launcher entry and the icon from {dataHome}"
            : $"Dozewell: no launcher entry was installed under {dataHome}");
        return 0;
    }

    /// <summary>
    /// Writes the entry, the metainfo and the icons into a system's share folder (DIR/applications, DIR/metainfo,
    /// DIR/icons/hicolor) for a package, the entry starting the command on PATH; returns the exit code.
    /// </summary>
    public static int Export(string shareDir, TextWriter output, TextWriter error)
    {
        try
        {
            var texts = ShippedTexts(NullLog.Instance);
            WriteEntryAndIcons(shareDir, [Command], texts);
            var metainfo = AppMetainfo.PathUnder(shareDir);
            WriteAtomically(metainfo, Encoding.UTF8.GetBytes(AppMetainfo.Text(texts)));
            output.WriteLine($"Dozewell: wrote {EntryPath(shareDir)}, {metainfo} and the icons under {Path.Combine(shareDir, "icons", "hicolor")}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"dozewell: cannot write the desktop files into {shareDir}: {e.Message}");
            return 1;
        }
    }

    private static void WriteEntryAndIcons(string dataHome, IReadOnlyList<string> command, Func<LanguageCode, string, string?> texts)
    {
        WriteAtomically(EntryPath(dataHome), Encoding.UTF8.GetBytes(Text(command, texts)));
        foreach (var size in AppIcon.Sizes) WriteAtomically(IconPath(dataHome, size), AppIcon.Png(size));
        WriteAtomically(ScalableIconPath(dataHome), Encoding.UTF8.GetBytes(AppIcon.Svg()));
        WriteAtomically(SymbolicIconPath(dataHome), Encoding.UTF8.GetBytes(AppIcon.SymbolicSvg()));
    }

    /// <summary>
    /// Removes the entry and icons an earlier version wrote; returns how many files went. An old-named entry
    /// that is not Dozewell's own (no "Name=Dozewell" line) is someone else's and stays.
    /// </summary>
    private static int RemoveLegacy(string dataHome)
    {
        var removed = 0;
        var entry = Path.Combine(dataHome, "applications", LegacyId + ".desktop");
        if (File.Exists(entry) && !File.ReadLines(entry).Any(l => l == "Name=Dozewell")) return 0;
        foreach (var path in LegacyFiles(dataHome))
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed++;
            PruneEmpty(Path.GetDirectoryName(path)!, dataHome);
        }
        return removed;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Removes a folder left empty, and its empty parents, up to (not including) the data folder.</summary>
    private static void PruneEmpty(string dir, string stopAt)
    {
        var stop = Path.GetFullPath(stopAt).TrimEnd(Path.DirectorySeparatorChar);
        for (var d = Path.GetFullPath(dir); d.Length > stop.Length && d.StartsWith(stop + Path.DirectorySeparatorChar, StringComparison.Ordinal); d = Path.GetDirectoryName(d)!)
        {
            if (Directory.EnumerateFileSystemEntries(d).Any()) return;
            Directory.Delete(d);
        }
    }
}
