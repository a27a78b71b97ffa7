using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.App;

/// <summary>
/// Colours graphics by whether a control takes taps, for marks that lie beside the control rather than in it
/// (so the button looks, which recolour a button's own label, leave them alone).
/// </summary>
public sealed class FollowsInteractable : Component
{
    public Selectable Source { get; internal set; } = null!;
    public Graphic[] Targets { get; internal set; } = [];
    public Color On;
    public Color Off;

    protected override void Update()
    {
        var c = Source.Interactable ? On : Off;
        foreach (var t in Targets)
            if (t.Color != c) t.Color = c;
    }
}
