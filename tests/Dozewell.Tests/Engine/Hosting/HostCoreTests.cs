/*
 * Checks that stores opened through a host core are saved as its frames run, that a frame service
 * is pumped once a frame, and that stores keep working when their folder cannot exist. The first
 * test lets TestHost supply the platform. The second builds a HostCore by hand to choose the store
 * paths, and calls Build before it touches the platform or the scene. Neither test calls Save:
 * frames alone must bring the writing about.
 */
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Hosting;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.Time;

namespace Dozewell.Tests.Engine.Hosting;

public sealed class HostCoreTests
{
    private sealed class CountingService : IFrameService
    {
        public int Pumps { get; private set; }
        public void Pump() => Pumps++;
    }

    [Fact]
    public void A_store_opened_after_start_is_saved_by_the_frames_and_frame_services_pump_once_a_frame()
    {
        using var host = new TestHost(_ => { });
        var service = new CountingService();
        host.Core.AddFrameService(service);
        host.Platform.UseSettingsSalt(5).SetInt("volume", 7);
        host.Platform.PlainStore.SetString("language", "fr");

        // Three short frames stay under the autosave delay, so no settings file may exist yet; the
        // 1.5 s below exceed it.
        host.Frames(3);
        Assert.Equal(3, service.Pumps);
        Assert.False(File.Exists(Path.Combine(host.DataDir, "settings.dat")), "saved before the autosave delay");

        host.Advance(1.5);
        Assert.True(File.Exists(Path.Combine(host.DataDir, "settings.dat")));
        Assert.True(File.Exists(Path.Combine(host.DataDir, "plain.txt")));
    }

    [Fact]
    public void Stores_whose_folder_cannot_be_made_live_in_memory_and_say_so()
    {
        // An ordinary file stands where the stores need a folder, so no folder can be made there,
        // whatever rights the test runs with.
        var blocker = Path.GetTempFileName();
        try
        {
            var log = new MemoryLog();
            var wall = new ManualWallClock(new DateTime(2026, 3, 10, 22, 0, 0));
            using var core = new HostCore(new HostCoreOptions
            {
                Log = log,
                SettingsFile = Path.Combine(blocker, "settings.dat"),
                PlainStoreFile = Path.Combine(blocker, "plain.txt"),
            }, c => new Platform
            {
                Log = log,
                Device = new FakeDevice(),
                OpenSettings = c.OpenSettings,
                PlainStore = c.PlainStore,
                WallClock = wall,
                Mixer = new Mixer(AudioFormat.SampleRate),
                Notifications = new FakeNotificationService(wall),
                Toast = new FakeToast(),
                Adverts = new FakeAdvertService(),
                Analytics = new FakeAnalytics(),
                Share = new FakeShare(),
                Opener = new FakeOpener(),
                Resources = new DictionaryResources(),
            });
            core.Build(_ => { });

            var settings = core.Platform.UseSettingsSalt(5);
            settings.SetInt("volume", 7);
            core.Scene.Frame(2f);

            Assert.Equal(7, settings.GetInt("volume", 0));
            // Only the start and the end of the line are compared, because the text between them
            // is left open here.
            Assert.Contains(log.Lines, l => l.StartsWith("Storage: ", StringComparison.Ordinal) && l.EndsWith("; the settings are kept in memory for this run", StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.StartsWith("Storage: ", StringComparison.Ordinal) && l.EndsWith("; the plain store is kept in memory for this run", StringComparison.Ordinal));
            Assert.True(File.Exists(blocker), "the file in the way is left alone");
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
