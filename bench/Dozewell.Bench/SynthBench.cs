using System.Diagnostics;
using System.Globalization;
using Dozewell.Synth;

/// <summary>
/// Sound library figures. Options: --calibrate (print the gain table), --export DIR (write WAVs),
/// names of sounds to restrict either to.
/// </summary>
public static class SynthBench
{
    public static void Run(string[] args)
    {
        var names = args.Where(a => !a.StartsWith('-') && SoundLibrary.All.Any(r => r.Name == a)).ToHashSet();
        IEnumerable<SoundRecipe> Pick(IEnumerable<SoundRecipe> all) => names.Count == 0 ? all : all.Where(r => names.Contains(r.Name));

        int ex = Array.IndexOf(args, "--export");
        if (ex >= 0)
        {
            string dir = args[ex + 1];
            var sw = Stopwatch.StartNew();
            if (args.Contains("--raw"))
            {
                // development: unity gain, normalised here, with the figures that matter for calibration
                Directory.CreateDirectory(dir);
                Parallel.ForEach(Pick(SoundLibrary.All), r =>
                {
                    var t = Stopwatch.StartNew();
                    var buf = new float[r.Frames * 2];
                    r.CreateGenerator(1f).Render(buf);
                    double ms = t.Elapsed.TotalMilliseconds;
                    double l = Loudness.IntegratedLufs(buf, r.Loops), tp = Loudness.TruePeakDb(buf, r.Loops);
                    double g = Math.Min(-27 - l, -6.05 - tp);
                    float gl = (float)Math.Pow(10, g / 20);
                    for (int i = 0; i < buf.Length; i++) buf[i] *= gl;
                    WavFile.WriteFloat32(Path.Combine(dir, r.Name + ".wav"), buf, 48000);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{r.Name,-22} raw {l,7:F2} LUFS {tp,7:F2} dBTP  PLR {tp - l,5:F1}  -> {l + g,7:F2} LUFS  {ms / r.Frames * 1e6,7:F0} ns/frame incl. pre-roll"));
                });
                return;
            }
            SoundExport.Export(dir, Pick(SoundLibrary.All));
            Console.WriteLine($"exported to {dir} in {sw.Elapsed.TotalSeconds:F1} s");
            return;
        }
        if (args.Contains("--calibrate"))
        {
            string table = Calibration.GainTable(Pick(SoundLibrary.All), r =>
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Name,-22} raw {r.RawLufs,7:F2} LUFS {r.RawPeakDbtp,7:F2} dBTP -> gain {20 * Math.Log10(r.Gain),7:F2} dB: {r.Lufs,7:F2} LUFS {r.PeakDbtp,6:F2} dBTP{(r.PeakLimited ? "  PEAK-LIMITED" : "")}")));
            Console.WriteLine(table);
            return;
        }
    }
}
