using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The app's shipped texts as files under Resources/ beside the program (name plus ".txt"), so a packager can
/// replace them; null where there is none, and the app reads the copy embedded in its own assembly.
/// </summary>
internal sealed class DesktopResources : IResources
{
    private readonly string _folder;
    private readonly ILog _log;

    public DesktopResources(ILog log, string? folder = null)
    {
        _log = log;
        _folder = folder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    public string? LoadText(string name)
    {
        // Only names inside the folder: no way up, and no rooted name (which Path.Combine would take as it stands).
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        var file = Path.Combine(_folder, name.Replace('/', Path.DirectorySeparatorChar) + ".txt");
        try
        {
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Resources: cannot read {file} ({e.Message})");
        }
        return null;
    }
}
