using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dozewell.Engine.Time;

namespace Dozewell.Engine.Services;

public enum DeliveryKind
{
    /// <summary>Came due while the app was closed, less than an hour ago: delivered as the launch.</summary>
    Launch,
    /// <summary>Came due while the app runs (or less than an hour before a resume).</summary>
    Receive,
    /// <summary>A one-shot notification more than an hour late: reported, not delivered.</summary>
    Missed,
}

public readonly record struct Delivery(string Id, LocalNotification Notification, DeliveryKind Kind, DateTime DueAt);

/// <summary>
/// The pending local notifications of a desktop: kept in a file written atomically after every change
/// (the older file stays whole until the new one replaces it), fired by the local wall clock. A
/// notification is due at the instant its local time names in the current zone (the pass of a repeated
/// hour kept, compared as instants), so a stalled loop, a suspended
/// machine, a clock change or a new time zone never makes it early or late; the hour skipped in spring
/// fires at the first moment after it, and the hour repeated in autumn fires once. A daily one re-arms for
/// the same local time on the next future day. Identifiers are never reused, across restarts too.
/// </summary>
public sealed class NotificationSchedule
{
    /// <summary>A one-shot notification later than this is reported missed instead of delivered.</summary>
    public const double LateLimitSeconds = 3600;

    private const int FormatVersion = 1;
    private const long MaxFileBytes = 1 << 20;

    private readonly string? _path;
    private readonly IWallClock _clock;
    private readonly ILog _log;
    private readonly List<KeyValuePair<string, LocalNotification>> _pending = new();
    private long _nextId;
    private bool _dirty;
    private bool _started;
    private bool _saveFailing;

    /// <param name="path">the schedule file; null keeps the schedule in memory only</param>
    public NotificationSchedule(string? path, IWallClock clock, ILog log)
    {
        _path = path;
        _clock = clock;
        _log = log;
        long stored = 0;
        if (path is not null) stored = Load(path);
        // Counting on from the instant of the start (a thousand identifiers to each millisecond) keeps them
        // unique even when the file was lost, as long as the clock did not go back.
        var stamp = new DateTimeOffset(_clock.UtcNow).ToUnixTimeMilliseconds() * 1000;
        _nextId = Math.Max(stored, stamp);
    }

    public string? FilePath => _path;

    /// <summary>Pending notifications, earliest first.</summary>
    public IReadOnlyList<KeyValuePair<string, LocalNotification>> Pending => _pending;

    /// <summary>Whether a one-shot notification (an alarm) is pending.</summary>
    public bool AlarmPending => _pending.Exists(p => p.Value.RepeatInterval != RepeatInterval.Day);

    public string Schedule(LocalNotification n)
    {
        ArgumentNullException.ThrowIfNull(n);
        var id = (_nextId++).ToString(CultureInfo.InvariantCulture);
        ResolvePass(n);
        Insert(id, n);
        _dirty = true;
        return id;
    }

    public bool Cancel(string id)
    {
        var i = _pending.FindIndex(p => p.Key == id);
        if (i < 0) return false;
        _pending.RemoveAt(i);
        _dirty = true;
        return true;
    }

    public void CancelAll()
    {
        if (_pending.Count == 0) return;
        _pending.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Takes the earliest notification that is due now, or false when none is. A one-shot one leaves the
    /// schedule; a daily one moves to its next future day. The first call after loading counts as the app's
    /// start: what came due while it was closed is a launch, and a daily one moves on without firing.
    /// </summary>
    public bool TakeDue(out Delivery delivery)
    {
        delivery = default;
        var local = _clock.Now;
        var utc = _clock.UtcNow;
        var zone = _clock.Zone;
        PullBackDaily(local);
        for (var i = 0; i < _pending.Count; i++)
        {
            var (id, n) = (_pending[i].Key, _pending[i].Value);
            // Instants, never local times: a local time in the repeated autumn hour is an hour apart from itself.
            var dueUtc = n.FireInstant(zone);
            if (dueUtc > utc) continue;
            var dueAt = n.FireDate;
            var late = (utc - dueUtc).TotalSeconds;
            _pending.RemoveAt(i);
            _dirty = true;
            if (n.RepeatInterval == RepeatInterval.Day)
            {
                if (!n.MoveDailyAnchorPast(utc, zone))
                {
                    var next = n.FireDate;
                    while (WallTimes.ToUtc(next, zone) <= utc) next = next.AddDays(1);
                    n.FireDate = next;
                }
                var nextAt = n.FireDate;
                Insert(id, n);
                if (!_started || late >= LateLimitSeconds)
                {
                    _log.Write("Notifications: the daily notification " + id + " due at " + Text(dueAt)
                        + (_started ? " came while the machine slept" : " came while the app was closed")
                        + "; it is next due at " + Text(nextAt));
                    i--;
                    continue;
                }
                delivery = new Delivery(id, n, DeliveryKind.Receive, dueAt);
                return true;
            }
            var kind = late >= LateLimitSeconds ? DeliveryKind.Missed : _started ? DeliveryKind.Receive : DeliveryKind.Launch;
            delivery = new Delivery(id, n, kind, dueAt);
            return true;
        }
        _started = true;
        return false;
    }

    /// <summary>
    /// A clock set back by more than the daylight-saving shift leaves a daily notification more than a day
    /// ahead: it is due at its next time again.
    /// </summary>
    private void PullBackDaily(DateTime local)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var n = _pending[i].Value;
            if (n.RepeatInterval != RepeatInterval.Day || n.FireDate <= local.AddDays(1).AddHours(3)) continue;
            var id = _pending[i].Key;
            _pending.RemoveAt(i);
            if (!n.MoveDailyAnchorPast(_clock.UtcNow, _clock.Zone))
            {
                var next = local.Date + n.FireDate.TimeOfDay;
                if (next <= local) next = next.AddDays(1);
                n.FireDate = next;
            }
            Insert(id, n);
            _dirty = true;
            i = -1;
        }
    }

    /// <summary>
    /// A one-shot local time in the repeated hour with no pass marked means its next occurrence: the second
    /// pass once the first has gone by.
    /// </summary>
    private void ResolvePass(LocalNotification n)
    {
        var zone = _clock.Zone;
        if (n.RepeatInterval == RepeatInterval.Day || n.UserInfo.ContainsKey(LocalNotification.LaterPassKey)
            || !zone.IsAmbiguousTime(n.FireDate)) return;
        var utc = _clock.UtcNow;
        if (WallTimes.ToUtc(n.FireDate, zone) < utc && WallTimes.ToUtc(n.FireDate, zone, latest: true) >= utc)
            n.UserInfo[LocalNotification.LaterPassKey] = "1";
    }

    private void Insert(string id, LocalNotification n)
    {
        var at = _pending.FindIndex(p => p.Value.FireDate > n.FireDate);
        _pending.Insert(at < 0 ? _pending.Count : at, new(id, n));
    }

    /// <summary>Writes the schedule if it changed: to a temporary file, flushed to the disk, then renamed over the old one.</summary>
    public void Save()
    {
        if (!_dirty) return;
        if (_path is null) { _dirty = false; return; }
        var temp = _path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var bytes = Encode();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            _dirty = false;
            if (_saveFailing) _log.Write("Notifications: the schedule " + _path + " was saved again");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            if (!_saveFailing)
                _log.Write("Notifications: could not save the schedule " + _path + " (" + e.Message + "); it is kept in memory and saving will be retried");
            _saveFailing = true;
        }
    }

    private byte[] Encode()
    {
        var list = new JsonArray();
        foreach (var (id, n) in _pending)
        {
            var info = new JsonObject();
            foreach (var (k, v) in n.UserInfo) info[k] = v;
            // As a node: the generic Add would wrap the object as a value by reflection.
            list.Add((JsonNode)new JsonObject
            {
                ["id"] = id,
                ["fireDate"] = n.FireDate.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture),
                ["repeat"] = n.RepeatInterval.ToString(),
                ["alertBody"] = n.AlertBody,
                ["soundName"] = n.SoundName,
                ["hasAction"] = n.HasAction,
                ["alertAction"] = n.AlertAction,
                ["contentTitle"] = n.ContentTitle,
                ["tickerText"] = n.TickerText,
                ["largeIcon"] = n.LargeIcon,
                ["userInfo"] = info,
            });
        }
        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            ["nextId"] = _nextId.ToString(CultureInfo.InvariantCulture),
            ["pending"] = list,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, ScheduleJsonContext.Default.JsonObject);
    }

    /// <summary>Reads the file into the schedule; returns the stored next identifier (0 when none).</summary>
    private long Load(string path)
    {
        try { File.Delete(path + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string? problem;
        long next = 0;
        var loaded = new List<KeyValuePair<string, LocalNotification>>();
        // Only a regular file under the cap is read: a pipe or a device at the name would hang or flood the start.
        var read = Storage.StoredFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case Storage.StoredFileStatus.Missing:
                return 0;
            case Storage.StoredFileStatus.Read:
                problem = Decode(read.Data!, loaded, out next);
                break;
            case Storage.StoredFileStatus.Unreadable:
                problem = "could not be read (" + read.Problem + ")";
                break;
            default:
                problem = read.Problem;
                break;
        }
        if (problem is null)
        {
            foreach (var (id, n) in loaded) Insert(id, n);
            return next;
        }
        SetAside(path, problem);
        return 0;
    }

    private static string? Decode(byte[] data, List<KeyValuePair<string, LocalNotification>> into, out long next)
    {
        next = 0;
        JsonNode? root;
        try { root = JsonNode.Parse(data); }
        catch (JsonException e) { return "is not readable (" + e.Message + ")"; }
        try
        {
            if (root is not JsonObject o || o["version"]?.GetValue<int>() != FormatVersion || o["pending"] is not JsonArray list)
                return "is not a schedule of this version";
            if (!long.TryParse(o["nextId"]?.GetValue<string>(), NumberStyles.None, CultureInfo.InvariantCulture, out next))
                return "has no valid next identifier";
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list)
            {
                if (item is not JsonObject e) return "holds an entry that is not an object";
                var id = e["id"]?.GetValue<string>();
                if (string.IsNullOrEmpty(id) || !seen.Add(id)) return "holds an entry without a unique identifier";
                if (!DateTime.TryParseExact(e["fireDate"]?.GetValue<string>(), "yyyy-MM-dd'T'HH:mm:ss.fffffff",
                        CultureInfo.InvariantCulture, DateTimeStyles.None, out var fire))
                    return "holds an entry without a valid time (" + id + ")";
                if (!Enum.TryParse<RepeatInterval>(e["repeat"]?.GetValue<string>(), out var repeat) || !Enum.IsDefined(repeat))
                    return "holds an entry without a valid repeat (" + id + ")";
                var n = new LocalNotification
                {
                    FireDate = fire,
                    RepeatInterval = repeat,
                    AlertBody = e["alertBody"]?.GetValue<string>() ?? "",
                    SoundName = e["soundName"]?.GetValue<string>() ?? "",
                    HasAction = e["hasAction"]?.GetValue<bool>() ?? false,
                    AlertAction = e["alertAction"]?.GetValue<string>() ?? "",
                    ContentTitle = e["contentTitle"]?.GetValue<string>() ?? "",
                    TickerText = e["tickerText"]?.GetValue<string>() ?? "",
                    LargeIcon = e["largeIcon"]?.GetValue<string>() ?? "",
                };
                if (e["userInfo"] is JsonObject ui)
                    foreach (var (k, v) in ui) n.UserInfo[k] = v?.GetValue<string>() ?? "";
                into.Add(new(id, n));
            }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            return "holds a value of the wrong kind (" + e.Message + ")";
        }
        catch (ArgumentException e)
        {
            // The nodes refuse a name given twice in one object only when it is first looked into.
            return "holds a name given twice in one object (" + e.Message + ")";
        }
        catch (JsonException e)
        {
            return "is not readable (" + e.Message + ")";
        }
    }

    private void SetAside(string path, string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            _log.Write("Notifications: the schedule " + path + " " + problem + "; it was moved aside to "
                + Path.GetFileName(target) + " and the schedule starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write("Notifications: the schedule " + path + " " + problem + "; it could not be moved aside ("
                + e.Message + "), the schedule starts empty");
        }
    }

    private static string Text(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
