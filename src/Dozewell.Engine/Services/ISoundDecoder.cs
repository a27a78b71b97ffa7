namespace Dozewell.Engine.Services;

/// <summary>Why a sound file could not be decoded.</summary>
public enum DecodeFailure
{
    None,

    /// <summary>The system's decoding library is not installed.</summary>
    DecoderMissing,

    /// <summary>There is no file at the path (or it went while it was read).</summary>
    Vanished,

    /// <summary>The file is there but may not be read.</summary>
    Unreadable,

    /// <summary>The file is not a sound in any format the decoder knows.</summary>
    NotAudio,

    /// <summary>A sound file whose data is broken or cut short, or in an encoding the decoder cannot read.</summary>
    Damaged,

    /// <summary>A file whose own header shows it was cut short before any of it is decoded.</summary>
    Truncated,

    /// <summary>Longer than <see cref="DecodeLimits.MaxSeconds"/>.</summary>
    TooLong,

    /// <summary>Bigger than <see cref="DecodeLimits.MaxBytes"/>.</summary>
    TooLarge,

    /// <summary>The caller cancelled.</summary>
    Cancelled,
}

/// <summary>What an import accepts. Both are checked before the bulk of the file is decoded.</summary>
public sealed record DecodeLimits(double MaxSeconds, long MaxBytes)
{
    public static DecodeLimits Default { get; } = new(30 * 60, 200L * 1024 * 1024);
}

/// <summary>A whole sound file decoded to floats (full scale 1), one or two channels interleaved.</summary>
/// <param name="Format">the file's format as the decoder names it, for the log</param>
public sealed record DecodedSound(float[] Samples, int Channels, int SampleRate, string Format)
{
    public long Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / SampleRate;
}

/// <param name="Sound">the decoded sound, when it could be read</param>
/// <param name="Message">for a failure, a sentence for the log</param>
public readonly record struct DecodeResult(DecodedSound? Sound, DecodeFailure Failure, string Message)
{
    public bool Succeeded => Sound is not null;

    public static DecodeResult Failed(DecodeFailure failure, string message) => new(null, failure, message);
}

/// <summary>
/// Reads a sound file of any format the platform knows (WAV, FLAC, Ogg Vorbis, Opus, MP3 on the desktop) into
/// memory. Call it from a worker thread: it blocks for as long as the file takes to decode, reports the fraction
/// read to <c>progress</c> on that thread, and stops soon after <c>cancel</c> is signalled. It never throws for a
/// bad file: every failure comes back typed, with a line written to the platform's log. More than two channels are
/// folded into two.
/// </summary>
public interface ISoundDecoder
{
    DecodeResult Decode(string path, Action<double>? progress = null, CancellationToken cancel = default);
}
