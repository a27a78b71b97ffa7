using Dozewell.Engine.Storage;

namespace Dozewell.Engine.Hosting;

/// <summary>
/// What every host of a scene shares: the stores (opened, saved shortly after a write, saved on close), the
/// <see cref="Platform"/> with the host's own services around them, the <see cref="Scene"/>, and the services
/// pumped once a frame. The desktop composes it with its window and real services, the tests with fakes
/// and manual clocks.
/// </summary>
public sealed class HostCore : IDisposable
{
    private readonly HostCoreOptions _options;
    private SettingsStore? _settings;
    private bool _closed;

    /// <param name="platform">Builds the platform from the host's services, taking the stores from the core
    /// (<see cref="OpenSettings"/>, <see cref="PlainStore"/>).</param>
    public HostCore(HostCoreOptions options, Func<HostCore, Platform> platform)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(platform);
        _options = options;
        PlainStore = OpenPlain();
        Platform = platform(this);
        Scene = new Scene(Platform) { ThrowExceptions = options.ThrowExceptions };
        // Registered first: the stores save and the notifications arrive before any other frame service.
        Scene.AddPerFrame(TickStoresAndNotifications);
    }

    public Platform Platform { get; }
    public Scene Scene { get; }
    public PlainStore PlainStore { get; }

    /// <summary>The settings store, once the app has given its salt.</summary>
    public SettingsStore? Settings => _settings;

    /// <summary>Adds a service pumped at the end of every frame, after those added before it.</summary>
    public void AddFrameService(IFrameService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        Scene.AddPerFrame(service.Pump);
    }

    /// <summary>Builds the scene and runs its creation hooks.</summary>
    public void Build(Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        build(Scene);
        Scene.Initialize();
    }

    /// <summary>Opens the settings store with the app's salt; a file that cannot be used leaves the settings in memory for the run.</summary>
    public SettingsStore OpenSettings(int salt)
    {
        try
        {
            _settings = SettingsStore.Open(_options.SettingsFile, salt, _options.Log, _options.MonotonicSeconds, _options.NamedSalts);
        }
        catch (StoreUnavailableException e)
        {
            _options.Log.Write($"Storage: {e.Message}; the settings are kept in memory for this run");
            _settings = SettingsStore.Open(null, salt, _options.Log, _options.MonotonicSeconds);
        }
        return _settings;
    }

    private PlainStore OpenPlain()
    {
        try
        {
            return PlainStore.Open(_options.PlainStoreFile, _options.Log, _options.MonotonicSeconds);
        }
        catch (StoreUnavailableException e)
        {
            _options.Log.Write($"Storage: {e.Message}; the plain store is kept in memory for this run");
            return PlainStore.Open(null, _options.Log, _options.MonotonicSeconds);
        }
    }

    private void TickStoresAndNotifications()
    {
        _settings?.Tick();
        PlainStore.Tick();
        Platform.Notifications.Pump();
    }

    /// <summary>Saves and closes both stores; the host closes its own services around it.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _settings?.Dispose();
        PlainStore.Dispose();
    }
}
