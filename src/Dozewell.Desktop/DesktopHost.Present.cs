using System.Diagnostics;
using Dozewell.Desktop.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dozewell.Desktop;

/// <summary>Drawing a frame's changes and bringing them to the window.</summary>
internal sealed partial class DesktopHost
{
    private long _drawTicks, _composeTicks, _composed, _presented, _drawnPixels;
    private bool _partialLogged;
    private bool _screenshotFailed, _screenshotKept;
    private long _drawnVersion = -1;
    // When the picture last changed: a screen unchanged for a while, with nothing audible, may slow to its silent rate.
    private long _lastVisualChange;
    private int _drawnW = -1, _drawnH = -1;
    private bool _toastWasVisible;

    /// <summary>
    /// Draws when anything visible changed since the last drawing (the scene, the window's size, a toast), on the
    /// first frame, on every frame when asked to, and for the screenshot. The window's events are polled at the top of
    /// the next frame, not here (see the loop).
    /// </summary>
    private void DrawIfChanged(long frames, int w, int h, bool toastActive, bool actionsPending, DateTime launched)
    {
        var first = frames == 1;
        var resized = w != _drawnW || h != _drawnH || _window.Resized;
        var screenshot = _options.ScreenshotPath is not null && frames >= _options.Frames && !actionsPending;
        if (!first && !_options.RedrawAlways && !screenshot && Scene.VisualVersion == _drawnVersion
            && !resized && !toastActive && !_toastWasVisible)
            return;
        if (Scene.VisualVersion != _drawnVersion) _lastVisualChange = Stopwatch.GetTimestamp();
        DrawChanges(first || _options.RedrawAlways || resized, screenshot, w, h);
        _drawnVersion = Scene.VisualVersion;
        _drawnW = w;
        _drawnH = h;
        _toastWasVisible = toastActive;
        if (first)
        {
            _log.Write($"Window: first frame drawn {(DateTime.UtcNow - launched).TotalMilliseconds:0} ms after launch");
            StartTrace.Mark("drawn");
        }
        // The kept back buffer still holds the picture just shown: it is read after showing it, not before.
        if (_screenshotKept)
        {
            _screenshotKept = false;
            SaveScreenshot();
        }
        if (!first) return;
        if (_options.VerboseNative || StartTrace.Wanted) _log.Write(StartTrace.Line());
    }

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
                Rlgl.DrawRenderBatchActive();
                _screenshotKept = screenshot;
                PartialPresent.Copy(composed ? _renderer.LastDrawn : new PixelRect(0, 0, w, h), h);
            }
            else
            {
                BeginDrawing();
                _renderer.Present();
                if (screenshot) SaveScreenshot();
                // EndDrawing without its poll of the window's events, which the loop does once, at the top of the frame.
                Rlgl.DrawRenderBatchActive();
                SwapScreenBuffer();
            }
        }
        _drawTicks += Stopwatch.GetTimestamp() - start;
    }

    private void SaveScreenshot() => _screenshotFailed |= !_window.SaveScreenshot(_options.ScreenshotPath!);

    /// <summary>
    /// Where the time goes, for --verbose, every ten seconds: the scene alone, drawing and presenting, and all the
    /// host's work before waiting, per frame and as a share of one core.
    /// </summary>
    private void ReportFrameStats(long now, long frames, int w, int h)
    {
        if (!_options.VerboseNative || now - _statsSince < 10 * Stopwatch.Frequency) return;
        var n = Math.Max(1, frames - _statsFrames);
        var span = (double)(now - _statsSince);
        var us = 1e6 / Stopwatch.Frequency / n;
        _log.Write(FormattableString.Invariant($"Frame: scene {_sceneTicks * us:0} us, whole frame {_busyTicks * us:0} us on average over {n} frames; drawing {_drawTicks / span * 100:0.000} % of a core ({_composeTicks / span * 100:0.000} % composing), whole frames {_busyTicks / span * 100:0.000} %; {_presented} of {_composed} changes reached the window, {_drawnPixels / (double)Math.Max(1, _presented * (long)w * h) * 100:0.0} % of its pixels each"));
        _sceneTicks = _busyTicks = _drawTicks = _composeTicks = 0;
        _composed = _presented = _drawnPixels = 0;
        _statsSince = now;
        _statsFrames = frames;
    }
}
