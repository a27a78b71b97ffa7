/*
 * Keeps device settings as plain values in memory, so setting one changes no real screen, and
 * records quit requests.
 */
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Testing;

public sealed class FakeDevice : IDevice
{
    public ScreenSleep ScreenSleep { get; set; } = ScreenSleep.SystemSetting;
    public Orientations AutoRotation { get; set; }
    public Orientations Orientation { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; }
    public bool FullScreen { get; set; } = true;
    public string DeviceName { get; set; } = "test-laptop";
    public float Dpi { get; set; } = 96;
    public bool QuitRequested { get; private set; }
    public int QuitCount { get; private set; }
    /// <summary>
    /// Returns to the caller, as the process goes on; two calls leave QuitCount at 2, which exposes
    /// a repeated quit.
    /// </summary>
    public void Quit() { QuitRequested = true; QuitCount++; }
}
