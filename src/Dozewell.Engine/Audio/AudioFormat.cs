namespace Dozewell.Engine.Audio;

/// <summary>
/// The rate the app's audio runs at: the mixer mixes at it and the sound device is opened at it. A clip made
/// at another rate still plays, resampled on the way in.
/// </summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;
}
