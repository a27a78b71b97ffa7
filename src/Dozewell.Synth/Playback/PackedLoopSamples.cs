namespace Dozewell.Synth.Playback;

/// <summary>
/// One read head over a <see cref="PackedLoop"/>. Made on the main thread with its buffers; the loop can be handed
/// to it later (when a worker has read or rendered it), which allocates nothing.
/// </summary>
public sealed class PackedLoopSamples : ILoopSamples
{
    private readonly PackedLoopReader _reader = new();

    public PackedLoopSamples(PackedLoop? loop = null) => Loop = loop;

    public PackedLoop? Loop { get; set; }

    public long Frames => Loop!.Frames;

    public void Read(long frame, Span<float> interleavedStereo) => _reader.Read(Loop!, frame, interleavedStereo);
}
