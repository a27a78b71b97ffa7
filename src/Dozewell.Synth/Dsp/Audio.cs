/*
 * Sets the one sample rate that filters and voices share, and converts notes, times and pan
 * positions into frequencies, frame counts, decay multipliers and gains.
 */
namespace Dozewell.Synth.Dsp;

internal static class Audio
{
    public const int SampleRate = 48000;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Per-sample multiplier for an e-folding time constant in seconds.</summary>
    public static double DecayTau(double tau) => Math.Exp(-1.0 / (tau * SampleRate));

    /// <summary>Constant-power pan, -1 = left, +1 = right.</summary>
    public static void Pan(double pan, out float left, out float right)
    {
        // The angle runs from 0 to pi/2, so the squared gains sum to 1; pan 0 gives each side
        // about 0.707.
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        left = (float)Math.Cos(a);
        right = (float)Math.Sin(a);
    }
}
