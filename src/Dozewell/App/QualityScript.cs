using Dozewell.Engine;

namespace Dozewell.App;

/// <summary>Puts the main screen in its reduced presentation once at start; nothing calls fast.</summary>
public sealed class QualityScript : Component
{
    public ScreenSoundNodeScript screenSoundNodeScript { get; internal set; } = null!;

    protected override void Start() => screenSoundNodeScript.slow();
}
