/*
 * Feeds the sound file decoder broken, oversized and disappearing files and checks the failure
 * reason it gives for each. Small helpers build a file in a temp folder, either from scratch or by
 * spoiling a good one, and a table pairs each kind of damage with its expected reason. Separate
 * tests cover a missing library, a file removed during the read, cancellation, and refusals
 * running beside another thread's file writes. The progress callback is the hook by which two of
 * them step in mid-read.
 */
using System.Buffers.Binary;
using Dozewell.Desktop.Import;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Tests.Import;

public class BadSoundFileTests
{
    private readonly string _dir = Env.TempDir("import-bad");
    private readonly MemoryLog _log = new();

    /// <summary>A 16-bit mono WAV header for <paramref name="frames"/> frames at 8 kHz, the data left sparse (zeros) up to <paramref name="fileBytes"/>.</summary>
    private string SparseWav(long frames, long fileBytes)
    {
        var path = Path.Combine(_dir, "big.wav");
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 of header less 8 is 36, plus two
        // bytes a frame. The sum is a long and is capped, so a huge frame count cannot wrap round
        // to a small size.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + frames * 2));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), 8000);
        // Bytes per second: 8000 frames of one 2-byte sample make 16000. It has to agree with the
        // rate, the block size and the bit depth around it.
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), 16000);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(uint.MaxValue, frames * 2));
        using var f = File.Create(path);
        f.Write(h);
        // Lengthens the file without writing the data, so a 201 MB case costs little time, and
        // little disk where the file system keeps holes.
        f.SetLength(fileBytes);
        return path;
    }

    /// <summary>
    /// Writes a sound WAV as the starting point; any other extension sends it through the flac
    /// tool, so "flac" is the one to ask for.
    /// </summary>
    private string Good(string ext)
    {
        var wav = Fixtures.Wav(_dir, Fixtures.Source(44100, 2), 44100);
        if (ext == "wav") return wav;
        var path = Path.Combine(_dir, "good." + ext);
        Fixtures.Run("flac", "-s", "-f", "-o", path, wav);
        return path;
    }

    /// <summary>
    /// Shortens the file in place and leaves the header alone, so it goes on promising the full
    /// length.
    /// </summary>
    private static string Cut(string path, double keep)
    {
        using var f = new FileStream(path, FileMode.Open);
        f.SetLength((long)(f.Length * keep));
        return path;
    }

    /// <summary>
    /// Overwrites 4000 bytes from a third of the way in, leaving the start of the file intact. The
    /// fixed seed gives the same damage on every run. The file must be at least 6000 bytes long, or
    /// the loop runs past the end.
    /// </summary>
    private static string Scribble(string path)
    {
        var b = File.ReadAllBytes(path);
        var rng = new Random(5);
        for (int i = b.Length / 3; i < b.Length / 3 + 4000; i++) b[i] = (byte)rng.Next(256);
        File.WriteAllBytes(path, b);
        return path;
    }

    /// <summary>
    /// The names are keys into Make and must match its arms. Half a WAV counts as truncated, while
    /// half a FLAC counts as damaged.
    /// </summary>
    public static TheoryData<string, DecodeFailure> Cases => new()
    {
        { "text", DecodeFailure.NotAudio },
        { "empty", DecodeFailure.NotAudio },
        { "missing", DecodeFailure.Vanished },
        { "wav cut in half", DecodeFailure.Truncated },
        { "flac cut in half", DecodeFailure.Damaged },
        { "flac scribbled over", DecodeFailure.Damaged },
        { "over 200 MB", DecodeFailure.TooLarge },
        { "over 30 minutes", DecodeFailure.TooLong },
    };

    /// <summary>
    /// Each size case breaks one limit alone. The 201 MB file claims 10 minutes, well under 30, and
    /// the 31-minute file is 44 + 14,880,000 × 2 = 29,760,044 bytes, well under 200 MB. An unknown
    /// name throws, so a typing slip in the table cannot pass as a case.
    /// </summary>
    private string Make(string what) => what switch
    {
        "text" => WriteText("notes.mp3", "these are not sounds\n"),
        "empty" => WriteText("empty.wav", ""),
        "missing" => Path.Combine(_dir, "nowhere.ogg"),
        "wav cut in half" => Cut(Good("wav"), 0.5),
        "flac cut in half" => Cut(Good("flac"), 0.5),
        "flac scribbled over" => Scribble(Good("flac")),
        "over 200 MB" => SparseWav(10L * 60 * 8000, 201L * 1024 * 1024),
        // the header tells the length: refused without reading the 27 MB of data
        "over 30 minutes" => SparseWav(31L * 60 * 8000, 44 + 31L * 60 * 8000 * 2),
        _ => throw new ArgumentException(what),
    };

    private string WriteText(string name, string text)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    [NeedsToolsTheory("flac")]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_refused_with_its_reason(string what, DecodeFailure expected)
    {
        var r = new SndFileDecoder(_log).Decode(Make(what));
        Assert.True(r.Failure == expected && r.Sound is null, $"{what}: {r.Failure} ({r.Message})");
    }

    [Fact]
    public void A_system_without_the_library_is_told_so_once()
    {
        // The file is a good one, so the library name that cannot be loaded is the sole cause of
        // failure. Both reads go through one decoder: each must report the failure, yet the log
        // may name the package once.
        var d = new SndFileDecoder(_log, library: "libsndfile-none.so.9");
        var path = Good("wav");
        var results = new[] { d.Decode(path), d.Decode(path) };
        Assert.All(results, r => Assert.Equal(DecodeFailure.DecoderMissing, r.Failure));
        Assert.Single(_log.Lines, l => l.Contains("not installed", StringComparison.Ordinal) && l.Contains("libsndfile1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_goes_while_it_is_read_is_refused_as_vanished()
    {
        // a long file, so it is read in several chunks; after the first its data and its name both go
        var wav = Fixtures.Wav(_dir, Fixtures.Source(44100, 8), 44100);
        var r = new SndFileDecoder(_log).Decode(wav, progress: _ =>
        {
            // Progress can be reported again after the file has gone, and opening it then would
            // throw inside the callback.
            if (!File.Exists(wav)) return;
            // Deleting alone is not enough: on Linux an open file stays readable after its name is
            // gone. Cutting it to 100 bytes first takes the data away from the reader too.
            using (var f = new FileStream(wav, FileMode.Open)) f.SetLength(100);
            File.Delete(wav);
        });
        Assert.True(r.Failure == DecodeFailure.Vanished, $"{r.Failure} ({r.Message})");
    }

    [Fact]
    public void Cancelling_stops_the_read()
    {
        using var cts = new CancellationTokenSource();
        var wav = Fixtures.Wav(_dir, Fixtures.Source(44100, 8), 44100);
        // The token is still unset when the read begins and is cancelled from the progress
        // callback, so this tests stopping midway, not refusing to start.
        var r = new SndFileDecoder(_log).Decode(wav, _ => cts.Cancel(), cts.Token);
        Assert.Equal(DecodeFailure.Cancelled, r.Failure);
    }
    [Fact]
    public void Refused_files_close_only_their_own_descriptor()
    {
        // A refused open must not leave a descriptor closed twice: the second close would hit whatever file another
        // thread had opened under the same number meanwhile. Refusals run beside a thread that keeps writing files.
        var junk = Path.Combine(_dir, "junk.bin");
        // A fixed pattern (0, 37, 74, 111 and so on, modulo 256) that starts with no audio header,
        // so each attempt is refused the same way.
        File.WriteAllBytes(junk, [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 37))]);
        var other = Path.Combine(_dir, "other.bin");
        var stop = false;
        Exception? failed = null;
        var writer = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop)) File.WriteAllBytes(other, new byte[64]);
            }
            catch (Exception e)
            {
                // An exception left unhandled on this thread would end the whole test process; it
                // is kept for the assertion after the join instead.
                failed = e;
            }
        });
        writer.Start();
        var decoder = new SndFileDecoder(_log);
        // Many rounds give the two threads a chance to collide, and the loop ends early once the
        // writer has failed.
        for (var i = 0; i < 4000 && failed is null; i++) Assert.Equal(DecodeFailure.NotAudio, decoder.Decode(junk).Failure);
        Volatile.Write(ref stop, true);
        // The join comes before failed is read, so the writer's last result is in and visible
        // here.
        writer.Join();
        Assert.Null(failed);
    }
}
