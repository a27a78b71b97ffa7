namespace Dozewell.Synth.Core;

/// <summary>An event of one of two kinds, each its own record, so a score can mix them in time order.</summary>
internal readonly struct OneOf<T1, T2> where T1 : struct where T2 : struct
{
    private readonly T1 _first;
    private readonly T2 _second;
    private readonly bool _isSecond;

    private OneOf(T1 first) => _first = first;

    private OneOf(T2 second)
    {
        _second = second;
        _isSecond = true;
    }

    public static implicit operator OneOf<T1, T2>(T1 e) => new(e);

    public static implicit operator OneOf<T1, T2>(T2 e) => new(e);

    public bool Is(out T1 e)
    {
        e = _first;
        return !_isSecond;
    }

    public bool Is(out T2 e)
    {
        e = _second;
        return _isSecond;
    }
}

/// <summary>An event of one of three kinds, each its own record.</summary>
internal readonly struct OneOf<T1, T2, T3> where T1 : struct where T2 : struct where T3 : struct
{
    private readonly T1 _first;
    private readonly T2 _second;
    private readonly T3 _third;
    private readonly byte _kind;

    private OneOf(T1 e) => _first = e;

    private OneOf(T2 e)
    {
        _second = e;
        _kind = 1;
    }

    private OneOf(T3 e)
    {
        _third = e;
        _kind = 2;
    }

    public static implicit operator OneOf<T1, T2, T3>(T1 e) => new(e);

    public static implicit operator OneOf<T1, T2, T3>(T2 e) => new(e);

    public static implicit operator OneOf<T1, T2, T3>(T3 e) => new(e);

    public bool Is(out T1 e)
    {
        e = _first;
        return _kind == 0;
    }

    public bool Is(out T2 e)
    {
        e = _second;
        return _kind == 1;
    }

    public bool Is(out T3 e)
    {
        e = _third;
        return _kind == 2;
    }
}
