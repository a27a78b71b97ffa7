namespace Dozewell.Engine.Services;

/// <summary>The device: screen, frame rate, window and process.</summary>
public interface IDevice
{
    ScreenSleep ScreenSleep { get; set; }
    Orientations AutoRotation { get; set; }
    Orientations Orientation { get; set; }
    int TargetFrameRate { get; set; }
    bool RunInBackground { get; set; }
    bool FullScreen { get; set; }
    /// <summary>The device's name, "&lt;unknown&gt;" when it cannot be read.</summary>
    string DeviceName { get; }
    /// <summary>Dots per inch; 0 when unknown.</summary>
    float Dpi { get; }
    /// <summary>Ask the app to end (saves first, closes at the end of the frame).</summary>
    void Quit();
    bool QuitRequested { get; }
}
