namespace Dozewell.Engine.Services;

/// <summary>The platform log. Lines arrive exactly as the app writes them.</summary>
public interface ILog
{
    void Write(string line);
}
