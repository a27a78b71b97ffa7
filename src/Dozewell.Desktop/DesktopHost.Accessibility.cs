using Dozewell.Desktop.Accessibility;

namespace Dozewell.Desktop;

/// <summary>The host's side of the screen-reader bridge: where the window is, and its toasts.</summary>
internal sealed partial class DesktopHost
{
    private AtSpiBridge? _access;

    /// <summary>The bridge to screen readers; null until the window is open.</summary>
    public AtSpiBridge? Access => _access;

    private void StartAccessibility()
    {
        _access = new AtSpiBridge(_log, Scene,
            () => (_window.Width, _window.Height),
            () =>
            {
                var p = Raylib_cs.Raylib.GetWindowPosition();
                return ((int)p.X, (int)p.Y);
            },
            () => _window.IsFocused,
            (x, y, w, h) => ((int)MathF.Round(Box.X(x)), (int)MathF.Round(Box.Y(y)), (int)MathF.Round(Box.Len(w)), (int)MathF.Round(Box.Len(h))),
            () => (Toast.Visible ? Toast.Text : null, Toast.Version));
        Core.AddFrameService(_access);
        _access.Start();
    }
}
