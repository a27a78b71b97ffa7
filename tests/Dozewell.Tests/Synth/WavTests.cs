/*
 * Checks WAV writing and reading on real files: samples go to disk through the writer or the
 * exporter and come back through ReadStereo. xUnit builds a new instance for each test, so each
 * works in its own GUID-named temp folder, which Dispose deletes with its contents.
 */
using Dozewell.Synth;

namespace Dozewell.Tests.Synth;

public sealed class WavTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dozewell-wav-" + Guid.NewGuid().ToString("N"));

    public WavTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Wav_files_round_trip()
    {
        // Six interleaved values make three stereo frames and include both full-scale ends, 1 and
        // -1.
        var x = new float[] { 0, 0.5f, -0.25f, 1, -1, 0.125f };
        string f = Path.Combine(_dir, "f.wav"), s = Path.Combine(_dir, "s.wav");
        WavFile.WriteFloat32(f, x, SoundLibrary.SampleRate);
        Assert.Equal(x, WavFile.ReadStereo(f, out int rate));
        Assert.Equal(SoundLibrary.SampleRate, rate);
        WavFile.WriteInt16(s, LoopCache.Quantize(x), 44100);
        var back = WavFile.ReadStereo(s, out rate);
        Assert.Equal(44100, rate);
        // One 16-bit step is about 0.00003, so these are compared to four decimals, while the
        // float file must match exactly.
        for (int i = 0; i < x.Length; i++) Assert.Equal(x[i], back[i], 4);
        File.WriteAllText(Path.Combine(_dir, "bad.wav"), "not a wave file at all, really not one");
        Assert.Throws<InvalidDataException>(() => WavFile.ReadStereo(Path.Combine(_dir, "bad.wav"), out _));
    }

    [Fact]
    public void Export_writes_each_sound_as_played()
    {
        var pick = new[] { SoundLibrary.Get("clickedSlider"), SoundLibrary.Get("isochronic6") };
        SoundExport.Export(_dir, pick);
        foreach (var r in pick)
        {
            var data = WavFile.ReadStereo(Path.Combine(_dir, r.Name + ".wav"), out int rate);
            Assert.Equal(SoundLibrary.SampleRate, rate);
            Assert.Equal(r.RenderLoop(), data);
        }
    }
}
