using System.Runtime.InteropServices;

namespace Dozewell.Engine.Storage;

/// <summary>What <see cref="StoredFile.Read"/> found at a path.</summary>
public enum StoredFileStatus
{
    /// <summary>The file was read whole; the bytes are in the result.</summary>
    Read,
    /// <summary>Nothing is there (or a symbolic link that points nowhere).</summary>
    Missing,
    /// <summary>Something is there that is not a regular file: a folder, a pipe, a device.</summary>
    NotRegular,
    /// <summary>A regular file larger than the cap.</summary>
    TooLarge,
    /// <summary>A regular file the system would not let us read (permissions, I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of a read: the bytes, or why there are none (a text that completes "the file X ...").</summary>
public readonly record struct StoredFileRead(StoredFileStatus Status, byte[]? Data, string Problem, long Length = 0);

/// <summary>
/// Reads the small files the app keeps (settings, the plain store, the build settings, the schedule) so that
/// nothing odd at their path can hang or flood the app: a file is opened without waiting (a pipe would block
/// a plain open for ever) and read only when the open file is a regular one (a device such as /dev/zero never
/// ends), and never more than a cap is read, even from a file that grows while it is read. Symbolic links are
/// followed: a link to a regular file is fine.
/// </summary>
public static class StoredFile
{
    public static StoredFileRead Read(string path, long maxBytes)
    {
        if (OperatingSystem.IsLinux() && LinuxOpen(path, out var handle, out var early) is { } opened)
        {
            using (handle)
                return opened == FileKind.Regular ? ReadOpen(handle!, early.Length, maxBytes) : early;
        }
        var kind = Kind(path, followLinks: true, out long length);
        switch (kind)
        {
            case FileKind.Missing:
                return new StoredFileRead(StoredFileStatus.Missing, null, "does not exist");
            case FileKind.Directory:
                return new StoredFileRead(StoredFileStatus.NotRegular, null, "is a folder, not a file");
            case FileKind.Other:
                return new StoredFileRead(StoredFileStatus.NotRegular, null, "is not a regular file (a pipe, a device or a socket)");
            case FileKind.Unknown:
                return new StoredFileRead(StoredFileStatus.Unreadable, null, "could not be examined");
        }
        if (length > maxBytes)
            return new StoredFileRead(StoredFileStatus.TooLarge, null, $"is too large ({length} bytes, at most {maxBytes} expected)", length);
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.ReadWrite | FileShare.Delete,
                BufferSize = 0,
            });
            return ReadCapped(stream, length, maxBytes);
        }
        catch (FileNotFoundException)
        {
            return new StoredFileRead(StoredFileStatus.Missing, null, "does not exist");
        }
        catch (DirectoryNotFoundException)
        {
            return new StoredFileRead(StoredFileStatus.Missing, null, "does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredFileRead(StoredFileStatus.Unreadable, null, $"cannot be read ({e.Message})");
        }
    }

    private static StoredFileRead ReadOpen(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length, long maxBytes)
    {
        if (length > maxBytes)
            return new StoredFileRead(StoredFileStatus.TooLarge, null, $"is too large ({length} bytes, at most {maxBytes} expected)", length);
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return ReadCapped(stream, length, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredFileRead(StoredFileStatus.Unreadable, null, $"cannot be read ({e.Message})");
        }
    }

    private static StoredFileRead ReadCapped(Stream stream, long length, long maxBytes)
    {
        // Read one byte past the cap, so a file that grew since it was measured is still caught.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                    return new StoredFileRead(StoredFileStatus.TooLarge, null, $"is too large (more than {maxBytes} bytes)", total);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes)
            return new StoredFileRead(StoredFileStatus.TooLarge, null, $"is too large (more than {maxBytes} bytes)", total);
        Array.Resize(ref buffer, total);
        return new StoredFileRead(StoredFileStatus.Read, buffer, "", total);
    }

    /// <summary>
    /// Opens a regular file for appending, creating it when missing; anything else at the name (a pipe, a
    /// device, a folder) is refused without waiting on it, as <see cref="Read"/> does.
    /// </summary>
    /// <exception cref="IOException">Not a regular file, or it cannot be opened (the message says which).</exception>
    /// <exception cref="UnauthorizedAccessException">The system refused it.</exception>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var handle = LinuxOpenAppend(path);
        try
        {
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 4096);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // O_WRONLY | O_CREAT | O_NOCTTY | O_APPEND | O_NONBLOCK | O_CLOEXEC.
    private const int OpenAppendNoWait = 0x1 | 0x40 | 0x100 | 0x400 | 0x800 | 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern unsafe int OpenMode(byte* path, int flags, uint mode);

    private static unsafe Microsoft.Win32.SafeHandles.SafeFileHandle LinuxOpenAppend(string path)
    {
        if (path.Contains('\0', StringComparison.Ordinal)) throw new IOException($"{path} is not a usable path");
        var utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = utf8) fd = OpenMode(p, OpenAppendNoWait, 0x1A4); // rw-r--r--, less the umask
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == Enxio) throw new IOException($"{path} is not a regular file (a pipe, a device or a socket)");
            if (errno is Eacces or Eperm) throw new UnauthorizedAccessException($"{path} cannot be written (permission denied)");
            throw new IOException($"{path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var buffer = stackalloc byte[StatxBytes];
        byte empty = 0;
        int rc = Statx(fd, &empty, AtEmptyPath, StatxType, buffer);
        int type = *(ushort*)(buffer + ModeOffset) & 0xF000;
        if (rc != 0 || type != 0x8000)
        {
            Close(fd);
            throw new IOException(rc != 0 ? $"{path} could not be examined" : $"{path} is not a regular file (a pipe, a device or a socket)");
        }
        return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>True when <paramref name="path"/> is a regular file (links followed).</summary>
    public static bool IsRegular(string path, out long length) => Kind(path, followLinks: true, out length) == FileKind.Regular;

    /// <summary>True when <paramref name="path"/> is a symbolic link itself.</summary>
    public static bool IsSymbolicLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal enum FileKind
    {
        Missing,
        Regular,
        Directory,
        Other,
        Unknown,
    }

    internal static FileKind Kind(string path, bool followLinks, out long length)
    {
        length = 0;
        if (OperatingSystem.IsLinux()) return LinuxKind(path, followLinks, out length);

        // Elsewhere, what .NET tells: a folder, a file, or nothing (devices are not expected there).
        try
        {
            var info = new FileInfo(path);
            if (info.Exists)
            {
                length = info.Length;
                return FileKind.Regular;
            }
            return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKind.Unknown;
        }
    }

    // statx's layout is the same on every Linux architecture, unlike struct stat.
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, StatxBytes = 256;
    private const int Enoent = 2, Enotdir = 20;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirFd, byte* path, int flags, uint mask, byte* buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern unsafe int Open(byte* path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    // O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC, the same numbers on every Linux architecture .NET runs on.
    private const int OpenReadNoWait = 0x0 | 0x100 | 0x800 | 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const int Eacces = 13, Eperm = 1, Eloop = 40, Enxio = 6;

    /// <summary>
    /// Opens without waiting (a pipe with no writer would hold a plain open for ever), then asks the open file
    /// what it is, so nothing can be swapped in between the look and the open. Returns the kind with the
    /// handle of a regular file, or with the outcome to give for anything else; null where this libc cannot.
    /// </summary>
    private static unsafe FileKind? LinuxOpen(string path, out Microsoft.Win32.SafeHandles.SafeFileHandle? handle, out StoredFileRead outcome)
    {
        handle = null;
        outcome = default;
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            outcome = new StoredFileRead(StoredFileStatus.Missing, null, "does not exist");
            return FileKind.Missing;
        }
        var utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        try
        {
            fixed (byte* p = utf8) fd = Open(p, OpenReadNoWait);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            outcome = errno switch
            {
                Enoent or Enotdir => new StoredFileRead(StoredFileStatus.Missing, null, "does not exist"),
                Enxio => new StoredFileRead(StoredFileStatus.NotRegular, null, "is not a regular file (a pipe, a device or a socket)"),
                Eacces or Eperm => new StoredFileRead(StoredFileStatus.Unreadable, null, "cannot be read (permission denied)"),
                Eloop => new StoredFileRead(StoredFileStatus.Unreadable, null, "cannot be read (too many levels of symbolic links)"),
                _ => Directory.Exists(path)
                    ? new StoredFileRead(StoredFileStatus.NotRegular, null, "is a folder, not a file")
                    : new StoredFileRead(StoredFileStatus.Unreadable, null, $"cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
            return outcome.Status == StoredFileStatus.Missing ? FileKind.Missing : FileKind.Unknown;
        }
        var buffer = stackalloc byte[StatxBytes];
        byte empty = 0;
        int rc = Statx(fd, &empty, AtEmptyPath, StatxType | StatxSize, buffer);
        if (rc != 0)
        {
            Close(fd);
            outcome = new StoredFileRead(StoredFileStatus.Unreadable, null, "could not be examined");
            return FileKind.Unknown;
        }
        int type = *(ushort*)(buffer + ModeOffset) & 0xF000;
        long length = *(long*)(buffer + SizeOffset);
        if (type != 0x8000)
        {
            Close(fd);
            outcome = type == 0x4000
                ? new StoredFileRead(StoredFileStatus.NotRegular, null, "is a folder, not a file")
                : new StoredFileRead(StoredFileStatus.NotRegular, null, "is not a regular file (a pipe, a device or a socket)");
            return FileKind.Other;
        }
        handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        outcome = new StoredFileRead(StoredFileStatus.Read, null, "", length);
        return FileKind.Regular;
    }

    private static unsafe FileKind LinuxKind(string path, bool followLinks, out long length)
    {
        length = 0;
        if (path.Contains('\0', StringComparison.Ordinal)) return FileKind.Missing;
        var utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        var buffer = stackalloc byte[StatxBytes];
        int rc;
        try
        {
            fixed (byte* p = utf8)
                rc = Statx(AtFdCwd, p, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A libc older than statx (glibc 2.28): fall back on what .NET tells.
            var info = new FileInfo(path);
            if (info.Exists) { length = info.Length; return FileKind.Regular; }
            return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is Enoent or Enotdir ? FileKind.Missing : FileKind.Unknown;
        }
        int type = *(ushort*)(buffer + ModeOffset) & 0xF000;
        length = *(long*)(buffer + SizeOffset);
        return type switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            _ => FileKind.Other,
        };
    }
}
