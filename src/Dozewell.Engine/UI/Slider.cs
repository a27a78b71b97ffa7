namespace Dozewell.Engine.UI;

public sealed class Slider : Selectable
{
    private readonly List<Action<float>> _onValueChanged = new();
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    /// <summary>Step of one arrow key press, as a fraction of the range.</summary>
    public float KeyStep { get; set; } = 0.05f;

    public Color TrackColor { get; set; } = new(1, 1, 1, 0.18f);
    /// <summary>The part of the track left of the handle; null: the accent of the host's palette.</summary>
    public Color? FillColor { get; set; }
    public Color HandleColor { get; set; } = Color.White;
    /// <summary>When set, the whole track runs through these hues and no fill is drawn over it.</summary>
    public HueSweep? TrackHues { get; set; }

    public void AddListener(Action<float> handler) => _onValueChanged.Add(handler);

    /// <summary>The track's thickness for a slider of this height (canvas pixels).</summary>
    public static float TrackThickness(float height) => Math.Clamp(height * 0.2f, 10, 18);

    /// <summary>The handle's radius for a slider of this height: it is drawn centred on the value, so at either end half of it lies past the track.</summary>
    public static float HandleRadius(float height) => Math.Clamp(height * 0.36f, 16, 32);

    /// <summary>What takes presses: the whole drawn slider, the track with the handle standing over either end.</summary>
    public static Rect TouchRect(Rect r)
    {
        var hr = HandleRadius(r.Height);
        return new Rect(r.X - hr, r.Y, r.Width + 2 * hr, r.Height);
    }

    /// <summary>Setting the value raises the change handlers when it changes, as a drag does.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising the change handlers.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? MinValue : v, MinValue, MaxValue);
        if (v == _value) return;
        _value = v;
        if (GameObject is not null) Scene.MarkDirty();
        if (!notify) return;
        foreach (var h in _onValueChanged.ToArray())
            if (GameObject is not null) Scene.Invoke(this, "value change", () => h(v));
            else h(v);
    }

    private void SetFromPointer(System.Numerics.Vector2 p)
    {
        var r = RectTransform.WorldRect(GameObject);
        if (r.Width <= 0) return;
        var t = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        // A press on an end's rounded cap (or past it, on the handle) means that end exactly.
        var cap = TrackThickness(r.Height) / 2 / r.Width;
        if (t <= cap) t = 0;
        else if (t >= 1 - cap) t = 1;
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal override void OnPointerDown(System.Numerics.Vector2 p)
    {
        if (Interactable) SetFromPointer(p);
    }

    internal override void OnPointerDrag(System.Numerics.Vector2 p)
    {
        if (Interactable) SetFromPointer(p);
    }

    internal override void OnSubmit() { }

    internal override bool OnMove(int dx, int dy)
    {
        if (!Interactable || dx == 0) return false;
        Value = _value + dx * KeyStep * (MaxValue - MinValue);
        return true;
    }
}
