using System.Globalization;
using System.Text;

namespace Dozewell.Synth;

/// <summary>
/// The offline routine that computes each recipe's gain: sleep sounds to -27 LUFS with a true peak
/// at most -6 dBTP (turned down further if the peak demands), clicks to their peak level, the alarm to
/// -6.5 LUFS over its risen part (an alarm wakes: far over any sleep mix). Its output is pasted into Recipes/Gains.cs.
/// </summary>
internal static class Calibration
{
    public const double SleepLufs = -27;
    public const double SleepCeilingDbtp = -6.05;
    public const double AlarmLufs = -6.5;
    public const double AlarmCeilingDbtp = -3;
    public const double AlarmRiseSeconds = 8;

    public readonly record struct Result(string Name, double RawLufs, double RawPeakDbtp, double Gain, double Lufs, double PeakDbtp, bool PeakLimited);

    public static double ClickPeakDb(string name) => name == "clickedSlider" ? -15 : -9;

    public static Result Measure(SoundRecipe r)
    {
        var buf = new float[r.Frames * 2];
        r.CreateGenerator(1f).Render(buf);
        double lufs, tp;
        double gainDb;
        bool limited = false;
        if (SoundLibrary.Clicks.Contains(r))
        {
            lufs = Loudness.IntegratedLufs(buf);
            tp = Loudness.SamplePeakDb(buf);
            gainDb = ClickPeakDb(r.Name) - tp;
        }
        else if (r == SoundLibrary.Alarm)
        {
            int from = (int)(AlarmRiseSeconds * SoundLibrary.SampleRate) * 2;
            lufs = Loudness.IntegratedLufs(buf.AsSpan(from));
            tp = Loudness.TruePeakDb(buf);
            gainDb = AlarmLufs - lufs;
            if (tp + gainDb > AlarmCeilingDbtp) { gainDb = AlarmCeilingDbtp - tp; limited = true; }
        }
        else
        {
            lufs = Loudness.IntegratedLufs(buf, circular: true);
            tp = Loudness.TruePeakDb(buf, circular: true);
            gainDb = SleepLufs - lufs;
            // the absolute gate (-70 LUFS) makes loudness not quite proportional to gain for sounds
            // with quiet passages: measure again at the new level until it settles
            var scaled = new float[buf.Length];
            for (int it = 0; it < 4; it++)
            {
                float g = (float)Math.Pow(10, gainDb / 20);
                for (int i = 0; i < buf.Length; i++) scaled[i] = buf[i] * g;
                double err = SleepLufs - Loudness.IntegratedLufs(scaled, circular: true);
                if (Math.Abs(err) < 0.005) break;
                gainDb += err;
            }
            double final = SleepLufs;
            if (tp + gainDb > SleepCeilingDbtp)
            {
                gainDb = SleepCeilingDbtp - tp;
                limited = true;
                float g = (float)Math.Pow(10, gainDb / 20);
                for (int i = 0; i < buf.Length; i++) scaled[i] = buf[i] * g;
                final = Loudness.IntegratedLufs(scaled, circular: true);
            }
            return new Result(r.Name, lufs, tp, Math.Pow(10, gainDb / 20), final, tp + gainDb, limited);
        }
        double gain = Math.Pow(10, gainDb / 20);
        return new Result(r.Name, lufs, tp, gain, lufs + gainDb, tp + gainDb, limited);
    }

    /// <summary>Measures every recipe on all cores and returns the lines of the gain table.</summary>
    public static string GainTable(IEnumerable<SoundRecipe> recipes, Action<Result>? report = null)
    {
        var list = recipes.ToList();
        var results = new Result[list.Count];
        Parallel.For(0, list.Count, i => results[i] = Measure(list[i]));
        var sb = new StringBuilder();
        foreach (var res in results)
        {
            report?.Invoke(res);
            sb.Append(CultureInfo.InvariantCulture, $"        [\"{res.Name}\"] = {(float)res.Gain:R}f,\n");
        }
        return sb.ToString();
    }
}
