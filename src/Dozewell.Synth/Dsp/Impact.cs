using System.Runtime.CompilerServices;
using Dozewell.Synth.Core;

namespace Dozewell.Synth.Dsp;

/// <summary>
/// The sound of the blow itself, beside the modes it sets ringing: while a fingertip or a mallet is stopped
/// by a hard surface, the sudden deceleration pushes the air once (the "acceleration" sound of an impact),
/// heard close by as a pulse shaped like the contact force. It is brief and broadband, so it carries an
/// impact's peak with little of its energy; start it on the same frame as the modal voice of the same strike.
/// </summary>
internal sealed class ImpactClickVoice : Voice
{
    private int _n, _len;
    private float _inc, _scale, _gl, _gr, _send;

    /// <param name="seconds">the contact's length (the same as the modes' contact)</param>
    /// <param name="peak">the pulse's peak</param>
    public ImpactClickVoice Start(int delay, double seconds, double peak, double pan, double send)
    {
        Active = true;
        Delay = delay;
        _len = Math.Max(2, (int)Math.Round(seconds * Audio.SampleRate));
        _n = 0;
        _inc = 1f / _len;
        _scale = (float)(peak / 2);
        Audio.Pan(pan, out _gl, out _gr);
        _send = (float)send;
        Remaining = _len;
        return this;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(float[] left, float[] right, float[] send)
    {
        int start = TakeStart();
        for (int i = start; i < left.Length && _n < _len; i++)
        {
            // the raised-cosine force, as the modes' contact has it
            float v = (1f - SineTable.Cos01((_n + 0.5f) * _inc)) * _scale;
            _n++;
            left[i] += v * _gl;
            right[i] += v * _gr;
            send[i] += v * _send;
        }
        Remaining = _len - _n;
        if (Remaining <= 0) Active = false;
    }
}
