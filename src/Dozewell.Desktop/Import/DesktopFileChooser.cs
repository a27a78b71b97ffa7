using System.Diagnostics;
using System.Threading.Channels;
using Dozewell.Desktop.Services;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Import;

/// <summary>
/// Opens the desktop's file chooser for sound files: the XDG desktop portal's FileChooser first (the sandbox-safe
/// way, whose answer is a path in the document portal), then zenity or kdialog where no portal answers, and says so
/// when there is none. The portal's answer is a Response signal on a request object; only the one from the bus name
/// that took the request counts, as any program on the bus can send a signal that looks like it. The fallbacks are
/// run with an argument list, never through a shell.
/// </summary>
internal sealed class DesktopFileChooser : IFileChooser, IDisposable
{
    public const string PortalService = "org.freedesktop.portal.Desktop";
    public const string PortalPath = "/org/freedesktop/portal/desktop";
    public const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>The formats an import reads, as the portal's filter takes them (MIME types) and as globs for the fallbacks.</summary>
    public static readonly string[] MimeTypes = ["audio/wav", "audio/x-wav", "audio/flac", "audio/x-flac", "audio/ogg", "audio/x-vorbis+ogg", "audio/opus", "audio/x-opus+ogg", "audio/mpeg"];

    public static readonly string[] Globs = ["*.wav", "*.flac", "*.ogg", "*.oga", "*.opus", "*.mp3"];

    private readonly ILog _log;
    private readonly BusLink _bus;
    private readonly string? _searchPath;
    private readonly string _parentWindow;
    private readonly Func<string, string?> _env;

    /// <param name="address">the session bus's address (none: the portal is skipped)</param>
    /// <param name="searchPath">where zenity and kdialog are looked for (PATH's form); the process's PATH when null</param>
    /// <param name="parentWindow">the window the dialog belongs to, in the portal's form ("x11:1a00003"), or empty</param>
    /// <param name="env">the environment the fallbacks' display is looked up in; the process's when null</param>
    public DesktopFileChooser(ILog log, Func<string?>? address = null, string? searchPath = null, string parentWindow = "",
        Func<string, string?>? env = null)
    {
        _env = env ?? Environment.GetEnvironmentVariable;
        _log = log;
        _bus = new BusLink(log, address ?? (() => DBusAddress.Session), "Import: no session D-Bus; the file chooser portal is not asked");
        _searchPath = searchPath;
        _parentWindow = parentWindow;
    }

    /// <summary>Runs on the thread pool from its first step, so a caller on the frame loop never waits on the bus.</summary>
    public Task<FileChoice> ChooseSoundsAsync(string title, CancellationToken cancel = default) =>
        Task.Run(() => ChooseAsync(title, cancel), CancellationToken.None);

    private async Task<FileChoice> ChooseAsync(string title, CancellationToken cancel)
    {
        var viaPortal = await FromPortalAsync(title, cancel).ConfigureAwait(false);
        if (viaPortal is not null) return viaPortal;
        // without a display neither can show a dialog (and zenity then exits as if cancelled)
        bool display = !string.IsNullOrEmpty(_env("DISPLAY")) || !string.IsNullOrEmpty(_env("WAYLAND_DISPLAY"));
        foreach (var tool in display ? ["zenity", "kdialog"] : Array.Empty<string>())
        {
            var chosen = await FromToolAsync(tool, title, cancel).ConfigureAwait(false);
            if (chosen is not null) return chosen;
        }
        _log.Write("Import: no file chooser is available (no portal, zenity or kdialog); sounds can be dropped on the window");
        return FileChoice.None;
    }

    /// <summary>The portal's answer, or null when no portal takes the request.</summary>
    private async Task<FileChoice?> FromPortalAsync(string title, CancellationToken cancel)
    {
        DBusConnection? c;
        try
        {
            c = await _bus.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or IOException or System.Net.Sockets.SocketException)
        {
            _bus.GiveUp($"Import: the session D-Bus cannot be reached ({e.Message}); the file chooser portal is not asked");
            return null;
        }
        if (c is null) return null;

        var token = "dozewell" + Convert.ToHexString(BitConverter.GetBytes(Random.Shared.NextInt64()));
        var me = (c.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var expected = $"{PortalPath}/request/{me}/{token}";
        var answers = Channel.CreateUnbounded<(string Path, uint Code, string[] Uris, string Sender)>();
        var watches = new List<IDisposable>();
        try
        {
            // watched before the call, so an answer cannot come before anyone listens
            watches.Add(await Watch(c, expected, answers.Writer).ConfigureAwait(false));
            string handle, portal;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                timeout.CancelAfter(TimeSpan.FromSeconds(10));
                (handle, portal) = await c.CallMethodAsync(OpenFileMessage(c, title, token),
                    static (Message m, object? _) => (m.GetBodyReader().ReadObjectPathAsString(), m.SenderAsString ?? ""), null)
                    .WaitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DBusErrorReplyException or TimeoutException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
            {
                _log.Write($"Import: the file chooser portal does not answer ({e.Message}); trying zenity and kdialog");
                return null;
            }
            // an older portal picks its own request path
            if (handle != expected) watches.Add(await Watch(c, handle, answers.Writer).ConfigureAwait(false));
            try
            {
                while (true)
                {
                    var a = await answers.Reader.ReadAsync(cancel).ConfigureAwait(false);
                    if (a.Path != handle || a.Sender != portal) continue;
                    return Answer(a.Code, a.Uris);
                }
            }
            catch (OperationCanceledException)
            {
                await CloseRequestAsync(c, portal, handle).ConfigureAwait(false);
                return new FileChoice(FileChoiceOutcome.Cancelled, [], "portal");
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new FileChoice(FileChoiceOutcome.Cancelled, [], "portal");
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException)
        {
            _log.Write($"Import: the file chooser portal failed ({e.Message}); trying zenity and kdialog");
            return null;
        }
        finally
        {
            foreach (var w in watches) w.Dispose();
        }
    }

    private FileChoice Answer(uint code, string[] uris)
    {
        if (code != 0) return new FileChoice(FileChoiceOutcome.Cancelled, [], "portal");
        var paths = new List<string>();
        foreach (var u in uris)
        {
            // the portal answers with file URIs; anything else is not a file this app can read
            if (Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.IsFile) paths.Add(uri.LocalPath);
            else _log.Write($"Import: the file chooser answered with {u}, which is not a local file; ignored");
        }
        return new FileChoice(paths.Count > 0 ? FileChoiceOutcome.Chosen : FileChoiceOutcome.Cancelled, paths, "portal");
    }

    private static ValueTask<IDisposable> Watch(DBusConnection c, string path, ChannelWriter<(string, uint, string[], string)> into) =>
        c.WatchSignalAsync(PortalService, path, RequestInterface, "Response",
            static (Message m, object? _) => (m.PathAsString ?? "", m.GetBodyReader() is var r ? ReadResponse(ref r) : default, m.SenderAsString ?? ""),
            (Notification<(string Path, (uint Code, string[] Uris) Body, string Sender)> n) =>
            {
                if (n.HasValue) into.TryWrite((n.Value.Path, n.Value.Body.Code, n.Value.Body.Uris, n.Value.Sender));
            }, ObserverFlags.None, false, null);

    private static (uint Code, string[] Uris) ReadResponse(ref Reader r)
    {
        uint code = r.ReadUInt32();
        var uris = new List<string>();
        var end = r.ReadDictionaryStart();
        while (r.HasNext(end))
        {
            var key = r.ReadString();
            var v = r.ReadVariantValue();
            if (key != "uris" || v.Type != VariantValueType.Array) continue;
            for (int i = 0; i < v.Count; i++)
                if (v.GetItem(i).Type == VariantValueType.String) uris.Add(v.GetItem(i).GetString());
        }
        return (code, [.. uris]);
    }

    private MessageBuffer OpenFileMessage(DBusConnection c, string title, string token)
    {
        var w = c.GetMessageWriter();
        try
        {
            return OpenFileBody(ref w, title, token);
        }
        finally
        {
            w.Dispose();
        }
    }

    private MessageBuffer OpenFileBody(ref MessageWriter w, string title, string token)
    {
        w.WriteMethodCallHeader(PortalService, PortalPath, FileChooserInterface, "OpenFile", "ssa{sv}", MessageFlags.None);
        w.WriteString(_parentWindow);
        w.WriteString(title);
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("handle_token");
        w.WriteVariantString(token);
        w.WriteDictionaryEntryStart();
        w.WriteString("multiple");
        w.WriteVariantBool(true);
        w.WriteDictionaryEntryStart();
        w.WriteString("modal");
        w.WriteVariantBool(true);
        w.WriteDictionaryEntryStart();
        w.WriteString("filters");
        w.WriteSignature("a(sa(us))");
        var filters = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        WriteFilter(ref w);
        w.WriteArrayEnd(filters);
        w.WriteDictionaryEntryStart();
        w.WriteString("current_filter");
        w.WriteSignature("(sa(us))");
        w.WriteStructureStart();
        WriteFilter(ref w);
        w.WriteDictionaryEnd(dict);
        return w.CreateMessage();
    }

    /// <summary>The filter's name and its patterns: 1 marks a MIME type, 0 a glob (some choosers match only one kind).</summary>
    private static void WriteFilter(ref MessageWriter w)
    {
        w.WriteString("Sounds");
        var patterns = w.WriteArrayStart(DBusType.Struct);
        foreach (var m in MimeTypes)
        {
            w.WriteStructureStart();
            w.WriteUInt32(1);
            w.WriteString(m);
        }
        foreach (var g in Globs)
        {
            w.WriteStructureStart();
            w.WriteUInt32(0);
            w.WriteString(g);
        }
        w.WriteArrayEnd(patterns);
    }

    private static async Task CloseRequestAsync(DBusConnection c, string portal, string handle)
    {
        try
        {
            MessageBuffer m;
            using (var w = c.GetMessageWriter())
            {
                w.WriteMethodCallHeader(portal, handle, RequestInterface, "Close", null, MessageFlags.NoReplyExpected);
                m = w.CreateMessage();
            }
            await c.CallMethodAsync(m).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException)
        {
            // the dialog may already be gone
        }
    }

    /// <summary>What zenity or kdialog answered, or null when it is not installed or could not show its dialog.</summary>
    private async Task<FileChoice?> FromToolAsync(string tool, string title, CancellationToken cancel)
    {
        var program = Find(tool);
        if (program is null) return null;
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var filter = string.Join(' ', Globs);
        string[] args = tool == "zenity"
            ? ["--file-selection", "--multiple", "--separator=\n", "--title", title, "--file-filter", $"Sounds | {filter}"]
            : ["--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), $"{filter}|Sounds", "--multiple", "--separate-output", "--title", title];
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Write($"Import: {tool} cannot be started ({e.Message})");
            return null;
        }
        if (p is null) return null;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var errors = p.StandardError.ReadToEndAsync(CancellationToken.None);
            try
            {
                await p.WaitForExitAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                return new FileChoice(FileChoiceOutcome.Cancelled, [], tool);
            }
            var text = await output.ConfigureAwait(false);
            switch (p.ExitCode)
            {
                case 0:
                {
                    var paths = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(Path.IsPathRooted).ToList();
                    return new FileChoice(paths.Count > 0 ? FileChoiceOutcome.Chosen : FileChoiceOutcome.Cancelled, paths, tool);
                }
                case 1:
                    return new FileChoice(FileChoiceOutcome.Cancelled, [], tool);
                default:
                    _log.Write($"Import: {tool} could not show its dialog (exit {p.ExitCode}: {(await errors.ConfigureAwait(false)).Trim()})");
                    return null;
            }
        }
    }

    private string? Find(string program)
    {
        foreach (var dir in (_searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose() => _bus.Dispose();
}
