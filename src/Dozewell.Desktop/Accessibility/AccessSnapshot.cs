/*
 * Freezes the scene's accessibility tree into plain items that other threads can look up by path
 * without touching live scene objects. Build takes the nodes from AccessTree, gives each object a
 * path, then creates the items and links them under a root and a window frame that it adds itself.
 * Links between items are path strings, resolved through the snapshot's dictionary. The caller
 * owns the table of object paths and passes the same one to each build, which is what keeps a path
 * stable from one snapshot to the next.
 */
using System.Globalization;
using Dozewell.Engine;
using Dozewell.Engine.UI;

namespace Dozewell.Desktop.Accessibility;

/// <summary>One object of the tree as the bus sees it, frozen when the frame loop built it.</summary>
internal sealed class AccessItem
{
    public required string Path { get; init; }
    public required string ParentPath { get; init; }
    /// <summary>
    /// Paths of the children in tree order; a child's IndexInParent is its position in this list.
    /// Both are filled in by Build and must stay as they are once the snapshot is handed out.
    /// </summary>
    public List<string> Children { get; } = new();
    public int IndexInParent { get; set; }
    public uint Role { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string AccessibleId { get; init; } = "";
    public ulong States { get; init; }
    /// <summary>Extents in window pixels.</summary>
    public (int X, int Y, int W, int H) Bounds { get; init; }
    /// <summary>"press" for buttons, "toggle" for switches; null: no action.</summary>
    public string? ActionName { get; init; }
    public bool IsSlider { get; init; }
    public double Minimum { get; init; }
    public double Maximum { get; init; }
    public double Increment { get; init; }
    public double Current { get; init; }
    public string ValueText { get; init; } = "";
    /// <summary>The text a label reads (served through Text).</summary>
    public string? Text { get; init; }
    /// <summary>The scene object behind it; touched only on the frame loop.</summary>
    public GameObject? Object { get; init; }

    /// <summary>
    /// The constant has to be 64-bit: with a plain int the shift count would wrap at 32, and a
    /// state numbered 33 would test bit 1.
    /// </summary>
    public bool Has(int stateBit) => (States & (1UL << stateBit)) != 0;

    public string[] Interfaces
    {
        // Worked out from the item's other fields and returned as a new array on each read. The
        // root is the exception to the common pair: it offers Application in place of Component.
        get
        {
            var list = new List<string> { AtSpi.Accessible, AtSpi.Component };
            if (Path == AtSpi.RootPath) { list.Remove(AtSpi.Component); list.Add(AtSpi.Application); }
            if (ActionName is not null) list.Add(AtSpi.Action);
            if (IsSlider) list.Add(AtSpi.Value);
            if (Text is not null) list.Add(AtSpi.Text);
            return list.ToArray();
        }
    }
}

/// <summary>
/// The whole tree at one moment: the application at the root, the window as its one frame, and under it the
/// scene's tree from <see cref="AccessTree"/>. Built on the frame loop, read by the bus's threads, never changed.
/// </summary>
internal sealed class AccessSnapshot
{
    public const string FramePath = AtSpi.PathPrefix + "window";

    /// <summary>
    /// Private, so Build is the only way to get a snapshot, and the root and frame are present in
    /// each one.
    /// </summary>
    private AccessSnapshot(Dictionary<string, AccessItem> items, int windowX, int windowY, string locale)
    {
        Items = items;
        WindowX = windowX;
        WindowY = windowY;
        Locale = locale;
    }

    public IReadOnlyDictionary<string, AccessItem> Items { get; }
    public int WindowX { get; }
    public int WindowY { get; }
    /// <summary>The interface's language as a POSIX locale ("ja", "zh_TW").</summary>
    public string Locale { get; }

    public AccessItem Root => Items[AtSpi.RootPath];

    /// <summary>
    /// Null for a path not in this snapshot, such as that of an object that has since left the
    /// tree.
    /// </summary>
    public AccessItem? Find(string path) => Items.TryGetValue(path, out var i) ? i : null;

    /// <summary>Builds the tree of the scene; <paramref name="ids"/> keeps each object's path the same across builds.</summary>
    public static AccessSnapshot Build(Scene scene, Func<float, float, float, float, (int X, int Y, int W, int H)> toWindow,
        (int W, int H) window, (int X, int Y) windowOrigin, bool windowActive, Dictionary<GameObject, string> ids, string appName)
    {
        var nodes = AccessTree.Build(scene);
        var items = new Dictionary<string, AccessItem>(nodes.Count + 2);
        // "zh-TW" becomes "zh_TW"; a language without a region passes through unchanged.
        var locale = scene.TextLanguage.Replace('-', '_');
        var root = new AccessItem
        {
            Path = AtSpi.RootPath, ParentPath = AtSpi.NullPath, Role = AtSpi.RoleApplication, Name = appName,
            States = 0, Bounds = (0, 0, window.W, window.H),
        };
        ulong frameStates = (1UL << AtSpi.StateShowing) | (1UL << AtSpi.StateVisible) | (1UL << AtSpi.StateSensitive)
            | (1UL << AtSpi.StateEnabled) | (1UL << AtSpi.StateResizable);
        if (windowActive) frameStates |= 1UL << AtSpi.StateActive;
        var frame = new AccessItem
        {
            Path = FramePath, ParentPath = AtSpi.RootPath, Role = AtSpi.RoleFrame, Name = appName, States = frameStates,
            Bounds = (0, 0, window.W, window.H), AccessibleId = "window",
        };
        root.Children.Add(FramePath);
        items[root.Path] = root;
        items[frame.Path] = frame;

        var paths = new string[nodes.Count];
        // Paths are settled for all nodes first, so the second loop can find a parent's path by
        // its index. A new object is numbered from the table's size: with seven entries it gets 8.
        // Entries must therefore not be removed from the table while its paths are in use, or a
        // number could be given out twice.
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!ids.TryGetValue(n.Object, out var path))
            {
                path = AtSpi.PathPrefix + (ids.Count + 1).ToString(CultureInfo.InvariantCulture);
                ids[n.Object] = path;
            }
            paths[i] = path;
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // A negative parent index marks a top-level node, which hangs under the window frame.
            var parentPath = n.Parent < 0 ? FramePath : paths[n.Parent];
            var slider = n.Control as Slider;
            // The node's own states are translated first; the bits below add what follows from the
            // kind of control. Read-only and single-line go to labels only, not to headings,
            // though both serve their name as text.
            var states = AtSpi.States(n.States);
            if (slider is not null) states |= 1UL << AtSpi.StateHorizontal;
            if (n.Role == AccessRole.Label) states |= 1UL << AtSpi.StateReadOnly | 1UL << AtSpi.StateSingleLine;
            var item = new AccessItem
            {
                Path = paths[i],
                ParentPath = parentPath,
                Role = AtSpi.Role(n.Role),
                Name = n.Name,
                Description = n.Description,
                AccessibleId = n.Object.Name,
                States = states,
                Bounds = toWindow(n.Bounds.X, n.Bounds.Y, n.Bounds.Width, n.Bounds.Height),
                ActionName = n.Control is Button ? n.Role == AccessRole.ToggleButton ? "toggle" : "press" : null,
                IsSlider = slider is not null,
                Minimum = slider?.MinValue ?? 0,
                Maximum = slider?.MaxValue ?? 0,
                Increment = slider is null ? 0 : slider.KeyStep * (slider.MaxValue - slider.MinValue),
                Current = slider?.Value ?? 0,
                ValueText = n.ValueText,
                Text = n.Role is AccessRole.Label or AccessRole.Heading ? n.Name : null,
                Object = n.Object,
            };
            // Stored before its children are reached, because each child looks its parent up here.
            // The nodes must list a parent ahead of its children, or the lookup throws.
            items[item.Path] = item;
            var parent = items[parentPath];
            // The count before adding is the zero-based position the item is about to take.
            item.IndexInParent = parent.Children.Count;
            parent.Children.Add(item.Path);
        }
        return new AccessSnapshot(items, windowOrigin.X, windowOrigin.Y, locale);
    }
}
