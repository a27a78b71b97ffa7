/*
 * Lets a test check what the app exposes to assistive technology, using an isolated accessibility
 * bus and a Python reader in a separate process. Start brings up a private session bus and the
 * launcher on it, then polls until the launcher reports the accessibility bus address; AppEnv
 * points the app at the same session bus. Read runs the embedded script once per command and
 * returns its lines, while Listen leaves a copy running that collects events. Script and C# share
 * one JSON shape, which Parse turns into ReadNode. Start does not consult Unavailable, so callers
 * check that first, and they dispose their listeners themselves because the stack keeps no
 * reference to them.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Dozewell.Desktop.Tests.Support;

/// <summary>One object as a screen reader saw it.</summary>
public sealed record ReadNode(string Id, string Role, string Name, string Description, string[] States, int[] Extents, string[] Interfaces)
{
    /// <summary>
    /// Matches the whole state name, case included, as pyatspi.stateToString spells it.
    /// </summary>
    public bool Is(string state) => States.Contains(state);
    /// <summary>
    /// Replaces the record's generated text, which would show the arrays as type names. A node
    /// reads like: button "Play" (play) [enabled,focused] 10,20,100,40, the numbers being x, y,
    /// width and height relative to the window.
    /// </summary>
    public override string ToString() => $"{Role} \"{Name}\" ({Id}) [{string.Join(",", States)}] {string.Join(",", Extents)}";
}

/// <summary>
/// A desktop's accessibility stack of the test's own: at-spi-bus-launcher on a private session bus (its bus socket in
/// a private runtime folder, no X property on the display), and a reader in another process: pyatspi, in a small script
/// this class writes, that finds the application "Dozewell", walks it, acts on it and listens to its events.
/// </summary>
public sealed class AccessibilityStack : IDisposable
{
    public const string Launcher = "/usr/libexec/at-spi-bus-launcher";
    private readonly Process _launcher;
    /// <summary>
    /// The runtime folder shared by the launcher, the app and the reader; it also holds the script.
    /// The session bus has a temporary folder of its own.
    /// </summary>
    private readonly string _dir;
    private readonly string _script;

    private AccessibilityStack(PrivateBus bus, Process launcher, string dir, string a11yAddress)
    {
        Bus = bus;
        _launcher = launcher;
        _dir = dir;
        A11yAddress = a11yAddress;
        _script = Path.Combine(dir, "reader.py");
        File.WriteAllText(_script, Script);
    }

    public PrivateBus Bus { get; }
    public string A11yAddress { get; }

    /// <summary>What the app needs: the session bus only (it finds the accessibility bus there).</summary>
    public Dictionary<string, string?> AppEnv => new() { ["DBUS_SESSION_BUS_ADDRESS"] = Bus.Address, ["AT_SPI_BUS_ADDRESS"] = null, ["XDG_RUNTIME_DIR"] = _dir };

    /// <summary>Why the stack cannot run here, or null.</summary>
    public static string? Unavailable
    {
        // Evaluated afresh on each access, cheapest checks first: the last one starts a Python
        // process to try the import, and is reached only when the interpreter exists. xdotool is
        // required because the script's tab command presses keys with it.
        get
        {
            if (Display.Unavailable is { } d) return d;
            if (!File.Exists(Launcher)) return "at-spi-bus-launcher is not installed (Debian: at-spi2-core)";
            if (Env.Which("dbus-daemon") is null) return "dbus-daemon is not installed";
            if (Env.Which("xdotool") is null) return "xdotool is not installed";
            if (!File.Exists(Python)) return "no system Python 3 at " + Python;
            var (code, _, _) = Env.Tool(Python, ["-c", "import pyatspi"]);
            return code == 0 ? null : "pyatspi is not installed (Debian: python3-pyatspi)";
        }
    }

    /// <summary>The distribution's Python, which has the distribution's pyatspi (a Python of the user's may not).</summary>
    private const string Python = "/usr/bin/python3";

    public static AccessibilityStack Start()
    {
        var dir = Env.TempDir("atspi");
        var bus = PrivateBus.Start();
        var psi = new ProcessStartInfo(Launcher) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        // An inherited DISPLAY would let the launcher publish this bus on the X display, where
        // unrelated programs could find it, and an inherited bus address would refer to some other
        // accessibility bus.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("AT_SPI_BUS_ADDRESS");
        var launcher = Process.Start(psi)!;
        // Both pipes are redirected, so they must be drained even though the text is dropped: a
        // child that fills an unread pipe blocks on its next write.
        launcher.OutputDataReceived += (_, _) => { };
        launcher.ErrorDataReceived += (_, _) => { };
        launcher.BeginOutputReadLine();
        launcher.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        string? address = null;
        while (sw.ElapsedMilliseconds < 10000 && !launcher.HasExited)
        {
            // Until the launcher owns its name on the bus the call can fail, which only leads to
            // another round; the loop ends after 10 seconds or when the launcher exits.
            var (code, output, _) = bus.Send("--dest=org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress");
            var at = output.IndexOf("string \"", StringComparison.Ordinal);
            if (code == 0 && at >= 0)
            {
                // Skips the 8 characters of the marker (string, space, quote) and cuts at the
                // closing quote: string "unix:path=/tmp/a,guid=1" yields unix:path=/tmp/a,guid=1.
                address = output[(at + 8)..].Split('"')[0];
                break;
            }
            // Serves as the pause between tries, but returns at once if the launcher dies.
            launcher.WaitForExit(100);
        }
        // No AccessibilityStack exists yet to own the two processes, so they have to be ended here
        // before throwing.
        if (address is null)
        {
            Kill(launcher);
            bus.Dispose();
            throw new InvalidOperationException("at-spi-bus-launcher gave no accessibility bus");
        }
        return new AccessibilityStack(bus, launcher, dir, address);
    }

    /// <summary>Runs the reader with a command and returns what it printed, one line a result.</summary>
    public List<string> Read(params string[] command)
    {
        // Commands are walk, do ID, set ID VALUE and tab COUNT. The script ends with a message on
        // stderr and a non-zero code when it finds no application or object, which the assertion
        // below reports. The limit has to cover the script's own waits: up to 15 s for the
        // application to appear, and up to 3 s for each Tab press that focuses nothing.
        var (code, output, err) = Env.Tool(Python, [_script, .. command], ReaderEnv, timeoutMs: 60000);
        Assert.True(code == 0, $"the reader failed ({code}): {err}\n{output}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>The application's tree as the reader walks it, parents first.</summary>
    public List<ReadNode> Walk() => Read("walk").Select(Parse).ToList();

    /// <summary>
    /// Fits the lines of walk and of tab, which print the same fields. Event lines from a Listener
    /// have other fields, such as type and source, and are matched as text instead.
    /// </summary>
    public static ReadNode Parse(string json) => JsonSerializer.Deserialize<ReadNode>(json, JsonOptions)!;

    /// <summary>
    /// The script writes lower-case keys (id, role) while the record has Id and Role; with the
    /// default case-sensitive matching the values would not be filled in.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// DISPLAY is needed by the xdotool child of the tab command. The Python variables are nulled
    /// so that the user's settings cannot redirect the system interpreter's imports.
    /// </summary>
    private Dictionary<string, string?> ReaderEnv => new()
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = Bus.Address, ["AT_SPI_BUS_ADDRESS"] = A11yAddress, ["XDG_RUNTIME_DIR"] = _dir,
        ["DISPLAY"] = Display.Name, ["PYTHONPATH"] = null, ["PYTHONHOME"] = null,
    };

    /// <summary>A reader left listening for events; the lines it printed so far are read at any time.</summary>
    public Listener Listen(params string[] events) => new(Python, _script, events, ReaderEnv);

    public sealed class Listener : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// Filled from the process's output callback on another thread, so each access takes the
        /// lock on this list.
        /// </summary>
        private readonly List<string> _lines = new();
        private readonly ManualResetEventSlim _ready = new();

        internal Listener(string python, string script, string[] events, Dictionary<string, string?> env)
        {
            var psi = new ProcessStartInfo(python) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(script);
            psi.ArgumentList.Add("listen");
            foreach (var e in events) psi.ArgumentList.Add(e);
            // The child starts with a copy of the test's environment, so a null value has to
            // remove the variable, not just leave it unset here.
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                // The script prints this word once its event listeners are registered, and the
                // constructor blocks on it, so a test acts only after that. Events are JSON
                // objects and cannot be mistaken for it.
                if (e.Data == "ready") { _ready.Set(); return; }
                lock (_lines) _lines.Add(e.Data);
            };
            _p.ErrorDataReceived += (_, _) => { };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            Assert.True(_ready.Wait(15000), "the listening reader did not start");
        }

        /// <summary>
        /// Returns a copy, so a caller can enumerate it while further events arrive.
        /// </summary>
        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }

        /// <summary>Waits (bounded) for an event line that contains every one of <paramref name="parts"/>.</summary>
        public bool WaitFor(int timeoutMs, params string[] parts)
        {
            // Looks at every line since the listener started, so an event printed before this call
            // also counts. The parts must all occur in the same line. After a timeout or the
            // reader's exit one last check catches a line that came during the final pause; a
            // timeout of 0 makes only that check.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < timeoutMs)
            {
                if (Lines.Any(l => parts.All(p => l.Contains(p, StringComparison.Ordinal)))) return true;
                if (_p.HasExited) break;
                _p.WaitForExit(50);
            }
            return Lines.Any(l => parts.All(p => l.Contains(p, StringComparison.Ordinal)));
        }

        public void Dispose() => Kill(_p);
    }

    /// <summary>
    /// Takes the whole process tree, since the launcher runs the accessibility bus as a child. The
    /// process may end between the check and the kill, hence the ignored exception.
    /// </summary>
    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        // The launcher is a client of the session bus, so it goes first.
        Kill(_launcher);
        Bus.Dispose();
    }

    /// <summary>
    /// A raw literal without interpolation: Python's braces stay as they are, and the closing
    /// quotes' indentation is stripped from each line so that the script starts at column 0. find
    /// goes depth first, parents before children, and returns the first object with the id; found
    /// retries it up to 50 times, 0.1 s apart. tab stops when focus returns to the first object it
    /// recorded: focus on a, b, c, then a prints a, b and c. A press with no focus event within 3 s
    /// prints a node with empty fields and the loop goes on.
    /// </summary>
    private const string Script = """
        import json, os, subprocess, sys, time
        import pyatspi

        def app():
            for _ in range(150):
                desktop = pyatspi.Registry.getDesktop(0)
                for a in desktop:
                    if a is not None and a.name == "Dozewell":
                        return a
                time.sleep(0.1)
            names = [a.name for a in pyatspi.Registry.getDesktop(0) if a is not None]
            sys.exit("no application named Dozewell on the accessibility bus %s; there are %r" % (os.environ.get("AT_SPI_BUS_ADDRESS"), names))

        def info(a):
            states = [pyatspi.stateToString(s) for s in a.getState().getStates()]
            ifaces = a.get_interfaces()
            ext = [0, 0, 0, 0]
            if "Component" in ifaces:
                e = a.queryComponent().getExtents(pyatspi.WINDOW_COORDS)
                ext = [e.x, e.y, e.width, e.height]
            return {"id": a.get_accessible_id() or "", "role": a.getRoleName(), "name": a.name or "",
                    "description": a.description or "", "states": states, "extents": ext, "interfaces": list(ifaces)}

        def walk(a, out):
            out.append(info(a))
            for c in a:
                if c is not None:
                    walk(c, out)

        def find(a, ident):
            if a.get_accessible_id() == ident:
                return a
            for c in a:
                if c is not None:
                    f = find(c, ident)
                    if f is not None:
                        return f
            return None

        def found(ident):
            for _ in range(50):
                f = find(app(), ident)
                if f is not None:
                    return f
                time.sleep(0.1)
            sys.exit("no object " + ident)

        def main():
            cmd = sys.argv[1]
            if cmd == "walk":
                out = []
                walk(app(), out)
                for n in out:
                    print(json.dumps(n, ensure_ascii=False))
            elif cmd == "do":
                print(found(sys.argv[2]).queryAction().doAction(0))
            elif cmd == "set":
                from gi.repository import Atspi
                print(Atspi.Value.set_current_value(found(sys.argv[2]), float(sys.argv[3])))
            elif cmd == "listen":
                def on(e):
                    try:
                        src = e.source
                        print(json.dumps({"type": e.type, "detail1": e.detail1, "data": str(e.any_data),
                                          "source": src.get_accessible_id() or "", "role": src.getRoleName(),
                                          "name": src.name or "", "states": [pyatspi.stateToString(s) for s in src.getState().getStates()]},
                                         ensure_ascii=False), flush=True)
                    except Exception as x:
                        print(json.dumps({"type": e.type, "error": str(x)}), flush=True)
                for t in sys.argv[2:]:
                    pyatspi.Registry.registerEventListener(on, t)
                print("ready", flush=True)
                pyatspi.Registry.start()
            elif cmd == "tab":
                # Tab through the window as a keyboard user does, and say what each press focused.
                seen = []
                state = {"focus": None}
                def on(e):
                    if e.detail1 == 1:
                        state["focus"] = e.source
                pyatspi.Registry.registerEventListener(on, "object:state-changed:focused")
                from gi.repository import GLib
                ctx = GLib.MainContext.default()
                app()
                for _ in range(int(sys.argv[2])):
                    state["focus"] = None
                    subprocess.run(["xdotool", "key", "Tab"], check=True)
                    end = time.time() + 3
                    while state["focus"] is None and time.time() < end:
                        ctx.iteration(False)
                        time.sleep(0.005)
                    if state["focus"] is None:
                        print(json.dumps({"id": "", "role": "", "name": "", "description": "", "states": [], "extents": [0, 0, 0, 0], "interfaces": []}))
                        continue
                    n = info(state["focus"])
                    if seen and n["id"] == seen[0]:
                        break
                    seen.append(n["id"])
                    print(json.dumps(n, ensure_ascii=False), flush=True)

        main()
        """;
}
