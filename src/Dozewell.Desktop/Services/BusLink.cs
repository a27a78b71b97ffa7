using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Services;

/// <summary>
/// One D-Bus connection that a desktop service opens on first use and keeps. When there is no bus, or the
/// service finds it cannot use it, the link says so once in the log and is given up for the run, so a
/// missing desktop never costs more than one line.
/// </summary>
internal sealed class BusLink : IDisposable
{
    private readonly ILog _log;
    private readonly Func<string?> _address;
    private readonly string _noBusLine;
    private readonly Func<DBusConnection, Task>? _onConnected;
    private DBusConnection? _connection;

    /// <param name="noBusLine">the log line when no bus address is known</param>
    /// <param name="onConnected">what to set up on a new connection (signal watches) before it is used</param>
    public BusLink(ILog log, Func<string?> address, string noBusLine, Func<DBusConnection, Task>? onConnected = null)
    {
        _log = log;
        _address = address;
        _noBusLine = noBusLine;
        _onConnected = onConnected;
    }

    /// <summary>The open connection, if there is one.</summary>
    public DBusConnection? Connection => _connection;

    /// <summary>True once the link has been given up.</summary>
    public bool Unavailable { get; private set; }

    /// <summary>The connection, opened now if needed; null when the link is given up. A failure to connect throws.</summary>
    public async Task<DBusConnection?> ConnectAsync()
    {
        if (_connection is not null) return _connection;
        if (Unavailable) return null;
        var address = _address();
        if (string.IsNullOrEmpty(address))
        {
            Unavailable = true;
            _log.Write(_noBusLine);
            return null;
        }
        var c = new DBusConnection(address);
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            if (_onConnected is not null) await _onConnected(c).ConfigureAwait(false);
        }
        catch
        {
            c.Dispose();
            throw;
        }
        _connection = c;
        return c;
    }

    /// <summary>Gives the link up for the run, writing <paramref name="line"/> the first time only.</summary>
    public void GiveUp(string line)
    {
        if (Unavailable) return;
        Unavailable = true;
        _log.Write(line);
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
