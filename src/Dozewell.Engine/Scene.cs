using Dozewell.Engine.Time;
using Dozewell.Engine.UI;

namespace Dozewell.Engine;

/// <summary>
/// One scene for the whole run. A frame: input and clicks, start hooks due, frame updates in hierarchy
/// order, routines, GUI passes, then per-frame services (autosave, notifications); the host draws after.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Component> _snapshot = new();
    private readonly List<Component> _all = new();
    private readonly List<Action> _perFrame = new();
    private bool _allDirty = true;
    private bool _initialized;

    public Scene(Platform platform)
    {
        Platform = platform;
        EventSystem = new EventSystem(this);
    }

    public Platform Platform { get; }
    public FrameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public EventSystem EventSystem { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Number of GUI passes per frame (the app's GUI hooks must be idempotent).</summary>
    public int GuiPassesPerFrame { get; set; } = 1;

    /// <summary>Bumped whenever something visible changes; the renderer redraws when it moves.</summary>
    public long VisualVersion { get; private set; }

    public void MarkDirty() => VisualVersion++;

    private string _textLanguage = "en";

    /// <summary>The language texts are in unless they say otherwise (BCP 47, such as "ja" or "zh-TW").</summary>
    public string TextLanguage
    {
        get => _textLanguage;
        set { if (_textLanguage != value) { _textLanguage = value ?? "en"; MarkDirty(); } }
    }

    private readonly List<ISettlesAtFrameEnd> _settle = new();

    /// <summary>Asks for a call at the end of this frame (after the GUI passes), once.</summary>
    public void SettleAtFrameEnd(ISettlesAtFrameEnd item) => _settle.Add(item);

    /// <summary>Resolves what changed during the frame; also run before a host draws.</summary>
    public void SettleVisuals()
    {
        // Settling may ask for more (a tint fade after a colour change); the list is read by index.
        for (var i = 0; i < _settle.Count; i++) _settle[i].Settle();
        _settle.Clear();
    }

    /// <summary>
    /// Tests let exceptions from hooks fly; the desktop logs them and keeps running, so one faulty
    /// handler never takes the night's sound down with it.
    /// </summary>
    public bool ThrowExceptions { get; set; } = true;

    /// <summary>Exceptions caught so far while <see cref="ThrowExceptions"/> is off.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Runs a handler under the scene's exception policy.</summary>
    public void Invoke(Component? owner, string where, Action handler)
    {
        try { handler(); }
        catch (Exception e) when (!ThrowExceptions) { Report(owner, where, e); }
    }

    internal void Report(Component? c, string where, Exception e)
    {
        ExceptionCount++;
        Platform.Log.Write($"ERR: {where} of {(c is null ? "scene" : c.GetType().Name + " on " + c.Name)} threw {e.GetType().Name}: {e.Message}");
    }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, parent);
        if (parent is null) _roots.Add(go);
        else parent.AddChild(go);
        go.SetShown(go.ActiveInHierarchy);
        _allDirty = true;
        MarkDirty();
        return go;
    }

    /// <summary>Finds a shown-or-hidden object by exact name, depth first in hierarchy order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var f = r.FindChild(name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject FindRequired(string name) =>
        Find(name) ?? throw new InvalidOperationException($"No object named '{name}' in the scene.");

    /// <summary>Registers work that runs once per frame after the GUI passes (autosave, notification pump).</summary>
    public void AddPerFrame(Action a) => _perFrame.Add(a);

    /// <summary>Runs the creation hooks of every shown object, in hierarchy order. Called once after building.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        foreach (var r in _roots) WakeTree(r);

        static void WakeTree(GameObject go)
        {
            if (!go.Shown) return;
            foreach (var c in go.Components) Wake(c);
            foreach (var ch in go.Children) WakeTree(ch);
        }
    }

    public bool Initialized => _initialized;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        if (!_initialized) Initialize();
        Clock.BeginFrame(dt);
        EventSystem.Process(Input);

        var all = AllComponents();
        _snapshot.Clear();
        foreach (var c in all)
            if (c.GameObject.Shown) _snapshot.Add(c);

        foreach (var c in _snapshot)
        {
            if (!c.GameObject.Shown || c.Started) continue;
            c.Started = true;
            try { c.RunStart(); }
            catch (Exception e) when (!ThrowExceptions) { Report(c, "Start", e); }
        }
        foreach (var c in _snapshot)
        {
            if (!c.GameObject.Shown || !c.Started) continue;
            try { c.RunUpdate(); }
            catch (Exception e) when (!ThrowExceptions) { Report(c, "Update", e); }
        }

        StepRoutines();

        for (var pass = 0; pass < GuiPassesPerFrame; pass++)
        {
            foreach (var c in _snapshot)
            {
                if (!c.GameObject.Shown || !c.Started) continue;
                try { c.RunOnGUI(); }
                catch (Exception e) when (!ThrowExceptions) { Report(c, "OnGUI", e); }
            }
        }

        foreach (var a in _perFrame)
        {
            try { a(); }
            catch (Exception e) when (!ThrowExceptions) { Report(null, "per-frame", e); }
        }
        SettleVisuals();
        Input.EndFrame();
    }

    private void StepRoutines()
    {
        // Routines started during this phase run their first step inside StartRoutine and are not stepped again now.
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            try { r.Step(Clock.Time, Clock.FrameCount); }
            catch (Exception e) when (!ThrowExceptions) { Report(r.Owner, "routine", e); }
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    internal void RegisterRoutine(Routine r) => _routines.Add(r);

    public int RunningRoutines => _routines.Count(r => !r.IsDone);

    /// <summary>
    /// Frame-clock time at which the next routine wants a step (<see cref="double.PositiveInfinity"/> when none
    /// runs). A host may draw frames less often while this is far away and nothing else moves.
    /// </summary>
    public double NextRoutineDue
    {
        get
        {
            var due = double.PositiveInfinity;
            foreach (var r in _routines)
                if (!r.IsDone && r.DueAt < due) due = r.DueAt;
            return due;
        }
    }

    internal void OnComponentAdded(Component c)
    {
        _allDirty = true;
        if (_initialized && c.GameObject.Shown) Wake(c);
    }

    private static void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.RunAwake();
        }
        if (!c.Enabled && c.GameObject.Shown)
        {
            c.Enabled = true;
            c.RunOnEnable();
        }
    }

    private List<Component> AllComponents()
    {
        if (!_allDirty) return _all;
        _all.Clear();
        foreach (var r in _roots) Collect(r, _all);
        _allDirty = false;
        return _all;

        // Images, texts and rect transforms have no frame hooks: leaving them out keeps a frame short.
        static void Collect(GameObject go, List<Component> into)
        {
            foreach (var c in go.Components)
                if (c.HasFrameHooks) into.Add(c);
            foreach (var ch in go.Children) Collect(ch, into);
        }
    }

    /// <summary>Recomputes the shown state below a changed object and runs the hooks of what changed.</summary>
    internal void PropagateShown(GameObject changed)
    {
        var parentShown = changed.Parent?.Shown ?? true;
        Apply(changed, parentShown);

        void Apply(GameObject go, bool parent)
        {
            var shown = parent && go.ActiveSelf;
            if (shown == go.Shown) return;
            go.SetShown(shown);
            if (_initialized)
            {
                foreach (var c in go.Components)
                {
                    if (shown) Wake(c);
                    else Hide(c);
                }
            }
            foreach (var ch in go.Children) Apply(ch, shown);
        }
    }

    private static void Hide(Component c)
    {
        c.StopAllRoutines();
        if (c.Enabled)
        {
            c.Enabled = false;
            c.RunOnDisable();
        }
    }

    /// <summary>
    /// The order two objects are drawn in: negative when <paramref name="a"/> comes first (below), positive when
    /// after, 0 for the same object. A parent comes before its children.
    /// </summary>
    public static int CompareDrawOrder(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        var pa = Path(a);
        var pb = Path(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);

        static List<int> Path(GameObject go)
        {
            var path = new List<int>();
            for (; go.Parent is { } p; go = p) path.Add(IndexOf(p.Children, go));
            path.Add(IndexOf(go.Scene._roots, go));
            path.Reverse();
            return path;
        }

        static int IndexOf(IReadOnlyList<GameObject> list, GameObject go)
        {
            for (var i = 0; i < list.Count; i++) if (list[i] == go) return i;
            return -1;
        }
    }

    /// <summary>Walks the shown objects depth first in hierarchy (draw) order.</summary>
    public void VisitShown(Action<GameObject> visit)
    {
        foreach (var r in _roots) Visit(r);

        void Visit(GameObject go)
        {
            if (!go.Shown) return;
            visit(go);
            foreach (var ch in go.Children) Visit(ch);
        }
    }
}
