using Dozewell.Engine;

namespace Dozewell.App;

/// <summary>
/// Quitting from the main screen: the back key quits at once while nothing plays; while the user's sounds play
/// it asks first, on a card, so a stray press of Escape or the mouse's back button does not end the night's sound.
/// Pressed again, the back key closes that card (as on every card): a run of presses never quits by itself.
/// </summary>
public sealed partial class ScreenSoundNodeScript
{
    /// <summary>The quit card; null where the layout has none (then the back key quits at once).</summary>
    public GameObject? quitMessage;

    /// <summary>Whether a sound of the user's choice is playing on this screen (mix mode plays them as they are tapped).</summary>
    public bool SoundsPlaying
    {
        get
        {
            if (!Session.Sounds.IsMix) return false;
            foreach (var s in Session.Sounds.Sounds)
                if (soundScriptObj.Sounding((int)s)) return true;
            return false;
        }
    }

    /// <summary>The back key on the main screen with no card open.</summary>
    private void BackKeyQuits()
    {
        if (quitMessage is null || !SoundsPlaying)
        {
            Platform.Device.Quit();
            return;
        }
        Platform.Log.Write("OK: quit asked while sounds play");
        quitMessage.SetActive(true);
    }

    /// <summary>The quit card's Keep playing (and its Escape or back button): the card closes, the sounds go on.</summary>
    public void ClickedKeepPlaying()
    {
        if (quitMessage is null || !quitMessage.ActiveSelf) return;
        soundScriptObj.playStopSound("buttonBack", true, 0.5f, 1.0f);
        Platform.Log.Write("OK: keep playing");
        quitMessage.SetActive(false);
    }

    /// <summary>The quit card's Quit.</summary>
    public void ClickedQuit()
    {
        Platform.Log.Write("OK: quit");
        quitMessage?.SetActive(false);
        Platform.Device.Quit();
    }
}
