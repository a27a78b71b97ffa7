/*
 * Lets the user pick the app's language and go on to the main screen. A tap on a language button
 * runs Choose, which sets the shared language code at once; OnGUI then shows the matching button
 * as selected by comparing that code with ButtonOrder. Back, continue and the back key leave by
 * setting the game mode, since the choice is already made.
 */
using Dozewell.Audio;
using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>The language screen: ten buttons, the chosen one shown selected, and back to the main screen.</summary>
public sealed class LanguageSelectScript : Component
{
    public GameLogicScript gameLogicScriptObj { get; internal set; } = null!;
    public SoundScript soundScriptObj { get; internal set; } = null!;
    public Language languageScript { get; internal set; } = null!;
    public Button button1 { get; internal set; } = null!;
    public Button button2 { get; internal set; } = null!;
    public Button button3 { get; internal set; } = null!;
    public Button button4 { get; internal set; } = null!;
    public Button button5 { get; internal set; } = null!;
    public Button button6 { get; internal set; } = null!;
    public Button button7 { get; internal set; } = null!;
    public Button button8 { get; internal set; } = null!;
    public Button button9 { get; internal set; } = null!;
    public Button button10 { get; internal set; } = null!;

    /// <summary>The buttons' languages, in button order (not the enumeration's).</summary>
    public static readonly IReadOnlyList<LanguageCode> ButtonOrder =
    [
        LanguageCode.en, LanguageCode.fr, LanguageCode.de, LanguageCode.it, LanguageCode.es,
        LanguageCode.ru, LanguageCode.tr, LanguageCode.zh_CN, LanguageCode.ja, LanguageCode.zh_TW,
    ];

    /// <summary>Each language's own name, as its button shows it.</summary>
    public static readonly IReadOnlyDictionary<LanguageCode, string> NativeNames = new Dictionary<LanguageCode, string>
    {
        [LanguageCode.en] = "English",
        [LanguageCode.fr] = "Français",
        [LanguageCode.de] = "Deutsch",
        [LanguageCode.it] = "Italiano",
        [LanguageCode.es] = "Español",
        [LanguageCode.ru] = "Русский",
        [LanguageCode.tr] = "Türkçe",
        [LanguageCode.zh_CN] = "简体中文",
        [LanguageCode.ja] = "日本語",
        [LanguageCode.zh_TW] = "繁體中文",
    };

    /// <summary>
    /// Built afresh on each read from the button properties. Position i here must match
    /// ButtonOrder[i], which both the taps and the selected look rely on.
    /// </summary>
    private Button[] Buttons => [button1, button2, button3, button4, button5, button6, button7, button8, button9, button10];

    /// <summary>
    /// Takes the button's number from 1 to 10, not an index: button 8 reads ButtonOrder[7], zh_CN.
    /// The screen stays open, and the looks follow at the next OnGUI.
    /// </summary>
    private void Choose(int buttonNumber)
    {
        soundScriptObj.playStopSound("buttonPositive", true, 0.5f, 1.0f);
        languageScript.languageCode = ButtonOrder[buttonNumber - 1];
    }

    public void clicked1() => Choose(1);
    public void clicked2() => Choose(2);
    public void clicked3() => Choose(3);
    public void clicked4() => Choose(4);
    public void clicked5() => Choose(5);
    public void clicked6() => Choose(6);
    public void clicked7() => Choose(7);
    public void clicked8() => Choose(8);
    public void clicked9() => Choose(9);
    public void clicked10() => Choose(10);

    /// <summary>
    /// Undoes nothing: a language tapped before going back stays chosen. setGameMode only records
    /// the mode and its tag, so the screen itself changes later.
    /// </summary>
    public void clickedBack()
    {
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_SOUNDNODE);
    }

    /// <summary>The way on with the language chosen: to the main screen, as back goes, with the forward click.</summary>
    public void clickedContinue()
    {
        soundScriptObj.playStopSound("buttonPositive", true, 0.5f, 1.0f);
        gameLogicScriptObj.setGameMode(GAMEMODE.GAME_SOUNDNODE);
    }

    protected override void Update()
    {
        if (gameLogicScriptObj.messOn == -1 && Scene.Input.BackPressed)
        {
            soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
            clickedBack();
        }
        // This screen has no on-show steps, but it still has to use up the one-shot flag, or the
        // flag would stay set for the next screen to see.
        if (gameLogicScriptObj.viewWillAppear) gameLogicScriptObj.viewWillAppear = false;
    }

    protected override void OnGUI() => updateButtons();

    /// <summary>
    /// Both looks leave a button interactable, so the chosen language can be tapped again. A
    /// current language absent from ButtonOrder would leave no button selected.
    /// </summary>
    public void updateButtons()
    {
        var buttons = Buttons;
        for (var i = 0; i < buttons.Length; i++)
        {
            if (languageScript.languageCode == ButtonOrder[i]) gameLogicScriptObj.buttonHighlight(buttons[i]);
            else gameLogicScriptObj.buttonNormal(buttons[i]);
        }
    }
}
