namespace Dozewell.Synth.Playback;

/// <summary>A loop held as float samples (tests, offline renders). Keeps no state, so any number of heads may share one.</summary>
public sealed class FloatLoopSamples(float[] interleavedStereo) : ILoopSamples
{
    private readonly float[] _samples = interleavedStereo.Length >= 2 && interleavedStereo.Length % 2 == 0
        ? interleavedStereo
        : throw new ArgumentException("a loop is at least one whole stereo frame", nameof(interleavedStereo));

    public long Frames => _samples.Length / 2;

    public void Read(long frame, Span<float> interleavedStereo)
    {
        int at = (int)(frame % Frames) * 2;
        int done = 0;
        while (done < interleavedStereo.Length)
        {
            int n = Math.Min(interleavedStereo.Length - done, _samples.Length - at);
            _samples.AsSpan(at, n).CopyTo(interleavedStereo[done..]);
            done += n;
            at = 0;
        }
    }
}
