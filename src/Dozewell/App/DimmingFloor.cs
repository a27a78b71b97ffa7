using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.App;

/// <summary>
/// How the dimming darkens the sleep screen. The dimming overlay lies over the controls as well as the
/// ground, and black over both takes their contrast down with it: at 0.8 the labels fell to 1.2:1. So the
/// overlay stops at the opacity where every control still stands out at 3:1 (its image's cap, set by the
/// layout), and the rest of the way dark is the night light's: as the dimming rises it fades the night light's
/// glow out, the only light the sleep screen's black ground gives, so at full dimming the room gets no
/// colour at all and only the dimmed controls remain. The stored colours stay as the sleep screen set them.
/// </summary>
public sealed class DimmingFloor : Component
{
    public Image NightLight { get; internal set; } = null!;
    public Image Dimming { get; internal set; } = null!;

    protected override void Update()
    {
        var dim = Math.Clamp(Dimming.Color.A, 0f, 1f);
        var cap = NightLight.Color.A * (1f - dim);
        if (NightLight.MaxOpacity == cap) return;
        NightLight.MaxOpacity = cap;
        Scene.MarkDirty();
    }
}
