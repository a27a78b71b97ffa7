using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The app's shipped texts: a file under Resources/ beside the program (name plus ".txt"), else a
/// resource embedded in one of the app's assemblies whose name ends with the same path.
/// </summary>
public sealed class DesktopResources : IResources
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
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)) return null;
        var file = Path.Combine(_folder, name.Replace('/', Path.DirectorySeparatorChar) + ".txt");
        try
        {
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Resources: cannot read {file} ({e.Message})");
        }

        var suffix = "." + name.Replace('/', '.').Replace('\\', '.') + ".txt";
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !(asm.GetName().Name ?? "").StartsWith("Dozewell", StringComparison.Ordinal)) continue;
            foreach (var res in asm.GetManifestResourceNames())
            {
                if (!res.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
                using var s = asm.GetManifestResourceStream(res);
                if (s is null) continue;
                using var r = new StreamReader(s);
                return r.ReadToEnd();
            }
        }
        return null;
    }
}
