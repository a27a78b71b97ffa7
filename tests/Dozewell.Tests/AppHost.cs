using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Testing;
using Dozewell.Layout;
using Dozewell.Session;

namespace Dozewell.Tests;

/// <summary>Builds the real app scene on the test host.</summary>
public static class AppHost
{
    public static TestHost Start(TestHostOptions? options = null, IClipLibrary? clips = null)
    {
        AppRefs? refs = null;
        // Synthesised loops get the scene the program builds over them, housekeeping included.
        var host = new TestHost(scene => refs = clips is SynthClips synth
            ? AppScene.Build(scene, synth)
            : AppScene.Build(scene, clips ?? SilentClips.Instance), options);
        return host;
    }

    /// <summary>Starts, runs the first frame and, on a first run, leaves the language screen for the main screen.</summary>
    public static TestHost StartOnMain(TestHostOptions? options = null, IClipLibrary? clips = null)
    {
        var host = Start(options, clips);
        host.Frame();
        if (host.Find("ScreenLanguage").ActiveInHierarchy)
        {
            host.Tap("languageBack");
            host.Frame();
        }
        return host;
    }

    /// <summary>
    /// Starts a sleep session as a user does: the main screen's choice made the session's (see
    /// <see cref="Choose"/>), then Sleep, and the hand-over's wait. <paramref name="session"/> is a session
    /// text ("mix,nature1,").
    /// </summary>
    public static void TapToSleep(this TestHost host, string session)
    {
        host.Choose(session);
        Assert.True(host.Tap("sleep"));
        host.Advance(2);
    }

    /// <summary>
    /// Makes the main screen's choice the session's sounds in their order, by taps: a choice that is already
    /// the same stays (back from the sleep screen it is handed back); otherwise the mode button where the mode
    /// differs (which empties the choice), or a tap on each chosen tile to take it out, then a tap on each of
    /// the session's tiles.
    /// </summary>
    public static void Choose(this TestHost host, string session)
    {
        var sounds = SoundText.ReadSession(session, null, nameof(Choose), out var mode);
        var choice = host.Session().Sounds;
        var wanted = mode ?? SoundChoice.Mix;
        if (choice.Mode.Value == wanted && choice.Sounds.SequenceEqual(sounds)) return;
        if (choice.Mode.Value != wanted) Assert.True(host.Tap("playlistButton"));
        foreach (var s in choice.Sounds.ToList()) Assert.True(host.Tap(SoundCatalog.Info(s).ButtonName));
        foreach (var s in sounds) Assert.True(host.Tap(SoundCatalog.Info(s).ButtonName));
        Assert.Equal(sounds, choice.Sounds);
    }

    /// <summary>Options for a machine where no rewarded video is to be had: a locked tile offers sharing.</summary>
    public static TestHostOptions WithoutVideo(TestHostOptions? options = null)
    {
        options ??= new TestHostOptions();
        options.Adverts = () => new HouseAdvertService(false);
        return options;
    }

    /// <summary>
    /// Sets free the locked categories of a session's sounds as a user does on a host started
    /// <see cref="WithoutVideo"/>: a tap on the locked tile offers sharing, the share unlocks, the card is closed.
    /// </summary>
    public static void UnlockByShare(this TestHost host, string session)
    {
        var unlocks = host.Session().Unlocks;
        var shared = false;
        foreach (var s in SoundText.ReadSession(session, null, nameof(UnlockByShare), out _))
        {
            var category = SoundCatalog.Info(s).Category;
            if (!category.Lockable || unlocks.IsUnlocked(category.CategoryIndex)) continue;
            if (shared) host.Advance(2.1); // a second share within two seconds is not started
            Assert.True(host.Tap(SoundCatalog.Info(s).ButtonName));
            Assert.True(host.Find("shareMessage").ActiveInHierarchy);
            Assert.True(host.Tap("shareMessageShare"));
            host.Frame();
            Assert.True(host.Tap("shareMessageOk"));
            Assert.True(unlocks.IsUnlocked(category.CategoryIndex));
            shared = true;
        }
    }

    /// <summary>What the app holds of the user's choices: what a test reads instead of widgets or the bank.</summary>
    public static AppSession Session(this TestHost host) => host.Get<GameLogicScript>("GameLogic").Session;
}

/// <summary>Short silent clips: for tests that do not listen.</summary>
public sealed class SilentClips : IClipLibrary
{
    public static readonly SilentClips Instance = new();
    private readonly Dictionary<string, AudioClip> _clips = new();

    public AudioClip Get(string name)
    {
        lock (_clips)
        {
            if (!_clips.TryGetValue(name, out var c))
            {
                var seconds = name.StartsWith("button", StringComparison.Ordinal) || name == "clickedSlider" ? 0.1 : 30.0;
                c = AudioClip.FromSamples(name, new float[(int)(seconds * AudioFormat.SampleRate) * 2], 2, AudioFormat.SampleRate);
                _clips[name] = c;
            }
            return c;
        }
    }
}
