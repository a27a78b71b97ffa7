using System.Text;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// Brings Dozewell back at login while an alarm or the bedtime reminder is pending, so that it rings even after
/// the app was quit or the machine restarted: an XDG autostart entry (<c>$XDG_CONFIG_HOME/autostart/ID.desktop</c>,
/// starting <c>dozewell --background</c>) written when the first is armed and removed when none is pending. Inside
/// a Flatpak sandbox, which cannot write that folder, the Background portal is asked instead. The log says which.
/// Changes are made on the frame loop when the pending set changes, at most once a second.
/// </summary>
internal sealed class Autostart : IDisposable
{
    public const string BackgroundOption = "--background";

    private readonly ILog _log;
    private readonly string _entry;
    private readonly IReadOnlyList<string> _command;
    private readonly bool _portal;
    private readonly Func<string?> _address;
    private bool? _armed;
    private DBusConnection? _bus;

    /// <param name="command">the program and the options it is started with at login (its data folder, if one was given)</param>
    /// <param name="configHome">$XDG_CONFIG_HOME (absolute) or ~/.config</param>
    /// <param name="portal">whether to ask the Background portal instead of writing the entry (inside a sandbox)</param>
    public Autostart(ILog log, IReadOnlyList<string> command, string configHome, bool portal, Func<string?>? address = null)
    {
        _log = log;
        _command = command;
        _entry = EntryPath(configHome);
        _portal = portal;
        _address = address ?? (() => DBusAddress.Session);
    }

    public static string EntryPath(string configHome) => Path.Combine(configHome, "autostart", DesktopEntry.FileName);

    /// <summary>$XDG_CONFIG_HOME when it is absolute, else ~/.config.</summary>
    public static string ConfigHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config");
    }

    /// <summary>True inside a Flatpak sandbox.</summary>
    public static bool Sandboxed() => File.Exists("/.flatpak-info");

    /// <summary>The entry's text: a hidden start that rings what is due and shows no window otherwise.</summary>
    public static string Text(IReadOnlyList<string> command)
    {
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Name=Dozewell\n");
        sb.Append("Comment=Rings Dozewell's pending alarm or bedtime reminder after a login\n");
        // A program removed since (an uninstalled package) makes the desktop skip the entry instead of failing to start it.
        sb.Append("TryExec=").Append(DesktopEntry.ExecArgument(command[0])).Append('\n');
        sb.Append("Exec=").Append(string.Join(' ', command.Append(BackgroundOption).Select(DesktopEntry.ExecArgument))).Append('\n');
        sb.Append("Icon=").Append(DesktopEntry.Id).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("NoDisplay=true\n");
        sb.Append("X-GNOME-Autostart-enabled=true\n");
        return sb.ToString();
    }

    /// <summary>Follows the pending set: arms the login start while anything is pending, removes it when nothing is.</summary>
    public void Update(bool pending)
    {
        if (_armed == pending) return;
        // At start with nothing pending there is nothing to remove unless an earlier run left an entry.
        var first = _armed is null;
        _armed = pending;
        if (_portal)
        {
            if (first && !pending) return;
            _ = AskPortalAsync(pending);
            return;
        }
        try
        {
            if (pending)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_entry)!);
                var tmp = _entry + ".tmp";
                File.WriteAllText(tmp, Text(_command));
                File.Move(tmp, _entry, overwrite: true);
                _log.Write($"Autostart: an alarm or the reminder is pending; Dozewell starts at login to ring it ({_entry})");
            }
            else if (File.Exists(_entry))
            {
                // Only our own entry goes: a user's edited copy without our name line is theirs.
                if (!File.ReadLines(_entry).Any(l => l == "Name=Dozewell")) return;
                File.Delete(_entry);
                _log.Write($"Autostart: nothing is pending; the start at login is removed ({_entry})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Write($"Autostart: cannot {(pending ? "write" : "remove")} {_entry} ({e.Message}); a pending alarm rings only while Dozewell runs");
        }
    }

    /// <summary>org.freedesktop.portal.Background.RequestBackground with autostart on or off.</summary>
    private async Task AskPortalAsync(bool autostart)
    {
        try
        {
            var address = _address();
            if (string.IsNullOrEmpty(address)) return;
            if (_bus is null)
            {
                var c = new DBusConnection(address);
                await c.ConnectAsync().ConfigureAwait(false);
                _bus = c;
            }
            await _bus.CallMethodAsync(Request(_bus, autostart, _command)).ConfigureAwait(false);
            _log.Write(autostart
                ? "Autostart: an alarm or the reminder is pending; the Background portal was asked to start Dozewell at login"
                : "Autostart: nothing is pending; the Background portal was asked to stop starting Dozewell at login");
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or IOException)
        {
            _log.Write($"Autostart: the Background portal cannot be used ({e.Message}); a pending alarm rings only while Dozewell runs");
        }
    }

    private static MessageBuffer Request(DBusConnection c, bool autostart, IReadOnlyList<string> command)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.portal.Desktop", "/org/freedesktop/portal/desktop", "org.freedesktop.portal.Background",
            "RequestBackground", "sa{sv}", MessageFlags.None);
        w.WriteString("");
        // Inside the sandbox the command is the Flatpak's own; only the options follow it.
        w.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["reason"] = VariantValue.String("Ring the pending alarm after a login"),
            ["autostart"] = VariantValue.Bool(autostart),
            ["commandline"] = VariantValue.Array(new[] { DesktopEntry.Command }.Concat(command.Skip(1)).Append(BackgroundOption).ToArray()),
            ["dbus-activatable"] = VariantValue.Bool(false),
        });
        return w.CreateMessage();
    }

    public void Dispose() => _bus?.Dispose();
}
