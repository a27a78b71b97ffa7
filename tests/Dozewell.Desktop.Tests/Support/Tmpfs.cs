namespace Dozewell.Desktop.Tests.Support;

/// <summary>A small tmpfs mounted for one test (full disks, read-only folders); needs root.</summary>
public sealed class Tmpfs : IDisposable
{
    private Tmpfs(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why tmpfs mounts cannot be made here, or null when they can.</summary>
    public static string? Unavailable { get; } = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux matter";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        try
        {
            using var t = Mount("size=64k", System.IO.Path.Combine(Env.TempDir("mnt"), "probe"));
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "cannot mount a tmpfs here: " + e.Message;
        }
    }

    /// <summary>Mounts a tmpfs with <paramref name="options"/> (such as "size=64k" or "ro") at <paramref name="path"/>, made if missing.</summary>
    public static Tmpfs Mount(string options, string path)
    {
        Directory.CreateDirectory(path);
        var (code, _, err) = Env.Tool("mount", ["-t", "tmpfs", "-o", options, "tmpfs", path]);
        if (code != 0) throw new InvalidOperationException($"mount -o {options} {path}: {err.Trim()}");
        return new Tmpfs(path);
    }

    public void Dispose()
    {
        var (code, _, _) = Env.Tool("umount", [Path]);
        if (code != 0) Env.Tool("umount", ["-l", Path]);
    }
}

public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute() => Skip = Tmpfs.Unavailable;
}

/// <summary>Needs a display for the app and root for a tmpfs mount.</summary>
public sealed class WindowMountFactAttribute : FactAttribute
{
    public WindowMountFactAttribute() => Skip = Display.Unavailable ?? Tmpfs.Unavailable;
}
