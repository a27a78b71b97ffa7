using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Dozewell.Synth;

/// <summary>
/// Rendered loops of the non-live sounds as 16-bit interleaved stereo, kept on disk under their
/// <see cref="SoundRecipe.CacheKey"/> so a later start renders nothing, packed losslessly
/// (<see cref="LoopCodec"/>) to about half their size. A loop is read into memory
/// (checked against its checksum) when it is first played, never mapped: a file truncated or changed
/// while it plays cannot touch what is playing, and the change is found at the next read, logged and
/// rendered again. <see cref="Release"/> lets a loop go once nothing plays it. The cache never fills
/// the disk: a loop is written only while at least <see cref="ReserveFor"/> stays free, else it is
/// kept in memory. Thread-safe; rendering happens on the calling thread.
/// </summary>
public sealed class LoopCache : IDisposable
{
    /// <summary>A sample s stands for s / 32768.</summary>
    public const float SampleScale = 32768f;

    /// <summary>Free space a loop write always leaves: 100 MB, or 5 % of the disk where that is more.</summary>
    public const long MinimumReserve = 100L * 1024 * 1024;

    private const int HeaderSize = 64;
    private const int FormatVersion = 2;
    private const int RenderChunkFrames = 4096;
    private static ReadOnlySpan<byte> Magic => "DZWLOOP\0"u8;

    private readonly string? _directory;
    private readonly Action<string>? _log;
    private readonly Func<string, (long Free, long Total)?> _space;
    private readonly Dictionary<string, PackedLoop> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _disposed;

    /// <param name="directory">where loops are stored; null keeps them in memory only</param>
    /// <param name="log">receives one line per problem (damaged file, failed write, disk nearly full)</param>
    /// <param name="space">free and total bytes of the disk holding a folder (null when unknown); the real disk's by default</param>
    public LoopCache(string? directory, Action<string>? log = null, Func<string, (long Free, long Total)?>? space = null)
    {
        _directory = directory;
        _log = log;
        _space = space ?? DiskSpace;
        if (directory is not null)
        {
            try { System.IO.Directory.CreateDirectory(directory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log($"sound cache: cannot create {directory} ({e.Message}); loops stay in memory");
                _directory = null;
            }
        }
    }

    /// <summary>The cache folder, or null when the cache lives in memory only.</summary>
    public string? Directory => _directory;

    /// <summary>The file a recipe's loop is stored in (null for a memory-only cache).</summary>
    public string? PathFor(SoundRecipe r) => _directory is null ? null : Path.Combine(_directory, $"{r.FileStem}-{r.CacheKey}.loop");

    /// <summary>Bytes a write must leave free on a disk of <paramref name="totalBytes"/>.</summary>
    public static long ReserveFor(long totalBytes) => Math.Max(MinimumReserve, totalBytes / 20);

    /// <summary>The loop if it is already in memory or in a valid cache file (read into memory); never renders.</summary>
    public bool TryGetPacked(SoundRecipe r, out PackedLoop? loop)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_entries.TryGetValue(r.CacheKey, out loop)) return true;
        }
        // read outside the lock: a few milliseconds of disk that other sounds need not wait for
        var read = TryRead(r);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (read is not null) _entries.TryAdd(r.CacheKey, read);
            return _entries.TryGetValue(r.CacheKey, out loop);
        }
    }

    /// <summary>The cached loop, or renders it now (on this thread), stores it atomically and returns it.</summary>
    public PackedLoop GetOrRenderPacked(SoundRecipe r)
    {
        if (TryGetPacked(r, out var loop)) return loop!;
        var samples = Render(r);
        var packed = PackedLoop.Pack(samples);
        bool written = _directory is not null && Write(r, packed, Checksum(MemoryMarshal.AsBytes(samples.AsSpan())));
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (written) RemoveStale(r);
            if (_entries.TryGetValue(r.CacheKey, out var existing)) return existing;
            _entries[r.CacheKey] = packed;
            return packed;
        }
    }

    /// <summary>Every sample of the loop if it is in memory or in a valid cache file; never renders.</summary>
    public bool TryGetCached(SoundRecipe r, out ReadOnlyMemory<short> loop)
    {
        loop = TryGetPacked(r, out var packed) ? packed!.Unpack() : default;
        return packed is not null;
    }

    /// <summary>Every sample of the loop, rendered now if the cache lacks it.</summary>
    public ReadOnlyMemory<short> GetOrRender(SoundRecipe r) => GetOrRenderPacked(r).Unpack();

    /// <summary>
    /// Renders one loop straight into 16-bit samples, a few thousand frames at a time, so rendering needs
    /// no more memory than the loop itself. Equal to <see cref="Quantize"/> of <see cref="SoundRecipe.RenderLoop()"/>.
    /// </summary>
    public static short[] Render(SoundRecipe r)
    {
        var res = new short[r.Frames * 2];
        var gen = r.CreateGenerator();
        var chunk = new float[RenderChunkFrames * 2];
        for (int at = 0; at < res.Length; at += chunk.Length)
        {
            var part = chunk.AsSpan(0, Math.Min(chunk.Length, res.Length - at));
            gen.Render(part);
            Quantize(part, res.AsSpan(at, part.Length));
        }
        return res;
    }

    /// <summary>Drops the cache's hold on a loop; whoever still plays it keeps its own reference.</summary>
    public void Release(SoundRecipe r)
    {
        lock (_lock) _entries.Remove(r.CacheKey);
    }

    /// <summary>Bytes of loop data the cache holds in memory (packed).</summary>
    public long HeldBytes
    {
        get
        {
            lock (_lock) return _entries.Values.Sum(e => e.Bytes);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _entries.Clear();
        }
    }

    /// <summary>Float samples to 16-bit, rounded, clamped at full scale.</summary>
    public static short[] Quantize(ReadOnlySpan<float> samples)
    {
        var res = new short[samples.Length];
        Quantize(samples, res);
        return res;
    }

    private static void Quantize(ReadOnlySpan<float> samples, Span<short> dest)
    {
        for (int i = 0; i < samples.Length; i++)
            dest[i] = (short)Math.Clamp(MathF.Round(samples[i] * SampleScale), short.MinValue, short.MaxValue);
    }

    /// <summary>A log line never takes the renderer down with it.</summary>
    private void Log(string line)
    {
        try { _log?.Invoke(line); }
        catch (Exception) { /* nowhere left to say it */ }
    }

    private static (long Free, long Total)? DiskSpace(string directory)
    {
        try
        {
            var d = new DriveInfo(directory);
            return (d.AvailableFreeSpace, d.TotalSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private bool Write(SoundRecipe r, PackedLoop loop, ulong checksum)
    {
        string path = PathFor(r)!;
        var packed = loop.Data;
        long bytes = HeaderSize + packed.LongLength;
        if (_space(_directory!) is { } disk && disk.Free - bytes < ReserveFor(disk.Total))
        {
            Log($"sound cache: only {disk.Free / (1024 * 1024)} MB free on the disk of {_directory}; keeping {r.Name} in memory");
            return false;
        }
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Span<byte> header = stackalloc byte[HeaderSize];
            BuildHeader(header, r, loop.Frames, checksum, packed.Length);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(header);
                fs.Write(packed);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the partial file goes first: on a full disk it is what keeps the disk full
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            Log($"sound cache: cannot write {path} ({e.Message}); keeping {r.Name} in memory");
            return false;
        }
    }

    private void RemoveStale(SoundRecipe r)
    {
        try
        {
            string current = Path.GetFileName(PathFor(r)!);
            foreach (var f in System.IO.Directory.EnumerateFiles(_directory!, r.FileStem + "-*"))
            {
                string name = Path.GetFileName(f);
                if (name == current) continue;
                // only our own names: <recipe>[.<draw>]-<16 hex>.loop and interrupted temporaries of them
                if (name.Length >= r.FileStem.Length + 22 && (name.EndsWith(".loop", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)))
                    File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an old file in use elsewhere stays until the next time
        }
    }

    private static void BuildHeader(Span<byte> h, SoundRecipe r, long frames, ulong checksum, long packedBytes)
    {
        h.Clear();
        Magic.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], SoundLibrary.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 2);
        BinaryPrimitives.WriteInt64LittleEndian(h[24..], frames);
        BinaryPrimitives.WriteUInt64LittleEndian(h[32..], checksum);
        Encoding.ASCII.GetBytes(r.CacheKey.AsSpan(0, Math.Min(16, r.CacheKey.Length)), h[40..56]);
        BinaryPrimitives.WriteInt64LittleEndian(h[56..], packedBytes);
    }

    /// <summary>Reads and validates a cache file into memory; null (with a log line when it exists but is unusable) otherwise.</summary>
    private PackedLoop? TryRead(SoundRecipe r)
    {
        string? path = PathFor(r);
        if (path is null || !BitConverter.IsLittleEndian || !File.Exists(path)) return null;
        try
        {
            // packed data is never longer than the raw samples and a little bookkeeping
            long most = HeaderSize + r.Frames * 4 + r.Frames / 8 + 4096;
            // the length first: a file of no plausible size (or a pipe, or a device) is never opened for reading
            var info = new FileInfo(path);
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.Length <= HeaderSize || info.Length > most)
            {
                Log($"sound cache: {path} has {info.Length} bytes, not a loop of {r.Name}; rendering it again");
                return null;
            }
            Span<byte> header = stackalloc byte[HeaderSize];
            byte[] data;
            using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                long length = RandomAccess.GetLength(handle);
                data = new byte[Math.Min(length, most) - HeaderSize];
                if (length != info.Length || ReadAll(handle, header, 0) != HeaderSize || ReadAll(handle, data, HeaderSize) != data.Length)
                {
                    Log($"sound cache: {path} changed while it was read; rendering {r.Name} again");
                    return null;
                }
            }
            Span<byte> want = stackalloc byte[HeaderSize];
            ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            BuildHeader(want, r, r.Frames, stored, data.Length);
            if (!header.SequenceEqual(want))
            {
                Log($"sound cache: {path} has a wrong header; rendering {r.Name} again");
                return null;
            }
            if (!PackedLoop.TryOpen(data, r.Frames, out var loop, out ulong sum) || sum != stored)
            {
                Log($"sound cache: {path} is damaged (it does not unpack to its checksum); rendering {r.Name} again");
                return null;
            }
            return loop;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"sound cache: cannot read {path} ({e.Message}); rendering {r.Name} again");
            return null;
        }
    }

    private static long ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> dest, long offset)
    {
        long total = 0;
        while (dest.Length > 0)
        {
            int n = RandomAccess.Read(handle, dest, offset + total);
            if (n <= 0) break;
            total += n;
            dest = dest[n..];
        }
        return total;
    }

    /// <summary>64-bit checksum: every step is a bijection of the state, so any single changed word is caught.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> data) => ChecksumEnd(ChecksumAdd(ChecksumStart(data.Length), data));

    internal static ulong ChecksumStart(long totalBytes) => 0x9E3779B97F4A7C15UL ^ (ulong)totalBytes;

    /// <summary>Feeds the next bytes; only the last part may have a length that is not a multiple of 8.</summary>
    internal static ulong ChecksumAdd(ulong h, ReadOnlySpan<byte> data)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = BitOperations.RotateLeft((h ^ w) * 0xFF51AFD7ED558CCDUL, 29);
        for (int i = words.Length * 8; i < data.Length; i++) h = BitOperations.RotateLeft((h ^ data[i]) * 0xC4CEB9FE1A85EC53UL, 29);
        return h;
    }

    internal static ulong ChecksumEnd(ulong h) => h ^ (h >> 33);
}
