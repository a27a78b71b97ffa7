using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Engine.Time;

namespace Dozewell.Engine;

/// <summary>Every platform service the app's controllers use, handed to the scene by its host.</summary>
public sealed class Platform
{
    public required ILog Log { get; init; }
    public required IDevice Device { get; init; }
    /// <summary>The scrambled settings store; the app gives it its salt through <see cref="OpenSettings"/>.</summary>
    public required Func<int, IKeyValueStore> OpenSettings { get; init; }
    /// <summary>The unscrambled store for entries a service keeps for itself.</summary>
    public required IKeyValueStore PlainStore { get; init; }
    public required IWallClock WallClock { get; init; }
    /// <summary>Elapsed time including suspend, for timers that a wall clock set forward must not end.</summary>
    public IElapsedClock ElapsedClock { get; init; } = BootClock.Instance;
    public required Mixer Mixer { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IToast Toast { get; init; }
    public required IAdvertService Adverts { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required IShare Share { get; init; }
    public required IOpener Opener { get; init; }
    public required IResources Resources { get; init; }
    /// <summary>Named settings of the build (advert unit ids, links, the store salt): key to value.</summary>
    public IReadOnlyDictionary<string, string> Config { get; init; } = new Dictionary<string, string>();

    /// <summary>Set by the host when no sound device could be opened: the app plays into nothing and tells the user once.</summary>
    public bool NoSoundDevice { get; set; }

    /// <summary>The app's texts by token in its current language, for what the host shows by itself; null until the app gives it.</summary>
    public Func<string, string>? Texts { get; set; }

    /// <summary>A text of the app by token, or <paramref name="fallback"/> when the app has none.</summary>
    public string Text(string token, string fallback)
    {
        var t = Texts?.Invoke(token);
        return string.IsNullOrEmpty(t) || t.EndsWith("_key_not_found", StringComparison.Ordinal) ? fallback : t;
    }

    private IKeyValueStore? _settings;

    /// <summary>The settings store, opened on the first call with the salt given.</summary>
    public IKeyValueStore Settings => _settings ?? throw new InvalidOperationException("The settings store has not been given its salt yet.");

    public bool SettingsOpen => _settings is not null;

    /// <summary>Opens the settings store with its salt; later calls keep the store opened first.</summary>
    public IKeyValueStore UseSettingsSalt(int salt) => _settings ??= OpenSettings(salt);

    public string ConfigValue(string key, string fallback) =>
        Config.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;
}
