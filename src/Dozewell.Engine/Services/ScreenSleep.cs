namespace Dozewell.Engine.Services;

public enum ScreenSleep
{
    /// <summary>The display and the machine stay awake while the app asks.</summary>
    NeverSleep,
    /// <summary>Follow the system's own idle setting.</summary>
    SystemSetting,
}
