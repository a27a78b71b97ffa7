/*
 * Puts an icon with a four-item menu in the desktop's tray and brings its clicks back to the app.
 * Start publishes a first menu state and then connects on a worker, where ConnectAsync adds the
 * two handlers before it registers with the watcher. The handlers answer on the bus library's
 * threads from the immutable record in _menu, which Publish replaces on the frame loop when the
 * media state changes. Clicks go the other way: ClickAsync checks the sender's user and queues an
 * id, and Pump runs it on the frame loop. Dispose and ConnectAsync settle under _gate which of
 * them closes the connection.
 */
using System.Collections.Concurrent;
using System.Text;
using Dozewell.App;
using Dozewell.Desktop.Rendering;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// Dozewell's icon in the desktop's tray: a StatusNotifierItem (org.kde.StatusNotifierItem) with a dbusmenu
/// (com.canonical.dbusmenu) of Show, Pause or Play, Stop and Quit, registered with the desktop's
/// org.kde.StatusNotifierWatcher. A desktop without a watcher has no tray; <see cref="Shown"/> stays false and
/// the window's close says instead, once, how Dozewell goes on. Threading as in <see cref="MprisService"/>:
/// the bus is served on the library's threads from a state the frame loop publishes, and the menu's clicks
/// are queued and run on the frame loop. Only the user the program runs as may click.
/// </summary>
internal sealed class TrayIcon : IFrameService, IDisposable
{
    public const string ItemPath = "/StatusNotifierItem";
    public const string MenuPath = "/MenuBar";
    public const string ItemInterface = "org.kde.StatusNotifierItem";
    public const string MenuInterface = "com.canonical.dbusmenu";
    public const string WatcherName = "org.kde.StatusNotifierWatcher";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    /// <summary>
    /// The ids must stay one unbroken range from ShowId to QuitId, because the menu's Event check
    /// tests only the two ends. 0 is taken by the menu's root. A new id also needs an entry in
    /// Items and a case in Pump.
    /// </summary>
    public const int ShowId = 1, PlayPauseId = 2, StopId = 3, QuitId = 4;

    private readonly ILog _log;
    private readonly Func<string?> _address;
    private readonly Action _show;
    private readonly Action _quit;
    private readonly Func<string, string, string> _text;
    private readonly uint _uid;
    /// <summary>
    /// Filled on the bus threads and emptied by Pump, so the actions themselves run only on the
    /// frame loop.
    /// </summary>
    private readonly ConcurrentQueue<int> _clicks = new();
    /// <summary>
    /// Guards the hand-over of _connection between ConnectAsync and Dispose, together with the
    /// _disposed flag that decides it.
    /// </summary>
    private readonly object _gate = new();
    private MediaControl? _control;
    private DBusConnection? _connection;
    private volatile bool _disposed;
    private Task _connecting = Task.CompletedTask;
    /// <summary>
    /// The control's Version at the last Publish; Pump compares against it to leave unchanged
    /// frames alone.
    /// </summary>
    private int _seenVersion = int.MinValue;
    /// <summary>
    /// Replaced as a whole and never altered in place, so a bus thread that reads the reference
    /// once sees labels, status and title that belong together. The blank record at revision 0
    /// stands until Start publishes.
    /// </summary>
    private volatile Menu _menu = new(0, "", "", "", "", "", MediaStatus.Stopped, "");
    private byte[]? _pixmap;

    /// <summary>What the menu and the tooltip show, published by the frame loop.</summary>
    private sealed record Menu(uint Revision, string Show, string Pause, string Play, string Stop, string Quit, MediaStatus Status, string Title);

    /// <summary>
    /// The address is a function and is not asked until ConnectAsync runs on the worker. Without a
    /// uid, clicks are accepted from the process's own effective user.
    /// </summary>
    public TrayIcon(ILog log, Action show, Action quit, Func<string, string, string> text, Func<string?>? address = null, uint? uid = null)
    {
        _log = log;
        _show = show;
        _quit = quit;
        _text = text;
        _address = address ?? (() => DBusAddress.Session);
        _uid = uid ?? RemoteControlService.OwnUid();
    }

    /// <summary>True once a watcher took the item: the desktop shows the icon.</summary>
    public bool Shown { get; private set; }

    /// <summary>The item's well-known name on the bus.</summary>
    public string ItemName { get; } = $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1";

    /// <summary>
    /// The order matters: Publish reads _control, and the menu needs its labels before the
    /// connection lets a desktop ask for them.
    /// </summary>
    public void Start(MediaControl control)
    {
        _control = control;
        Publish();
        _connecting = Task.Run(ConnectAsync);
    }

    /// <summary>
    /// Clicks run before the version check, so a change of Version made by a click is published in
    /// the same call.
    /// </summary>
    public void Pump()
    {
        while (_clicks.TryDequeue(out var id))
        {
            _log.Write($"Tray: {id switch { ShowId => "Show", PlayPauseId => "Pause/Play", StopId => "Stop", QuitId => "Quit", _ => "?" }}");
            switch (id)
            {
                case ShowId: _show(); break;
                case PlayPauseId: _control?.PlayPause(); break;
                case StopId: _control?.Stop(); break;
                case QuitId: _quit(); break;
            }
        }
        if (_control is not null && _control.Version != _seenVersion) Publish();
    }

    /// <summary>
    /// Needs _control to be set, and belongs on the frame loop, as the sole place that replaces
    /// _menu after construction.
    /// </summary>
    private void Publish()
    {
        var c = _control!;
        // Noted even when nothing visible turns out to have changed; otherwise Pump would build
        // the texts again on every frame.
        _seenVersion = c.Version;
        var status = c.Status;
        var old = _menu;
        var next = new Menu(old.Revision, _text("tray_show", "Show Dozewell"), _text("tray_pause", "Pause"), _text("tray_play", "Play"),
            _text("tray_stop", "Stop"), _text("tray_quit", "Quit"), status, status == MediaStatus.Stopped ? "" : c.Title);
        // Record equality with both revisions set to 0 compares just the visible content. A new
        // Version with the same labels, status and title ends here, without a new revision or a
        // signal.
        if (next with { Revision = 0 } == old with { Revision = 0 }) return;
        // Stored before the signals go out, because a desktop may answer LayoutUpdated with
        // GetLayout straight away and must then find the new content. The first Publish that
        // changes the blank state gives revision 1.
        _menu = next = next with { Revision = old.Revision + 1 };
        var conn = _connection;
        // Before the icon is shown there is no one to notify; a desktop that comes later reads the
        // current _menu anyway.
        if (conn is null || !Shown) return;
        try
        {
            using var w = conn.GetMessageWriter();
            // Carries the new revision and the parent whose children changed; 0 is the root, so
            // the desktop reads the whole menu again.
            w.WriteSignalHeader(null, MenuPath, MenuInterface, "LayoutUpdated", "ui");
            w.WriteUInt32(next.Revision);
            w.WriteInt32(0);
            conn.TrySendMessage(w.CreateMessage());
            using var t = conn.GetMessageWriter();
            // The signal has no body: the desktop fetches the ToolTip property again, and that is
            // where the new title is.
            t.WriteSignalHeader(null, ItemPath, ItemInterface, "NewToolTip", null);
            conn.TrySendMessage(t.CreateMessage());
        }
        catch (Exception)
        {
            // The bus went away; the window's own controls go on working.
        }
    }

    /// <summary>
    /// Runs once per Start on a worker. It handles bus failures itself, so a missing bus or tray
    /// leaves Shown false and the app running.
    /// </summary>
    private async Task ConnectAsync()
    {
        var address = _address();
        if (string.IsNullOrEmpty(address)) return;
        var c = new DBusConnection(address);
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            // Both handlers must be in place before the registration below, since a desktop may
            // query the item as soon as the watcher knows it.
            c.AddMethodHandler(new ItemHandler(this));
            c.AddMethodHandler(new MenuHandler(this));
            // Settles who closes the connection. If Dispose came first it is closed here; once
            // stored in _connection, closing it is left to Dispose.
            lock (_gate)
            {
                if (_disposed)
                {
                    c.Dispose();
                    return;
                }
                _connection = c;
            }
            // A sandbox may not let us own the name: the watcher then takes the item by our connection and its path.
            bool named;
            // A plain "no" from the bus and an error reply come to the same thing: the item is
            // registered by its path.
            try { named = await c.TryRequestNameAsync(ItemName, RequestNameOptions.None).ConfigureAwait(false); }
            catch (DBusErrorReplyException) { named = false; }
            await c.CallMethodAsync(Register(c, named ? ItemName : ItemPath)).ConfigureAwait(false);
            // Dispose waits only a second for this task, so the registration can finish after it;
            // Shown must then stay false.
            Shown = !_disposed;
            _log.Write("Desktop: Dozewell's icon is in the tray (StatusNotifierItem)");
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            // The connection is kept in _connection until Dispose, but as Shown is false Publish
            // sends no signals over it.
            _log.Write("Desktop: this desktop has no tray (no StatusNotifierWatcher)");
        }
        catch (Exception e)
        {
            // A failure before the hand-over leaves c with no other owner, so it is closed here.
            lock (_gate)
                if (_connection is null) c.Dispose();
            // Once Dispose has begun, errors from the closing connection are expected and not
            // worth a log line.
            if (!_disposed) _log.Write($"Desktop: the tray icon is not available ({e.Message})");
        }
    }

    private static MessageBuffer Register(DBusConnection c, string name)
    {
        using var w = c.GetMessageWriter();
        // With NoAutoStart the bus does not launch a watcher for this call. If none runs it
        // replies with an error, which ConnectAsync logs as a desktop without a tray.
        w.WriteMethodCallHeader(WatcherName, "/StatusNotifierWatcher", WatcherName, "RegisterStatusNotifierItem", "s", MessageFlags.NoAutoStart);
        w.WriteString(name);
        return w.CreateMessage();
    }

    public void Dispose()
    {
        // Set first and under the lock, so ConnectAsync either sees it and closes its own
        // connection, or has already stored one for the code below to take.
        lock (_gate) _disposed = true;
        // The wait is bounded so that a bus that does not answer cannot hold up quitting for more
        // than a second.
        try { _connecting.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        DBusConnection? c;
        lock (_gate)
        {
            // Taken out under the lock but closed outside it, so that closing never runs with
            // _gate held.
            c = _connection;
            _connection = null;
            Shown = false;
        }
        c?.Dispose();
    }

    /// <summary>ARGB32 in network byte order, as the item's IconPixmap carries it.</summary>
    private byte[] Pixmap(int size)
    {
        // The cache does not remember its size. That holds because the one caller asks for
        // PixmapSize; a second size would need a cache of its own.
        if (_pixmap is not null) return _pixmap;
        var rgba = WindowIcon.Render(size);
        var argb = new byte[rgba.Length];
        // Moves alpha from the end of each four-byte pixel to its front: the bytes 10, 20, 30, 255
        // become 255, 10, 20, 30.
        for (var i = 0; i < rgba.Length; i += 4)
        {
            argb[i] = rgba[i + 3];
            argb[i + 1] = rgba[i];
            argb[i + 2] = rgba[i + 1];
            argb[i + 3] = rgba[i + 2];
        }
        return _pixmap = argb;
    }

    private const int PixmapSize = 32;

    /// <summary>
    /// Writes the value of an a(iiay) with a single picture: width, height, then the pixels, which
    /// must come to width x height x 4 bytes, 4096 for 32 x 32. The caller writes the signature
    /// where one is needed.
    /// </summary>
    private void WritePixmaps(ref MessageWriter w)
    {
        var a = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteInt32(PixmapSize);
        w.WriteInt32(PixmapSize);
        w.WriteArray(Pixmap(PixmapSize));
        w.WriteArrayEnd(a);
    }

    /// <summary>
    /// Must agree with the cases of WriteItemProperty and with ItemXml. GetAll writes a name before
    /// its value, so a name listed here without a case would leave an entry with no value and spoil
    /// the reply.
    /// </summary>
    private static readonly string[] ItemProperties =
        ["Category", "Id", "Title", "Status", "WindowId", "IconName", "IconPixmap", "OverlayIconName", "AttentionIconName", "ToolTip", "ItemIsMenu", "Menu", "IconThemePath"];

    /// <summary>One property of the item as a variant (its signature, then its value).</summary>
    private bool WriteItemProperty(ref MessageWriter w, string name)
    {
        var menu = _menu;
        switch (name)
        {
            case "Category": w.WriteVariantString("ApplicationStatus"); return true;
            case "Id": w.WriteVariantString(DesktopEntry.Id); return true;
            case "Title": w.WriteVariantString("Dozewell"); return true;
            // Active whenever the app runs: it is the way back to a closed window, even with nothing playing.
            case "Status": w.WriteVariantString("Active"); return true;
            case "WindowId": w.WriteVariantInt32(0); return true;
            // A themed icon name and raw pixels are both offered, so a desktop that has no icon by
            // this name can draw IconPixmap.
            case "IconName": w.WriteVariantString(DesktopEntry.Id); return true;
            case "IconPixmap":
                // A compound value has no single variant call here, so the signature is written by
                // hand and the value must follow in exactly that shape.
                w.WriteSignature("a(iiay)");
                WritePixmaps(ref w);
                return true;
            case "OverlayIconName" or "AttentionIconName" or "IconThemePath": w.WriteVariantString(""); return true;
            case "ToolTip":
                w.WriteSignature("(sa(iiay)ss)");
                w.WriteStructureStart();
                w.WriteString(DesktopEntry.Id);
                WritePixmaps(ref w);
                w.WriteString("Dozewell");
                // The second text of the tooltip; Publish leaves the title empty while playback is
                // stopped.
                w.WriteString(menu.Title);
                return true;
            // False tells the desktop that a main click should call Activate, which shows the
            // window, rather than open the menu.
            case "ItemIsMenu": w.WriteVariantBool(false); return true;
            case "Menu":
                w.WriteSignature("o");
                w.WriteObjectPath(MenuPath);
                return true;
            // Nothing has been written in this case; the callers go by ItemProperties first, so
            // that a reply is not begun for an unknown name.
            default: return false;
        }
    }

    private IEnumerable<(int Id, Dictionary<string, VariantValue> Props)> Items()
    {
        // Read once per enumeration, so the four items agree with one another even if Publish
        // swaps the record meanwhile.
        var m = _menu;
        yield return (ShowId, Item(m.Show, true));
        // The label names what a click would do: "Pause" while playing, otherwise "Play". When
        // stopped the entry stays visible but greyed, as does Stop.
        yield return (PlayPauseId, Item(m.Status == MediaStatus.Playing ? m.Pause : m.Play, m.Status != MediaStatus.Stopped));
        yield return (StopId, Item(m.Stop, m.Status != MediaStatus.Stopped));
        yield return (QuitId, Item(m.Quit, true));

        static Dictionary<string, VariantValue> Item(string label, bool enabled) => new()
        {
            ["label"] = VariantValue.String(label),
            ["enabled"] = VariantValue.Bool(enabled),
            ["visible"] = VariantValue.Bool(true),
        };
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // A caller may ask for no reply, and then none is built. The null signature below means a
        // reply with an empty body.
        if (context.NoReplyExpected) return;
        using var w = context.CreateReplyWriter(null!);
        context.Reply(w.CreateMessage());
    }

    /// <summary>Queues a click once the bus has said it comes from our own user.</summary>
    private async Task ClickAsync(MethodContext context, int id, string? sender)
    {
        try
        {
            // Copied to a local because Dispose can clear the field at any moment. Without a
            // connection or a sender name the user cannot be asked for.
            var c = _connection;
            var uid = c is null || sender is null ? null : await RemoteControlService.CallerUid(c, sender).ConfigureAwait(false);
            // A null uid never equals _uid, so a caller whose user the bus cannot name is turned
            // away like a stranger.
            if (uid != _uid)
            {
                _log.Write($"Tray: a click from {sender ?? "an unnamed sender"} (user {uid?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}) is refused");
                context.ReplyError("org.freedesktop.DBus.Error.AccessDenied", "only the user Dozewell runs as may use its menu");
                return;
            }
            // The reply follows the queueing, not the action: it tells the desktop that the click
            // was accepted, while Pump carries it out on a later frame.
            _clicks.Enqueue(id);
            ReplyEmpty(context);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            // The handler marked the context as disposed asynchronously, so this is where it is
            // released, on refusal and failure as well.
            context.Dispose();
        }
    }

    /// <summary>
    /// What introspection reports. It is plain text that nothing checks against the code, so a
    /// method, signature or property changed in ItemHandler or ItemProperties must be changed here
    /// too.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> ItemXml = Encoding.UTF8.GetBytes("""
        <interface name="org.kde.StatusNotifierItem">
          <method name="Activate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="SecondaryActivate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="ContextMenu"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="Scroll"><arg name="delta" type="i" direction="in"/><arg name="orientation" type="s" direction="in"/></method>
          <signal name="NewToolTip"/>
          <property name="Category" type="s" access="read"/>
          <property name="Id" type="s" access="read"/>
          <property name="Title" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="WindowId" type="i" access="read"/>
          <property name="IconName" type="s" access="read"/>
          <property name="IconPixmap" type="a(iiay)" access="read"/>
          <property name="OverlayIconName" type="s" access="read"/>
          <property name="AttentionIconName" type="s" access="read"/>
          <property name="ToolTip" type="(sa(iiay)ss)" access="read"/>
          <property name="ItemIsMenu" type="b" access="read"/>
          <property name="Menu" type="o" access="read"/>
          <property name="IconThemePath" type="s" access="read"/>
        </interface>
        """);

    /// <summary>
    /// Like ItemXml, this has to be kept in step by hand with the members and signatures that
    /// MenuHandler matches.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> MenuXml = Encoding.UTF8.GetBytes("""
        <interface name="com.canonical.dbusmenu">
          <method name="GetLayout"><arg type="i" direction="in"/><arg type="i" direction="in"/><arg type="as" direction="in"/><arg type="u" direction="out"/><arg type="(ia{sv}av)" direction="out"/></method>
          <method name="GetGroupProperties"><arg type="ai" direction="in"/><arg type="as" direction="in"/><arg type="a(ia{sv})" direction="out"/></method>
          <method name="GetProperty"><arg type="i" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="out"/></method>
          <method name="Event"><arg type="i" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="in"/><arg type="u" direction="in"/></method>
          <method name="EventGroup"><arg type="a(isvu)" direction="in"/><arg type="ai" direction="out"/></method>
          <method name="AboutToShow"><arg type="i" direction="in"/><arg type="b" direction="out"/></method>
          <method name="AboutToShowGroup"><arg type="ai" direction="in"/><arg type="ai" direction="out"/><arg type="ai" direction="out"/></method>
          <signal name="LayoutUpdated"><arg type="u"/><arg type="i"/></signal>
          <property name="Version" type="u" access="read"/>
          <property name="TextDirection" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="IconThemePath" type="as" access="read"/>
        </interface>
        """);

    private sealed class ItemHandler(TrayIcon tray) : IPathMethodHandler
    {
        public string Path => ItemPath;
        public bool HandlesChildPaths => false;

        /// <summary>
        /// Runs on the library's threads, so it reads only published state and leaves actions to
        /// the click queue.
        /// </summary>
        public ValueTask HandleMethodAsync(MethodContext context)
        {

            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([ItemXml], Array.Empty<string>());
                return ValueTask.CompletedTask;
            }
            var r = context.Request;
            // Member and signature are matched together, so a body is read only when its types are
            // the expected ones. D-Bus lets a caller leave the interface out, which is why some
            // cases also accept null; a missing signature counts as "".
            switch (r.InterfaceAsString, r.MemberAsString, r.SignatureAsString ?? "")
            {
                case (PropertiesInterface, "Get", "ss"):
                {
                    var reader = r.GetBodyReader();
                    var iface = reader.ReadString();
                    var name = reader.ReadString();
                    // Checked before the reply is begun, so an unknown name gets a proper error
                    // instead of an empty variant.
                    if (iface != ItemInterface || !ItemProperties.Contains(name))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {iface}");
                        break;
                    }
                    // The writer is a struct: the helpers take it by reference so that what they write counts.
                    var w = context.CreateReplyWriter("v");
                    // A using variable cannot be passed by reference, so the writer is disposed in
                    // a finally block instead.
                    try
                    {
                        tray.WriteItemProperty(ref w, name);
                        context.Reply(w.CreateMessage());
                    }
                    finally
                    {
                        w.Dispose();
                    }
                    break;
                }
                case (PropertiesInterface, "GetAll", "s"):
                {
                    var iface = r.GetBodyReader().ReadString();
                    var w = context.CreateReplyWriter("a{sv}");
                    try
                    {
                        var d = w.WriteDictionaryStart();
                        // Another interface gets an empty dictionary rather than an error.
                        if (iface == ItemInterface)
                            foreach (var name in ItemProperties)
                            {
                                w.WriteDictionaryEntryStart();
                                w.WriteString(name);
                                tray.WriteItemProperty(ref w, name);
                            }
                        w.WriteDictionaryEnd(d);
                        context.Reply(w.CreateMessage());
                    }
                    finally
                    {
                        w.Dispose();
                    }
                    break;
                }
                case (ItemInterface or null, "Activate", "ii"):
                    // Must be set before the method returns: ClickAsync is still waiting for the
                    // bus then, and the context would otherwise be disposed under it. The x and y
                    // arguments are not read.
                    context.DisposesAsynchronously = true;
                    _ = tray.ClickAsync(context, ShowId, r.SenderAsString);
                    break;
                case (ItemInterface or null, "SecondaryActivate", "ii"):
                    context.DisposesAsynchronously = true;
                    // The secondary click, often the middle button, toggles playback without
                    // opening the menu.
                    _ = tray.ClickAsync(context, PlayPauseId, r.SenderAsString);
                    break;
                // The menu is the watcher's to show; scrolling means nothing here.
                case (ItemInterface or null, "ContextMenu", "ii") or (ItemInterface or null, "Scroll", "is"):
                    ReplyEmpty(context);
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }

    private sealed class MenuHandler(TrayIcon tray) : IPathMethodHandler
    {
        public string Path => MenuPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([MenuXml], Array.Empty<string>());
                return ValueTask.CompletedTask;
            }
            var r = context.Request;
            switch (r.InterfaceAsString, r.MemberAsString, r.SignatureAsString ?? "")
            {
                case (MenuInterface or null, "GetLayout", "iias"):
                {
                    // Only the parent id is read. The depth and the list of wanted property names
                    // are ignored, so the reply carries full properties whatever was asked.
                    var parent = r.GetBodyReader().ReadInt32();
                    using var w = context.CreateReplyWriter("u(ia{sv}av)");
                    w.WriteUInt32(tray._menu.Revision);
                    w.WriteStructureStart();
                    // The root is item 0, marked as having a submenu, with the four entries as its
                    // children. Each child is a variant holding the same (id, properties,
                    // children) structure, its own children empty.
                    if (parent == 0)
                    {
                        w.WriteInt32(0);
                        w.WriteDictionary(new Dictionary<string, VariantValue> { ["children-display"] = VariantValue.String("submenu") });
                        w.WriteArray(tray.Items().Select(i => VariantValue.Struct(VariantValue.Int32(i.Id), Props(i.Props), VariantValue.ArrayOfVariant(Array.Empty<VariantValue>()))).ToArray());
                    }
                    else
                    {
                        // For an unknown id FirstOrDefault gives a tuple with null Props, so the
                        // reply repeats the id with no properties. A known entry is returned
                        // without children, as the menu is one level deep.
                        var item = tray.Items().FirstOrDefault(i => i.Id == parent);
                        w.WriteInt32(parent);
                        w.WriteDictionary(item.Props ?? new Dictionary<string, VariantValue>());
                        w.WriteArray(Array.Empty<VariantValue>());
                    }
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (MenuInterface or null, "GetGroupProperties", "aias"):
                {
                    var ids = r.GetBodyReader().ReadArrayOfInt32();
                    using var w = context.CreateReplyWriter("a(ia{sv})");
                    var a = w.WriteArrayStart(DBusType.Struct);
                    foreach (var (id, props) in tray.Items())
                    {
                        // An empty id list asks for all entries. With the ids 2 and 4, only Pause
                        // or Play and Quit are returned.
                        if (ids.Length > 0 && !ids.Contains(id)) continue;
                        w.WriteStructureStart();
                        w.WriteInt32(id);
                        w.WriteDictionary(props);
                    }
                    w.WriteArrayEnd(a);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (MenuInterface or null, "GetProperty", "is"):
                {
                    var reader = r.GetBodyReader();
                    var id = reader.ReadInt32();
                    var name = reader.ReadString();
                    var item = tray.Items().FirstOrDefault(i => i.Id == id);
                    // An unknown id, the root included, has null Props and so gets the same error
                    // as an unknown property name.
                    if (item.Props is null || !item.Props.TryGetValue(name, out var value))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no property {name} on item {id}");
                        break;
                    }
                    using var w = context.CreateReplyWriter("v");
                    w.WriteVariant(value);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (MenuInterface or null, "Event", "isvu"):
                {
                    var reader = r.GetBodyReader();
                    var id = reader.ReadInt32();
                    var kind = reader.ReadString();
                    // Other event kinds, such as hovering, and ids outside the four entries are
                    // acknowledged and otherwise ignored. The event's data and timestamp are not
                    // read.
                    if (kind != "clicked" || id is < ShowId or > QuitId)
                    {
                        ReplyEmpty(context);
                        break;
                    }
                    context.DisposesAsynchronously = true;
                    _ = tray.ClickAsync(context, id, r.SenderAsString);
                    break;
                }
                case (MenuInterface or null, "EventGroup", "a(isvu)"):
                {
                    // Desktops send single events for clicks; a group is answered, every id taken as unknown.
                    using var w = context.CreateReplyWriter("ai");
                    // The list of ids in the reply is empty, and none of the group's events
                    // reaches the click queue.
                    w.WriteArray(Array.Empty<int>());
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (MenuInterface or null, "AboutToShow", "i"):
                {
                    using var w = context.CreateReplyWriter("b");
                    // False means that the desktop need not fetch the layout again before opening
                    // the menu; changes are announced through LayoutUpdated as they happen.
                    w.WriteBool(false);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (MenuInterface or null, "AboutToShowGroup", "ai"):
                {
                    using var w = context.CreateReplyWriter("aiai");
                    // The two arrays are the ids that need an update and the ids that were not
                    // found; both are reported empty.
                    w.WriteArray(Array.Empty<int>());
                    w.WriteArray(Array.Empty<int>());
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (PropertiesInterface, "Get", "ss"):
                {
                    var reader = r.GetBodyReader();
                    // The interface name is read only to move the reader on to the property name
                    // behind it; the value is dropped.
                    reader.ReadString();
                    var name = reader.ReadString();
                    if (MenuProperties().TryGetValue(name, out var value))
                    {
                        using var w = context.CreateReplyWriter("v");
                        w.WriteVariant(value);
                        context.Reply(w.CreateMessage());
                    }
                    else context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name}");
                    break;
                }
                case (PropertiesInterface, "GetAll", "s"):
                {
                    using var w = context.CreateReplyWriter("a{sv}");
                    w.WriteDictionary(MenuProperties());
                    context.Reply(w.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }

        private static VariantValue Props(Dictionary<string, VariantValue> props)
        {
            // WriteDictionary takes a plain dictionary, but a child nested in GetLayout's variants
            // needs one that is itself a VariantValue, hence this copy.
            var d = new Dict<string, VariantValue>();
            foreach (var (k, v) in props) d.Add(k, v);
            return d.AsVariantValue();
        }

        /// <summary>
        /// Fixed values that do not depend on the tray's state, so Get and GetAll can build them
        /// afresh and no change is ever signalled for them.
        /// </summary>
        private static Dictionary<string, VariantValue> MenuProperties() => new()
        {
            ["Version"] = VariantValue.UInt32(3),
            ["TextDirection"] = VariantValue.String("ltr"),
            ["Status"] = VariantValue.String("normal"),
            ["IconThemePath"] = VariantValue.Array(Array.Empty<string>()),
        };
    }
}
