using Dozewell.Desktop.Rendering;

namespace Dozewell.Desktop.Services;

/// <summary>The app's icon for the launcher: the window icon's drawing, written as PNG files.</summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop theme looks for first.</summary>
    public static readonly int[] Sizes = [48, 128, 256];

    public static byte[] Png(int size) => PngWriter.Encode(WindowIcon.Render(size), size, size);
}
