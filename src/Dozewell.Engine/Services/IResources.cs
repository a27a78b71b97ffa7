namespace Dozewell.Engine.Services;

/// <summary>Resources shipped with the app, by name (for example "Cache/DozewellTexts").</summary>
public interface IResources
{
    string? LoadText(string name);
}
