namespace Dozewell.Desktop;

/// <summary>
/// Keeps a second copy from fighting over the settings. The lock file is held open without sharing:
/// .NET takes an exclusive advisory lock (flock) on it, which the kernel drops when the process dies,
/// so a crash never leaves a stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock, or returns null when another running copy holds it.</summary>
    public static InstanceLock? TryAcquire(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            s.Write(pid);
            s.Flush();
            return new InstanceLock(s);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
