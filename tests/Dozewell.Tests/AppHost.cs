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
    /// Starts a sleep session as a user does: the mode button for a playlist, a tap on each sound's tile, then
    /// Sleep, and the hand-over's wait. <paramref name="session"/> is a session text ("mix,nature1,").
    /// </summary>
    public static void TapToSleep(this TestHost host, string session)
    {
        var sounds = SoundText.ReadSession(session, null, nameof(TapToSleep), out var mode);
        if (mode == SoundChoice.Playlist) Assert.True(host.Tap("playlistButton"));
        foreach (var s in sounds) Assert.True(host.Tap(SoundCatalog.Info(s).ButtonName));
        Assert.True(host.Tap("sleep"));
        host.Advance(2);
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
