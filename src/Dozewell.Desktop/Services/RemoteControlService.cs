using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The running copy on the session bus as io.github.dozewell.Dozewell, so a second start (<c>dozewell --pause</c>,
/// <c>--status</c>, a plain <c>dozewell</c> that shows the window, ...) acts on it instead of starting another.
/// Threading as in <see cref="MprisService"/>: the bus is served on the library's threads, each call is queued
/// and run on the frame loop by <see cref="Pump"/>, and the reply is sent when the frame loop has answered it.
/// Only the user the program runs as may call: a session bus can be opened to others, so every caller's
/// Unix user is asked of the bus before its call is queued, and every argument is checked before it is run.
/// </summary>
internal sealed partial class RemoteControlService : IFrameService, IDisposable
{
    public const string BusName = DesktopEntry.Id;
    public const string ObjectPath = "/io/github/dozewell/Dozewell";
    public const string Interface = DesktopEntry.Id + ".Control";
    /// <summary>The error a refused request replies with; its message says why, for the caller to print.</summary>
    public const string RefusedError = DesktopEntry.Id + ".Error.Refused";

    /// <summary>How long a request may wait for the frame loop to be able to answer it (a start still opening).</summary>
    private static readonly long PatienceTicks = Stopwatch.Frequency * 15;

    private readonly ILog _log;
    private readonly Func<string?> _address;
    private readonly Func<RemoteRequest, RemoteAnswer?> _run;
    private readonly uint _uid;
    private readonly ConcurrentQueue<Pending> _incoming = new();
    private readonly List<Pending> _waiting = new();
    private readonly object _gate = new();
    private DBusConnection? _connection;
    private volatile bool _disposed;
    private Task _connecting = Task.CompletedTask;

    private sealed record Pending(RemoteRequest Request, Action<RemoteAnswer> Answer, long Deadline);

    /// <param name="run">answers a request on the frame loop, or null while it cannot be answered yet (asked again next frame)</param>
    /// <param name="uid">the Unix user allowed to call; the process's own by default</param>
    public RemoteControlService(ILog log, Func<RemoteRequest, RemoteAnswer?> run, Func<string?>? address = null, uint? uid = null)
    {
        _log = log;
        _run = run;
        _address = address ?? (() => DBusAddress.Session);
        _uid = uid ?? geteuid();
    }

    /// <summary>True once the name is ours on the bus.</summary>
    public bool Owned { get; private set; }

    public void Start() => _connecting = Task.Run(ConnectAsync);

    /// <summary>A request from inside the program (a <c>--play</c> that started this copy), answered like a bus call.</summary>
    public void Queue(RemoteRequest request, Action<RemoteAnswer> answer) =>
        _incoming.Enqueue(new Pending(request, answer, Stopwatch.GetTimestamp() + PatienceTicks));

    public void Pump()
    {
        while (_incoming.TryDequeue(out var p)) _waiting.Add(p);
        if (_waiting.Count == 0) return;
        var now = Stopwatch.GetTimestamp();
        for (var i = 0; i < _waiting.Count; i++)
        {
            var p = _waiting[i];
            RemoteAnswer? answer;
            try
            {
                answer = _run(p.Request);
            }
            catch (Exception e)
            {
                _log.Write($"ERR: the request {p.Request.Verb} failed: {e}");
                answer = RemoteAnswer.Refused("Dozewell could not do that (see its log)");
            }
            if (answer is null && now < p.Deadline) continue;
            answer ??= RemoteAnswer.Refused("Dozewell is not ready for that yet (its main screen is not showing); try again in a moment");
            _log.Write($"Remote: {p.Request.Verb}{(p.Request.Argument.Length > 0 ? " " + p.Request.Argument : "")}: {(answer.Value.Done ? "done" : "refused")} ({answer.Value.Text})");
            p.Answer(answer.Value);
            _waiting.RemoveAt(i--);
        }
    }

    private async Task ConnectAsync()
    {
        var address = _address();
        if (string.IsNullOrEmpty(address))
        {
            _log.Write("Desktop: no session D-Bus; a second start cannot reach this copy");
            return;
        }
        var c = new DBusConnection(address);
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            c.AddMethodHandler(new Handler(this));
            lock (_gate)
            {
                if (_disposed)
                {
                    c.Dispose();
                    return;
                }
                _connection = c;
            }
            if (await c.TryRequestNameAsync(BusName, RequestNameOptions.None).ConfigureAwait(false))
            {
                Owned = true;
                _log.Write($"Desktop: a second start reaches this copy ({BusName})");
            }
            else
            {
                _log.Write($"Desktop: {BusName} is held by another copy; a second start reaches that one");
            }
        }
        catch (Exception e)
        {
            lock (_gate)
                if (_connection is null) c.Dispose();
            if (!_disposed) _log.Write($"Desktop: a second start cannot reach this copy ({e.Message})");
        }
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        try { _connecting.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        DBusConnection? c;
        lock (_gate)
        {
            c = _connection;
            _connection = null;
        }
        c?.Dispose();
        // Callers still waiting hear that the copy has gone rather than waiting out their time.
        while (_incoming.TryDequeue(out var p)) _waiting.Add(p);
        foreach (var p in _waiting) p.Answer(RemoteAnswer.Refused("Dozewell quit before it could do that"));
        _waiting.Clear();
    }

    /// <summary>The Unix user the program runs as.</summary>
    internal static uint OwnUid() => geteuid();

    /// <summary>The Unix user behind a bus connection, as the bus daemon knows it; null when it cannot say.</summary>
    internal static async Task<uint?> CallerUid(DBusConnection c, string sender)
    {
        try
        {
            return await c.CallMethodAsync(UnixUserMessage(c, sender), (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            return null;
        }

        static MessageBuffer UnixUserMessage(DBusConnection c, string sender)
        {
            using var w = c.GetMessageWriter();
            w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetConnectionUnixUser", "s", MessageFlags.None);
            w.WriteString(sender);
            return w.CreateMessage();
        }
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    private static readonly ReadOnlyMemory<byte> IntrospectionXml = Encoding.UTF8.GetBytes($"""
        <interface name="{Interface}">
          <method name="Show"><arg name="said" type="s" direction="out"/></method>
          <method name="PlayFavourite"><arg name="number" type="u" direction="in"/><arg name="said" type="s" direction="out"/></method>
          <method name="PlaySound"><arg name="name" type="s" direction="in"/><arg name="said" type="s" direction="out"/></method>
          <method name="SetTimer"><arg name="minutes" type="u" direction="in"/><arg name="said" type="s" direction="out"/></method>
          <method name="Pause"><arg name="said" type="s" direction="out"/></method>
          <method name="Resume"><arg name="said" type="s" direction="out"/></method>
          <method name="Stop"><arg name="said" type="s" direction="out"/></method>
          <method name="Quit"><arg name="said" type="s" direction="out"/></method>
          <method name="Status"><arg name="said" type="s" direction="out"/></method>
        </interface>
        """);

    /// <summary>The method of a verb and the signature of its argument.</summary>
    internal static (string Member, string Signature) MethodOf(RemoteVerb verb) => verb switch
    {
        RemoteVerb.PlayFavourite => ("PlayFavourite", "u"),
        RemoteVerb.PlaySound => ("PlaySound", "s"),
        RemoteVerb.Timer => ("SetTimer", "u"),
        _ => (verb.ToString(), ""),
    };

    private static readonly Dictionary<string, RemoteVerb> Verbs =
        Enum.GetValues<RemoteVerb>().ToDictionary(v => MethodOf(v).Member);

    private sealed class Handler(RemoteControlService service) : IPathMethodHandler
    {
        public string Path => ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml([IntrospectionXml], Array.Empty<string>());
                return ValueTask.CompletedTask;
            }
            var request = context.Request;
            if (request.InterfaceAsString is not (null or Interface) || !Verbs.TryGetValue(request.MemberAsString ?? "", out var verb))
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var signature = MethodOf(verb).Signature;
            if ((request.SignatureAsString ?? "") != signature)
            {
                context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"{MethodOf(verb).Member} takes '{signature}', not '{request.SignatureAsString}'");
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            var argument = signature switch
            {
                "u" => reader.ReadUInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "s" => reader.ReadString(),
                _ => "",
            };
            var sender = request.SenderAsString;
            // The reply waits for the frame loop: the context outlives this call.
            context.DisposesAsynchronously = true;
            _ = service.AnswerAsync(context, new RemoteRequest(verb, argument), sender);
            return ValueTask.CompletedTask;
        }
    }

    private async Task AnswerAsync(MethodContext context, RemoteRequest request, string? sender)
    {
        try
        {
            var c = _connection;
            var uid = c is null || sender is null ? null : await CallerUid(c, sender).ConfigureAwait(false);
            if (uid != _uid)
            {
                _log.Write($"Remote: a call from {sender ?? "an unnamed sender"} (user {uid?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}) is refused; only user {_uid} may call");
                context.ReplyError("org.freedesktop.DBus.Error.AccessDenied", "only the user Dozewell runs as may control it");
                return;
            }
            if (request.Problem() is { } problem)
            {
                context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", problem);
                return;
            }
            var done = new TaskCompletionSource<RemoteAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
            Queue(request, done.SetResult);
            var answer = await done.Task.ConfigureAwait(false);
            if (context.NoReplyExpected) return;
            if (!answer.Done)
            {
                context.ReplyError(RefusedError, answer.Text);
                return;
            }
            using var w = context.CreateReplyWriter("s");
            w.WriteString(answer.Text);
            context.Reply(w.CreateMessage());
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or ObjectDisposedException or InvalidOperationException)
        {
            // The caller or the bus went away: there is no one left to answer.
        }
        finally
        {
            context.Dispose();
        }
    }
}
