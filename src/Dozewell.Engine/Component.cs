using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dozewell.Engine;

/// <summary>
/// The base of every controller and widget. Hooks, in the order the scene runs them:
/// Awake (once, when the object is first shown after the scene is built), OnEnable / OnDisable
/// (each time the object is shown / hidden), Start (once, before the first Update while shown),
/// Update (every frame while shown), OnGUI (every GUI pass while shown).
/// </summary>
/// <remarks>Every component type keeps its methods in a trimmed build: the frame loop looks up which hooks a type overrides.</remarks>
[DynamicallyAccessedMembers(FrameHooks.Members)]
public abstract class Component
{
    private readonly List<Routine> _routines = new();

    public GameObject GameObject { get; internal set; } = null!;
    public Scene Scene => GameObject.Scene;
    public Platform Platform => GameObject.Scene.Platform;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool Enabled;

    /// <summary>True while the component's object is shown.</summary>
    public bool IsShown => GameObject.Shown;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnGUI() { }

    /// <summary>Whether this component's type overrides Start, Update or OnGUI: the frame loop visits only those.</summary>
    internal bool HasFrameHooks => FrameHooks.For(GetType());

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnGUI() => OnGUI();

    /// <summary>
    /// Starts a time-delayed routine. Its first step runs inside this call; yield null waits one frame,
    /// a <see cref="WaitSeconds"/> waits on the frame clock, a <see cref="Routine"/> waits for that routine.
    /// It ends when the owner is hidden or <see cref="StopAllRoutines"/> is called.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!IsShown)
        {
            // A hidden owner cannot run routines; the routine ends at once, as it would when hidden mid-way.
            r.Finish();
            return r;
        }
        _routines.Add(r);
        Scene.RegisterRoutine(r);
        r.Step(Scene.Clock.Time, Scene.Clock.FrameCount);
        return r;
    }

    public void StopRoutine(Routine? r)
    {
        if (r is null || r.Owner != this) return;
        r.Finish();
    }

    public void StopAllRoutines()
    {
        if (_routines.Count == 0) return;
        foreach (var r in _routines.ToArray()) r.Finish();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines.Remove(r);
}

/// <summary>Which component types take part in the frame loop (found once per type).</summary>
internal static class FrameHooks
{
    internal const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

    public static bool For([DynamicallyAccessedMembers(Members)] Type t)
    {
        if (Cache.TryGetValue(t, out var known)) return known;
        return Cache[t] = Overrides(t, "Start") || Overrides(t, "Update") || Overrides(t, "OnGUI");
    }

    private static bool Overrides([DynamicallyAccessedMembers(Members)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
