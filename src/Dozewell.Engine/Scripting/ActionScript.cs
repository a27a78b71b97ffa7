using System.Globalization;
using Dozewell.Engine.UI;

namespace Dozewell.Engine.Scripting;

/// <summary>
/// A short list of user actions that a host plays into the scene's input, one action per frame, for
/// screenshots and end-to-end checks: "tap NAME", "wait SECONDS", "back", "key tab|enter|space|left|right|escape",
/// "slider NAME VALUE", "scroll NAME" (brings it into view, as a drag would), "locate NAME" (reports its
/// centre and its rectangle x,y,w,h in canvas pixels), "read NAME" (reports what the app holds for it: shown or hidden,
/// its text, image colour and fill, slider value, whether it takes taps), "until NAME shown|hidden SECONDS" (waits,
/// at most SECONDS, until NAME is shown or hidden: a test's real input can land meanwhile), separated by ";" or new lines. A tap goes
/// through the event system at the
/// object's centre (its scroll view scrolled to it first), exactly as a pointer would.
/// </summary>
public sealed class ActionScript
{
    private readonly List<string[]> _actions;
    private int _next;
    private double _waitUntil = -1;

    private ActionScript(List<string[]> actions) => _actions = actions;

    public bool Done => _next >= _actions.Count && _waitUntil < 0 && _until is null;

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the first action it cannot read.</summary>
    public static ActionScript Parse(string text)
    {
        var actions = new List<string[]>();
        foreach (var raw in text.Split([';', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var ok = parts[0] switch
            {
                "tap" or "scroll" or "locate" or "read" => parts.Length == 2,
                "wait" => parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
                "until" => parts.Length == 4 && parts[2] is ("shown" or "hidden") && double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
                "back" => parts.Length == 1,
                "key" => parts.Length == 2 && KeyOf(parts[1]) is not null,
                "slider" => parts.Length == 3 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _),
                _ => false,
            };
            if (!ok) throw new FormatException("cannot read the action '" + raw + "'");
            actions.Add(parts);
        }
        return new ActionScript(actions);
    }

    private static Key? KeyOf(string s) => s.ToLowerInvariant() switch
    {
        "tab" => Key.Tab,
        "enter" => Key.Enter,
        "space" => Key.Space,
        "left" => Key.Left,
        "right" => Key.Right,
        "up" => Key.Up,
        "down" => Key.Down,
        "escape" => Key.Escape,
        _ => null,
    };

    /// <summary>"NAME shown|hidden", its rect in canvas pixels and, where the object has them, text='..', color=r,g,b,a, fill=f, value=v, interactable=b.</summary>
    public static string Describe(GameObject go)
    {
        var b = new System.Text.StringBuilder(go.Name).Append(go.ActiveInHierarchy ? " shown" : " hidden");
        if (go.Rect is not null)
        {
            var r = RectTransform.WorldRect(go);
            b.Append(FormattableString.Invariant($" rect={r.X:0},{r.Y:0},{r.Width:0},{r.Height:0}"));
        }
        if (go.GetComponent<Text>() is { } t) b.Append(" text='").Append(t.Content).Append('\'');
        if (go.GetComponent<Image>() is { } i)
        {
            var c = i.Color;
            b.Append(FormattableString.Invariant($" color={c.R:0.###},{c.G:0.###},{c.B:0.###},{c.A:0.###} fill={i.FillAmount:0.###}"));
        }
        if (go.GetComponent<Slider>() is { } s) b.Append(FormattableString.Invariant($" value={s.Value:0.###}"));
        if (go.GetComponent<SwitchState>() is { } sw) b.Append(" switch=").Append(sw.Words);
        if (go.GetComponent<Selectable>() is { } sel) b.Append(" interactable=").Append(sel.Interactable ? "true" : "false")
            .Append(FormattableString.Invariant($" multiplier={sel.Colors.ColorMultiplier:0.###}"));
        return b.ToString();
    }

    /// <summary>Lines for the log: where "locate" found its objects, what "read" found.</summary>
    public Queue<string> Reports { get; } = new();

    /// <summary>
    /// Where the host draws things of its own that are no scene object (the toast): their canvas rectangle by
    /// name, or null while not drawn. "locate" asks it for a name the scene does not have.
    /// </summary>
    public Func<string, Rect?>? HostRegions { get; set; }

    private string[]? _until;
    private double _untilDeadline;

    /// <summary>Feeds the next due action into the scene's input; call once before each frame. Returns a problem, if any.</summary>
    public string? Step(Scene scene)
    {
        var now = scene.Clock.Time;
        if (_waitUntil >= 0)
        {
            if (now < _waitUntil) return null;
            _waitUntil = -1;
        }
        if (_until is { } u)
        {
            var shown = scene.Find(u[1])?.ActiveInHierarchy ?? false;
            if (shown != (u[2] == "shown") && now < _untilDeadline) return null;
            _until = null;
        }
        if (_next >= _actions.Count) return null;
        var a = _actions[_next++];
        switch (a[0])
        {
            case "until":
                _until = a;
                _untilDeadline = now + double.Parse(a[3], CultureInfo.InvariantCulture);
                return null;
            case "wait":
                _waitUntil = now + double.Parse(a[1], CultureInfo.InvariantCulture);
                return null;
            case "back":
                scene.Input.KeyDown(Key.Back);
                return null;
            case "key":
                scene.Input.KeyDown(KeyOf(a[1])!.Value);
                return null;
        }
        var go = scene.Find(a[1]);
        if (go is null && a[0] == "locate" && HostRegions?.Invoke(a[1]) is { } hr)
        {
            Reports.Enqueue(FormattableString.Invariant($"{a[1]} centre {hr.Center.X:0},{hr.Center.Y:0}"));
            Reports.Enqueue(FormattableString.Invariant($"{a[1]} rect {hr.X:0.#},{hr.Y:0.#},{hr.Width:0.#},{hr.Height:0.#}"));
            return null;
        }
        if (a[0] == "read")
        {
            Reports.Enqueue(go is null ? a[1] + " missing" : Describe(go));
            return null;
        }
        if (go is null || !go.ActiveInHierarchy) return "action '" + string.Join(' ', a) + "': no shown object of that name";
        for (var p = go.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is not { } sv) continue;
            sv.ScrollIntoView(RectTransform.WorldRect(go));
            break;
        }
        var r = RectTransform.WorldRect(go);
        var point = r.Center;
        if (a[0] == "scroll") return null;
        if (a[0] == "locate")
        {
            Reports.Enqueue(FormattableString.Invariant($"{a[1]} centre {point.X:0},{point.Y:0}"));
            Reports.Enqueue(FormattableString.Invariant($"{a[1]} rect {r.X:0.#},{r.Y:0.#},{r.Width:0.#},{r.Height:0.#}"));
            return null;
        }
        if (a[0] == "slider" && go.GetComponent<Slider>() is { } s)
        {
            var v = float.Parse(a[2], CultureInfo.InvariantCulture);
            var t = s.MaxValue > s.MinValue ? (v - s.MinValue) / (s.MaxValue - s.MinValue) : 0;
            point = new System.Numerics.Vector2(r.X + Math.Clamp(t, 0, 1) * r.Width, r.Center.Y);
        }
        scene.Input.PointerDown(point);
        scene.Input.PointerUp(point);
        return null;
    }
}
