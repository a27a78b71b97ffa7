using System.Text;
using Dozewell.Desktop.Hosting;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.I18n;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The launcher entry for one user: <c>applications/dozewell.desktop</c> and the icon in the hicolor theme
/// under <c>$XDG_DATA_HOME</c> (default <c>~/.local/share</c>), written by <c>--install-desktop-entry</c>
/// and removed by <c>--uninstall-desktop-entry</c>.
/// </summary>
public static class DesktopEntry
{
    public const string Id = "dozewell";
    public const string FileName = Id + ".desktop";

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

    public static string IconPath(string dataHome, int size) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");

    /// <summary>A file URL of the installed 256 px icon (for the media panel's artwork), or null when none is installed.</summary>
    public static string? InstalledIconUrl()
    {
        try
        {
            var p = IconPath(DataHome(), 256);
            return File.Exists(p) ? new Uri(p).AbsoluteUri : null;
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
            foreach (var token in new[] { "desktop_generic_name", "about_tagline", "desktop_keywords" })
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
            WriteAtomically(entry, Encoding.UTF8.GetBytes(Text(LaunchCommand(), ShippedTexts(NullLog.Instance))));
            foreach (var size in AppIcon.Sizes) WriteAtomically(IconPath(dataHome, size), AppIcon.Png(size));
            output.WriteLine($"Dozewell: wrote the launcher entry {entry}");
            output.WriteLine($"Dozewell: wrote the icon at {string.Join(", ", AppIcon.Sizes.Select(s => $"{s} px"))} under {Path.Combine(dataHome, "icons", "hicolor")}");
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
            foreach (var path in AppIcon.Sizes.Select(s => IconPath(dataHome, s)).Prepend(EntryPath(dataHome)))
            {
                if (!File.Exists(path)) continue;
                File.Delete(path);
                removed++;
                PruneEmpty(Path.GetDirectoryName(path)!, dataHome);
            }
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
