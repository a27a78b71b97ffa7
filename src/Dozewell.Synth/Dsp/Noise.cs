using System.Runtime.CompilerServices;

namespace Dozewell.Synth.Dsp;

/// <summary>Paul Kellet's refined pink filter (-3.0 dB/octave at 48 kHz from 20 Hz up).</summary>
internal struct PinkFilter
{
    private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float w)
    {
        _b0 = 0.99886f * _b0 + w * 0.0555179f;
        _b1 = 0.99332f * _b1 + w * 0.0750759f;
        _b2 = 0.96900f * _b2 + w * 0.1538520f;
        _b3 = 0.86650f * _b3 + w * 0.3104856f;
        _b4 = 0.55000f * _b4 + w * 0.5329522f;
        _b5 = -0.7616f * _b5 - w * 0.0168980f;
        float o = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
        _b6 = w * 0.115926f;
        return o * 0.11f;
    }

    public void Clear() => this = default;
}

/// <summary>
/// Brown (-6 dB/octave) noise as a leaky integrator with its corner at 20 Hz. The common
/// (y + 0.02 w) / 1.02 form is far from brown at 48 kHz.
/// </summary>
internal struct BrownFilter
{
    internal const double P = 0.99738543; // exp(-2 pi 20 / fs) at 48 kHz, to the digits every sound was tuned with
    private double _y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float w)
    {
        _y = P * _y + (1 - P) * w;
        return (float)_y;
    }

    public void Clear() => _y = 0;
}
