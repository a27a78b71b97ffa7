using System.Globalization;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.Session;

/// <summary>
/// The one reader of every stored number. A damaged store can hold anything: a volume of 7, NaN, Infinity, a
/// count of two thousand million. Each number is read within its real range (volumes and sliders 0 to 1,
/// counts 0 to their limit, codes among their members); what lies outside is taken as its nearest end, or
/// the default where there is no nearest end, with one log line naming the key. The stored value itself is
/// left as it is: the next real change rewrites it.
/// </summary>
public static class StoredNumbers
{
    /// <summary>A float 0 to 1 (a volume, a slider) read with the sentinel: never stored gives <paramref name="start"/>, written back.</summary>
    public static float ReadUnit(IKeyValueStore store, ILog log, string key, float start)
    {
        var v = store.GetFloat(key, SettingsKeys.Sentinel);
        if (v == SettingsKeys.Sentinel)
        {
            store.SetFloat(key, start);
            return start;
        }
        return Unit(v, start, log, key);
    }

    /// <summary>A sound's volume, 1.0 when never stored.</summary>
    public static float Volume(IKeyValueStore store, ILog log, int sound)
    {
        var key = SettingsKeys.Volume(sound);
        return Unit(store.GetFloat(key, SettingsKeys.VolumeDefault), SettingsKeys.VolumeDefault, log, key);
    }

    /// <summary>An int read with the sentinel, within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int ReadInt(IKeyValueStore store, ILog log, string key, int start, int min, int max)
    {
        var v = store.GetInt(key, SettingsKeys.Sentinel);
        if (v == SettingsKeys.Sentinel)
        {
            store.SetInt(key, start);
            return start;
        }
        if (v >= min && v <= max) return v;
        var used = Math.Clamp(v, min, max);
        log.Write("Err: stored " + key + " " + v.ToString(CultureInfo.InvariantCulture) + " is outside "
            + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture)
            + "; using " + used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    /// <summary>A code that must be one of <paramref name="allowed"/>: anything else gives <paramref name="fallback"/>.</summary>
    public static int ReadCode(IKeyValueStore store, ILog log, string key, int start, int fallback, Func<int, bool> allowed)
    {
        var v = store.GetInt(key, SettingsKeys.Sentinel);
        if (v == SettingsKeys.Sentinel)
        {
            store.SetInt(key, start);
            return start;
        }
        return Code(v, fallback, allowed, log, key);
    }

    /// <summary>A code already read: one of <paramref name="allowed"/>, else <paramref name="fallback"/> with a log line.</summary>
    public static int Code(int v, int fallback, Func<int, bool> allowed, ILog log, string key)
    {
        if (allowed(v)) return v;
        log.Write("Err: stored " + key + " " + v.ToString(CultureInfo.InvariantCulture) + " is not a known value; using "
            + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>A value 0 to 1: NaN gives <paramref name="fallback"/>, everything else its nearest end.</summary>
    public static float Unit(float v, float fallback, ILog? log = null, string? key = null)
    {
        if (v >= 0f && v <= 1f) return v;
        var used = float.IsNaN(v) ? fallback : Math.Clamp(v, 0f, 1f);
        log?.Write("Err: stored " + (key ?? "value") + " " + v.ToString(CultureInfo.InvariantCulture) + " is outside 0 to 1; using "
            + used.ToString(CultureInfo.InvariantCulture));
        return used;
    }
}
