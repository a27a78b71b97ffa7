/*
 * Switches screens by polling: other code changes the object's tag, and the next Update maps it to
 * a pair of visuals and controller objects. Awake sets portrait orientation and hides the pairs,
 * so gameLogicScriptObj must be assigned before then. Each switch goes through AllScreensOff,
 * whose viewWillAppear flag tells the incoming screen's own Update that it has just been shown.
 */
using Dozewell.Engine;
using Dozewell.Engine.Services;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>
/// Shows exactly one of the four screens: the one the state tag on its own object names. It compares the
/// tag every frame with the one it showed last; the empty <see cref="oldTag"/> forces a fresh showing.
/// </summary>
public sealed class SceneControllerScript : Component, ISceneController
{
    public GameLogicScript gameLogicScriptObj { get; internal set; } = null!;
    public GameObject? screenLanguage { get; internal set; }
    public GameObject? screenLanguageScript { get; internal set; }
    public GameObject? screenAbout { get; internal set; }
    public GameObject? screenAboutScript { get; internal set; }
    public GameObject? screenSleep { get; internal set; }
    public GameObject? screenSleepScript { get; internal set; }
    public GameObject? screenSoundNode { get; internal set; }
    public GameObject? screenSoundNodeScript { get; internal set; }
    public string oldTag = "";
    /// <summary>
    /// An interface member cannot be met by a field, so this forwards to the public one; both names
    /// share one value.
    /// </summary>
    string ISceneController.oldTag { get => oldTag; set => oldTag = value; }

    protected override void Awake()
    {
        var device = Platform.Device;
        device.AutoRotation = Orientations.Portrait | Orientations.PortraitUpsideDown;
        device.Orientation = Orientations.Portrait;
        AllScreensOff();
    }

    protected override void Start() => oldTag = "";

    protected override void Update()
    {
        var tag = GameObject.Tag;
        if (tag == oldTag) return;
        var (visuals, controller) = tag switch
        {
            StateTags.Language => (screenLanguage, screenLanguageScript),
            StateTags.About => (screenAbout, screenAboutScript),
            StateTags.Sleep => (screenSleep, screenSleepScript),
            StateTags.SoundNode => (screenSoundNode, screenSoundNodeScript),
            _ => (null, null),
        };
        if (visuals is not null || controller is not null)
        {
            // Hiding comes before showing, so the old and new pairs are not active together and
            // viewWillAppear is already up when the new controller first updates.
            AllScreensOff();
            controller?.SetActive(true);
            visuals?.SetActive(true);
        }
        // Remembered even when the tag matches no screen: the current screen then stays up, and
        // the tag is not looked at again until it changes.
        oldTag = tag;
    }

    /// <summary>Hides every screen pair and raises viewWillAppear.</summary>
    public void AllScreensOff()
    {
        Off(screenLanguage, screenLanguageScript);
        Off(screenAbout, screenAboutScript);
        Off(screenSleep, screenSleepScript);
        Off(screenSoundNode, screenSoundNodeScript);
        gameLogicScriptObj.viewWillAppear = true;

        static void Off(GameObject? visuals, GameObject? controller)
        {
            if (visuals is null) return;
            visuals.SetActive(false);
            controller?.SetActive(false);
        }
    }
}
