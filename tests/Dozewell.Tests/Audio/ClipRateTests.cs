using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;

namespace Dozewell.Tests.Audio;

/// <summary>
/// The synth and the engine each keep their own sample rate (neither project sees the other); the app's clips
/// must come out at the rate the mixer runs, or every sound would be resampled all night.
/// </summary>
public sealed class ClipRateTests
{
    [Theory]
    [InlineData("buttonBack")]           // rendered once
    [InlineData("noise2")]               // generated live
    [InlineData("mel3")]                 // played from its rendered loop
    [InlineData("RainOnDryLeaves30sec")] // the alarm
    public void Every_kind_of_clip_is_at_the_mixers_rate(string name)
    {
        using var clips = new SynthClips(null, NullLog.Instance, SynthClips.Delivery.OnRequest);
        Assert.Equal(AudioFormat.SampleRate, clips.Get(name).SampleRate);
    }
}
