namespace Dozewell.Engine.Binding;

/// <summary>
/// A value that says when it changes, so a widget can show it without polling it every frame and without
/// holding it: the session owns the value, the widget binds to it and repaints in <see cref="Changed"/>.
/// </summary>
/// <remarks>
/// Threading: frame thread only, like the scene. Handlers run synchronously inside the setter, in the order
/// they were added, after the new value is stored, so a handler that reads <see cref="Value"/> sees the new one.
/// Setting the value it already has raises nothing (compared with <see cref="EqualityComparer{T}.Default"/>),
/// which is what keeps a two-way binding (a slider writing back what it was just told) from looping.
/// A handler that sets the value again is allowed; the inner change is announced before the outer call returns,
/// and the later handlers of the outer change then see the newest value.
/// </remarks>
public sealed class Bindable<T>
{
    private readonly List<Action<ValueChange<T>>> _handlers = [];
    private T _value;

    public Bindable(T initial = default!) => _value = initial;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            // A copy, so a handler may bind or unbind others while the change is announced.
            foreach (var handler in _handlers.ToArray()) handler(new ValueChange<T>(old, value));
        }
    }

    /// <summary>Raised after every change of <see cref="Value"/>.</summary>
    public event Action<ValueChange<T>> Changed
    {
        add => _handlers.Add(value);
        remove => _handlers.Remove(value);
    }

    /// <summary>
    /// Calls <paramref name="show"/> with the value now and after every change; the returned handle unbinds.
    /// This is how a widget follows a session value: the first call paints it, later calls repaint it.
    /// </summary>
    public IDisposable Bind(Action<T> show)
    {
        ArgumentNullException.ThrowIfNull(show);
        Action<ValueChange<T>> handler = c => show(c.New);
        _handlers.Add(handler);
        show(_value);
        return new Unbinder(() => _handlers.Remove(handler));
    }

    public override string ToString() => _value?.ToString() ?? "";

    private sealed class Unbinder(Action unbind) : IDisposable
    {
        private Action? _unbind = unbind;

        public void Dispose()
        {
            _unbind?.Invoke();
            _unbind = null;
        }
    }
}

/// <summary>One change of a <see cref="Bindable{T}"/>: what it held and what it holds now.</summary>
public readonly record struct ValueChange<T>(T Old, T New);
