namespace Dozewell.Engine.UI;

/// <summary>One readable thing of the scene as a reader sees it now.</summary>
public sealed class AccessNode
{
    public required GameObject Object { get; init; }
    /// <summary>The index of the parent node in the tree's list; -1 for a top node.</summary>
    public int Parent { get; init; }
    public List<int> Children { get; } = new();
    public AccessRole Role { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public AccessStates States { get; init; }
    /// <summary>Where it is, in canvas coordinates (a control scrolled out of view keeps its place outside the list).</summary>
    public Rect Bounds { get; init; }
    /// <summary>The control behind it, for a reader's actions; null for labels and panels.</summary>
    public Selectable? Control { get; init; }
    /// <summary>The text a label reads.</summary>
    public Text? Text { get; init; }
    /// <summary>A slider's value in words.</summary>
    public string ValueText { get; init; } = "";

    public bool Has(AccessStates s) => (States & s) == s;

    public override string ToString() => $"{Role} \"{Name}\" ({Object.Name}) {States}";
}

/// <summary>
/// The scene as a tree of readable things, built from the shown objects each time it is asked for: screens and
/// cards are panels and dialogs, controls are read with the texts on them as their names and are not looked into,
/// texts elsewhere are labels, and holders with nothing to say are passed through (their contents rise to the
/// nearest node above). Under an open card everything else is there but not showing, as it is out of reach.
/// </summary>
public static class AccessTree
{
    /// <summary>The tree in hierarchy order (parents before their children).</summary>
    public static List<AccessNode> Build(Scene scene)
    {
        var nodes = new List<AccessNode>();
        var modal = scene.EventSystem.TopmostModal?.GameObject;
        var focused = scene.EventSystem.Focused;
        foreach (var root in scene.Roots) Walk(root, Canvas.Bounds, Canvas.Bounds, -1);
        return nodes;

        void Walk(GameObject go, Rect parentRect, Rect clip, int parent)
        {
            if (!go.Shown) return;
            var acc = go.GetComponent<Accessible>();
            if (acc is { Hidden: true }) return;
            var rect = go.Rect is null ? parentRect : go.Rect.Compute(parentRect);
            var control = go.GetComponent<Selectable>();
            var text = control is null ? go.GetComponent<Text>() : null;
            var role = acc?.Role ?? RoleOf(go, control, text, acc);
            var index = parent;
            if (role != AccessRole.None)
            {
                var name = acc?.ResolveName() ?? "";
                if (name.Length == 0 && control is not null) name = Caption(go);
                if (name.Length == 0 && text is not null) name = text.Content;
                // A card is named by its heading, the first text on it.
                if (name.Length == 0 && role == AccessRole.Dialog) name = FirstText(go);
                if (role == AccessRole.Label && name.Trim().Length == 0 && acc is null) role = AccessRole.None;
                if (role != AccessRole.None)
                {
                    var covered = modal is not null && go != modal && !go.IsDescendantOf(modal) && !modal.IsDescendantOf(go);
                    var states = AccessStates.Visible;
                    if (!covered && rect.Width > 0 && rect.Height > 0 && rect.Intersect(clip) is { Width: > 0, Height: > 0 }) states |= AccessStates.Showing;
                    if (control is null || control.Interactable) states |= AccessStates.Sensitive;
                    if (control is { Interactable: true, Navigable: true }) states |= AccessStates.Focusable;
                    if (control is not null && focused == control) states |= AccessStates.Focused;
                    if (acc?.Checked is { } isChecked)
                    {
                        states |= AccessStates.Checkable;
                        if (isChecked()) states |= AccessStates.Checked;
                    }
                    if (acc?.Selected is { } isSelected)
                    {
                        states |= AccessStates.Selectable;
                        if (isSelected()) states |= AccessStates.Selected;
                    }
                    if (go.GetComponent<ModalScope>() is not null) states |= AccessStates.Modal;
                    var node = new AccessNode
                    {
                        Object = go,
                        Parent = parent,
                        Role = role,
                        Name = name.Length > 0 && (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) ? name.Trim() : name,
                        Description = acc?.ResolveDescription() ?? "",
                        States = states,
                        Bounds = rect,
                        Control = control,
                        Text = text,
                        ValueText = control is Slider s ? acc?.ValueText?.Invoke() ?? Percent(s) : "",
                    };
                    index = nodes.Count;
                    nodes.Add(node);
                    if (parent >= 0) nodes[parent].Children.Add(index);
                    // A control is read whole: the texts and icons on it are its name.
                    if (control is not null) return;
                }
            }
            var childClip = go.GetComponent<ScrollView>() is not null ? clip.Intersect(rect) : clip;
            foreach (var ch in go.Children) Walk(ch, rect, childClip, index);
        }
    }

    private static AccessRole RoleOf(GameObject go, Selectable? control, Text? text, Accessible? acc)
    {
        if (go.GetComponent<ModalScope>() is not null) return AccessRole.Dialog;
        return control switch
        {
            Slider => AccessRole.Slider,
            Button when acc?.Checked is not null => AccessRole.ToggleButton,
            Button => AccessRole.PushButton,
            _ => text is not null ? AccessRole.Label : AccessRole.None,
        };
    }

    [ThreadStatic] private static List<Text>? t_texts;

    /// <summary>The shown texts on a control, in order, as one line.</summary>
    private static string Caption(GameObject go)
    {
        var texts = t_texts ??= new List<Text>();
        texts.Clear();
        go.GetComponentsInChildren(texts, includeHidden: false);
        string? one = null;
        System.Text.StringBuilder? more = null;
        foreach (var t in texts)
        {
            if (!t.GameObject.ActiveInHierarchy || t.GameObject.GetComponent<Accessible>() is { Hidden: true }) continue;
            var c = t.Content;
            if (string.IsNullOrWhiteSpace(c)) continue;
            // Most controls carry one text: it is read as it stands, with no copy made.
            if (one is null) { one = c; continue; }
            more ??= new System.Text.StringBuilder(one.Trim());
            more.Append(' ').Append(c.Trim());
        }
        texts.Clear();
        var caption = more?.ToString() ?? one ?? "";
        return caption.Contains('\n') ? caption.Replace('\n', ' ') : caption;
    }

    private static string FirstText(GameObject go)
    {
        var texts = t_texts ??= new List<Text>();
        texts.Clear();
        go.GetComponentsInChildren(texts, includeHidden: false);
        var found = "";
        foreach (var t in texts)
            if (t.GameObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(t.Content)) { found = t.Content.Trim(); break; }
        texts.Clear();
        return found;
    }

    private static string Percent(Slider s) =>
        ((int)MathF.Round(s.NormalizedValue * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>The node of an object, or -1.</summary>
    public static int IndexOf(List<AccessNode> nodes, GameObject go)
    {
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i].Object == go) return i;
        return -1;
    }
}
