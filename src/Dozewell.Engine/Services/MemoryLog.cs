namespace Dozewell.Engine.Services;

/// <summary>Keeps every line in memory; used by tests and as a fan-out target.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public void Write(string line)
    {
        lock (_gate) _lines.Add(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int Count
    {
        get { lock (_gate) return _lines.Count; }
    }

    public bool Contains(string line)
    {
        lock (_gate) return _lines.Contains(line);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
