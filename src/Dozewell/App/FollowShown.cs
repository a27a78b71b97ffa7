using Dozewell.Engine;

namespace Dozewell.App;

/// <summary>Keeps its children shown exactly while another object is shown (overlays drawn above a screen).</summary>
public sealed class FollowShown : Component
{
    public GameObject Target { get; internal set; } = null!;
    private bool? _last;

    protected override void Update()
    {
        var shown = Target.ActiveInHierarchy;
        if (_last == shown) return;
        _last = shown;
        foreach (var child in GameObject.Children) child.SetActive(shown);
    }
}
