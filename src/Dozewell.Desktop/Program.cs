using System.Reflection;
using Dozewell.Desktop.Audio;

namespace Dozewell.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error is not null)
        {
            Console.Error.WriteLine($"dozewell: {cl.Error}");
            Console.Error.WriteLine("Try 'dozewell --help' for the options.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine("Dozewell " + VersionText());
            return 0;
        }

        // raylib crashes inside its window call without a display: ask X first.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            Console.Error.WriteLine("  " + problem);
            return 2;
        }

        var folders = DataFolders.Resolve(cl.DataDir);
        try
        {
            folders.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Dozewell cannot create its folders ({e.Message}); try --data-dir DIR");
            return 1;
        }

        using var instance = InstanceLock.TryAcquire(folders.LockFile);
        if (instance is null)
        {
            Console.Error.WriteLine("Dozewell is already running (its lock file " + folders.LockFile + " is held); this copy exits.");
            return 1;
        }

        using var log = new FileLog(folders.LogFile, cl.Verbose ? Console.Error : null);
        log.Write($"Dozewell {VersionText()} starting; settings in {folders.Config}, state in {folders.State}, cache in {folders.Cache}");
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Folders = folders,
            RedrawAlways = cl.RedrawAlways,
            ScreenshotPath = cl.ScreenshotPath,
            Frames = cl.Frames,
            WindowWidth = cl.WindowWidth,
            WindowHeight = cl.WindowHeight,
            GlyphReportPath = cl.GlyphReportPath,
            VerboseNative = cl.Verbose,
        }, log);

        Action<Engine.Scene> demo = scene => DemoScene.Build(scene, AudioOutput.ArmLatencyProbe, cl.DemoSound);
        return host.Run(cl.Demo || AppScene is null ? demo : AppScene);
    }

    /// <summary>The app's own scene builder. Until the app provides one, the demonstration is shown; --demo always shows it.</summary>
    private static Action<Engine.Scene>? AppScene => null;

    private static string VersionText()
    {
        var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }
}
