using Dozewell.Engine;
using Dozewell.I18n;

namespace Dozewell.App;

/// <summary>
/// Tells the user once per start, on the main screen, that no sound device could be opened: the app then runs
/// silently, which the log alone would leave a mystery.
/// </summary>
public sealed class NoSoundNotice : Component
{
    public const string Token = "toast_no_sound";

    public Language languageScript { get; internal set; } = null!;
    private bool _told;

    protected override void Update()
    {
        if (_told || !Platform.NoSoundDevice) return;
        _told = true;
        Platform.Toast.Show(languageScript.lookupText(Token), true);
    }
}
