using System.Collections;

namespace Dozewell.Engine;

/// <summary>Wait on the frame clock. A wait shorter than a frame resumes on the next frame.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>A running time-delayed routine; at most one step per frame.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _resumeAt;
    private Routine? _waitFor;
    private long _lastStepFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>Frame-clock time of its next step: 0 when it steps on the next frame (after null, or waiting for a routine).</summary>
    internal double DueAt => _waitFor is not null ? 0 : _resumeAt;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs one step if it is due. Returns false once the routine has ended.</summary>
    internal bool Step(double now, long frame)
    {
        if (IsDone) return false;
        if (frame == _lastStepFrame) return true;
        if (_waitFor is not null)
        {
            if (!_waitFor.IsDone) return true;
            _waitFor = null;
        }
        if (now + 1e-9 < _resumeAt) return true;
        _lastStepFrame = frame;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Finish();
                throw;
            }
            if (IsDone) return false; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeAt = 0;
                    return true;
                case WaitSeconds w:
                    _resumeAt = now + w.Seconds;
                    return true;
                case Routine other:
                    _waitFor = other;
                    _resumeAt = 0;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _resumeAt = 0;
                    return true;
            }
        }
        Finish();
        return false;
    }
}
