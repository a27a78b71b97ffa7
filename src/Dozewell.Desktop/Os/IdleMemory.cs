using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Os;

/// <summary>
/// Gives memory the app no longer uses back to the system once things are quiet. Two kinds are left behind by
/// start-up and by moving between screens, and a still screen would keep both all night:
/// garbage on the managed heap (a steady frame allocates nothing, so the collector may never run again) and free
/// pages in the middle of the C heap (glibc returns only the top by itself; the software rasteriser's shader
/// compiles free megabytes in the middle). Every ten seconds: when no collection has run for that long and more
/// than 4 MB were allocated since the last one, one full collection that returns its free regions; then, when
/// more than 4 MB of the C heap lie free and it changed since the last time, <c>malloc_trim</c> (free memory
/// only: nothing in use is touched); and whatever else the host hands in lets go of what it can (the font files'
/// mapped pages). A still screen costs one look every ten seconds.
/// </summary>
internal sealed partial class IdleMemory
{
    private const double CheckEverySeconds = 10;
    private const long Enough = 4L << 20;

    private readonly Action<string>? _log;
    private long _next = -1;
    private int _collections = -1;
    private long _freeAfterTrim = -1;
    private bool _noTrim = !OperatingSystem.IsLinux();

    private readonly Func<bool>? _alsoRelease;
    private bool _releaseLogged;

    /// <param name="log">Where a verbose run writes what was given back; null stays quiet.</param>
    /// <param name="alsoRelease">Another holder that lets go of what it can, at each look (true when it did).</param>
    public IdleMemory(Action<string>? log, Func<bool>? alsoRelease = null)
    {
        _log = log;
        _alsoRelease = alsoRelease;
    }

    /// <summary>Called once a frame; does its work only every ten seconds.</summary>
    public void Tick(long timestamp)
    {
        if (timestamp < _next) return;
        // The first look waits until start-up is over: the first frame must not wait for it.
        var first = _next < 0;
        _next = timestamp + (long)(CheckEverySeconds * Stopwatch.Frequency);
        if (!first) CollectIfIdle();
        if (!first && !_noTrim) TrimIfFree();
        if (!first && _alsoRelease?.Invoke() == true && !_releaseLogged)
        {
            // Once: a countdown reads a few pages again every second, and this runs all night.
            _releaseLogged = true;
            _log?.Invoke("Memory: the font files' pages read since the last look handed back (and at every look after)");
        }
        _collections = GC.CollectionCount(0);
    }

    private void CollectIfIdle()
    {
        var collections = GC.CollectionCount(0);
        // the collector ran by itself in the last ten seconds: it keeps up without help
        if (collections != _collections) return;
        // What was allocated since the last collection: the heap now, less what that collection left.
        var last = GC.GetGCMemoryInfo();
        var before = GC.GetTotalMemory(false);
        var since = last.Index == 0 ? before : before - (last.HeapSizeBytes - last.FragmentedBytes);
        if (since < Enough) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _log?.Invoke(FormattableString.Invariant(
            $"Memory: collected {(before - GC.GetTotalMemory(false)) / 1048576.0:0.0} MB of managed garbage left from a busy moment"));
    }

    private void TrimIfFree()
    {
        try
        {
            var info = MallInfo2();
            var free = (long)info.FreeBytes;
            // Trimmed pages stay counted as free; the same figure means nothing was freed or reused since.
            if (free < Enough || Math.Abs(free - _freeAfterTrim) < Enough / 8) return;
            MallocTrim(0);
            _freeAfterTrim = (long)MallInfo2().FreeBytes;
            _log?.Invoke(FormattableString.Invariant(
                $"Memory: {free / 1048576.0:0.0} MB of free C heap handed back to the system ({(long)info.InUseBytes / 1048576.0:0.0} MB in use)"));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noTrim = true;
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
