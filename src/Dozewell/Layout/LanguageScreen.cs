using Dozewell.App;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.Layout;

/// <summary>The language screen: a heading and ten pills with each language's own name.</summary>
internal static class LanguageScreen
{
    public static void Build(AppRefs refs)
    {
        var (visuals, ctlObj) = AppScene.Pair(refs, "ScreenLanguage");
        var ctl = ctlObj.AddComponent<LanguageSelectScript>();
        ctl.gameLogicScriptObj = refs.GameLogic;
        ctl.soundScriptObj = refs.Sound;
        ctl.languageScript = refs.Language;
        refs.SceneController.screenLanguage = visuals;
        refs.SceneController.screenLanguageScript = ctlObj;
        var ui = refs.Ui;

        ui.Bound(visuals, "languageHeading", "lang_title", 140, 200, 800, 80, Theme.Heading, style: FontStyle.Bold);
        ui.Bound(visuals, "languageHint", "lang_choose", 140, 280, 800, 60, Theme.Small, color: Theme.Faint);

        var buttons = new Button[10];
        for (var i = 0; i < 10; i++)
        {
            var code = LanguageSelectScript.ButtonOrder[i];
            var b = ui.Button(visuals, "button" + (i + 1), 190, 380 + i * 128, 700, 108,
                text: LanguageSelectScript.NativeNames[code], textSize: 38);
            // Each name is in its own language: 日本語 takes the Japanese shapes, 繁體中文 the traditional ones.
            b.Label!.Language = Language.Tag(code);
            buttons[i] = b;
            Ui.Access(b.GameObject).Selected = () => refs.Language.languageCode == code;
        }
        (ctl.button1, ctl.button2, ctl.button3, ctl.button4, ctl.button5) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
        (ctl.button6, ctl.button7, ctl.button8, ctl.button9, ctl.button10) = (buttons[5], buttons[6], buttons[7], buttons[8], buttons[9]);
        Action[] handlers = [ctl.clicked1, ctl.clicked2, ctl.clicked3, ctl.clicked4, ctl.clicked5, ctl.clicked6, ctl.clicked7, ctl.clicked8, ctl.clicked9, ctl.clicked10];
        for (var i = 0; i < 10; i++) buttons[i].AddListener(handlers[i]);

        // A tap on a language only selects it (so a slip can be put right), and the way on is spelt out
        // beside Back in moonlight: on the first run a lone "Back" led nowhere a new user could tell.
        var back = ui.Button(visuals, "languageBack", 140, 1690, 380, 110, "btn_back", AppIcons.BackArrow);
        back.AddListener(ctl.clickedBack);
        var next = ui.Button(visuals, "languageContinue", 560, 1690, 380, 110, "lang_continue", AppIcons.Play, Theme.Accent);
        next.AddListener(ctl.clickedContinue);
    }
}
