namespace Dozewell.Synth;

/// <summary>Writes the library to WAV files exactly as played at volume 1 (32-bit float stereo at the library's rate).</summary>
public static class SoundExport
{
    /// <summary>
    /// One loop of each sleep sound as &lt;name&gt;.wav, the clicks as buttonBack.wav etc. and the alarm as
    /// RainOnDryLeaves30sec.wav. Renders on all cores.
    /// </summary>
    public static void ExportAll(string directory) => Export(directory, SoundLibrary.All);

    /// <summary>The named recipes only.</summary>
    public static void Export(string directory, IEnumerable<SoundRecipe> recipes)
    {
        Directory.CreateDirectory(directory);
        Parallel.ForEach(recipes, r =>
        {
            var buf = r.RenderLoop();
            WavFile.WriteFloat32(Path.Combine(directory, r.Name + ".wav"), buf, SoundLibrary.SampleRate);
        });
    }
}
