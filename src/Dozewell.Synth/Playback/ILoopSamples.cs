namespace Dozewell.Synth.Playback;

/// <summary>
/// Random access to a rendered loop: what a player reads its segments from. Read runs on the audio thread, so it
/// allocates nothing and takes no lock; an instance keeps reading state, so each read head has its own.
/// </summary>
public interface ILoopSamples
{
    /// <summary>Stereo frames in the loop.</summary>
    long Frames { get; }

    /// <summary>Fills <paramref name="interleavedStereo"/> from <paramref name="frame"/> on, round the loop.</summary>
    void Read(long frame, Span<float> interleavedStereo);
}
