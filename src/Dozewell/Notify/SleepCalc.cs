using Dozewell.Engine;

namespace Dozewell.Notify;

/// <summary>The sleep-cycle calculator window over the main screen.</summary>
public sealed class SleepCalc : Component
{
    /// <summary>The calculator window; while it is shown the main screen ignores sound taps.</summary>
    public GameObject? messageLarge;

    public void showSleepCalc()
    {
        Platform.Log.Write("OK: showSleepCalc");
        messageLarge?.SetActive(true);
    }
}
