namespace Dozewell.Synth;

/// <summary>
/// A playing instance of a recipe: interleaved stereo float at <see cref="SoundLibrary.SampleRate"/>, deterministic, allocation-free.
/// Frame k after creation or <see cref="Reset"/> equals frame (k mod <see cref="LoopFrames"/>) of
/// <see cref="SoundRecipe.RenderLoop(Span{float})"/> (bit-exact in the first loop, within
/// <see cref="SoundRecipe.ContinuationTolerance"/> afterwards), so playback can move between this
/// generator and a rendered buffer at any frame. An endless generator (<see cref="SoundRecipe.Endless"/>)
/// plays the loop once and then new passes that never repeat it.
/// </summary>
public interface ISoundGenerator
{
    /// <summary>Always <see cref="SoundLibrary.SampleRate"/>.</summary>
    int SampleRate { get; }

    /// <summary>The period of the output (the loop length); for a one-shot, its length.</summary>
    long LoopFrames { get; }

    /// <summary>
    /// Back to frame 0 of the loop, as if new. Runs the recipe's pre-roll (see
    /// <see cref="SoundRecipe.PreRollSeconds"/>): cheap for live sounds, up to about 150 ms for a
    /// melody, so call it from a worker for those.
    /// </summary>
    void Reset();

    /// <summary>The next <c>interleavedStereo.Length / 2</c> frames, already at the recipe gain. A one-shot gives silence after its end.</summary>
    void Render(Span<float> interleavedStereo);
}
