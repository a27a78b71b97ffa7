using Dozewell.Engine.Audio;
using Dozewell.Synth;

namespace Dozewell.Audio;

/// <summary>
/// Minutes of a sound exactly as the app plays it: its clip from the library in a voice of a mixer of its own at
/// volume 1, looping as a sleep sound does (re-sequenced as it plays), through the master and the limiter, with the
/// limiter's look-ahead taken off the front. So what is written, or measured, is what a night hears.
/// </summary>
public static class PlaybackExport
{
    private const int BlockFrames = 4096;

    /// <summary>
    /// Starts sound <paramref name="name"/> as the app plays it and returns what fills each next span with it, in
    /// order (a sleep sound plays on without end; a click or the alarm once, then silence).
    /// </summary>
    public static Action<Span<float>> Player(IClipLibrary clips, string name)
    {
        var mixer = new Mixer(AudioFormat.SampleRate, BlockFrames);
        var voice = mixer.CreateVoice();
        voice.Clip = clips.Get(name);
        voice.Loop = SoundLibrary.Get(name).Loops;
        voice.Volume = 1f;
        voice.Play();
        // the limiter's look-ahead: the sound begins this many frames into the output
        mixer.Render(new float[mixer.LatencyFrames * 2]);
        return dest => mixer.Render(dest);
    }

    /// <summary>
    /// Writes <paramref name="minutes"/> of each named sound as &lt;name&gt;.wav (32-bit float stereo) into
    /// <paramref name="directory"/>, one sound per core at a time; a click or the alarm is written once, as long as it is.
    /// </summary>
    public static void Export(SynthClips clips, string directory, IReadOnlyList<string> names, double minutes)
    {
        long frames = (long)Math.Round(minutes * 60 * AudioFormat.SampleRate);
        if (frames > WavFile.MaxFloat32Frames)
            throw new ArgumentOutOfRangeException(nameof(minutes), minutes, $"one WAV file holds at most {WavFile.MaxFloat32Frames / (60.0 * AudioFormat.SampleRate):0} minutes");
        Directory.CreateDirectory(directory);
        Parallel.ForEach(names, name =>
        {
            var play = Player(clips, name);
            var r = SoundLibrary.Get(name);
            WavFile.WriteFloat32(Path.Combine(directory, name + ".wav"), r.Loops ? frames : Math.Min(frames, r.Frames), AudioFormat.SampleRate, play);
        });
    }
}
