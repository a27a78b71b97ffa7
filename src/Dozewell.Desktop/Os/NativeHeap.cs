using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Os;

/// <summary>
/// Gives the C heap's free pages back to the system. glibc keeps what was freed for reuse and returns by itself
/// only the top of the heap; the software rasteriser's shader compiles and the window's start-up free several
/// megabytes in the middle of it, which would stay resident for the whole night. Every ten seconds, when more
/// than 4 MB lie free and the heap has changed since the last time, <c>malloc_trim</c> releases them (free memory
/// only: nothing in use is touched). A still screen allocates nothing, so it costs one look every ten seconds.
/// Off where the C library is not glibc.
/// </summary>
internal sealed partial class NativeHeap
{
    private const double CheckEverySeconds = 10;
    private const long FreeEnough = 4L << 20;

    private readonly Action<string>? _log;
    private long _next = -1;
    private long _freeAfterTrim = -1;
    private bool _off = !OperatingSystem.IsLinux();

    /// <param name="log">Where a verbose run writes each release; null stays quiet.</param>
    public NativeHeap(Action<string>? log) => _log = log;

    /// <summary>Called once a frame; does its work only every ten seconds.</summary>
    public void Tick(long timestamp)
    {
        if (_off || timestamp < _next) return;
        // The first look waits until start-up is over: the first frame must not wait for it.
        var first = _next < 0;
        _next = timestamp + (long)(CheckEverySeconds * Stopwatch.Frequency);
        if (first) return;
        try
        {
            var info = MallInfo2();
            var free = (long)info.FreeBytes;
            // Trimmed pages stay counted as free; the same figure means nothing was freed or reused since.
            if (free < FreeEnough || Math.Abs(free - _freeAfterTrim) < FreeEnough / 8) return;
            MallocTrim(0);
            _freeAfterTrim = (long)MallInfo2().FreeBytes;
            _log?.Invoke(FormattableString.Invariant(
                $"Memory: {free / 1048576.0:0.0} MB of free C heap handed back to the system ({(long)info.InUseBytes / 1048576.0:0.0} MB in use)"));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _off = true;
        }
    }

    /// <summary>glibc's <c>struct mallinfo2</c> (2.33 and later): ten size_t fields.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, OrdBlocks, SmallBlocks, MappedBlocks, MappedBytes, MaxTotal, FastBytes, InUseBytes, FreeBytes, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallocInfo MallInfo2();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
