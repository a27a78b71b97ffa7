using Dozewell.Engine;

namespace Dozewell.App;

/// <summary>Scales the drag threshold by the screen density once at start; it never shrinks.</summary>
public sealed class DPIScript : Component
{
    protected override void Start()
    {
        var es = Scene.EventSystem;
        var t = es.DragThreshold;
        var d = Platform.Device.Dpi;
        var scaled = (int)(d * t / 160f);
        es.DragThreshold = Math.Max(t, scaled);
    }
}
