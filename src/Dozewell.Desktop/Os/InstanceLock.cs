using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dozewell.Desktop.Os;

/// <summary>
/// Keeps a second copy from fighting over the settings. The lock file is held open with an exclusive
/// advisory lock (flock), which the kernel drops when the process dies, so a crash never leaves a stale
/// lock behind. It is opened without following a symbolic link, so a link planted at its name cannot make
/// the app truncate some other file.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock. Returns null with <paramref name="problem"/> null when another running copy holds it,
    /// and null with the reason in <paramref name="problem"/> when the lock file cannot be used at all (a
    /// folder that cannot hold it, a folder at its name, a link): the caller then runs without the lock. A lock
    /// file that exists but may only be read still locks. Never throws.
    /// </summary>
    public static InstanceLock? TryAcquire(string path, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The open flags below are Linux's; elsewhere .NET's own exclusive open, after a look for a link.
            var stream = OperatingSystem.IsLinux() ? OpenPosix(path, out problem) : OpenPortable(path, out problem);
            if (stream is null) return null;
            // A lock file we may only read still locks; it just cannot carry our process id.
            if (!stream.CanWrite) return new InstanceLock(stream);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new InstanceLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static FileStream? OpenPortable(string path, out string? problem)
    {
        problem = null;
        if (new FileInfo(path).LinkTarget is not null)
        {
            problem = "it is a symbolic link, which is not followed";
            return null;
        }
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            return null; // held by the other copy
        }
    }

    private const int ORdOnly = 0x0, ORdWr = 0x2, OCreat = 0x40, OCloExec = 0x80000;
    private const int LockEx = 2, LockNb = 4;
    private const int Eacces = 13, Ewouldblock = 11, Erofs = 30, Eloop = 40;

    // O_NOFOLLOW is the one flag here whose value differs between architectures.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    private static FileStream? OpenPosix(string path, out string? problem)
    {
        problem = null;
        bool writable = true;
        int fd = Open(path, ORdWr | OCreat | OCloExec | ONoFollow, 0x1A4 /* 0644 */);
        if (fd < 0 && Marshal.GetLastPInvokeError() is Eacces or Erofs)
        {
            // An existing lock file we may not write (another user's, a read-only folder): flock needs only reading.
            fd = Open(path, ORdOnly | OCloExec | ONoFollow, 0);
            writable = false;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno == Eloop
                ? "it is a symbolic link, which is not followed"
                : new IOException(Marshal.GetPInvokeErrorMessage(errno)).Message;
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno != Ewouldblock) problem = "it cannot be locked: " + Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        return new FileStream(handle, writable ? FileAccess.ReadWrite : FileAccess.Read, bufferSize: 0);
    }

    public void Dispose() => _stream.Dispose();
}
