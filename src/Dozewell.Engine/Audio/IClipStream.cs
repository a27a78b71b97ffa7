namespace Dozewell.Engine.Audio;

/// <summary>
/// The sample source of a generated clip: each call fills the whole span with the next frames
/// (interleaved stereo at the clip's rate), continuing where the previous call ended.
/// Runs on the audio thread: it must not allocate, block or take locks held by the main loop.
/// </summary>
public interface IClipStream
{
    void Render(Span<float> interleavedStereo);
}
