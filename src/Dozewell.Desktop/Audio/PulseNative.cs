/*
 * Binds the part of libpulse that PulseOutput drives: a main loop, a context connected to the
 * server, a stream on that context, and the operations that stand for requests under way.
 * Available is asked first, because an import throws when the library cannot be loaded.
 * PulseOutput uses these objects from its audio thread, and only pa_mainloop_wakeup is called on
 * one from another thread.
 */
using System.Runtime.InteropServices;

namespace Dozewell.Desktop.Audio;

/// <summary>
/// The few calls of the PulseAudio client library (libpulse.so.0, also served by PipeWire's pulse layer) that the
/// output stream needs. Every argument is blittable, so no call allocates on our side.
/// </summary>
internal static unsafe partial class PulseNative
{
    private const string Lib = "libpulse.so.0";

    public const int SampleFloat32Le = 5;

    /// <summary>
    /// Makes connecting fail when no server runs, instead of starting one.
    /// </summary>
    public const int ContextNoAutospawn = 0x1;
    public const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    /// <summary>
    /// Streams number their states differently from contexts: 4 is ready for a context but
    /// terminated for a stream.
    /// </summary>
    public const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    public const int OperationRunning = 0;

    public const int StreamStartCorked = 0x1;
    public const int StreamInterpolateTiming = 0x2;
    public const int StreamAutoTimingUpdate = 0x8;
    /// <summary>
    /// Makes the target length cover the whole latency, the sink's share included; the buffer sizes
    /// in PulseOutput.Attr count on it.
    /// </summary>
    public const int StreamAdjustLatency = 0x2000;

    /// <summary>
    /// An absolute seek counts bytes from the start of the stream, which lets a write land on sound
    /// already queued.
    /// </summary>
    public const int SeekRelative = 0, SeekAbsolute = 1;

    /// <summary>
    /// Field order and sizes must match the C struct, since the library reads this memory directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Lengths are in bytes, and uint.MaxValue leaves a field to the server.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
    }

    /// <summary>
    /// The library fills this in, so a field moved or resized would shift all those after it. The
    /// indexes are in bytes and count only while their corrupt flags are zero.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfo
    {
        public long TimestampSec, TimestampUsec;
        public int SynchronizedClocks;
        public ulong SinkUsec, SourceUsec, TransportUsec;
        public int Playing;
        public int WriteIndexCorrupt;
        public long WriteIndex;
        public int ReadIndexCorrupt;
        public long ReadIndex;
        public ulong ConfiguredSinkUsec, ConfiguredSourceUsec;
        public long SinceUnderrun;
    }

    /// <summary>True when the library can be loaded on this machine.</summary>
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad(Lib, out var h)) return false;
        // Gives back the probe's own handle; the imports load the library themselves.
        NativeLibrary.Free(h);
        return true;
    }

    [LibraryImport(Lib)] public static partial IntPtr pa_mainloop_new();
    [LibraryImport(Lib)] public static partial void pa_mainloop_free(IntPtr m);
    [LibraryImport(Lib)] public static partial IntPtr pa_mainloop_get_api(IntPtr m);
    /// <summary>
    /// One turn is prepare, poll, dispatch, in this order; a timeout of -1 lets poll sleep until an
    /// event or a wakeup.
    /// </summary>
    [LibraryImport(Lib)] public static partial int pa_mainloop_prepare(IntPtr m, int timeoutMs);
    [LibraryImport(Lib)] public static partial int pa_mainloop_poll(IntPtr m);
    [LibraryImport(Lib)] public static partial int pa_mainloop_dispatch(IntPtr m);
    [LibraryImport(Lib)] public static partial void pa_mainloop_wakeup(IntPtr m);

    [LibraryImport(Lib)] public static partial IntPtr pa_context_new(IntPtr api, IntPtr name);
    /// <summary>
    /// Success only means the attempt has begun; the outcome shows later in the context's state.
    /// </summary>
    [LibraryImport(Lib)] public static partial int pa_context_connect(IntPtr c, IntPtr server, int flags, IntPtr spawnApi);
    [LibraryImport(Lib)] public static partial void pa_context_disconnect(IntPtr c);
    [LibraryImport(Lib)] public static partial void pa_context_unref(IntPtr c);
    [LibraryImport(Lib)] public static partial int pa_context_get_state(IntPtr c);
    [LibraryImport(Lib)] public static partial int pa_context_errno(IntPtr c);
    [LibraryImport(Lib)] public static partial IntPtr pa_strerror(int error);

    [LibraryImport(Lib)] public static partial IntPtr pa_stream_new(IntPtr c, IntPtr name, SampleSpec* format, IntPtr channelMap);
    [LibraryImport(Lib)] public static partial int pa_stream_connect_playback(IntPtr s, IntPtr device, BufferAttr* attr, int flags, IntPtr volume, IntPtr syncStream);
    [LibraryImport(Lib)] public static partial int pa_stream_disconnect(IntPtr s);
    [LibraryImport(Lib)] public static partial void pa_stream_unref(IntPtr s);
    [LibraryImport(Lib)] public static partial int pa_stream_get_state(IntPtr s);
    /// <summary>
    /// Returns the largest nuint on failure, so test for that before using it as a size.
    /// </summary>
    [LibraryImport(Lib)] public static partial nuint pa_stream_writable_size(IntPtr s);
    /// <summary>
    /// nbytes goes in as the size wanted and comes back as the size lent, which may be smaller, so
    /// the caller loops.
    /// </summary>
    [LibraryImport(Lib)] public static partial int pa_stream_begin_write(IntPtr s, void** data, nuint* nbytes);
    [LibraryImport(Lib)] public static partial int pa_stream_cancel_write(IntPtr s);
    [LibraryImport(Lib)] public static partial int pa_stream_write(IntPtr s, void* data, nuint nbytes, IntPtr freeCb, long offset, int seek);
    /// <summary>
    /// The operation returned must be released with pa_operation_unref; releasing it does not
    /// cancel the request.
    /// </summary>
    [LibraryImport(Lib)] public static partial IntPtr pa_stream_cork(IntPtr s, int cork, IntPtr cb, IntPtr userdata);
    [LibraryImport(Lib)] public static partial IntPtr pa_stream_flush(IntPtr s, IntPtr cb, IntPtr userdata);
    [LibraryImport(Lib)] public static partial IntPtr pa_stream_set_buffer_attr(IntPtr s, BufferAttr* attr, IntPtr cb, IntPtr userdata);
    [LibraryImport(Lib)] public static partial IntPtr pa_stream_update_timing_info(IntPtr s, IntPtr cb, IntPtr userdata);
    /// <summary>
    /// Points into the library's own memory, so it is not to be freed, and is null while no timing
    /// is known.
    /// </summary>
    [LibraryImport(Lib)] public static partial TimingInfo* pa_stream_get_timing_info(IntPtr s);

    [LibraryImport(Lib)] public static partial int pa_operation_get_state(IntPtr o);
    [LibraryImport(Lib)] public static partial void pa_operation_unref(IntPtr o);

    /// <summary>
    /// Copies the library's text into a managed string and falls back to the bare number when there
    /// is none.
    /// </summary>
    public static string ErrorText(int error)
    {
        var p = pa_strerror(error);
        return p == IntPtr.Zero ? $"error {error}" : Marshal.PtrToStringUTF8(p) ?? $"error {error}";
    }
}
