namespace Dozewell.Engine.Services;

public interface IOpener
{
    /// <summary>Opens a link with the desktop's handler. Returns false when it was refused or could not start.</summary>
    bool Open(string url);
}
