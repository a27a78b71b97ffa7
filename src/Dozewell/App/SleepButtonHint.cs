using Dozewell.Engine;
using Dozewell.Engine.UI;
using Dozewell.I18n;

namespace Dozewell.App;

/// <summary>
/// The Sleep pill while there is nothing to hand over. Unlit, the moonlight is faded to a dusky brown that
/// the night-blue caption cannot stand on (2.4:1), so the caption turns pale; and a tap on it, which the
/// disabled button itself ignores, is caught by a cover over the pill that says what to do first.
/// </summary>
public sealed class SleepButtonHint : Component
{
    public Button Sleep { get; internal set; } = null!;
    public Text Caption { get; internal set; } = null!;
    public GameObject Cover { get; internal set; } = null!;
    public Language Language { get; internal set; } = null!;
    public Color Lit;
    public Color Unlit;

    protected override void Update()
    {
        var unlit = !Sleep.Interactable;
        var c = unlit ? Unlit : Lit;
        if (Caption.Color != c) Caption.Color = c;
        if (Cover.ActiveSelf != unlit) Cover.SetActive(unlit);
    }

    public void CoverTapped()
    {
        // Lit in this frame's buttons pass, before the cover heard of it: the tap is the Sleep button's.
        if (Sleep.Interactable)
        {
            Sleep.Press();
            return;
        }
        Platform.Toast.Show(Language.lookupText("toast_sleep_choose"), false);
    }
}
