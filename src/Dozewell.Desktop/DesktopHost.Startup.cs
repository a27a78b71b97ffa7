using Dozewell.Desktop.Typography;
using Dozewell.Engine;

namespace Dozewell.Desktop;

/// <summary>Start-up work that does not need the window, done while the window opens.</summary>
internal sealed partial class DesktopHost
{
    private bool _prepared;

    /// <summary>
    /// Builds and initialises the scene, and opens the faces of the first screen's text. Called on a worker while
    /// the main thread opens the window (the longest part of a start: the GL driver, its context and first buffers).
    /// </summary>
    /// <remarks>
    /// Nothing built here touches the window: components start (and read the screen) at the first frame, on the
    /// main thread. The main thread touches neither the scene nor the fonts until the worker has ended, so both are
    /// handed over whole. An exception of the build is thrown here, to be reported by <see cref="Run"/>'s caller.
    /// </remarks>
    public void Prepare(Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // The faces open beside the build (the scene never reaches the fonts): only this task touches them until it ends.
        var faces = Task.Run(() =>
        {
            _fonts.Prefetch(FaceStyle.Regular);
            _fonts.Prefetch(FaceStyle.Bold);
            try
            {
                _fonts.Primary(FaceStyle.Regular);
                _fonts.Primary(FaceStyle.Bold);
                StartTrace.Mark("faces");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The first layout asks again and reports what is wrong.
            }
        });
        try
        {
            Core.Build(build);
            _prepared = true;
            StartTrace.Mark("built");
        }
        finally
        {
            faces.Wait();
        }
    }
}
