using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.Layout;

/// <summary>
/// Everything the layouts wire together; handed to each screen's builder. The two screens' controllers are
/// there once their screens are built (a builder that asks before that is built in the wrong order, and is told).
/// </summary>
public sealed class AppRefs
{
    private readonly ScreenSleepScript? _sleep;
    private readonly ScreenSoundNodeScript? _main;

    public required Scene Scene { get; init; }
    public required AppSession Session { get; init; }
    public required Ui Ui { get; init; }
    public required GameLogicScript GameLogic { get; init; }
    public required SceneControllerScript SceneController { get; init; }
    public required SoundScript Sound { get; init; }
    public required Language Language { get; init; }
    public required GameObject Canvas { get; init; }
    public required GameObject Controllers { get; init; }
    public required Dozewell.Notify.Notification Notification { get; init; }

    public ScreenSleepScript Sleep
    {
        get => _sleep ?? throw new InvalidOperationException("The sleep screen is built after this.");
        init => _sleep = value;
    }

    public ScreenSoundNodeScript Main
    {
        get => _main ?? throw new InvalidOperationException("The main screen is built after this.");
        init => _main = value;
    }

    /// <summary>The same references with a screen's controller added.</summary>
    public AppRefs With(ScreenSleepScript? sleep = null, ScreenSoundNodeScript? main = null) => new()
    {
        Scene = Scene,
        Session = Session,
        Ui = Ui,
        GameLogic = GameLogic,
        SceneController = SceneController,
        Sound = Sound,
        Language = Language,
        Canvas = Canvas,
        Controllers = Controllers,
        Notification = Notification,
        Sleep = sleep ?? _sleep!,
        Main = main ?? _main!,
    };
}

/// <summary>
/// Builds the app's one scene in code: the app object, the scene controller "SceneController", the
/// audio bank, the language holder and the four screens as pairs of objects (visuals, controller).
/// The desktop and the tests build this very scene.
/// </summary>
public static class AppScene
{
    public const string Version = "0.1.0";

    public static AppRefs Build(Scene scene, IClipLibrary clips) => Build(scene, clips, kept: null);

    /// <summary>The scene over synthesised loops, which are also let go again once no source plays them.</summary>
    public static AppRefs Build(Scene scene, SynthClips clips) => Build(scene, clips, kept: clips);

    private static AppRefs Build(Scene scene, IClipLibrary clips, SynthClips? kept)
    {
        // Order matters: the app object starts first (it gives the store its salt), then the scene controller.
        var app = scene.CreateObject("GameLogic");
        var gameLogic = app.AddComponent<GameLogicScript>();
        var session = new AppSession(() => scene.Platform.Settings, () => scene.Platform.Log);
        gameLogic.Session = session;
        scene.CreateObject("DPI").AddComponent<DPIScript>();

        var controllerObj = scene.CreateObject("SceneController");
        var controller = controllerObj.AddComponent<SceneControllerScript>();
        controller.gameLogicScriptObj = gameLogic;
        gameLogic.sceneControllerObj = controllerObj;
        gameLogic.sceneControllerScriptObj = controller;

        var sound = BuildBank(scene, clips);
        if (kept is not null)
        {
            var keeper = sound.GameObject.AddComponent<LoopHousekeeper>();
            keeper.Clips = kept;
            keeper.Bank = sound;
        }
        sound.Follow(session);
        sound.sceneControllerObj = controllerObj;
        sound.sceneControllerScriptObj = controller;

        var language = scene.CreateObject("Language").AddComponent<Language>();
        gameLogic.languageScript = language;
        // Before the screens: while an alarm rings it takes the key that silences it before a screen sees it.
        var notification = scene.CreateObject("Notification").AddComponent<Dozewell.Notify.Notification>();

        var controllers = scene.CreateObject("Controllers");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var bg = canvas.AddComponent<Image>();
        bg.Color = Theme.BackgroundTop;
        bg.GradientBottom = Theme.BackgroundBottom;
        bg.RaycastTarget = false;
        var stars = Ui.Stretch(canvas, "Stars").AddComponent<Image>();
        stars.Shape = ImageShape.Icon;
        stars.Icon = AppIcons.Stars;
        stars.Color = new Color(1, 1, 1, 0.35f);
        stars.RaycastTarget = false;

        var refs = new AppRefs
        {
            Scene = scene,
            Session = session,
            Ui = new Ui(scene, language),
            GameLogic = gameLogic,
            SceneController = controller,
            Sound = sound,
            Language = language,
            Canvas = canvas,
            Controllers = controllers,
            Notification = notification,
        };

        LanguageScreen.Build(refs);
        AboutScreen.Build(refs);
        refs = refs.With(sleep: SleepScreen.Build(refs));
        refs = refs.With(main: MainScreen.Build(refs));
        AdvertsLayout.Build(refs);
        SleepScreen.BuildOverlays(refs);
        AlarmLayout.Build(refs);
        gameLogic.screenSleepScript = refs.Sleep;
        gameLogic.screenSoundNodeScript = refs.Main;
        var media = scene.CreateObject("MediaControl").AddComponent<MediaControl>();
        media.soundScriptObj = sound;
        media.sleepScript = refs.Sleep;
        media.Session = session;
        media.gameLogicScr = gameLogic;
        media.languageScript = language;
        return refs;
    }

    /// <summary>The audio bank: the 42 sleep sounds in value order, the three clicks, then the alarm's rain.</summary>
    private static SoundScript BuildBank(Scene scene, IClipLibrary clips)
    {
        var bankObj = scene.CreateObject("SoundManager");
        var bank = bankObj.AddComponent<SoundScript>();
        foreach (var s in SoundCatalog.Sounds)
        {
            var src = bankObj.CreateChild(s.Name).AddComponent<AudioSource>();
            src.Clip = clips.Get(s.Name);
            src.Loop = true;
            src.Volume = 0;
        }
        foreach (var click in new[] { "buttonBack", "buttonPositive", "clickedSlider" })
        {
            var src = bankObj.CreateChild(click).AddComponent<AudioSource>();
            src.Clip = clips.Get(click);
            src.Loop = false;
        }
        // The rain's clip is made when an alarm is set, not at start.
        var rain = bankObj.CreateChild(SoundScript.AlarmSoundName).AddComponent<AudioSource>();
        rain.Loop = false;
        bank.AlarmClipSource = () => clips.Get(SoundScript.AlarmSoundName);
        return bank;
    }

    /// <summary>A screen's pair: visuals under the canvas, controller object apart; both hidden until shown.</summary>
    internal static (GameObject Visuals, GameObject ControllerObj) Pair(AppRefs refs, string visualsName)
    {
        var visuals = Ui.Stretch(refs.Canvas, visualsName);
        Ui.Access(visuals).Role = AccessRole.Panel;
        Ui.Access(visuals).NameToken = visualsName switch { "ScreenLanguage" => "lang_title", "ScreenAbout" => "a11y_about", "ScreenSleep" => "btn_sleep", _ => "a11y_main" };
        var ctl = refs.Controllers.CreateChild(visualsName + "Script");
        return (visuals, ctl);
    }
}
