using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Dozewell.Engine.Services;
using Microsoft.Win32.SafeHandles;

namespace Dozewell.Desktop.Import;

/// <summary>
/// Decodes sound files with the system's libsndfile (1.1 or later reads WAV, FLAC, Ogg Vorbis, Opus and MP3; every
/// Linux desktop has it). The library is loaded on first use and its few entry points are called through unmanaged
/// function pointers: nothing is marshalled, so it trims and compiles ahead of time, and a system without the library
/// gets <see cref="DecodeFailure.DecoderMissing"/> and one log line instead of an exception.
/// The file is opened here and handed to the library as a descriptor, so its size is checked on the very file that is
/// read, and a file deleted while it is read is still read whole (the descriptor keeps it); one cut short or made
/// unreadable under the reader fails as truncated, or as vanished when its path has gone too.
/// Any number of threads may decode at once, each its own file.
/// </summary>
internal sealed unsafe class SndFileDecoder : ISoundDecoder
{
    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    public const string DefaultLibrary = "libsndfile.so.1";

    private const int SfmRead = 0x10;
    private const int ChunkFrames = 1 << 15;
    // sf_error's codes that mean "not a sound file" and "a sound file, but broken"
    private const int SfErrUnrecognisedFormat = 1, SfErrSystem = 2;

    private readonly ILog _log;
    private readonly string _library;
    private readonly DecodeLimits _limits;
    private readonly object _loadLock = new();
    private Api? _api;
    private bool _missing;

    /// <param name="library">the library to load (tests name one that does not exist)</param>
    public SndFileDecoder(ILog log, DecodeLimits? limits = null, string library = DefaultLibrary)
    {
        _log = log;
        _limits = limits ?? DecodeLimits.Default;
        _library = library;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SfInfo
    {
        public long Frames;
        public int SampleRate;
        public int Channels;
        public int Format;
        public int Sections;
        public int Seekable;
    }

    private sealed class Api
    {
        public delegate* unmanaged<int, int, SfInfo*, int, nint> OpenFd;
        public delegate* unmanaged<nint, float*, long, long> ReadFloat;
        public delegate* unmanaged<nint, int> Close;
        public delegate* unmanaged<nint, int> Error;
        public delegate* unmanaged<nint, nint> StrError;
        public string Version = "";
    }

    /// <summary>The library's version string, or null when it cannot be loaded.</summary>
    public string? LibraryVersion => Load()?.Version;

    private Api? Load()
    {
        lock (_loadLock)
        {
            if (_api is not null || _missing) return _api;
            if (!NativeLibrary.TryLoad(_library, out var h))
            {
                _missing = true;
                _log.Write($"Import: {_library} is not installed; sound files cannot be decoded (Debian's libsndfile1 provides it)");
                return null;
            }
            bool Get(string name, out nint p) => NativeLibrary.TryGetExport(h, name, out p);
            if (!Get("sf_open_fd", out var open) || !Get("sf_readf_float", out var read) || !Get("sf_close", out var close)
                || !Get("sf_error", out var error) || !Get("sf_strerror", out var strerror) || !Get("sf_version_string", out var version))
            {
                _missing = true;
                _log.Write($"Import: {_library} lacks the functions a decoder needs; sound files cannot be decoded");
                return null;
            }
            var api = new Api
            {
                OpenFd = (delegate* unmanaged<int, int, SfInfo*, int, nint>)open,
                ReadFloat = (delegate* unmanaged<nint, float*, long, long>)read,
                Close = (delegate* unmanaged<nint, int>)close,
                Error = (delegate* unmanaged<nint, int>)error,
                StrError = (delegate* unmanaged<nint, nint>)strerror,
            };
            api.Version = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint>)version)()) ?? "";
            _api = api;
            return api;
        }
    }

    public DecodeResult Decode(string path, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var res = Run(path, progress, cancel);
        var name = Path.GetFileName(path);
        _log.Write(res.Succeeded
            ? $"Import: {name}: decoded {res.Sound!.Format}, {res.Sound.Seconds:F1} s at {res.Sound.SampleRate} Hz, {res.Sound.Channels} channel{(res.Sound.Channels == 1 ? "" : "s")}"
            : $"Import: {name}: {res.Message}");
        return res;
    }

    private DecodeResult Run(string path, Action<double>? progress, CancellationToken cancel)
    {
        if (Load() is not { } api) return DecodeResult.Failed(DecodeFailure.DecoderMissing, $"{_library} is not installed");
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return DecodeResult.Failed(DecodeFailure.Vanished, "the file is not there");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return DecodeResult.Failed(DecodeFailure.Unreadable, $"the file cannot be read ({e.Message})");
        }
        using (file)
        {
            try
            {
                return Read(api, file, path, progress, cancel);
            }
            catch (OperationCanceledException)
            {
                return DecodeResult.Failed(DecodeFailure.Cancelled, "cancelled");
            }
            catch (OutOfMemoryException)
            {
                return DecodeResult.Failed(DecodeFailure.TooLarge, "too large to hold in memory");
            }
            catch (IOException e)
            {
                return DecodeResult.Failed(DecodeFailure.Unreadable, $"the file cannot be read ({e.Message})");
            }
        }
    }

    private DecodeResult Read(Api api, SafeFileHandle file, string path, Action<double>? progress, CancellationToken cancel)
    {
        long bytes = RandomAccess.GetLength(file);
        if (bytes > _limits.MaxBytes)
            return DecodeResult.Failed(DecodeFailure.TooLarge, $"{bytes / 1048576.0:F0} MB is over the {_limits.MaxBytes / 1048576} MB an imported sound may be");
        if (bytes == 0) return DecodeResult.Failed(DecodeFailure.NotAudio, "the file is empty");
        if (WaveDataCut(file, bytes)) return DecodeResult.Failed(DecodeFailure.Truncated, "the WAV file ends before its data does");

        SfInfo info = default;
        // The library gets its own copy of the descriptor and owns it (close_desc 1): a failed open closes the
        // descriptor whatever close_desc says (libsndfile 1.2), and closing ours twice would close whatever file
        // another thread had opened under the same number in between.
        int fd = Dup((int)file.DangerousGetHandle());
        if (fd < 0) return DecodeResult.Failed(DecodeFailure.Unreadable, $"the file cannot be read (dup: errno {Marshal.GetLastPInvokeError()})");
        nint sf = api.OpenFd(fd, SfmRead, &info, 1);
        if (sf == 0)
        {
            int code = api.Error(0);
            string why = Marshal.PtrToStringUTF8(api.StrError(0)) ?? "unknown error";
            return code switch
            {
                SfErrUnrecognisedFormat => DecodeResult.Failed(DecodeFailure.NotAudio, $"not a sound file that can be read ({why})"),
                SfErrSystem => DecodeResult.Failed(DecodeFailure.Unreadable, $"the file cannot be read ({why})"),
                _ => DecodeResult.Failed(DecodeFailure.Damaged, $"the sound file is damaged ({why})"),
            };
        }
        try
        {
            return ReadOpen(api, sf, info, path, progress, cancel);
        }
        finally
        {
            api.Close(sf);
        }
    }

    private DecodeResult ReadOpen(Api api, nint sf, SfInfo info, string path, Action<double>? progress, CancellationToken cancel)
    {
        if (info.Channels < 1 || info.SampleRate < 1000 || info.SampleRate > 768000)
            return DecodeResult.Failed(DecodeFailure.Damaged, $"the sound file's header is damaged ({info.Channels} channels at {info.SampleRate} Hz)");
        string format = FormatName(info.Format);
        long maxFrames = (long)Math.Ceiling(_limits.MaxSeconds * info.SampleRate);
        // some formats only estimate their length; a length past any real file is no length at all
        bool known = info.Frames > 0 && info.Frames < long.MaxValue / 16;
        if (known && info.Frames > maxFrames)
            return DecodeResult.Failed(DecodeFailure.TooLong, $"{info.Frames / (double)info.SampleRate / 60:F1} minutes is over the {_limits.MaxSeconds / 60:F0} an imported sound may last");

        int inCh = info.Channels, outCh = Math.Min(2, inCh);
        var samples = new float[(known ? info.Frames : Math.Min(maxFrames, 60L * info.SampleRate)) * outCh];
        var chunk = new float[ChunkFrames * inCh];
        long total = 0;
        fixed (float* buf = chunk)
        {
            while (true)
            {
                cancel.ThrowIfCancellationRequested();
                long n = api.ReadFloat(sf, buf, ChunkFrames);
                if (n <= 0) break;
                if (total + n > maxFrames)
                    return DecodeResult.Failed(DecodeFailure.TooLong, $"over the {_limits.MaxSeconds / 60:F0} minutes an imported sound may last");
                if ((total + n) * outCh > samples.Length)
                    Array.Resize(ref samples, (int)Math.Min(Array.MaxLength, Math.Max(samples.Length * 2L, (total + n) * outCh)));
                Fold(chunk.AsSpan(0, (int)n * inCh), inCh, samples.AsSpan((int)(total * outCh), (int)n * outCh));
                total += n;
                if (known) progress?.Invoke(Math.Min(1, (double)total / info.Frames));
            }
        }
        bool gone = !File.Exists(path);
        if (api.Error(sf) != 0)
        {
            string why = Marshal.PtrToStringUTF8(api.StrError(sf)) ?? "unknown error";
            return gone ? DecodeResult.Failed(DecodeFailure.Vanished, $"the file went while it was read ({why})")
                : DecodeResult.Failed(DecodeFailure.Damaged, $"the sound file is damaged ({why})");
        }
        if (known && total < info.Frames)
            return gone ? DecodeResult.Failed(DecodeFailure.Vanished, "the file went while it was read")
                // the library stops at the first frame it cannot decode and says no more: cut off or broken, it cannot tell
                : DecodeResult.Failed(DecodeFailure.Damaged,
                    $"the sound stops after {total / (double)info.SampleRate:F1} of its {info.Frames / (double)info.SampleRate:F1} s: the file is damaged or cut short");
        if (total == 0) return DecodeResult.Failed(DecodeFailure.Damaged, "the sound file holds no sound");
        if (samples.Length != total * outCh) Array.Resize(ref samples, (int)(total * outCh));
        progress?.Invoke(1);
        return new DecodeResult(new DecodedSound(samples, outCh, info.SampleRate, format), DecodeFailure.None, "");
    }

    /// <summary>Copies a chunk, folding more than two channels into two: front left and right kept, the rest shared into both at half.</summary>
    private static void Fold(ReadOnlySpan<float> src, int channels, Span<float> dest)
    {
        if (channels <= 2)
        {
            src.CopyTo(dest);
            return;
        }
        int frames = src.Length / channels;
        for (int i = 0; i < frames; i++)
        {
            float rest = 0;
            for (int c = 2; c < channels; c++) rest += src[i * channels + c];
            dest[2 * i] = src[i * channels] + 0.5f * rest;
            dest[2 * i + 1] = src[i * channels + 1] + 0.5f * rest;
        }
    }

    /// <summary>
    /// True for a RIFF/WAVE file whose data chunk claims more bytes than the file holds: libsndfile would quietly
    /// play what is there, but a cut-off download should be refused, not imported short.
    /// </summary>
    private static bool WaveDataCut(SafeFileHandle file, long length)
    {
        Span<byte> head = stackalloc byte[12];
        if (RandomAccess.Read(file, head, 0) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8)) return false;
        long pos = 12;
        Span<byte> chunk = stackalloc byte[8];
        for (int guard = 0; guard < 1000 && pos + 8 <= length; guard++)
        {
            if (RandomAccess.Read(file, chunk, pos) < 8) return false;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("data"u8))
                // 0 and 0xFFFFFFFF are what streaming writers leave when they cannot know the size
                return size != 0 && size != uint.MaxValue && pos + 8 + size > length;
            pos += 8 + size + (size & 1);
        }
        return false;
    }

    private static string FormatName(int format) => (format & 0x0FFF0000) switch
    {
        0x010000 => (format & 0xFFFF) switch
        {
            0x0001 => "WAV 8-bit",
            0x0002 => "WAV 16-bit",
            0x0003 => "WAV 24-bit",
            0x0004 => "WAV 32-bit",
            0x0005 => "WAV 8-bit",
            0x0006 => "WAV float",
            0x0007 => "WAV double",
            _ => "WAV",
        },
        0x170000 => "FLAC",
        0x200000 => (format & 0xFFFF) == 0x0064 ? "Opus" : "Ogg Vorbis",
        0x230000 => "MP3",
        0x020000 => "AIFF",
        _ => $"format 0x{format:X}",
    };
}
