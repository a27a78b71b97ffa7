namespace Dozewell.Engine.Audio;

/// <summary>
/// A sound the mixer can play: a buffer of samples (float or 16-bit, mono or stereo) or a generator
/// that produces stereo frames on demand. Immutable once made, so the audio thread reads it freely.
/// </summary>
public sealed class AudioClip
{
    internal enum SampleKind { Float, Short, Stream }

    internal readonly SampleKind Kind;
    internal readonly float[]? FloatSamples;
    internal readonly ReadOnlyMemory<short> ShortSamples;
    private readonly Func<IClipStream>? _open;

    private AudioClip(string name, int channels, int sampleRate, long frameCount, SampleKind kind,
        float[]? floats, ReadOnlyMemory<short> shorts, Func<IClipStream>? open)
    {
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        Kind = kind;
        FloatSamples = floats;
        ShortSamples = shorts;
        _open = open;
    }

    public string Name { get; }

    /// <summary>1 (mono, played centred) or 2 (interleaved stereo).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Frames in the clip; for a generated clip, the length of one period.</summary>
    public long FrameCount { get; }

    /// <summary>Seconds: FrameCount / SampleRate.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>True for a generated clip (see <see cref="FromStream"/>).</summary>
    public bool IsStream => Kind == SampleKind.Stream;

    /// <summary>
    /// A clip over float samples in -1..1. The array is used as it is, not copied (clips can be large):
    /// the caller hands it over and does not change it afterwards.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        long frames = CheckLayout(name, interleaved.Length, channels, sampleRate);
        return new AudioClip(name, channels, sampleRate, frames, SampleKind.Float, interleaved, default, null);
    }

    /// <summary>
    /// A clip over 16-bit samples (full scale 32768), converted while mixing so the clip costs half
    /// the memory of a float one. The memory is used as it is, not copied.
    /// </summary>
    public static AudioClip FromSamples16(string name, ReadOnlyMemory<short> interleaved, int channels, int sampleRate)
    {
        long frames = CheckLayout(name, interleaved.Length, channels, sampleRate);
        return new AudioClip(name, channels, sampleRate, frames, SampleKind.Short, null, interleaved, null);
    }

    /// <summary>
    /// A generated stereo clip. <paramref name="open"/> runs on the main thread at each Play and returns a
    /// fresh stream positioned at the clip's start; the mixer then pulls frames from it in order. The stream
    /// is expected to repeat itself every <paramref name="frameCount"/> frames: a looping voice simply keeps
    /// pulling, a non-looping one stops after one period.
    /// </summary>
    public static AudioClip FromStream(string name, int sampleRate, long frameCount, Func<IClipStream> open)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(open);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameCount);
        return new AudioClip(name, 2, sampleRate, frameCount, SampleKind.Stream, null, default, open);
    }

    internal IClipStream OpenStream() =>
        _open!() ?? throw new InvalidOperationException($"The generator of clip '{Name}' returned no stream.");

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";

    private static long CheckLayout(string name, int sampleCount, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (sampleCount % channels != 0)
            throw new ArgumentException(
                $"Clip '{name}': {sampleCount} samples do not make whole frames of {channels} channels.", "interleaved");
        return sampleCount / channels;
    }
}
