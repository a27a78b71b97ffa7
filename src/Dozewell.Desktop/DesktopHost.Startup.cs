using Dozewell.Desktop.Typography;
using Dozewell.Engine;

namespace Dozewell.Desktop;

/// <summary>Start-up work that does not need the window, done while the window opens.</summary>
public sealed partial class DesktopHost
{
    /// <summary>
    /// Builds and initialises the scene, then opens the faces of the first screen's text, on a worker while the
    /// main thread opens the window (which takes the longest part of a start: the GL context and its first buffers).
    /// </summary>
    /// <remarks>
    /// Nothing built here touches the window: components start (and read the screen) at the first frame, on the
    /// main thread. The main thread touches neither the scene nor the fonts until <see cref="SceneBuild.Built"/>
    /// has joined the worker, so both are handed over whole.
    /// </remarks>
    private SceneBuild BuildWhileTheWindowOpens(Action<Scene> build)
    {
        var task = Task.Factory.StartNew(() =>
        {
            Core.Build(build);
            StartTrace.Mark("built");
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
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return new SceneBuild(task);
    }

    private readonly struct SceneBuild(Task task)
    {
        /// <summary>Waits for the build; its exception, if any, is thrown here as it was thrown.</summary>
        public void Built() => task.GetAwaiter().GetResult();

        /// <summary>Waits for the build and ignores how it ended (the window did not open; the run ends).</summary>
        public void Wait()
        {
            try { task.Wait(); }
            catch (AggregateException) { }
        }
    }
}
