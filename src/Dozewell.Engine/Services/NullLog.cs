namespace Dozewell.Engine.Services;

/// <summary>A log that discards everything.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(string line) { }
}
