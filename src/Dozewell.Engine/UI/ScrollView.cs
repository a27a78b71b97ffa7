namespace Dozewell.Engine.UI;

/// <summary>
/// A vertical scroll view: its own rectangle is the viewport (drawing and taps are clipped to it) and
/// <see cref="Content"/> is moved up by <see cref="ScrollY"/>. A press that travels beyond the event
/// system's drag threshold scrolls and does not click; a released drag coasts and slows down.
/// </summary>
public sealed class ScrollView : Component
{
    private float _scrollY;

    public GameObject? Content { get; set; }
    /// <summary>Height of the scrolled content in canvas pixels.</summary>
    public float ContentHeight { get; set; }
    public float Velocity { get; internal set; }
    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float WheelStep { get; set; } = 160f;
    internal bool Dragging;
    private float _wheelTarget = float.NaN;

    public float MaxScroll => MathF.Max(0, ContentHeight - RectTransform.WorldRect(GameObject).Height);

    public float ScrollY
    {
        get => _scrollY;
        set
        {
            var v = Math.Clamp(value, 0, MaxScroll);
            if (v == _scrollY) return;
            _scrollY = v;
            if (Content?.Rect is { } rt) rt.Translation = new System.Numerics.Vector2(0, -v);
            Scene.MarkDirty();
        }
    }

    internal void WheelBy(float notches)
    {
        var from = float.IsNaN(_wheelTarget) ? _scrollY : _wheelTarget;
        _wheelTarget = Math.Clamp(from - notches * WheelStep, 0, MaxScroll);
        Velocity = 0;
    }

    internal void StopMotion()
    {
        Velocity = 0;
        _wheelTarget = float.NaN;
    }

    /// <summary>Scrolls just enough for the given rectangle (in canvas coordinates) to be fully visible.</summary>
    public void ScrollIntoView(Rect target)
    {
        var view = RectTransform.WorldRect(GameObject);
        if (target.Y < view.Y) ScrollY -= view.Y - target.Y + 20;
        else if (target.Bottom > view.Bottom) ScrollY += target.Bottom - view.Bottom + 20;
        StopMotion();
    }

    protected override void Update()
    {
        var dt = Scene.Clock.DeltaTime;
        if (!float.IsNaN(_wheelTarget))
        {
            // Ease toward the wheel's target so a notch glides rather than jumps.
            var step = (_wheelTarget - _scrollY) * MathF.Min(1, dt * 14f);
            if (MathF.Abs(_wheelTarget - _scrollY) < 0.5f) { ScrollY = _wheelTarget; _wheelTarget = float.NaN; }
            else ScrollY = _scrollY + step;
            return;
        }
        if (Dragging || Velocity == 0) return;
        var before = _scrollY;
        ScrollY = _scrollY + Velocity * dt;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 5f || _scrollY == before) Velocity = 0;
    }
}
