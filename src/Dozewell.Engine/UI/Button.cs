namespace Dozewell.Engine.UI;

public sealed class Button : Selectable
{
    private readonly List<Action> _onClick = new();

    public void AddListener(Action handler) => _onClick.Add(handler);

    /// <summary>Raised after every click handler ran (tests and the host watch it).</summary>
    public int ClickCount { get; private set; }

    internal override void OnClick()
    {
        if (!Interactable) return;
        ClickCount++;
        foreach (var h in _onClick.ToArray()) Scene.Invoke(this, "click", h);
    }

    /// <summary>Runs the click handlers as a tap would (used by tests that bypass hit-testing on purpose).</summary>
    public void Press() => OnClick();
}
