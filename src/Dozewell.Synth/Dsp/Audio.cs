namespace Dozewell.Synth.Dsp;

internal static class Audio
{
    public const int SampleRate = 48000;
    public const double Dt = 1.0 / SampleRate;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Per-sample multiplier for an exponential decay of 60 dB in <paramref name="t60"/> seconds.</summary>
    public static double DecayT60(double t60) => Math.Pow(10, -3.0 / (t60 * SampleRate));

    /// <summary>Per-sample multiplier for an e-folding time constant in seconds.</summary>
    public static double DecayTau(double tau) => Math.Exp(-1.0 / (tau * SampleRate));

    /// <summary>Constant-power pan, -1 = left, +1 = right.</summary>
    public static void Pan(double pan, out float left, out float right)
    {
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        left = (float)Math.Cos(a);
        right = (float)Math.Sin(a);
    }

    /// <summary>Smoothstep 0..1 over 0..1.</summary>
    public static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }
}
