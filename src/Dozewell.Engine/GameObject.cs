using Dozewell.Engine.UI;

namespace Dozewell.Engine;

/// <summary>
/// A node of the scene. Shown means active in the hierarchy: its own flag and every parent's are set.
/// Components on a hidden object get no hooks, and their routines end when it is hidden.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _shown;
    private string _tag = "Untagged";

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>A free text carried by the object; the app keeps its state tag here.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "";
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>The shown state as last propagated by the scene (equals ActiveInHierarchy after every change).</summary>
    internal bool Shown => _shown;

    public RectTransform? Rect { get; internal set; }

    public GameObject CreateChild(string name) => Scene.CreateObject(name, this);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene.MarkDirty();
        Scene.PropagateShown(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.GameObject is not null) throw new InvalidOperationException("Component is already attached.");
        c.GameObject = this;
        _components.Add(c);
        if (c is RectTransform rt) Rect ??= rt;
        Scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = true) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeHidden && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = true) where T : class
    {
        if (!includeHidden && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        foreach (var child in _children)
            child.GetComponentsInChildren(into, includeHidden);
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = true) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeHidden);
        return list;
    }

    /// <summary>Depth-first search of the descendants by exact name.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindChild(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddChild(GameObject child) => _children.Add(child);

    internal void SetShown(bool shown) => _shown = shown;

    public bool IsDescendantOf(GameObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public override string ToString() => Name;
}
