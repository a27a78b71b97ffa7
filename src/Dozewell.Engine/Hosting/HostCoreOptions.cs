using Dozewell.Engine.Services;

namespace Dozewell.Engine.Hosting;

/// <summary>Where a host keeps the stores and how its scene treats a failing component.</summary>
public sealed class HostCoreOptions
{
    public required ILog Log { get; init; }
    /// <summary>The scrambled settings file; null keeps the settings in memory.</summary>
    public string? SettingsFile { get; init; }
    /// <summary>The plain store's file; null keeps it in memory.</summary>
    public string? PlainStoreFile { get; init; }
    /// <summary>The clock the stores' autosave delay runs on; null: the system's monotonic clock.</summary>
    public Func<double>? MonotonicSeconds { get; init; }
    /// <summary>True lets a component's exception through (tests); false logs it and the frame goes on.</summary>
    public bool ThrowExceptions { get; init; }
    /// <summary>Salts the log names when one reads a settings file of another salt (the build's own).</summary>
    public IReadOnlyDictionary<int, string>? NamedSalts { get; init; }
}
