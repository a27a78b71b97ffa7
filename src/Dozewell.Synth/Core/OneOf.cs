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

/// <summary>An event of one of three kinds, each its own record: one of the first two, or the third.</summary>
internal readonly struct OneOf<T1, T2, T3> where T1 : struct where T2 : struct where T3 : struct
{
    private readonly OneOf<T1, T2> _firstTwo;
    private readonly T3 _third;
    private readonly bool _isThird;

    private OneOf(OneOf<T1, T2> e) => _firstTwo = e;

    private OneOf(T3 e)
    {
        _third = e;
        _isThird = true;
    }

    public static implicit operator OneOf<T1, T2, T3>(T1 e) => new((OneOf<T1, T2>)e);

    public static implicit operator OneOf<T1, T2, T3>(T2 e) => new((OneOf<T1, T2>)e);

    public static implicit operator OneOf<T1, T2, T3>(T3 e) => new(e);

    public bool Is(out T1 e) => _firstTwo.Is(out e) && !_isThird;

    public bool Is(out T2 e) => _firstTwo.Is(out e) && !_isThird;

    public bool Is(out T3 e)
    {
        e = _third;
        return _isThird;
    }
}
