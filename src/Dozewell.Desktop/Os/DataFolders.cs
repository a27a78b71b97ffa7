namespace Dozewell.Desktop.Os;

/// <summary>Where the app keeps its files: the XDG folders, or everything under one folder given with --data-dir.</summary>
internal sealed record DataFolders(string Config, string State, string Cache)
{
    public const string AppFolder = "dozewell";

    public string SettingsFile => Path.Combine(Config, "settings.dat");
    public string PlainStoreFile => Path.Combine(Config, "plain.txt");
    public string LogFile => Path.Combine(State, "dozewell.log");
    /// <summary>Beside the settings it guards: two copies with one settings folder share it, whatever their state folders.</summary>
    public string LockFile => Path.Combine(Config, "dozewell.lock");

    /// <summary>Resolves the folders from the environment (or <paramref name="dataDir"/>, when given).</summary>
    public static DataFolders Resolve(string? dataDir, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new DataFolders(Path.Combine(root, "config"), Path.Combine(root, "state"), Path.Combine(root, "cache"));
        }

        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DataFolders(Path.Combine(appData, "Dozewell"), Path.Combine(local, "Dozewell"), Path.Combine(local, "Dozewell", "Cache"));
        }

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            var support = Path.Combine(home, "Library", "Application Support", "Dozewell");
            return new DataFolders(support, support, Path.Combine(home, "Library", "Caches", "Dozewell"));
        }

        // The XDG rule: a relative or empty value is ignored.
        string Xdg(string variable, string fallback)
        {
            var v = env(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new DataFolders(
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder));
    }

    /// <summary>
    /// Creates the folders. The settings and cache folders must be there; the state folder holds only the log,
    /// so a state folder that cannot be created is returned as a problem for the caller to report, not thrown.
    /// </summary>
    /// <exception cref="IOException">The settings or cache folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The settings or cache folder cannot be created.</exception>
    public string? Create()
    {
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Cache);
        try
        {
            Directory.CreateDirectory(State);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
