namespace Dozewell.Synth.Recipes;

/// <summary>
/// Calibrated gains: sleep sounds at -27 LUFS integrated with at most -6 dBTP, clicks at their peak,
/// the alarm at -20 LUFS once risen. Written by the calibration routine
/// (dotnet run -c Release --project bench/Dozewell.Bench -- SynthBench --calibrate).
/// </summary>
internal static class Gains
{
    private static readonly Dictionary<string, float> Table = new(StringComparer.Ordinal)
    {
    };

    public static float For(string name) => Table.TryGetValue(name, out var g) ? g : 1f;
}
