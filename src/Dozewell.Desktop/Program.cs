using System.Reflection;
using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Desktop.Audio;
using Dozewell.Desktop.Hosting;
using Dozewell.Desktop.Os;
using Dozewell.Desktop.Services;
using Dozewell.Engine.Scripting;

namespace Dozewell.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartTrace.Mark("main");
        var cl = CommandLine.Parse(args);
        if (RawBytes.Problem(args, !string.IsNullOrEmpty(cl.DataDir)) is { } notUtf8)
        {
            Console.Error.WriteLine($"dozewell: {notUtf8}");
            return 2;
        }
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

        if (cl.ExportSoundsDir is { } exportDir) return ExportSounds(exportDir, cl.ExportMinutes, cl.ExportSounds);
        if (cl.InstallDesktopEntry) return DesktopEntry.Install(Console.Out, Console.Error);
        if (cl.UninstallDesktopEntry) return DesktopEntry.Uninstall(Console.Out, Console.Error);
        if (cl.ExportDesktopFilesDir is { } shareDir) return DesktopEntry.Export(shareDir, Console.Out, Console.Error);

        // A request for the copy already running goes to it; only --play starts a copy when none runs.
        var startRequest = cl.Remote;
        if (cl.Remote is { } request)
        {
            var outcome = RemoteClient.Send(request, Console.Out, Console.Error);
            if (outcome != RemoteOutcome.NotRunning) return outcome == RemoteOutcome.Done ? 0 : 1;
            if (request.Verb is not (RemoteVerb.PlaySound or RemoteVerb.PlayFavourite))
            {
                Console.Error.WriteLine("dozewell: Dozewell is not running (start it with 'dozewell', or 'dozewell --play ...')");
                return 1;
            }
        }

        ActionScript? actions = null;
        if (cl.Actions is not null)
        {
            try { actions = ActionScript.Parse(cl.Actions); }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"dozewell: --actions: {e.Message}");
                return 2;
            }
        }

        // Files asked for on the command line go into folders that exist: a typing error creates nothing.
        foreach (var (option, file) in new[] { ("--screenshot", cl.ScreenshotPath), ("--glyph-report", cl.GlyphReportPath) })
        {
            if (file is null) continue;
            if (OutputFolderProblem(file) is { } missing)
            {
                Console.Error.WriteLine($"dozewell: {option}: {missing}");
                return 2;
            }
        }

        // raylib crashes inside its window call without a display: ask X first.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            Console.Error.WriteLine("  " + problem);
            return 2;
        }
        StartTrace.Mark("display");

        var folders = DataFolders.Resolve(cl.DataDir);
        string? stateProblem;
        try
        {
            stateProblem = folders.Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Dozewell cannot create its folders ({e.Message}); try --data-dir DIR");
            return 1;
        }
        if (stateProblem is not null)
            Console.Error.WriteLine($"Dozewell cannot create its state folder {folders.State} ({stateProblem}); it runs without a log file");

        using var instance = InstanceLock.TryAcquire(folders.LockFile, out var lockProblem);
        if (instance is null && lockProblem is null)
        {
            // The login start finds the copy it would have started already running: nothing to do.
            if (cl.Background)
            {
                Console.WriteLine("Dozewell is already running.");
                return 0;
            }
            // A plain start while a copy runs shows that copy's window.
            if (startRequest is null && RemoteClient.Send(new RemoteRequest(RemoteVerb.Show), TextWriter.Null, Console.Error) == RemoteOutcome.Done)
            {
                Console.WriteLine("Dozewell is already running; its window is shown.");
                return 0;
            }
            Console.Error.WriteLine("Dozewell is already running (its lock file " + folders.LockFile + " is held); this copy exits.");
            return 1;
        }
        var lockNote = lockProblem is null ? null
            : $"Dozewell cannot use its lock file {folders.LockFile} ({lockProblem}); it runs without it, so a second copy would not be stopped";
        if (lockNote is not null) Console.Error.WriteLine(lockNote);

        using var log = new FileLog(stateProblem is null ? folders.LogFile : null, cl.Verbose ? Console.Error : null);
        StartTrace.Mark("log");
        log.Write($"Dozewell {VersionText()} starting; settings in {folders.Config}, state in {folders.State}, cache in {folders.Cache}");
        if (lockNote is not null) log.Write("Err: " + lockNote);
        // The window takes the longest part of a start (the GL driver and its context): it opens here, on the thread
        // that will run the frame loop, while a worker reads the build's settings, composes the host and builds the
        // first screen. Nothing before this point may open a window: a second copy or a bad folder stops first.
        var window = new DesktopWindow(log, cl.Verbose) { StartHidden = cl.Background };
        var preparing = Task.Factory.StartNew(() => Prepare(cl, folders, actions, window, log),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var opened = window.Open(cl.WindowWidth, cl.WindowHeight);
        DisplayCheck.Release();
        Prepared ready;
        try
        {
            ready = preparing.GetAwaiter().GetResult();
        }
        catch (BuildSettingsException e)
        {
            // Starting with the built-in salt would set the user's settings aside: stop instead.
            window.Dispose();
            Console.Error.WriteLine($"dozewell: {e.Message}");
            log.Write("ERR: " + e.Message + "; Dozewell does not start");
            return 2;
        }
        using var clips = ready.Clips;
        using var host = ready.Host;
        if (ready.BuildFailure is { } failure)
        {
            log.Write($"ERR: building the scene failed: {failure}");
            return opened ? 1 : 2;
        }
        if (startRequest is not null)
            host.RunAtStart(startRequest, answer => (answer.Done ? Console.Out : Console.Error).WriteLine(answer.Done ? answer.Text : "dozewell: " + answer.Text));
        return opened ? host.Run() : 2;
    }

    private sealed record Prepared(DesktopHost Host, SynthClips? Clips, Exception? BuildFailure);

    /// <summary>The build's settings, the host around the window and the first screen, all without touching the window.</summary>
    private static Prepared Prepare(CommandLine cl, DataFolders folders, ActionScript? actions, DesktopWindow window, FileLog log)
    {
        var config = BuildSettings.Load(Path.Combine(folders.Config, BuildSettings.FileName), log);
        var advertsOn = !cl.NoAds && BuildSettings.AdvertsOn(config);
        StartTrace.Mark("settings");
        // The sound library opens its cache beside the host's services, which do not need it.
        var opening = cl.Demo ? null : Task.Run(() => new SynthClips(Path.Combine(folders.Cache, "loops"), log));
        var host = new DesktopHost(new DesktopHostOptions
        {
            Config = config,
            Adverts = cl.Demo ? null : new HouseAdvertService(advertsOn),
            Actions = actions,
            Folders = folders,
            RedrawAlways = cl.RedrawAlways,
            ScreenshotPath = cl.ScreenshotPath,
            Frames = cl.Frames,
            WindowWidth = cl.WindowWidth,
            WindowHeight = cl.WindowHeight,
            GlyphReportPath = cl.GlyphReportPath,
            VerboseNative = cl.Verbose,
            Palette = Layout.Theme.Palette,
            Background = cl.Background,
            LoginCommand = cl.Demo || cl.Frames > 0 ? null
                : cl.DataDir is { } dir ? [.. DesktopEntry.LaunchCommand(), "--data-dir", Path.GetFullPath(dir)] : DesktopEntry.LaunchCommand(),
        }, log, window);
        StartTrace.Mark("host");
        var clips = opening?.GetAwaiter().GetResult();
        if (!advertsOn) log.Write("OK: adverts are switched off");
        Action<Engine.Scene> build = clips is null
            ? scene => DemoScene.Build(scene, host.Audio.ArmLatencyProbe, cl.DemoSound)
            : scene => Layout.AppScene.Build(scene, clips);
        try
        {
            host.Prepare(build);
            return new Prepared(host, clips, null);
        }
        catch (Exception e)
        {
            return new Prepared(host, clips, e);
        }
    }

    /// <summary>
    /// Writes the sounds as WAV files; needs no display. Without minutes: one loop of each, as rendered. With them:
    /// that long of each sleep sound through the playback path, as a night plays it (a named click or the alarm
    /// once). <paramref name="names"/> restricts it to those files.
    /// </summary>
    private static int ExportSounds(string dir, double minutes, IReadOnlyList<string>? names)
    {
        var known = Synth.SoundLibrary.All.Select(r => r.Name).ToList();
        if (names?.FirstOrDefault(n => !known.Contains(n, StringComparer.Ordinal)) is { } unknown)
        {
            Console.Error.WriteLine($"dozewell: --sounds: no sound is named '{unknown}' (the names are {string.Join(", ", known)})");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(dir);
            if (minutes > 0)
            {
                var pick = names ?? Synth.SoundLibrary.SleepSounds.Select(r => r.Name).ToList();
                using var clips = new SynthClips(null, Engine.Services.NullLog.Instance, synchronous: true);
                PlaybackExport.Export(clips, dir, pick, minutes);
                Console.WriteLine(FormattableString.Invariant($"Dozewell wrote {minutes:0.##} minutes of {pick.Count} sounds to {Path.GetFullPath(dir)}"));
                return 0;
            }
            var recipes = names is null ? Synth.SoundLibrary.All.ToList() : names.Select(Synth.SoundLibrary.Get).ToList();
            Synth.SoundExport.Export(dir, recipes);
            Console.WriteLine($"Dozewell wrote {recipes.Count} sounds to {Path.GetFullPath(dir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"dozewell: cannot write the sounds to {dir}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Why a file cannot be written where the command line asks (its folder is missing), or null.</summary>
    internal static string? OutputFolderProblem(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{file}' is not a usable path ({e.Message})";
        }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return null;
        return $"the folder {dir} does not exist (it is not created; make it first)";
    }

    private static string VersionText()
    {
        var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }
}
