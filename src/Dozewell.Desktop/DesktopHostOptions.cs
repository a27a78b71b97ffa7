using Dozewell.Desktop.Os;
using Dozewell.Engine.Scripting;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop;

/// <summary>What the host is asked to do on this run.</summary>
internal sealed class DesktopHostOptions
{
    public required DataFolders Folders { get; init; }
    public bool RedrawAlways { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames to run before the screenshot, or before quitting without one; 0 = until closed.</summary>
    public int Frames { get; init; }
    /// <summary>Window size in pixels; 0 = the default portrait size for the monitor.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public string? GlyphReportPath { get; init; }
    public bool VerboseNative { get; init; }
    /// <summary>Named settings of the build (advert unit ids, links, the store salt).</summary>
    public IReadOnlyDictionary<string, string> Config { get; init; } = new Dictionary<string, string>();
    /// <summary>The advert service; none given: one that never loads anything.</summary>
    public IAdvertService? Adverts { get; init; }
    /// <summary>User actions played into the scene once it runs (for screenshots and end-to-end checks).</summary>
    public ActionScript? Actions { get; init; }
    /// <summary>The colours the host draws with itself (backdrop, focus ring, default slider fill, toast).</summary>
    public Engine.UI.Palette Palette { get; init; } = new();
    /// <summary>Started with --background: the window stays hidden until an alarm rings or it is asked for.</summary>
    public bool Background { get; init; }
    /// <summary>The command that starts this copy again at login while an alarm is pending; null: no login start.</summary>
    public IReadOnlyList<string>? LoginCommand { get; init; }
}
