using System.Diagnostics;
using Dozewell.Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop;

/// <summary>Drawing a frame's changes and bringing them to the window.</summary>
public sealed partial class DesktopHost
{
    private long _drawTicks, _composeTicks, _composed, _presented, _drawnPixels;
    private bool _partialLogged;

    /// <summary>
    /// Draws what changed (everything when <paramref name="whole"/>) and shows it. Where the GLX driver can copy a
    /// part of the back buffer to the window, the back buffer is never swapped: it keeps the picture, the change is
    /// drawn into it and only its rectangle is copied out. Elsewhere a texture of the window's size keeps the
    /// picture and the whole of it is swapped in.
    /// </summary>
    private void DrawChanges(bool whole, bool screenshot, int w, int h)
    {
        var start = Stopwatch.GetTimestamp();
        _composed++;
        var kept = PartialPresent.Available;
        if (kept) BeginDrawing();
        var composed = _renderer!.Compose(Scene, Box, Toast, whole, kept);
        _composeTicks += Stopwatch.GetTimestamp() - start;
        if (_composed == 1) StartTrace.Mark("composed");
        if (composed || screenshot)
        {
            _presented++;
            _drawnPixels += _renderer.LastDrawnPixels;
            if (composed && !_renderer.LastWasWhole && !_partialLogged)
            {
                _partialLogged = true;
                _log.Write(FormattableString.Invariant($"Window: redrawing only what changes (the first change: {_renderer.LastDrawnPixels * 100.0 / ((long)w * h):0.0} % of the window{(kept ? "" : "; each shown by a whole swap")})"));
            }
            if (kept)
            {
                if (screenshot) SaveScreenshot(_options.ScreenshotPath!);
                Rlgl.DrawRenderBatchActive();
                PartialPresent.Copy(composed ? _renderer.LastDrawn : new PixelRect(0, 0, w, h), h);
                PollInputEvents();
            }
            else
            {
                BeginDrawing();
                _renderer.Present();
                if (screenshot) SaveScreenshot(_options.ScreenshotPath!);
                EndDrawing();
            }
        }
        else PollInputEvents();
        _drawTicks += Stopwatch.GetTimestamp() - start;
    }
}
