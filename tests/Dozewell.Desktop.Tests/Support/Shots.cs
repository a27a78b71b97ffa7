using System.Globalization;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>Screenshots and real input for the window tests; later screens use the same helpers.</summary>
public static class Shots
{
    /// <summary>Runs the program with --screenshot and returns the picture and the finished run.</summary>
    /// A width of 0 leaves the window at the size the program chooses for the monitor.
    public static (Picture Picture, AppProcess Run) Take(IEnumerable<string> args, int width = 540, int height = 960, int frames = 3, IDictionary<string, string?>? env = null)
    {
        var dir = Env.TempDir("shot");
        var file = Path.Combine(dir, "shot.png");
        var all = new List<string>(args) { "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (width > 0) all.AddRange(["--window", $"{width}x{height}"]);
        var run = AppProcess.Run(all, Path.Combine(dir, "data"), env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstderr:\n{run.Stderr}\nlog:\n{run.Log}");
        Assert.True(File.Exists(file), "no screenshot was written; log:\n" + run.Log);
        return (Png.Read(file), run);
    }

    /// <summary>Where the screenshots of the app's screens are kept for people to look at.</summary>
    public static string KeptDir => Path.Combine(AppContext.BaseDirectory, "screens");

    /// <summary>Takes a screenshot of the app after playing <paramref name="actions"/>, kept as screens/NAME.png.</summary>
    public static (Picture Picture, AppProcess Run) App(string name, string actions, int frames, IEnumerable<string>? extra = null,
        int width = 540, int height = 960, IDictionary<string, string?>? env = null)
    {
        var args = new List<string> { "--actions", actions };
        if (extra is not null) args.AddRange(extra);
        var (pic, run) = Take(args, width, height, frames, env);
        Directory.CreateDirectory(KeptDir);
        File.Copy(Path.Combine(Path.GetDirectoryName(run.DataDir)!, "shot.png"), Path.Combine(KeptDir, name + ".png"), overwrite: true);
        Assert.DoesNotContain("Actions: action", run.Log);
        return (pic, run);
    }
}

/// <summary>xdotool against the program's window.</summary>
public static class Xdo
{
    private static Dictionary<string, string?> DisplayEnv => new() { ["DISPLAY"] = Display.Name };

    /// <summary>The window of a process, waiting (bounded) for it to be mapped.</summary>
    public static string WindowOf(AppProcess app)
    {
        var r = Env.Tool("xdotool", ["search", "--sync", "--onlyvisible", "--pid", app.Pid.ToString(CultureInfo.InvariantCulture)], DisplayEnv, 15000);
        var id = r.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        Assert.False(string.IsNullOrEmpty(id), "xdotool found no window for the program: " + r.Err);
        return id!;
    }

    /// <summary>
    /// Moves the pointer to window pixel (x, y) and clicks the left button: held for a tenth of a second,
    /// or, when <paramref name="quick"/>, pressed and released at once (as a touchpad tap arrives).
    /// </summary>
    public static void Click(string window, int x, int y, bool quick = false)
    {
        var r = Env.Tool("xdotool", ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)], DisplayEnv);
        Assert.True(r.Code == 0, r.Err);
        // A moment apart so the program sees a move, then a press and a release in separate frames.
        r = Env.Tool("xdotool", quick ? ["sleep", "0.15", "click", "1"] : ["sleep", "0.15", "mousedown", "1", "sleep", "0.1", "mouseup", "1"], DisplayEnv);
        Assert.True(r.Code == 0, r.Err);
    }

    /// <summary>Moves the pointer to window pixel (x, y) and presses and releases a mouse button there (8: the back button).</summary>
    public static void Button(string window, int x, int y, int button)
    {
        var r = Env.Tool("xdotool", ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)], DisplayEnv);
        Assert.True(r.Code == 0, r.Err);
        r = Env.Tool("xdotool", ["sleep", "0.15", "mousedown", button.ToString(CultureInfo.InvariantCulture), "sleep", "0.1", "mouseup", button.ToString(CultureInfo.InvariantCulture)], DisplayEnv);
        Assert.True(r.Code == 0, r.Err);
    }

    public static void Key(string window, string key)
    {
        var r = Env.Tool("xdotool", ["key", "--window", window, key], DisplayEnv);
        Assert.True(r.Code == 0, r.Err);
    }
}

/// <summary>What a "read NAME" action found in the running app, parsed from its "Actions: " log line.</summary>
public sealed class Reading
{
    private readonly Dictionary<string, string> _fields = new();

    public string Name { get; }
    public bool Shown { get; }

    private Reading(string name, bool shown)
    {
        Name = name;
        Shown = shown;
    }

    /// <summary>The last reading of <paramref name="name"/> in the run's log; fails when the app logged none.</summary>
    public static Reading Of(AppProcess run, string name) => All(run, name).LastOrDefault()
        ?? throw new Xunit.Sdk.XunitException($"no reading of {name} in the log:\n{run.Log}");

    /// <summary>Every reading of <paramref name="name"/>, in the order the app made them.</summary>
    public static List<Reading> All(AppProcess run, string name)
    {
        var list = new List<Reading>();
        var head = "Actions: " + name + " ";
        foreach (var line in run.Log.Split('\n'))
        {
            if (!line.StartsWith(head, StringComparison.Ordinal)) continue;
            var rest = line[head.Length..];
            if (rest == "missing") continue;
            var r = new Reading(name, rest.StartsWith("shown", StringComparison.Ordinal));
            var text = rest.IndexOf(" text='", StringComparison.Ordinal);
            if (text >= 0)
            {
                var end = rest.LastIndexOf('\'');
                r._fields["text"] = rest[(text + 7)..end];
                rest = rest[..text] + rest[(end + 1)..];
            }
            foreach (var part in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                if (eq > 0) r._fields[part[..eq]] = part[(eq + 1)..];
            }
            list.Add(r);
        }
        return list;
    }

    public string Text => _fields.TryGetValue("text", out var t) ? t : throw new Xunit.Sdk.XunitException(Name + " has no text");
    public bool Interactable => Field("interactable") == "true";
    public float Multiplier => Number("multiplier")[0];
    public float Value => Number("value")[0];
    public float Fill => Number("fill")[0];
    /// <summary>Red, green, blue and opacity of the object's image, 0 to 1.</summary>
    public float[] Color => Number("color");
    /// <summary>X, Y, width and height in canvas pixels (1080 x 1920).</summary>
    public float[] Rect => Number("rect");

    private string Field(string key) =>
        _fields.TryGetValue(key, out var v) ? v : throw new Xunit.Sdk.XunitException($"{Name} has no {key}");

    private float[] Number(string key) =>
        Field(key).Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
}
