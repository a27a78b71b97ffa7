using System.Collections.Concurrent;
using System.Diagnostics;
using Dozewell.Engine;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Dozewell.Engine.UI;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Accessibility;

/// <summary>
/// The app to screen readers: an AT-SPI2 application on the desktop's accessibility bus, serving the tree the scene
/// holds (<see cref="AccessTree"/>) with its names, states, extents, actions and values, and telling readers what
/// changes (focus, states, names, values, cards opening and closing, toasts).
/// </summary>
/// <remarks>
/// Threads: the bus is served on the library's threads from the last <see cref="AccessSnapshot"/> the frame loop
/// published; what a reader asks to be done (press, set a value, take the focus) is queued and done on the frame loop
/// by <see cref="Pump"/>, which then rebuilds the snapshot and sends the events the change made. Costs: the
/// accessibility bus is joined only when the desktop runs one (its launcher owns <c>org.a11y.Bus</c> on the session
/// bus), and nothing is built until a reader first asks; after that the tree is rebuilt only on frames where the
/// picture, the focus or the language changed, at most every <see cref="MinRebuildSeconds"/> unless a reader acted.
/// </remarks>
internal sealed class AtSpiBridge : IFrameService, IDisposable
{
    public const string AppName = "Dozewell";
    private const double MinRebuildSeconds = 0.05;
    /// <summary>How long a bus thread waits for the frame loop's first tree.</summary>
    private static readonly TimeSpan FirstTreeWait = TimeSpan.FromSeconds(2);

    private readonly ILog _log;
    private readonly Scene _scene;
    private readonly Func<string?> _sessionAddress;
    private readonly Func<(int W, int H)> _windowSize;
    private readonly Func<(int X, int Y)> _windowOrigin;
    private readonly Func<bool> _windowActive;
    private readonly Func<float, float, float, float, (int X, int Y, int W, int H)> _toWindow;
    private readonly Func<(string? Text, int Version)> _toast;
    private readonly ConcurrentQueue<Command> _commands = new();
    private readonly Dictionary<GameObject, string> _ids = new();
    private readonly ManualResetEventSlim _firstTree = new(false);
    private readonly object _gate = new();
    private DBusConnection? _session;
    private DBusConnection? _a11y;
    private Task _connecting = Task.CompletedTask;
    private volatile AccessSnapshot? _snapshot;
    private volatile bool _wanted;
    private volatile bool _embedded;
    // Calls are answered from here on (the registry may call while it embeds us).
    private volatile bool _served;
    private volatile bool _disposed;
    private long _builtVersion = -1;
    private Selectable? _builtFocus;
    private string? _builtLanguage;
    private long _builtAt;
    private int _toastVersion;
    private long _lastRequest = long.MinValue / 2;

    internal string DesktopBusName { get; private set; } = AtSpi.RegistryName;
    internal string DesktopPath { get; private set; } = AtSpi.RootPath;
    internal string UniqueName { get; private set; } = "";
    internal int ApplicationId { get; set; }

    public AtSpiBridge(ILog log, Scene scene, Func<(int W, int H)> windowSize, Func<(int X, int Y)> windowOrigin, Func<bool> windowActive,
        Func<float, float, float, float, (int X, int Y, int W, int H)> toWindow, Func<(string? Text, int Version)> toast, Func<string?>? sessionAddress = null)
    {
        _log = log;
        _scene = scene;
        _windowSize = windowSize;
        _windowOrigin = windowOrigin;
        _windowActive = windowActive;
        _toWindow = toWindow;
        _toast = toast;
        _sessionAddress = sessionAddress ?? (() => DBusAddress.Session);
        _toastVersion = toast().Version;
    }

    /// <summary>True once the app's root is embedded in the desktop's registry.</summary>
    public bool Embedded => _embedded;

    /// <summary>Looks for the accessibility bus off the frame loop; with none, the bridge stays idle for the run.</summary>
    public void Start() => _connecting = Task.Run(ConnectAsync);

    /// <summary>
    /// The longest the frame loop should sleep: a reader's request waits for a frame, so while readers talk the loop
    /// wakes often enough to answer within a few hundredths of a second.
    /// </summary>
    public double CapWait(double seconds)
    {
        if (!_served) return seconds;
        if (!_commands.IsEmpty || (_wanted && _snapshot is null)) return 0;
        var recent = Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastRequest) < Stopwatch.Frequency * 5;
        return recent ? Math.Min(seconds, 0.03) : seconds;
    }

    private async Task ConnectAsync()
    {
        try
        {
            var address = Environment.GetEnvironmentVariable("AT_SPI_BUS_ADDRESS");
            if (string.IsNullOrEmpty(address))
            {
                var sessionAddress = _sessionAddress();
                if (string.IsNullOrEmpty(sessionAddress))
                {
                    _log.Write("Accessibility: no session D-Bus; screen readers cannot reach Dozewell");
                    return;
                }
                var session = new DBusConnection(sessionAddress);
                lock (_gate) _session = session;
                await session.ConnectAsync().ConfigureAwait(false);
                // Only a running launcher: asking for the address would start one on a desktop that has no reader.
                if (!await NameHasOwner(session, AtSpi.BusName).ConfigureAwait(false))
                {
                    _log.Write("Accessibility: the desktop runs no accessibility bus; nothing is served to screen readers");
                    return;
                }
                address = await GetAddress(session).ConfigureAwait(false);
                // The session bus told us the way; the accessibility bus is all the bridge needs from here on.
                lock (_gate) _session = null;
                session.Dispose();
            }
            if (_disposed) return;
            var a11y = new DBusConnection(address);
            lock (_gate)
            {
                if (_disposed) { a11y.Dispose(); return; }
                _a11y = a11y;
            }
            await a11y.ConnectAsync().ConfigureAwait(false);
            _ = WatchDisconnect(a11y);
            UniqueName = a11y.UniqueName ?? "";
            a11y.AddMethodHandler(new AtSpiHandler(this));
            a11y.AddMethodHandler(new EmptyCache());
            _served = true;
            // A reader that listens for events is a reader: the tree is built once one is there, not before.
            await a11y.WatchSignalAsync(AtSpi.RegistryName, RegistryPath, RegistryInterface, "EventListenerRegistered",
                static (Message _, object? _) => true, (Notification<bool> n) => { if (n.HasValue) _wanted = true; }, ObserverFlags.None, false, null).ConfigureAwait(false);
            await Embed(a11y).ConfigureAwait(false);
            if (await HasListeners(a11y).ConfigureAwait(false)) _wanted = true;
            _embedded = true;
            _log.Write("Accessibility: Dozewell is on the accessibility bus; screen readers can read it");
        }
        catch (Exception e)
        {
            // Whatever the bus did (no registry, a malformed address, a closed socket), the window goes on without it.
            if (!_disposed) _log.Write($"Accessibility: the accessibility bus cannot be used ({e.Message}); nothing is served to screen readers");
        }
    }

    private async Task WatchDisconnect(DBusConnection c)
    {
        var reason = await c.DisconnectedAsync().ConfigureAwait(false);
        _embedded = _served = false;
        if (!_disposed) _log.Write($"Accessibility: the accessibility bus closed ({reason?.Message ?? "no reason given"}); screen readers no longer reach Dozewell");
    }

    private static Task<bool> NameHasOwner(DBusConnection c, string name)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
        w.WriteString(name);
        return c.CallMethodAsync(w.CreateMessage(), (m, _) => m.GetBodyReader().ReadBool(), null);
    }

    private static Task<string> GetAddress(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(AtSpi.BusName, AtSpi.BusPath, AtSpi.BusName, "GetAddress", null, MessageFlags.None);
        return c.CallMethodAsync(w.CreateMessage(), (m, _) => m.GetBodyReader().ReadString(), null);
    }

    private const string RegistryPath = "/org/a11y/atspi/registry";
    private const string RegistryInterface = "org.a11y.atspi.Registry";

    private static Task<bool> HasListeners(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(AtSpi.RegistryName, RegistryPath, RegistryInterface, "GetRegisteredEvents", null, MessageFlags.None);
        return c.CallMethodAsync(w.CreateMessage(), (m, _) =>
        {
            var r = m.GetBodyReader();
            var end = r.ReadArrayStart(DBusType.Struct);
            return r.HasNext(end);
        }, null);
    }

    private async Task Embed(DBusConnection c)
    {
        var (name, path) = await c.CallMethodAsync(EmbedMessage(c), (m, _) =>
        {
            var r = m.GetBodyReader();
            r.AlignStruct();
            return (r.ReadString(), r.ReadObjectPathAsString());
        }, null).ConfigureAwait(false);
        DesktopBusName = name;
        DesktopPath = path;
    }

    private MessageBuffer EmbedMessage(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(AtSpi.RegistryName, AtSpi.RootPath, AtSpi.Socket, "Embed", "(so)", MessageFlags.None);
        w.WriteStructureStart();
        w.WriteString(UniqueName);
        w.WriteObjectPath(AtSpi.RootPath);
        return w.CreateMessage();
    }

    /// <summary>The tree as last built, waiting for the frame loop's first one when a reader asks before there is any.</summary>
    internal AccessSnapshot? Current()
    {
        Interlocked.Exchange(ref _lastRequest, Stopwatch.GetTimestamp());
        var s = _snapshot;
        if (s is not null) return s;
        _wanted = true;
        _firstTree.Wait(FirstTreeWait);
        return _snapshot;
    }

    private int _faults;

    /// <summary>A call the bridge could not answer: logged, the first few times only.</summary>
    internal void Fault(string call, Exception e)
    {
        if (Interlocked.Increment(ref _faults) <= 5) _log.Write($"Accessibility: cannot answer {call} ({e.GetType().Name}: {e.Message})");
    }

    internal void Queue(Command command)
    {
        Interlocked.Exchange(ref _lastRequest, Stopwatch.GetTimestamp());
        _commands.Enqueue(command);
    }

    /// <summary>Runs what readers asked for, then rebuilds the tree if anything changed and tells readers how.</summary>
    public void Pump()
    {
        if (!_served || !_wanted && _commands.IsEmpty) return;
        _wanted = true;
        var acted = false;
        while (_commands.TryDequeue(out var c))
        {
            Run(c);
            acted = true;
        }
        var now = Stopwatch.GetTimestamp();
        var focus = _scene.EventSystem.Focused;
        var toast = _toast();
        var changed = _snapshot is null || _scene.VisualVersion != _builtVersion || focus != _builtFocus || _scene.TextLanguage != _builtLanguage;
        if (changed && (acted || _snapshot is null || now - _builtAt >= MinRebuildSeconds * Stopwatch.Frequency || focus != _builtFocus))
        {
            var old = _snapshot;
            var next = AccessSnapshot.Build(_scene, _toWindow, _windowSize(), _windowOrigin(), _windowActive(), _ids, AppName);
            _builtVersion = _scene.VisualVersion;
            _builtFocus = focus;
            _builtLanguage = _scene.TextLanguage;
            _builtAt = now;
            _snapshot = next;
            _firstTree.Set();
            if (old is not null) SendChanges(old, next);
        }
        if (toast.Version != _toastVersion)
        {
            _toastVersion = toast.Version;
            if (!string.IsNullOrEmpty(toast.Text)) Announce(toast.Text);
        }
    }

    private void Run(Command c)
    {
        var item = _snapshot?.Find(c.Path);
        if (item?.Object is not { } go || !go.ActiveInHierarchy)
        {
            _log.Write($"Accessibility: {c.Kind} on {item?.AccessibleId ?? c.Path} refused: it is no longer on the screen");
            return;
        }
        var control = go.GetComponent<Selectable>();
        // A card covers the screen: what lies under it cannot be reached, by a reader no more than by a tap.
        var modal = _scene.EventSystem.TopmostModal?.GameObject;
        if (modal is not null && go != modal && !go.IsDescendantOf(modal))
        {
            _log.Write($"Accessibility: {c.Kind} on {go.Name} refused: it lies under {modal.Name}");
            return;
        }
        switch (c.Kind)
        {
            case CommandKind.Press when control is Button { Interactable: true } b:
                _log.Write("Accessibility: press " + go.Name);
                b.Press();
                break;
            case CommandKind.SetValue when control is Slider { Interactable: true } s:
                _log.Write(FormattableString.Invariant($"Accessibility: set {go.Name} to {c.Value:0.###}"));
                s.Value = (float)c.Value;
                break;
            case CommandKind.Focus when control is { Interactable: true }:
                _scene.EventSystem.SetFocus(control);
                ScrollIntoView(go);
                break;
            case CommandKind.ScrollTo:
                ScrollIntoView(go);
                break;
            default:
                _log.Write($"Accessibility: {c.Kind} on {go.Name} refused: it does not take input now");
                break;
        }
    }

    private static void ScrollIntoView(GameObject go)
    {
        for (var p = go.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { } sv)
            {
                sv.ScrollIntoView(RectTransform.WorldRect(go));
                return;
            }
    }

    private void SendChanges(AccessSnapshot old, AccessSnapshot next)
    {
        var c = _a11y;
        if (c is null) return;
        try
        {
            foreach (var (path, item) in next.Items)
            {
                var before = old.Find(path);
                if (before is null) continue;
                foreach (var (bit, name) in AtSpi.Watched)
                    if (before.Has(bit) != item.Has(bit))
                    {
                        Signal(c, path, AtSpi.EventObject, "StateChanged", name, item.Has(bit) ? 1 : 0, 0, (ref MessageWriter w) => w.WriteVariantInt32(0));
                        if (bit == AtSpi.StateFocused && item.Has(bit))
                            Signal(c, path, AtSpi.EventFocus, "Focus", "", 0, 0, (ref MessageWriter w) => w.WriteVariantInt32(0));
                    }
                if (before.Name != item.Name)
                    Signal(c, path, AtSpi.EventObject, "PropertyChange", "accessible-name", 0, 0, (ref MessageWriter w) => w.WriteVariantString(item.Name));
                if (before.Description != item.Description)
                    Signal(c, path, AtSpi.EventObject, "PropertyChange", "accessible-description", 0, 0, (ref MessageWriter w) => w.WriteVariantString(item.Description));
                if (item.IsSlider && before.Current != item.Current)
                    Signal(c, path, AtSpi.EventObject, "PropertyChange", "accessible-value", 0, 0, (ref MessageWriter w) => w.WriteVariantDouble(item.Current));
                if (!before.Children.SequenceEqual(item.Children)) ChildrenChanged(c, old, next, before, item);
            }
            if (old.Root.Children.Count > 0 && next.Find(AccessSnapshot.FramePath) is { } frame && old.Find(AccessSnapshot.FramePath) is { } was
                && was.Has(AtSpi.StateActive) != frame.Has(AtSpi.StateActive))
                Signal(c, frame.Path, AtSpi.EventWindow, frame.Has(AtSpi.StateActive) ? "Activate" : "Deactivate", "", 0, 0, (ref MessageWriter w) => w.WriteVariantString(frame.Name));
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException)
        {
            // The bus went away; the window goes on as before.
        }
    }

    private void ChildrenChanged(DBusConnection c, AccessSnapshot old, AccessSnapshot next, AccessItem before, AccessItem item)
    {
        var gone = before.Children.Where(p => !item.Children.Contains(p)).ToList();
        var added = item.Children.Where(p => !before.Children.Contains(p)).ToList();
        foreach (var p in gone)
            Signal(c, item.Path, AtSpi.EventObject, "ChildrenChanged", "remove", old.Find(p)?.IndexInParent ?? 0, 0, (ref MessageWriter w) => Reference(ref w, p));
        foreach (var p in added)
            Signal(c, item.Path, AtSpi.EventObject, "ChildrenChanged", "add", next.Find(p)?.IndexInParent ?? 0, 0, (ref MessageWriter w) => Reference(ref w, p));
    }

    private void Reference(ref MessageWriter w, string path)
    {
        w.WriteSignature("(so)");
        w.WriteStructureStart();
        w.WriteString(UniqueName);
        w.WriteObjectPath(path);
    }

    /// <summary>Says a toast's text, as a reader says a live region's news.</summary>
    private void Announce(string text)
    {
        var c = _a11y;
        if (c is null) return;
        try
        {
            Signal(c, AccessSnapshot.FramePath, AtSpi.EventObject, "Announcement", "", AtSpi.LivePolite, 0, (ref MessageWriter w) => w.WriteVariantString(text));
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private static readonly Dictionary<string, VariantValue> NoProperties = new();

    private static void Signal(DBusConnection c, string path, string iface, string member, string detail, int detail1, int detail2, WriteValue value)
    {
        var w = c.GetMessageWriter();
        try
        {
            w.WriteSignalHeader(null, path, iface, member, AtSpi.EventSignature);
            w.WriteString(detail);
            w.WriteInt32(detail1);
            w.WriteInt32(detail2);
            value(ref w);
            w.WriteDictionary(NoProperties);
            c.TrySendMessage(w.CreateMessage());
        }
        finally
        {
            w.Dispose();
        }
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        try { _connecting.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        DBusConnection? a, s;
        lock (_gate)
        {
            a = _a11y;
            s = _session;
            _a11y = _session = null;
        }
        _embedded = _served = false;
        a?.Dispose();
        s?.Dispose();
        _firstTree.Set();
    }
}

/// <summary>
/// The cache readers look for on first meeting an application: left empty, so they ask each object instead (the
/// tree changes with every card and language, and a cache would need every change sent as it happens).
/// </summary>
internal sealed class EmptyCache : IPathMethodHandler
{
    public string Path => "/org/a11y/atspi/cache";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString == "GetItems")
        {
            using var w = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
            var a = w.WriteArrayStart(DBusType.Struct);
            w.WriteArrayEnd(a);
            context.Reply(w.CreateMessage());
        }
        else
        {
            context.ReplyUnknownMethodError();
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>Writes an event's value into the message (by reference: the writer is a struct that keeps its place).</summary>
internal delegate void WriteValue(ref MessageWriter w);

internal enum CommandKind { Press, SetValue, Focus, ScrollTo }

internal readonly record struct Command(CommandKind Kind, string Path, double Value = 0);
