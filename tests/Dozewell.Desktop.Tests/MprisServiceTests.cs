/*
 * Drives MprisService without a bus: the address is null, and Pump runs as a per-frame step of the
 * scene. Commands enter through PressKey or Call, and the state is read after frames have run. The
 * service's clock is a counter moved by hand, apart from the host's own time, so the gap between
 * two presses is exact.
 */
using System.Diagnostics;
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Desktop.Services;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Layout;

namespace Dozewell.Desktop.Tests;

/// <summary>The bus service's side on the frame loop, on the headless host with a clock of the test's own.</summary>
public sealed class MprisServiceTests
{
    private sealed class Silence : IClipLibrary
    {
        /// <summary>
        /// Buttons last a tenth of a second and other clips three seconds: the rate times two
        /// channels times 1 or 30, divided by 10.
        /// </summary>
        public AudioClip Get(string name) => AudioClip.FromSamples(name, new float[AudioFormat.SampleRate * 2 * (name.StartsWith("button", StringComparison.Ordinal) ? 1 : 30) / 10], 2, AudioFormat.SampleRate);
    }

    [Fact]
    public void A_key_press_and_the_desktops_copy_of_it_over_the_bus_toggle_once()
    {
        using var host = new TestHost(scene => AppScene.Build(scene, new Silence()));
        host.Frame();
        host.Tap("languageBack");
        host.Frame();
        host.Tap("natureButton1");
        host.Advance(1);
        // The lambda below captures this variable, so adding to it moves the service's clock.
        long ticks = 0;
        var raised = 0;
        var service = new MprisService(host.LogSink, () => raised++, () => { }, address: () => null, clockTicks: () => ticks);
        host.Scene.AddPerFrame(service.Pump);
        service.Start(host.Get<MediaControl>("MediaControl"));
        Assert.Equal("Playing", service.State.PlaybackStatus);
        Assert.Equal("/app/dozewell/sounds/nature1", service.State.TrackId);

        service.PressKey(MediaCommand.PlayPause);
        // A tenth of a second. If the copy below counted as well, the two toggles would cancel out
        // and the status would be back at Playing.
        ticks += Stopwatch.Frequency / 10;
        service.Call(MediaCommand.PlayPause); // the desktop routed the same press over the bus
        host.Advance(1);
        Assert.Equal("Paused", service.State.PlaybackStatus);
        Assert.Equal("Rain", service.State.Title);

        // A press a second later is a new one, from either side.
        ticks += Stopwatch.Frequency;
        service.Call(MediaCommand.PlayPause);
        host.Advance(1);
        Assert.Equal("Playing", service.State.PlaybackStatus);
        ticks += Stopwatch.Frequency;
        service.PressKey(MediaCommand.PlayPause);
        host.Frame();
        Assert.Equal("Paused", service.State.PlaybackStatus);

        service.Call(MediaCommand.Raise);
        service.Call(MediaCommand.Stop);
        host.Advance(1);
        Assert.Equal(1, raised);
        Assert.Equal(PlayerState.Stopped, service.State);
    }
}
