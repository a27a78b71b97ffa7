using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>How a request to the running copy went.</summary>
internal enum RemoteOutcome
{
    /// <summary>The copy did it; its line was printed.</summary>
    Done,
    /// <summary>The copy refused, or did not answer; why was printed.</summary>
    Refused,
    /// <summary>No copy serves the name on this session bus (or there is no session bus); nothing was printed.</summary>
    NotRunning,
}

/// <summary>The second start's side: one request to the copy that owns <see cref="RemoteControlService.BusName"/>.</summary>
internal static class RemoteClient
{
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan QuitTime = TimeSpan.FromSeconds(10);

    public static RemoteOutcome Send(RemoteRequest request, TextWriter output, TextWriter error, string? address = null) =>
        SendAsync(request, output, error, address ?? DBusAddress.Session).GetAwaiter().GetResult();

    private static async Task<RemoteOutcome> SendAsync(RemoteRequest request, TextWriter output, TextWriter error, string? address)
    {
        if (string.IsNullOrEmpty(address)) return RemoteOutcome.NotRunning;
        using var c = new DBusConnection(address);
        try
        {
            await c.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            if (!await HasOwner(c).ConfigureAwait(false)) return RemoteOutcome.NotRunning;
            var said = await c.CallMethodAsync(Call(c, request), (m, _) => m.GetBodyReader().ReadString(), null)
                .WaitAsync(AnswerTime).ConfigureAwait(false);
            output.WriteLine(said);
            // A script that quits the copy and starts a new one finds the name free.
            if (request.Verb == RemoteVerb.Quit)
            {
                var until = Stopwatch.GetTimestamp() + (long)(QuitTime.TotalSeconds * Stopwatch.Frequency);
                while (await HasOwner(c).ConfigureAwait(false) && Stopwatch.GetTimestamp() < until) await Task.Delay(50).ConfigureAwait(false);
            }
            return RemoteOutcome.Done;
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            // It quit between the question and the call.
            return RemoteOutcome.NotRunning;
        }
        catch (DBusErrorReplyException e)
        {
            error.WriteLine("dozewell: " + RemoteRequest.Printable(e.ErrorMessage ?? e.ErrorName ?? "the running copy refused"));
            return RemoteOutcome.Refused;
        }
        catch (TimeoutException)
        {
            error.WriteLine($"dozewell: the running copy did not answer within {AnswerTime.TotalSeconds:0} s");
            return RemoteOutcome.Refused;
        }
        catch (DBusConnectionException e)
        {
            error.WriteLine($"dozewell: the session bus cannot be used ({e.Message})");
            return RemoteOutcome.NotRunning;
        }
    }

    private static Task<bool> HasOwner(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
        w.WriteString(RemoteControlService.BusName);
        return c.CallMethodAsync(w.CreateMessage(), (m, _) => m.GetBodyReader().ReadBool(), null);
    }

    private static MessageBuffer Call(DBusConnection c, RemoteRequest request)
    {
        var (member, signature) = RemoteControlService.MethodOf(request.Verb);
        using var w = c.GetMessageWriter();
        // No auto-start: a copy is started by this program itself (with --play), never by the bus.
        w.WriteMethodCallHeader(RemoteControlService.BusName, RemoteControlService.ObjectPath, RemoteControlService.Interface, member,
            signature.Length == 0 ? null : signature, MessageFlags.NoAutoStart);
        if (signature == "u") w.WriteUInt32((uint)request.Number);
        else if (signature == "s") w.WriteString(request.Argument);
        return w.CreateMessage();
    }
}
