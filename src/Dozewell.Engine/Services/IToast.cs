/*
 * Shows a brief text message, with a flag choosing the longer duration.
 */
namespace Dozewell.Engine.Services;

public interface IToast
{
    void Show(string text, bool longDuration);
}
