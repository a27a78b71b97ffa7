/*
 * Turns the arguments of a start into one object of options, and holds the help text that
 * describes them. Parse walks the arguments once from left to right; options that need a value
 * fetch it through the local function Take, and requests for a running copy go through SetRemote.
 * Failures end in Fail, which stores a message in Error, and Parse then returns at once with what
 * it has read so far. Rules that tie two options together are checked only after the loop, so
 * options may come in any order. Nothing is carried out here: the result only records what was
 * asked.
 */
using System.Globalization;
using Dozewell.Desktop.Hosting;
using Dozewell.Session;

namespace Dozewell.Desktop;

/// <summary>What the command line asked for. Parsing never throws: a bad line gives an <see cref="Error"/>.</summary>
internal sealed class CommandLine
{
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>
    /// Also set by --demo-sound, so a reader of DemoSound can rely on this being true as well.
    /// </summary>
    public bool Demo { get; private set; }
    public bool DemoSound { get; private set; }
    public bool RedrawAlways { get; private set; }
    public string? DataDir { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames to run before the screenshot (or before quitting when no screenshot is asked for); 0 = run until closed.</summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Width and height are set together from one --window value; 0 in both means the option was
    /// not given, since a size below the window's minimum is refused.
    /// </summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    public string? GlyphReportPath { get; private set; }
    public bool NoAds { get; private set; }
    /// <summary>
    /// The text as typed; its steps are not split or checked while the command line is read.
    /// </summary>
    public string? Actions { get; private set; }
    public string? ExportSoundsDir { get; private set; }
    /// <summary>With the export: minutes of each sound as it plays (0: one loop each, as rendered).</summary>
    public double ExportMinutes { get; private set; }
    /// <summary>With the export: only these sounds (their file names without .wav); null for all.</summary>
    public IReadOnlyList<string>? ExportSounds { get; private set; }
    public bool InstallDesktopEntry { get; private set; }
    public bool UninstallDesktopEntry { get; private set; }
    public string? ExportDesktopFilesDir { get; private set; }
    /// <summary>Start without showing the window (the login start while an alarm is pending).</summary>
    public bool Background { get; private set; }
    /// <summary>A request for the copy already running (--play, --timer, --pause, ...), checked for form.</summary>
    public Services.RemoteRequest? Remote { get; private set; }
    /// <summary>
    /// Null only when the whole line was read and the checks after the loop passed. Look at it
    /// before the other properties: when it is set, they hold just the options that came before the
    /// failure. Help does not stop the reading, so a line such as "--help --nonsense" sets both
    /// Help and Error.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The longest export: what one float WAV file holds at 48 kHz.</summary>
    public const int MaxExportMinutes = 180;

    /// <summary>
    /// Written by hand, apart from the switch in Parse: an option added, renamed or given other
    /// limits there has to be changed here too. In this raw string the indentation of the closing
    /// quotes is cut from each line, so no line of text may start further left than they do.
    /// </summary>
    public const string Usage =
        """
        Usage: dozewell [options]

        Dozewell plays calm, synthesised sounds to fall asleep to.

        Options:
          --help                 show this help and exit
          --version              show the version and exit
          --data-dir DIR         keep settings, state, log and cache under DIR
                                 (default: the XDG folders, e.g. ~/.config/dozewell)
          --verbose              also print the log to standard error
          --demo                 show the widget demonstration instead of the app
          --demo-sound           the demonstration, with its looping sound started
          --window WxH           open the window at this size in pixels (e.g. 540x960)
          --screenshot FILE      save a PNG of the window after --frames frames, then exit
          --frames N             run N frames, and on until --actions have played
                                 (with --screenshot: the frame to capture)
          --redraw-always        redraw every frame, even when nothing changed
          --glyph-report FILE    on exit, write which font drew every character shown
          --no-ads               load no house adverts (every unlock then offers sharing)
          --actions "A; B; ..."  play user actions once the app runs: tap NAME, wait SECONDS,
                                 back, key tab|enter|space|left|right, slider NAME VALUE,
                                 scroll NAME, locate NAME, read NAME (logged as "Actions: ...")
          --export-sounds DIR    write every sound as a WAV file into DIR and exit
                                 (one loop of each sleep sound, the clicks and the alarm)
          --minutes N            with --export-sounds: N minutes of each sleep sound as
                                 the app plays it, never one loop over and over
          --sounds NAME,NAME     with --export-sounds: only these sounds (file names
                                 without .wav, e.g. nature1,asmr1,buttonBack)
          --install-desktop-entry
                                 add Dozewell to the desktop's launcher (the entry and
                                 its icon under ~/.local/share) and exit
          --uninstall-desktop-entry
                                 remove that entry and icon again and exit
          --background           start without showing the window: ring what is due and
                                 show the window for an alarm (the login start that
                                 Dozewell arranges while an alarm is pending)
          --export-desktop-files DIR
                                 for packages: write the launcher entry, the AppStream
                                 metainfo and the icons into the share folder DIR
                                 (e.g. /usr/share) and exit

        With Dozewell running, a second start acts on it and exits (a plain
        'dozewell' shows its window):
          --play favourite N     start a sleep session with favourite N (1 to 5)
          --play SOUND           add a sound to the choice on the main screen, by its
                                 name: mel1-mel8, noise1-noise5, nature1-nature5,
                                 binaural1-binaural6, isochronic1-isochronic6,
                                 diverse1-diverse6, asmr1-asmr6 (nature1 is the rain)
                                 With no copy running, --play starts one that plays it.
          --timer MINUTES        on the sleep screen, fade the sounds out in MINUTES
                                 (0 switches the timer off)
          --pause, --resume      pause the sounds, and play them again
          --stop                 stop the sounds (and end a sleep session)
          --quit                 quit the running copy
          --status               print one line: what plays, the timer, the alarms
                                 These exit with 1, saying so, when no copy runs.

        Environment:
          DOZEWELL_FONT          a font file (.ttf, .otf, .ttc) to try before the system's fonts
        """;

    /// <summary>
    /// Builds the result in one pass. A plain option given twice is harmless and the last value
    /// wins ("--data-dir A --data-dir B" gives B), while a second request for the running copy is
    /// an error.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? value = null;
            // Only arguments with two dashes are split, and at the first equals sign, so the value
            // may hold more of them: "--data-dir=/tmp/a=b" gives "--data-dir" and "/tmp/a=b". An
            // argument without the dashes stays whole and is quoted in full by the error for
            // unexpected arguments.
            var eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=', StringComparison.Ordinal) : -1;
            if (eq > 0)
            {
                value = a[(eq + 1)..];
                a = a[..eq];
            }

            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--verbose" or "-v": c.Verbose = true; break;
                case "--demo": c.Demo = true; break;
                case "--demo-sound": c.Demo = c.DemoSound = true; break;
                case "--redraw-always": c.RedrawAlways = true; break;
                case "--no-ads": c.NoAds = true; break;
                case "--install-desktop-entry": c.InstallDesktopEntry = true; break;
                case "--uninstall-desktop-entry": c.UninstallDesktopEntry = true; break;
                case "--actions":
                    if (!Take(ref value)) return c;
                    c.Actions = value;
                    break;
                case "--background": c.Background = true; break;
                case "--pause": if (!c.SetRemote(new(Services.RemoteVerb.Pause), a)) return c; break;
                case "--resume": if (!c.SetRemote(new(Services.RemoteVerb.Resume), a)) return c; break;
                case "--stop": if (!c.SetRemote(new(Services.RemoteVerb.Stop), a)) return c; break;
                case "--quit": if (!c.SetRemote(new(Services.RemoteVerb.Quit), a)) return c; break;
                case "--status": if (!c.SetRemote(new(Services.RemoteVerb.Status), a)) return c; break;
                case "--timer":
                    // Take has to run first, since it fills the value that the request is built
                    // from. The minutes are passed on as text and judged by the request's own
                    // Problem.
                    if (!Take(ref value) || !c.SetRemote(new(Services.RemoteVerb.Timer, value!), a)) return c;
                    break;
                case "--play":
                    if (!Take(ref value)) return c;
                    // The favourite form needs one more argument. Clearing the value makes Take
                    // read the next argument instead of returning the word "favourite" again, and
                    // the longer name in a makes its error say what is missing. Both "--play
                    // favourite 3" and "--play=favourite 3" end up with "3".
                    if (value is "favourite" or "favorite")
                    {
                        value = null;
                        a = "--play favourite";
                        if (!Take(ref value) || !c.SetRemote(new(Services.RemoteVerb.PlayFavourite, value!), "--play")) return c;
                    }
                    else if (!c.SetRemote(new(Services.RemoteVerb.PlaySound, value!), a)) return c;
                    break;
                case "--export-desktop-files":
                    if (!Take(ref value)) return c;
                    c.ExportDesktopFilesDir = value;
                    break;
                case "--export-sounds":
                    if (!Take(ref value)) return c;
                    c.ExportSoundsDir = value;
                    break;
                case "--minutes":
                    if (!Take(ref value)) return c;
                    // Digits and a decimal point in the invariant culture: "2.5" is read the same
                    // on any system, and "1,5" or "-1" is refused. The test is written as
                    // !(minutes > 0) because NaN fails it too, where minutes <= 0 would let NaN
                    // pass. At the upper limit a stereo file of 4-byte samples at 48 kHz holds 180
                    // * 60 * 48000 * 8 = 4,147,200,000 bytes, just under what a 32-bit WAV size
                    // can state.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var minutes) || !(minutes > 0) || minutes > MaxExportMinutes)
                        return c.Fail($"--minutes needs a number of minutes above 0 and at most {MaxExportMinutes} (got '{value}')");
                    c.ExportMinutes = minutes;
                    break;
                case "--sounds":
                    if (!Take(ref value)) return c;
                    // Blank entries are dropped and the rest trimmed, so "nature1, ,asmr1" gives
                    // two names and "," gives none, which is an error. Whether a sound of that
                    // name exists is not checked here.
                    var names = value!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names.Length == 0) return c.Fail("--sounds needs at least one sound name");
                    c.ExportSounds = names;
                    break;
                case "--data-dir":
                    if (!Take(ref value)) return c;
                    c.DataDir = value;
                    break;
                case "--screenshot":
                    if (!Take(ref value)) return c;
                    c.ScreenshotPath = value;
                    break;
                case "--glyph-report":
                    if (!Take(ref value)) return c;
                    c.GlyphReportPath = value;
                    break;
                case "--frames":
                    if (!Take(ref value)) return c;
                    // No sign, space or separator is allowed, and a number too large for an int
                    // fails as well. Because 0 is refused, Frames == 0 can go on meaning that the
                    // option was not given, which the screenshot default after the loop depends
                    // on.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return c.Fail($"--frames needs a whole number of frames, at least 1 (got '{value}')");
                    c.Frames = n;
                    break;
                case "--window":
                    if (!Take(ref value)) return c;
                    if (!TryParseSize(value!, out var w, out var h))
                        return c.Fail($"--window needs a size such as 540x960, at least {DesktopWindow.MinWidth}x{DesktopWindow.MinHeight} (got '{value}')");
                    c.WindowWidth = w;
                    c.WindowHeight = h;
                    break;
                default:
                    return c.Fail(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
            // Each case that succeeds ends here. The function below is only declared, inside the
            // loop so that it can use this turn's option name and move the loop's index.
            continue;

            // Gives the current option its value, from after the equals sign or else from the next
            // argument. On true, v is not null, which the value! uses above rely on; on false the
            // error is already set and the caller only has to return.
            bool Take(ref string? v)
            {
                if (v is not null)
                {
                    // "--data-dir=" is an error and does not reach for the next argument.
                    if (v.Length > 0) return true;
                    c.Fail($"{a} needs a value");
                    return false;
                }
                // Another option is not swallowed as a value: "--screenshot --frames 3" reports
                // that --screenshot needs a value. A value that does begin with two dashes must be
                // joined by an equals sign; one with a single dash is accepted here.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    c.Fail($"{a} needs a value");
                    return false;
                }
                // Moving the loop's own index keeps the value from being read again as an option.
                v = args[++i];
                return true;
            }
        }
        // Without this, a screenshot with no --frames would leave 0, which means run until closed;
        // it captures the first frame instead.
        if (c.ScreenshotPath is not null && c.Frames == 0) c.Frames = 1;
        // Either option alone would have no effect without the folder. If both are given without
        // it, the message names --minutes.
        if ((c.ExportMinutes > 0 || c.ExportSounds is not null) && c.ExportSoundsDir is null)
            return c.Fail(c.ExportMinutes > 0 ? "--minutes goes with --export-sounds DIR" : "--sounds goes with --export-sounds DIR");
        if (c.InstallDesktopEntry && c.UninstallDesktopEntry) return c.Fail("--install-desktop-entry and --uninstall-desktop-entry exclude each other");
        return c;
    }

    /// <summary>
    /// Reads "540x960" as 540 and 960, with a small or capital x. A missing side or a third number
    /// fails, because what follows the first x must be digits only. The out values mean something
    /// only on true: a size that is refused for its range still leaves its numbers in them.
    /// </summary>
    internal static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var x = s.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= DesktopWindow.MinWidth && h >= DesktopWindow.MinHeight && w <= 16384 && h <= 16384;
    }

    /// <summary>Takes the one request for the running copy a line may hold; false (with the error set) for a second or a malformed one.</summary>
    private bool SetRemote(Services.RemoteRequest request, string option)
    {
        // Checked before the form, so a second request is reported as one too many even if it is
        // also malformed. Repeating the same option, as in "--pause --pause", counts as a second
        // request.
        if (Remote is not null)
        {
            Fail($"{option}: only one of --play, --timer, --pause, --resume, --stop, --quit and --status at a time");
            return false;
        }
        if (request.Problem() is { } problem)
        {
            Fail($"{option}: {problem}");
            return false;
        }
        Remote = request;
        return true;
    }

    private CommandLine Fail(string message)
    {
        // The first message is kept. It returns the object itself so that Parse can fail and
        // return in one statement.
        Error ??= message;
        return this;
    }
}
