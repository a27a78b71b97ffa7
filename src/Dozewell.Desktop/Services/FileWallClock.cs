using System.Diagnostics;
using System.Globalization;
using Dozewell.Engine.Services;
using Dozewell.Engine.Time;

namespace Dozewell.Desktop.Services;

/// <summary>
/// A test seam: the wall clock read from a file named by DOZEWELL_WALL_CLOCK. The file holds a local time
/// ("yyyy-MM-ddTHH:mm:ss"); the clock runs on from it in real time, and jumps when the file changes, as a
/// machine waking from sleep does. Checked at most four times a second.
/// </summary>
internal sealed class FileWallClock : IWallClock
{
    public const string Variable = "DOZEWELL_WALL_CLOCK";

    private readonly string _path;
    private readonly ILog _log;
    private readonly Stopwatch _since = new();
    private DateTime _base;
    private DateTime _stamp;
    private long _checkedAt = Environment.TickCount64;

    private FileWallClock(string path, ILog log)
    {
        _path = path;
        _log = log;
        Reload();
    }

    /// <summary>The seam's clock when the variable names a file, else null.</summary>
    public static IWallClock? FromEnvironment(ILog log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(path) ? null : new FileWallClock(path, log);
    }

    public TimeZoneInfo Zone => TimeZoneInfo.Local;

    public DateTime UtcNow
    {
        get
        {
            var ms = Environment.TickCount64;
            if (ms - _checkedAt >= 250)
            {
                _checkedAt = ms;
                if (File.GetLastWriteTimeUtc(_path) != _stamp) Reload();
            }
            return _base + _since.Elapsed;
        }
    }

    public DateTime Now => WallTimes.ToLocal(UtcNow, Zone);

    private void Reload()
    {
        try
        {
            _stamp = File.GetLastWriteTimeUtc(_path);
            var local = DateTime.ParseExact(File.ReadAllText(_path).Trim(), "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
            _base = WallTimes.ToUtc(local, Zone);
            _since.Restart();
            _log.Write("Clock: the wall clock reads " + local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " (from " + _path + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            if (_base == default) { _base = DateTime.UtcNow; _since.Restart(); }
            _log.Write("Clock: " + _path + " could not be read (" + e.Message + "); the clock runs on");
        }
    }
}
