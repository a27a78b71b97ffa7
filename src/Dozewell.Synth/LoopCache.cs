using System.Buffers;
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Dozewell.Synth;

/// <summary>
/// Rendered loops of the non-live sounds as 16-bit interleaved stereo, kept on disk under their
/// <see cref="SoundRecipe.CacheKey"/> so a later start renders nothing. Files are memory-mapped, so
/// only the pages of what is playing stay resident; <see cref="Release"/> unmaps a loop once nothing
/// reads it any more. A damaged or foreign file is logged, ignored and rendered again.
/// Thread-safe; rendering happens on the calling thread.
/// </summary>
public sealed class LoopCache : IDisposable
{
    /// <summary>A sample s stands for s / 32768.</summary>
    public const float SampleScale = 32768f;

    private const int HeaderSize = 64;
    private const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "DZWLOOP\0"u8;

    private readonly string? _directory;
    private readonly Action<string>? _log;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private bool _disposed;

    /// <param name="directory">where loops are stored; null keeps them in memory only</param>
    /// <param name="log">receives one line per problem (damaged file, failed write)</param>
    public LoopCache(string? directory, Action<string>? log = null)
    {
        _directory = directory;
        _log = log;
        if (directory is not null)
        {
            try { System.IO.Directory.CreateDirectory(directory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Invoke($"sound cache: cannot create {directory} ({e.Message}); loops stay in memory");
                _directory = null;
            }
        }
    }

    /// <summary>The cache folder, or null when the cache lives in memory only.</summary>
    public string? Directory => _directory;

    /// <summary>The file a recipe's loop is stored in (null for a memory-only cache).</summary>
    public string? PathFor(SoundRecipe r) => _directory is null ? null : Path.Combine(_directory, $"{r.Name}-{r.CacheKey}.loop");

    /// <summary>The loop if it is already in memory or in a valid cache file; never renders.</summary>
    public bool TryGetCached(SoundRecipe r, out ReadOnlyMemory<short> loop)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_entries.TryGetValue(r.CacheKey, out var e))
            {
                loop = e.Memory;
                return true;
            }
            var mapped = TryMap(r);
            if (mapped is not null)
            {
                _entries[r.CacheKey] = mapped;
                loop = mapped.Memory;
                return true;
            }
        }
        loop = default;
        return false;
    }

    /// <summary>The cached loop, or renders it now (on this thread), stores it atomically and returns it.</summary>
    public ReadOnlyMemory<short> GetOrRender(SoundRecipe r)
    {
        if (TryGetCached(r, out var loop)) return loop;
        var samples = Quantize(r.RenderLoop());
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_entries.TryGetValue(r.CacheKey, out var existing)) return existing.Memory;
            Entry entry = new ArrayEntry(samples);
            if (_directory is not null && Write(r, samples))
            {
                // map the file just written (it is in the page cache) so the array can go
                entry = TryMap(r) ?? entry;
                RemoveStale(r);
            }
            _entries[r.CacheKey] = entry;
            return entry.Memory;
        }
    }

    /// <summary>Drops the cache's hold on a loop (unmapping its file). Call only when no one reads that memory any more.</summary>
    public void Release(SoundRecipe r)
    {
        lock (_lock)
        {
            if (_entries.Remove(r.CacheKey, out var e)) e.Dispose();
        }
    }

    /// <summary>Bytes of loop data the cache holds (mapped or in memory).</summary>
    public long HeldBytes
    {
        get
        {
            lock (_lock) return _entries.Values.Sum(e => (long)e.Memory.Length * 2);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var e in _entries.Values) e.Dispose();
            _entries.Clear();
        }
    }

    /// <summary>Float samples to 16-bit, rounded, clamped at full scale.</summary>
    public static short[] Quantize(ReadOnlySpan<float> samples)
    {
        var res = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            res[i] = (short)Math.Clamp(MathF.Round(samples[i] * SampleScale), short.MinValue, short.MaxValue);
        return res;
    }

    private bool Write(SoundRecipe r, short[] samples)
    {
        string path = PathFor(r)!;
        string temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var data = MemoryMarshal.AsBytes(samples.AsSpan());
            Span<byte> header = stackalloc byte[HeaderSize];
            BuildHeader(header, r, samples.Length / 2, Checksum(data));
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(header);
                if (BitConverter.IsLittleEndian) fs.Write(data);
                else
                {
                    var buf = new byte[samples.Length * 2];
                    for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(2 * i), samples[i]);
                    fs.Write(buf);
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"sound cache: cannot write {path} ({e.Message}); keeping {r.Name} in memory");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    private void RemoveStale(SoundRecipe r)
    {
        try
        {
            string current = Path.GetFileName(PathFor(r)!);
            foreach (var f in System.IO.Directory.EnumerateFiles(_directory!, r.Name + "-*"))
            {
                string name = Path.GetFileName(f);
                if (name == current) continue;
                // only our own names: <recipe>-<16 hex>.loop and interrupted temporaries of them
                if (name.Length >= r.Name.Length + 22 && (name.EndsWith(".loop", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)))
                    File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an old file in use elsewhere stays until the next time
        }
    }

    private void BuildHeader(Span<byte> h, SoundRecipe r, long frames, ulong checksum)
    {
        h.Clear();
        Magic.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], 48000);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 2);
        BinaryPrimitives.WriteInt64LittleEndian(h[24..], frames);
        BinaryPrimitives.WriteUInt64LittleEndian(h[32..], checksum);
        Encoding.ASCII.GetBytes(r.CacheKey.AsSpan(0, Math.Min(16, r.CacheKey.Length)), h[40..56]);
    }

    /// <summary>Maps and validates a cache file; null (with a log line when it exists but is unusable) otherwise.</summary>
    private MappedEntry? TryMap(SoundRecipe r)
    {
        string? path = PathFor(r);
        if (path is null || !BitConverter.IsLittleEndian || !File.Exists(path)) return null;
        MappedEntry? entry = null;
        try
        {
            long expected = HeaderSize + r.Frames * 4;
            long length = new FileInfo(path).Length;
            if (length != expected)
            {
                _log?.Invoke($"sound cache: {path} has {length} bytes, expected {expected}; rendering {r.Name} again");
                return null;
            }
            entry = new MappedEntry(path, length);
            var bytes = entry.Bytes;
            Span<byte> want = stackalloc byte[HeaderSize];
            var data = bytes[HeaderSize..];
            BuildHeader(want, r, r.Frames, BinaryPrimitives.ReadUInt64LittleEndian(bytes[32..]));
            if (!bytes[..HeaderSize].SequenceEqual(want))
            {
                _log?.Invoke($"sound cache: {path} has a wrong header; rendering {r.Name} again");
                entry.Dispose();
                return null;
            }
            if (Checksum(data) != BinaryPrimitives.ReadUInt64LittleEndian(bytes[32..]))
            {
                _log?.Invoke($"sound cache: {path} is damaged (checksum mismatch); rendering {r.Name} again");
                entry.Dispose();
                return null;
            }
            return entry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"sound cache: cannot read {path} ({e.Message}); rendering {r.Name} again");
            entry?.Dispose();
            return null;
        }
    }

    /// <summary>64-bit checksum: every step is a bijection of the state, so any single changed word is caught.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = BitOperations.RotateLeft((h ^ w) * 0xFF51AFD7ED558CCDUL, 29);
        for (int i = words.Length * 8; i < data.Length; i++) h = BitOperations.RotateLeft((h ^ data[i]) * 0xC4CEB9FE1A85EC53UL, 29);
        return h ^ (h >> 33);
    }

    private abstract class Entry : IDisposable
    {
        public abstract ReadOnlyMemory<short> Memory { get; }
        public abstract void Dispose();
    }

    private sealed class ArrayEntry(short[] samples) : Entry
    {
        public override ReadOnlyMemory<short> Memory => samples;
        public override void Dispose() { }
    }

    private sealed unsafe class MappedEntry : Entry
    {
        private readonly MemoryMappedFile _file;
        private readonly MemoryMappedViewAccessor _view;
        private readonly byte* _ptr;
        private readonly long _length;
        private readonly Manager _manager;
        private bool _disposed;

        public MappedEntry(string path, long length)
        {
            _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                _view = _file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* p = null;
                _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                _ptr = p + _view.PointerOffset;
                _length = length;
                _manager = new Manager((short*)(_ptr + HeaderSize), (int)((length - HeaderSize) / 2));
            }
            catch
            {
                _view?.Dispose();
                _file.Dispose();
                throw;
            }
        }

        public ReadOnlySpan<byte> Bytes => new(_ptr, checked((int)_length));

        public override ReadOnlyMemory<short> Memory => _manager.Memory;

        public override void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _file.Dispose();
        }

        private sealed class Manager(short* ptr, int length) : MemoryManager<short>
        {
            public override Span<short> GetSpan() => new(ptr, length);
            public override MemoryHandle Pin(int elementIndex = 0) => new(ptr + elementIndex);
            public override void Unpin() { }
            protected override void Dispose(bool disposing) { }
        }
    }
}
