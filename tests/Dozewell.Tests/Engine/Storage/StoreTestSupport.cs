/*
 * Lets the store tests open either kind of store through one call, with a clock that moves only
 * when a test sets it.
 */
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.Tests.Engine.Storage;

public enum StoreKind
{
    Settings,
    Plain,
}

/// <summary>A monotonic clock the test steps by hand.</summary>
internal sealed class ManualClock
{
    public double Now { get; set; }
    public Func<double> Read => () => Now;
}

internal static class Stores
{
    public const int Salt = 271828;

    /// <summary>
    /// The salt reaches the settings store only; a plain store is opened without one.
    /// </summary>
    public static FileKeyValueStore Open(StoreKind kind, string? path, ILog log, Func<double>? clock = null, int salt = Salt) =>
        kind == StoreKind.Settings ? SettingsStore.Open(path, salt, log, clock) : PlainStore.Open(path, log, clock);
}
