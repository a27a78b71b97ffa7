/*
 * Turns D-Bus calls and window key presses into commands for a MediaControl, and turns that
 * control's state into MPRIS properties and change signals. Start publishes a first state and
 * connects in the background. Handler then answers on the library's threads, reading the
 * immutable-by-use snapshot in _state or putting a command in _commands. Pump drains that queue
 * through Run, and Publish replaces the snapshot and lets SendChanges signal the difference.
 * WatchLossAsync replaces a lost connection, and Dispose ends both it and the connection, with
 * _gate deciding who owns the connection in between.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Dozewell.App;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The app on the session bus as an MPRIS media player (org.mpris.MediaPlayer2.dozewell), so the
/// desktop's media panel and the media keys it routes can pause and resume a session.
/// The bus is served on the library's threads: calls are queued and run on the frame loop by
/// <see cref="Pump"/>, and property reads answer from the last state the frame loop published, so the
/// loop never waits for the bus and the bus never touches the scene.
/// </summary>
internal sealed class MprisService : IFrameService, IDisposable
{
    public const string BusName = "org.mpris.MediaPlayer2.dozewell";
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    public const string RootInterface = "org.mpris.MediaPlayer2";
    public const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// Joined with the sounds to form a track id. That id is sent as a D-Bus object path, whose
    /// elements may hold only ASCII letters, digits and underscores, so whatever is appended here
    /// has to keep to those characters.
    /// </summary>
    private const string TrackPrefix = "/app/dozewell/sounds/";

    /// <summary>A desktop that routes a media key over the bus while our window also saw it sends the same press twice.</summary>
    private static readonly long EchoTicks = Stopwatch.Frequency / 2;

    private readonly ILog _log;
    private readonly Func<string?> _address;
    private readonly Action _raise;
    private readonly Action _quit;
    private readonly Func<string?> _artUrl;
    /// <summary>
    /// Filled from the bus threads and from the window, emptied only by Pump. FromKey records the
    /// route a command took, which Run needs to recognise one press arriving twice.
    /// </summary>
    private readonly ConcurrentQueue<(MediaCommand Command, bool FromKey)> _commands = new();
    private MediaControl? _control;
    /// <summary>
    /// Guards the handover of _connection together with _disposed, so that a connection finished
    /// late is either stored for Dispose to find or disposed by ConnectAsync itself.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Written only under _gate. SendChanges reads it without the lock and works on its own copy,
    /// so a connection taken away meanwhile shows up there as a failed send, not as a null.
    /// </summary>
    private DBusConnection? _connection;
    /// <summary>
    /// Replaced as a whole and not edited in place: a bus thread that reads the reference once gets
    /// a status, title and track that belong together.
    /// </summary>
    private volatile PlayerState _state = PlayerState.Stopped;
    /// <summary>
    /// True while this connection holds BusName; change signals are sent only then. A client
    /// arriving later reads the current state through Get or GetAll, so nothing has to be sent
    /// again once the name is gained.
    /// </summary>
    private volatile bool _owned;
    private int _seenVersion = int.MinValue;
    /// <summary>
    /// Half of the minimum, so that subtracting it from a clock reading does not overflow. With
    /// long.MinValue itself, 0 - long.MinValue wraps to a negative number, which is less than
    /// EchoTicks, and the very first press would be ignored as an echo.
    /// </summary>
    private long _lastKeyToggle = long.MinValue / 2;
    private long _lastBusToggle = long.MinValue / 2;
    private volatile bool _disposed;
    /// <summary>
    /// Covers the first connection attempt only, and is already complete if Start was never given a
    /// control, so Dispose can wait on it in either case. Later attempts are ended through _stop.
    /// </summary>
    private Task _connecting = Task.CompletedTask;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Must count in Stopwatch ticks, because its readings are compared with EchoTicks, which is
    /// derived from Stopwatch.Frequency.
    /// </summary>
    private readonly Func<long> _now;

    public MprisService(ILog log, Action raise, Action quit, Func<string?>? address = null, Func<string?>? artUrl = null, Func<long>? clockTicks = null)
    {
        _now = clockTicks ?? Stopwatch.GetTimestamp;
        _log = log;
        _raise = raise;
        _quit = quit;
        // Kept as a function and called on each connection attempt, so a reconnect uses the
        // address that holds at that moment.
        _address = address ?? (() => DBusAddress.Session);
        _artUrl = artUrl ?? (() => null);
    }

    /// <summary>The state as the bus sees it (published by <see cref="Pump"/>).</summary>
    public PlayerState State => _state;

    /// <summary>Serves this control; without one (the widget demonstration) nothing goes on the bus.</summary>
    public void Start(MediaControl? control)
    {
        _control = control;
        if (control is null) return;
        // Comes before connecting, so the first property read from the bus already finds the
        // control's real state. No signal goes out here, since the name is not held yet.
        Publish();
        _connecting = Task.Run(ConnectAsync);
    }

    /// <summary>A media key pressed in the window (taken on the frame loop like a bus call).</summary>
    public void PressKey(MediaCommand command) => _commands.Enqueue((command, true));

    /// <summary>A call that came over the bus.</summary>
    internal void Call(MediaCommand command) => _commands.Enqueue((command, false));

    /// <summary>Runs queued calls and publishes a changed state; once per frame on the frame loop.</summary>
    public void Pump()
    {
        while (_commands.TryDequeue(out var c)) Run(c.Command, c.FromKey);
        // The version is a cheap test that spares rebuilding the state on each frame. Commands
        // have already published their own changes in Run, so this catches changes made elsewhere,
        // such as in the app's own window.
        if (_control is null || _control.Version == _seenVersion) return;
        Publish();
    }

    /// <summary>
    /// Runs one command on the frame loop. Without a control the playback commands do nothing,
    /// while Raise and Quit still work because they go through the callbacks.
    /// </summary>
    private void Run(MediaCommand command, bool fromKey)
    {
        var control = _control;
        if (command is MediaCommand.PlayPause or MediaCommand.Play or MediaCommand.Pause)
        {
            var now = _now();
            // Each route is compared with the last toggle of the other route, never with its own.
            // A key press at 10.0 s makes a bus call at 10.2 s an echo, since 0.2 is under the
            // half second, while one at 10.6 s runs. Two key presses 0.2 s apart both run, so
            // quick repeated toggling by one route still works.
            if (now - (fromKey ? _lastBusToggle : _lastKeyToggle) < EchoTicks)
            {
                _log.Write($"Media: {command} {(fromKey ? "from the key" : "from the bus")} follows the same press by the other way; ignored");
                return;
            }
            // Reached only by a command that is carried out: an ignored echo leaves the stamps
            // alone and so does not lengthen the window for the next press.
            if (fromKey) _lastKeyToggle = now;
            else _lastBusToggle = now;
        }
        _log.Write($"Media: {command}{(fromKey ? " (key)" : "")}");
        switch (command)
        {
            case MediaCommand.PlayPause: control?.PlayPause(); break;
            case MediaCommand.Play: control?.Play(); break;
            case MediaCommand.Pause: control?.Pause(); break;
            case MediaCommand.Stop: control?.Stop(); break;
            case MediaCommand.Next: control?.Next(); break;
            case MediaCommand.Previous: control?.Previous(); break;
            case MediaCommand.Raise: _raise(); break;
            case MediaCommand.Quit: _quit(); break;
        }
        // A call changes what the bus sees at once, not a frame later.
        if (control is not null && control.Version != _seenVersion) Publish();
    }

    /// <summary>
    /// Builds the bus's view from the control and swaps it in. Needs a control, so callers check
    /// for one first, and runs on the frame loop because it reads the control directly.
    /// </summary>
    private void Publish()
    {
        var control = _control!;
        _seenVersion = control.Version;
        var sounds = control.Sounds.Select(s => s.ToString()).ToArray();
        // Title and track id are emptied together, when stopped or when no sounds are chosen, and
        // Metadata relies on that. Two sounds whose text is 3 and 12 give the track id
        // /app/dozewell/sounds/3_12, so another mix counts as another track even if its title is
        // the same.
        var next = new PlayerState(
            control.Status switch { MediaStatus.Playing => "Playing", MediaStatus.Paused => "Paused", _ => "Stopped" },
            control.Status == MediaStatus.Stopped || sounds.Length == 0 ? "" : control.Title,
            control.Status == MediaStatus.Stopped || sounds.Length == 0 ? "" : TrackPrefix + string.Join("_", sounds),
            control.CanStep,
            control.CanStep);
        var old = _state;
        // A new version need not change anything the bus can see; when the states compare equal,
        // no signal is sent.
        if (next == old) return;
        // Stored before the signal is sent, so a client that answers the signal with a property
        // read gets the new values and not the old ones.
        _state = next;
        if (_owned) SendChanges(old, next);
    }

    /// <summary>
    /// Sends one PropertiesChanged signal holding only the properties that differ, with their new
    /// values. Title and track id both live inside Metadata, so a change to either sends that whole
    /// dictionary.
    /// </summary>
    private void SendChanges(PlayerState old, PlayerState next)
    {
        var c = _connection;
        if (c is null) return;
        var changed = new Dictionary<string, VariantValue>();
        if (old.PlaybackStatus != next.PlaybackStatus) changed["PlaybackStatus"] = VariantValue.String(next.PlaybackStatus);
        if (old.Title != next.Title || old.TrackId != next.TrackId) changed["Metadata"] = Metadata(next);
        if (old.CanGoNext != next.CanGoNext) changed["CanGoNext"] = VariantValue.Bool(next.CanGoNext);
        if (old.CanGoPrevious != next.CanGoPrevious) changed["CanGoPrevious"] = VariantValue.Bool(next.CanGoPrevious);
        if (changed.Count == 0) return;
        try
        {
            using var w = c.GetMessageWriter();
            // The null destination makes this a broadcast. The body must follow the signature in
            // order: the interface name, the changed values, then the names of invalidated
            // properties, which stay empty because each change carries its value.
            w.WriteSignalHeader(null, ObjectPath, PropertiesInterface, "PropertiesChanged", "sa{sv}as");
            w.WriteString(PlayerInterface);
            w.WriteDictionary(changed);
            w.WriteArray(Array.Empty<string>());
            c.TrySendMessage(w.CreateMessage());
        }
        catch (Exception)
        {
            // The bus went away; the window's own controls go on working.
        }
    }

    /// <summary>
    /// Called on the frame loop for signals and on the bus threads for property reads, so the
    /// _artUrl function runs on both. Without a track the dictionary is empty, which also avoids
    /// building an object path from an empty string.
    /// </summary>
    private VariantValue Metadata(PlayerState s)
    {
        var d = new Dict<string, VariantValue>();
        if (s.TrackId.Length == 0) return d.AsVariantValue();
        d.Add("mpris:trackid", VariantValue.ObjectPath(new ObjectPath(s.TrackId)));
        d.Add("xesam:title", VariantValue.String(s.Title));
        d.Add("xesam:artist", VariantValue.Array(new[] { "Dozewell" }));
        if (_artUrl() is { } art) d.Add("mpris:artUrl", VariantValue.String(art));
        return d.AsVariantValue();
    }

    private Task ConnectAsync() => ConnectAsync(again: false);

    /// <summary>Connects, serves the player and asks for its name; false when the bus could not be used.</summary>
    private async Task<bool> ConnectAsync(bool again)
    {
        var address = _address();
        if (string.IsNullOrEmpty(address))
        {
            if (!again) _log.Write("Desktop: no session D-Bus; the desktop's media controls cannot reach Dozewell (the media keys work in its window)");
            return false;
        }
        var c = new DBusConnection(address);
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            // Registered before the name is requested, so a client that sees the name appear finds
            // the player object already answering.
            c.AddMethodHandler(new Handler(this));
            // Dispose runs on the frame loop and may come while this runs: whichever is second lets the connection go.
            lock (_gate)
            {
                if (_disposed)
                {
                    c.Dispose();
                    return true;
                }
                _connection = c;
            }
            // Started before the name is requested, so a loss during that request is noticed too.
            // It is not awaited, as it lasts as long as the connection does.
            _ = Task.Run(() => WatchLossAsync(c));
            var anew = again ? " again" : "";
            // If another program has the name, the connection is still kept and the result is
            // still true: the bus itself worked, so there is no reason to retry. _owned stays
            // false and no change signals are sent.
            if (await c.TryRequestNameAsync(BusName, RequestNameOptions.None).ConfigureAwait(false))
            {
                _owned = !_disposed;
                _log.Write($"Desktop: the desktop's media controls reach Dozewell{anew} ({BusName})");
            }
            else
            {
                _log.Write($"Desktop: {BusName} is held by another program; the desktop's media controls reach that one");
            }
            return true;
        }
        catch (Exception e)
        {
            // A connection that never reached the field has no other owner and is let go here. One
            // that is stored belongs to WatchLossAsync or Dispose.
            lock (_gate)
                if (_connection is null) c.Dispose();
            // A connection let go by Dispose while the name was asked for is no fault of the bus.
            if (!_disposed && !again) _log.Write($"Desktop: the desktop's media controls are not available ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// A connection lost for any reason (the bus restarted, the library gave it up) is made again, at growing
    /// intervals up to half a minute, until the app closes: the media keys must not be lost for the rest of a night.
    /// </summary>
    private async Task WatchLossAsync(DBusConnection c)
    {
        Exception? why;
        try { why = await c.DisconnectedAsync().ConfigureAwait(false); }
        catch (Exception e) { why = e; }
        lock (_gate)
        {
            // If Dispose took the connection, or another one has replaced it, this watcher has
            // nothing left to restore and must not clear the field.
            if (_disposed || _connection != c) return;
            _connection = null;
            _owned = false;
        }
        c.Dispose();
        _log.Write($"Desktop: the desktop's media controls lost the session D-Bus ({why?.Message ?? "the connection closed"}); connecting again");
        // Waits before each attempt: 0.25, 0.5, 1, 2, 4, 8 and 16 s, then 30 s each time, since 32
        // is capped. Success ends the loop because ConnectAsync has started a new watcher for the
        // new connection.
        for (var delay = 0.25; !_disposed; delay = Math.Min(delay * 2, 30))
        {
            try { await Task.Delay(TimeSpan.FromSeconds(delay), _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (_disposed || await ConnectAsync(again: true).ConfigureAwait(false)) return;
        }
    }

    public void Dispose()
    {
        DBusConnection? c;
        // Set before the wait below, so an attempt still under way sees it under the same lock and
        // disposes its own connection, even when it finishes after the wait has run out.
        lock (_gate) _disposed = true;
        _stop.Cancel();
        // A connection still being made is given a moment to end (it reports itself and is then let go).
        try { _connecting.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        lock (_gate)
        {
            c = _connection;
            _connection = null;
            _owned = false;
        }
        c?.Dispose();
    }

    private Dictionary<string, VariantValue> RootProperties() => new()
    {
        ["CanQuit"] = VariantValue.Bool(true),
        ["CanRaise"] = VariantValue.Bool(true),
        ["Fullscreen"] = VariantValue.Bool(false),
        ["CanSetFullscreen"] = VariantValue.Bool(false),
        ["HasTrackList"] = VariantValue.Bool(false),
        ["Identity"] = VariantValue.String("Dozewell"),
        ["DesktopEntry"] = VariantValue.String(DesktopEntry.Id),
        ["SupportedUriSchemes"] = VariantValue.Array(Array.Empty<string>()),
        ["SupportedMimeTypes"] = VariantValue.Array(Array.Empty<string>()),
    };

    /// <summary>
    /// Answers from a single read of _state, so the values agree with each other even if the frame
    /// loop publishes meanwhile. Both rate limits are 1.0 and CanSeek is false, which tells clients
    /// to offer neither speed nor seeking.
    /// </summary>
    private Dictionary<string, VariantValue> PlayerProperties()
    {
        var s = _state;
        return new()
        {
            ["PlaybackStatus"] = VariantValue.String(s.PlaybackStatus),
            ["Rate"] = VariantValue.Double(1.0),
            ["Metadata"] = Metadata(s),
            ["Volume"] = VariantValue.Double(1.0),
            ["Position"] = VariantValue.Int64(0),
            ["MinimumRate"] = VariantValue.Double(1.0),
            ["MaximumRate"] = VariantValue.Double(1.0),
            ["CanGoNext"] = VariantValue.Bool(s.CanGoNext),
            ["CanGoPrevious"] = VariantValue.Bool(s.CanGoPrevious),
            ["CanPlay"] = VariantValue.Bool(true),
            ["CanPause"] = VariantValue.Bool(true),
            ["CanSeek"] = VariantValue.Bool(false),
            ["CanControl"] = VariantValue.Bool(true),
        };
    }

    /// <summary>
    /// Describes the interfaces to clients that introspect the object. Nothing ties it to the code,
    /// so a method or property added or changed here needs the same change in Takes, Dispatch and
    /// the property dictionaries.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> IntrospectionXml = Encoding.UTF8.GetBytes("""
        <interface name="org.mpris.MediaPlayer2">
          <method name="Raise"/>
          <method name="Quit"/>
          <property name="CanQuit" type="b" access="read"/>
          <property name="CanRaise" type="b" access="read"/>
          <property name="Fullscreen" type="b" access="read"/>
          <property name="CanSetFullscreen" type="b" access="read"/>
          <property name="HasTrackList" type="b" access="read"/>
          <property name="Identity" type="s" access="read"/>
          <property name="DesktopEntry" type="s" access="read"/>
          <property name="SupportedUriSchemes" type="as" access="read"/>
          <property name="SupportedMimeTypes" type="as" access="read"/>
        </interface>
        <interface name="org.mpris.MediaPlayer2.Player">
          <method name="Next"/>
          <method name="Previous"/>
          <method name="Pause"/>
          <method name="PlayPause"/>
          <method name="Stop"/>
          <method name="Play"/>
          <method name="Seek"><arg name="Offset" type="x" direction="in"/></method>
          <method name="SetPosition"><arg name="TrackId" type="o" direction="in"/><arg name="Position" type="x" direction="in"/></method>
          <method name="OpenUri"><arg name="Uri" type="s" direction="in"/></method>
          <signal name="Seeked"><arg name="Position" type="x"/></signal>
          <property name="PlaybackStatus" type="s" access="read"/>
          <property name="Rate" type="d" access="read"/>
          <property name="Metadata" type="a{sv}" access="read"/>
          <property name="Volume" type="d" access="read"/>
          <property name="Position" type="x" access="read"/>
          <property name="MinimumRate" type="d" access="read"/>
          <property name="MaximumRate" type="d" access="read"/>
          <property name="CanGoNext" type="b" access="read"/>
          <property name="CanGoPrevious" type="b" access="read"/>
          <property name="CanPlay" type="b" access="read"/>
          <property name="CanPause" type="b" access="read"/>
          <property name="CanSeek" type="b" access="read"/>
          <property name="CanControl" type="b" access="read"/>
        </interface>
        <interface name="org.freedesktop.DBus.Properties">
          <method name="Get"><arg name="interface_name" type="s" direction="in"/><arg name="property_name" type="s" direction="in"/><arg name="value" type="v" direction="out"/></method>
          <method name="GetAll"><arg name="interface_name" type="s" direction="in"/><arg name="properties" type="a{sv}" direction="out"/></method>
          <method name="Set"><arg name="interface_name" type="s" direction="in"/><arg name="property_name" type="s" direction="in"/><arg name="value" type="v" direction="in"/></method>
          <signal name="PropertiesChanged"><arg name="interface_name" type="s"/><arg name="changed_properties" type="a{sv}"/><arg name="invalidated_properties" type="as"/></signal>
        </interface>
        """);

    /// <summary>
    /// Answers method calls on the player's object path, on the library's threads. It touches the
    /// service only through its property snapshots and its command queue, which is what keeps it
    /// away from the scene.
    /// </summary>
    private sealed class Handler(MprisService service) : IPathMethodHandler
    {
        public string Path => ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // A call the library lets escape costs the whole connection: whatever a caller sends gets an answer.
            try
            {
                Handle(context);
            }
            catch (Exception e)
            {
                // A call gets at most one reply, so the error is sent only if the failure came
                // before an answer and the caller wants one.
                if (!context.ReplySent && !context.NoReplyExpected)
                    context.ReplyError(InvalidArgs, $"{context.Request.MemberAsString} could not be read ({e.Message})");
            }
            return ValueTask.CompletedTask;
        }

        private const string InvalidArgs = "org.freedesktop.DBus.Error.InvalidArgs";

        /// <summary>What each method takes; a call with other arguments is answered with InvalidArgs.</summary>
        private static string? Takes(string? iface, string? member) => (iface, member) switch
        {
            (PropertiesInterface, "Get") => "ss",
            (PropertiesInterface, "GetAll") => "s",
            (PropertiesInterface, "Set") => "ssv",
            (PlayerInterface or null, "Seek") => "x",
            (PlayerInterface or null, "SetPosition") => "ox",
            (PlayerInterface or null, "OpenUri") => "s",
            (RootInterface or null, "Raise" or "Quit") => "",
            (PlayerInterface or null, "PlayPause" or "Play" or "Pause" or "Stop" or "Next" or "Previous") => "",
            _ => null,
        };

        private void Handle(MethodContext context)
        {
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([IntrospectionXml], Array.Empty<string>());
                return;
            }
            var request = context.Request;
            var iface = request.InterfaceAsString;
            var member = request.MemberAsString;
            var signature = request.SignatureAsString ?? "";
            // Checked before any argument is read, so the readers in Dispatch can rely on the
            // types. Seek called with a string is answered "Seek takes (x), not (s)". A member
            // that Takes does not know passes through and ends as an unknown method. D-Bus lets a
            // caller omit the interface, hence the null patterns for the root and player methods.
            if (Takes(iface, member) is { } takes && takes != signature)
            {
                if (!context.NoReplyExpected)
                    context.ReplyError(InvalidArgs, $"{member} takes ({takes}), not ({signature})");
                return;
            }
            Dispatch(context, request, iface, member);
        }

        private void Dispatch(MethodContext context, Message request, string? iface, string? member)
        {
            switch (iface, member)
            {
                case (PropertiesInterface, "Get"):
                {
                    var r = request.GetBodyReader();
                    var which = r.ReadString();
                    var name = r.ReadString();
                    var props = Properties(which);
                    if (props is null || !props.TryGetValue(name, out var value))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {which}");
                        break;
                    }
                    using var w = context.CreateReplyWriter("v");
                    w.WriteVariant(value);
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (PropertiesInterface, "GetAll"):
                {
                    var which = request.GetBodyReader().ReadString();
                    using var w = context.CreateReplyWriter("a{sv}");
                    // An unknown interface yields an empty dictionary here, whereas Get answers it
                    // with an UnknownProperty error.
                    w.WriteDictionary(Properties(which) ?? new Dictionary<string, VariantValue>());
                    context.Reply(w.CreateMessage());
                    break;
                }
                case (PropertiesInterface, "Set"):
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "Dozewell's media properties are read-only");
                    break;
                case (RootInterface or null, "Raise"): Queue(context, MediaCommand.Raise); break;
                case (RootInterface or null, "Quit"): Queue(context, MediaCommand.Quit); break;
                case (PlayerInterface or null, "PlayPause"): Queue(context, MediaCommand.PlayPause); break;
                case (PlayerInterface or null, "Play"): Queue(context, MediaCommand.Play); break;
                case (PlayerInterface or null, "Pause"): Queue(context, MediaCommand.Pause); break;
                case (PlayerInterface or null, "Stop"): Queue(context, MediaCommand.Stop); break;
                case (PlayerInterface or null, "Next"): Queue(context, MediaCommand.Next); break;
                case (PlayerInterface or null, "Previous"): Queue(context, MediaCommand.Previous); break;
                // Looping sounds have no position to seek to: these are accepted and do nothing, as the interface asks.
                case (PlayerInterface or null, "Seek" or "SetPosition"): ReplyEmpty(context); break;
                case (PlayerInterface or null, "OpenUri"):
                    context.ReplyError("org.freedesktop.DBus.Error.NotSupported", "Dozewell opens no files or links");
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }

        private Dictionary<string, VariantValue>? Properties(string iface) => iface switch
        {
            RootInterface => service.RootProperties(),
            PlayerInterface => service.PlayerProperties(),
            _ => null,
        };

        /// <summary>
        /// Replies as soon as the command is queued. The caller learns that it was accepted, not
        /// that it has run; the effect follows at the next Pump and reaches clients as a property
        /// change.
        /// </summary>
        private void Queue(MethodContext context, MediaCommand command)
        {
            service.Call(command);
            ReplyEmpty(context);
        }

        private static void ReplyEmpty(MethodContext context)
        {
            if (context.NoReplyExpected) return;
            using var w = context.CreateReplyWriter(null!);
            context.Reply(w.CreateMessage());
        }
    }
}
