using Dozewell.Engine.UI;
using Dozewell.Session;

namespace Dozewell.Tests.Session;

/// <summary>A sound's volume is held in the session: the slider shows what it read and writes what the user sets.</summary>
public sealed class SoundVolumesTests
{
    [Fact]
    public void The_slider_shows_the_stored_volume_of_the_sound_tapped_and_its_move_is_held_and_stored()
    {
        using var host = AppHost.StartOnMain();
        host.Store.SetFloat(SettingsKeys.Volume((int)SOUND.nature2), 0.25f);
        Assert.True(host.Tap("natureButton2"));
        Assert.Equal(0.25f, host.Get<Slider>("slider").Value, 3);

        host.SetSlider("slider", 0.6f);
        Assert.Equal(0.6f, host.Session().Volumes.Current((int)SOUND.nature2), 3);
        Assert.Equal(0.6f, host.Store.GetFloat(SettingsKeys.Volume((int)SOUND.nature2), -1), 3);
    }
}
