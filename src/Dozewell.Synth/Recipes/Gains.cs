namespace Dozewell.Synth.Recipes;

/// <summary>
/// Calibrated gains: sleep sounds at -27 LUFS integrated with at most -6 dBTP, clicks at their peak,
/// the alarm (its rain and chirp) at -6.5 LUFS once risen, far over any sleep mix. Written by the calibration routine
/// (dotnet run -c Release --project bench/Dozewell.Bench -- SynthBench --calibrate).
/// </summary>
internal static class Gains
{
    private static readonly Dictionary<string, float> Table = new(StringComparer.Ordinal)
    {
        ["mel1"] = 0.16768356f,
        ["mel2"] = 0.17000408f,
        ["mel3"] = 0.10274215f,
        ["mel4"] = 0.14436115f,
        ["mel5"] = 0.25137535f,
        ["mel6"] = 0.30450478f,
        ["mel7"] = 0.3035611f,
        ["mel8"] = 0.39315316f,
        ["noise1"] = 0.038123906f,
        ["noise2"] = 0.16969086f,
        ["noise3"] = 3.4861884f,
        ["noise4"] = 0.022850996f,
        ["noise5"] = 0.19431958f,
        ["nature1"] = 0.23711897f,
        ["nature2"] = 1.2046837f,
        ["nature3"] = 0.4806539f,
        ["nature4"] = 0.7020393f,
        ["nature5"] = 0.6025612f,
        ["binaural1"] = 0.051227804f,
        ["binaural2"] = 0.049865976f,
        ["binaural3"] = 0.049867906f,
        ["binaural4"] = 0.049230304f,
        ["binaural5"] = 0.048451055f,
        ["binaural6"] = 0.052934658f,
        ["isochronic1"] = 0.073323436f,
        ["isochronic2"] = 0.072876506f,
        ["isochronic3"] = 0.072390586f,
        ["isochronic4"] = 0.07186261f,
        ["isochronic5"] = 0.071254484f,
        ["isochronic6"] = 0.067142576f,
        ["diverse1"] = 0.08482413f,
        ["diverse2"] = 0.41229835f,
        ["diverse3"] = 0.7201206f,
        ["diverse4"] = 0.32345286f,
        ["diverse5"] = 0.4493828f,
        ["diverse6"] = 0.17487162f,
        ["asmr1"] = 2.5795808f,
        ["asmr2"] = 0.21286196f,
        ["asmr3"] = 0.85986745f,
        ["asmr4"] = 0.62801486f,
        ["asmr5"] = 14.569152f,
        ["asmr6"] = 0.6802146f,
        ["buttonBack"] = 0.35109514f,
        ["buttonPositive"] = 0.29338837f,
        ["clickedSlider"] = 0.12945552f,
        ["RainOnDryLeaves30sec"] = 0.5254305f,
    };

    /// <summary>
    /// A name without an entry gets 1, which leaves the level unchanged, so a misspelt or
    /// uncalibrated name raises no error; a null name throws.
    /// </summary>
    public static float For(string name) => Table.TryGetValue(name, out var g) ? g : 1f;
}
