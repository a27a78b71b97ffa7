/*
 * Turns one base location into three folders and derives the file paths from them. Resolve takes
 * the first case that applies (a given folder, Windows, macOS, then XDG) and only computes paths.
 * Nothing is written to disk until Create runs, so it must come before any file is opened in these
 * folders.
 */
namespace Dozewell.Desktop;

/// <summary>Where the app keeps its files: the XDG folders, or everything under one folder given with --data-dir.</summary>
public sealed record DataFolders(string Config, string State, string Cache)
{
    public const string AppFolder = "dozewell";

    public string SettingsFile => Path.Combine(Config, "settings.dat");
    public string PlainStoreFile => Path.Combine(Config, "plain.txt");
    public string LogFile => Path.Combine(State, "dozewell.log");
    public string LockFile => Path.Combine(State, "dozewell.lock");

    /// <summary>Resolves the folders from the environment (or <paramref name="dataDir"/>, when given).</summary>
    public static DataFolders Resolve(string? dataDir, Func<string, string?>? env = null)
    {
        // Lookups go through this delegate, so a caller can supply its own variables instead of
        // the process's.
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(dataDir))
        {
            // Made absolute here, so a later change of working directory cannot move the files.
            var root = Path.GetFullPath(dataDir);
            return new DataFolders(Path.Combine(root, "config"), Path.Combine(root, "state"), Path.Combine(root, "cache"));
        }

        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            // The cache lies inside the state folder here, so deleting the state folder also
            // removes the cache.
            return new DataFolders(Path.Combine(appData, "Dozewell"), Path.Combine(local, "Dozewell"), Path.Combine(local, "Dozewell", "Cache"));
        }

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            // Config and State are the same folder here, so file names must stay distinct across
            // both.
            var support = Path.Combine(home, "Library", "Application Support", "Dozewell");
            return new DataFolders(support, support, Path.Combine(home, "Library", "Caches", "Dozewell"));
        }

        // The XDG rule: a relative or empty value is ignored.
        string Xdg(string variable, string fallback)
        {
            var v = env(variable);
            // With HOME=/home/u, XDG_CACHE_HOME=/tmp/c gives /tmp/c/dozewell, while "c" gives
            // /home/u/.cache/dozewell.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new DataFolders(
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder));
    }

    public void Create()
    {
        // Existing folders are left as they are; an exception here leaves the later ones
        // uncreated.
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(State);
        Directory.CreateDirectory(Cache);
    }
}
