/*
 * Tests how the desktop asks the user for sound files: through the portal on D-Bus, else through
 * zenity or kdialog, else not at all. Each test puts together the surroundings it needs, from a
 * private bus with a fake portal on it to shell scripts posing as the tools, and then asks a
 * chooser built on them. The fake portal replies to OpenFile with a request path and afterwards
 * sends its Response signal on that path. What the chooser returns is compared with the paths, the
 * outcome and the tool that answered.
 */
using Dozewell.Desktop.Import;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Dozewell.Desktop.Tests.Import;

public sealed class FileChooserTests : IDisposable
{
    private readonly MemoryLog _log = new();
    private readonly string _tools = Env.TempDir("chooser-tools");
    /// <summary>
    /// Buses, connections and choosers made by the helpers land here, so a test that fails halfway
    /// still has them disposed.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    /// <summary>
    /// An environment that knows DISPLAY alone; other variables read as unset, whatever the machine
    /// running the test has.
    /// </summary>
    private static readonly Func<string, string?> WithDisplay = name => name == "DISPLAY" ? ":99" : null;

    /// <summary>
    /// A null bus makes the address null, which stands for a session without D-Bus. The tools are
    /// looked up in the test's folder, where nothing exists until Tool writes it.
    /// </summary>
    private DesktopFileChooser Chooser(PrivateBus? bus, Func<string, string?>? env = null)
    {
        var c = new DesktopFileChooser(_log, () => bus?.Address, searchPath: _tools, env: env ?? WithDisplay);
        _owned.Add(c);
        return c;
    }

    private PrivateBus Bus()
    {
        var b = PrivateBus.Start();
        _owned.Add(b);
        return b;
    }

    /// <summary>
    /// Puts the fake on the bus under the portal's name. The code and the addresses are what it
    /// will answer; the returned object lets a test read what was asked or step in before the
    /// answer.
    /// </summary>
    private FakePortal Portal(PrivateBus bus, uint code, params string[] uris)
    {
        var p = new FakePortal(bus.Service, code, uris);
        bus.Own(DesktopFileChooser.PortalService, p);
        return p;
    }

    /// <summary>A fake zenity or kdialog that writes its arguments, one a line, beside itself, prints <paramref name="output"/> and exits with <paramref name="exit"/>.</summary>
    private void Tool(string name, int exit, string output = "")
    {
        var path = Path.Combine(_tools, name);
        // The output is used as printf's format, so a backslash and n in it become a line break,
        // and a percent sign would be taken as a directive. The arguments go to a file named after
        // the tool, such as zenity.args, one a line.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{path}.args'\nprintf '{output}'\nexit {exit}\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// The time limit turns an answer that never comes into a failed test instead of a hung run.
    /// </summary>
    private static Task<FileChoice> Choose(DesktopFileChooser c, string title = "Add a sound") =>
        c.ChooseSoundsAsync(title).WaitAsync(TimeSpan.FromSeconds(20));

    [Fact]
    public async Task The_portal_answers_with_the_document_portal_paths()
    {
        var bus = Bus();
        // The %20 has to come back as a space: the chooser hands on file paths, not addresses, in
        // the order the portal gave them.
        Portal(bus, 0, "file:///run/user/1000/doc/3f2a/rain%20at%20night.mp3", "file:///run/user/1000/doc/77c1/fan.flac");
        var r = await Choose(Chooser(bus));
        Assert.Equal((FileChoiceOutcome.Chosen, "/run/user/1000/doc/3f2a/rain at night.mp3|/run/user/1000/doc/77c1/fan.flac"),
            (r.Outcome, string.Join('|', r.Paths)));
    }

    [Fact]
    public async Task The_portal_is_asked_for_sound_files_on_the_request_path_it_expects()
    {
        var bus = Bus();
        var p = Portal(bus, 0, "file:///tmp/a.wav");
        await Choose(Chooser(bus));
        // The types stand in the order of the fake's own list, not the chooser's, so reordering
        // the filter does not break this but dropping a listed type does.
        Assert.Equal("Add a sound; filter Sounds: audio/mpeg audio/flac audio/ogg audio/opus audio/wav *.mp3; multiple; token in path",
            p.Seen);
    }

    [Fact]
    public async Task Closing_the_portal_dialog_is_a_cancel()
    {
        var bus = Bus();
        Portal(bus, 1);
        Assert.Equal(FileChoiceOutcome.Cancelled, (await Choose(Chooser(bus))).Outcome);
    }

    [Fact]
    public async Task A_response_from_anyone_but_the_portal_is_not_taken()
    {
        var bus = Bus();
        var p = Portal(bus, 0, "file:///run/user/1000/doc/1/mine.wav");
        // A second connection has its own unique bus name. Its signal matches the portal's in
        // path, interface and form, and differs in the sender alone.
        var other = new DBusConnection(bus.Address);
        _owned.Add(other);
        other.ConnectAsync().AsTask().Wait(5000);
        // another program answers first on the same request path, with its own file
        p.BeforeAnswer = path => FakePortal.SendResponse(other, path, 0, ["file:///home/someone/planted.wav"]);
        Assert.Equal("/run/user/1000/doc/1/mine.wav", string.Join('|', (await Choose(Chooser(bus))).Paths));
    }

    /// <summary>
    /// The last column is the answering tool, a colon and the paths. The script prints the same two
    /// paths in every row, so the rows with exit 1 and 255 also show that output is ignored unless
    /// the tool exits with 0.
    /// </summary>
    public static TheoryData<string, int, FileChoiceOutcome, string> Fallbacks => new()
    {
        { "zenity", 0, FileChoiceOutcome.Chosen, "zenity:/home/me/fan.wav|/home/me/rain.ogg" },
        { "kdialog", 0, FileChoiceOutcome.Chosen, "kdialog:/home/me/fan.wav|/home/me/rain.ogg" },
        { "zenity", 1, FileChoiceOutcome.Cancelled, "zenity:" },
        // a tool that cannot show its dialog is passed over; with nothing after it there is no chooser
        { "zenity", 255, FileChoiceOutcome.NoneAvailable, ":" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public async Task Without_a_portal_zenity_or_kdialog_is_asked(string tool, int exit, FileChoiceOutcome outcome, string answer)
    {
        var bus = Bus(); // a bus where nobody owns the portal
        Tool(tool, exit, "/home/me/fan.wav\\n/home/me/rain.ogg\\n");
        var r = await Choose(Chooser(bus));
        Assert.Equal((outcome, answer), (r.Outcome, $"{r.Via}:{string.Join('|', r.Paths)}"));
    }

    [Fact]
    public async Task The_title_reaches_the_fallback_as_one_argument_never_through_a_shell()
    {
        // Exit 1 is enough, since the arguments are recorded before the script ends and the
        // outcome is not looked at.
        Tool("zenity", 1);
        // Quotes, a semicolon and both forms of command substitution: a shell would split or
        // expand these, so finding the title whole on one line shows that it went over as a single
        // argument.
        const string title = "Add \"a\" sound; touch /tmp/x $(id) `id`";
        await Choose(Chooser(null), title);
        var args = File.ReadAllLines(Path.Combine(_tools, "zenity.args"));
        Assert.Contains(title, args);
    }

    [Fact]
    public async Task With_no_bus_no_tool_and_no_display_there_is_no_chooser()
    {
        // This zenity would answer if it were run, so the result shows that a tool is not used
        // when no display is set.
        Tool("zenity", 0, "/home/me/fan.wav");
        var r = await Choose(Chooser(null, env: _ => null));
        Assert.Equal(FileChoiceOutcome.NoneAvailable, r.Outcome);
    }
}

/// <summary>The desktop portal's FileChooser: takes OpenFile, replies with the request path, then answers on it with a Response signal.</summary>
internal sealed class FakePortal(DBusConnection connection, uint code, string[] uris) : IPathMethodHandler
{
    public string Path => DesktopFileChooser.PortalPath;
    public bool HandlesChildPaths => false;

    /// <summary>What the last request asked for, in short.</summary>
    public string Seen { get; private set; } = "";

    /// <summary>Run with the request path before the portal answers.</summary>
    public Action<string>? BeforeAnswer { get; set; }

    /// <summary>
    /// Reads the body strictly in the order it was written, since the reader cannot skip ahead: two
    /// strings, then the options. It replies with the request path at once and leaves the answer to
    /// a background task, as the real portal answers long after the call returns.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString != "OpenFile" || context.Request.InterfaceAsString != DesktopFileChooser.FileChooserInterface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var r = context.Request.GetBodyReader();
        // The first string is the parent window; it is not needed, but must be read to get to the
        // title.
        r.ReadString();
        var title = r.ReadString();
        string token = "", filter = "";
        bool multiple = false;
        var end = r.ReadDictionaryStart();
        while (r.HasNext(end))
        {
            var key = r.ReadString();
            // Read for each key, known or not, or the next pass would start in the middle of a
            // value.
            var v = r.ReadVariantValue();
            if (key == "handle_token") token = v.GetString();
            if (key == "multiple") multiple = v.GetBool();
            if (key == "filters")
            {
                // Filters are a list of pairs, a name and its patterns, and each pattern is a pair
                // of a kind and a string. Just the first filter is examined.
                var f = v.GetItem(0);
                var patterns = f.GetItem(1);
                var wanted = new[] { "audio/mpeg", "audio/flac", "audio/ogg", "audio/opus", "audio/wav", "*.mp3" };
                var have = Enumerable.Range(0, patterns.Count).Select(i => patterns.GetItem(i).GetItem(1).GetString()).ToHashSet();
                // Walks the wanted list, so the text has a fixed order and a type the chooser left
                // out is simply missing from it.
                filter = $"filter {f.GetItem(0).GetString()}: " + string.Join(' ', wanted.Where(have.Contains));
            }
        }
        // The request path holds the caller's unique name in a form that paths allow: ":1.42"
        // becomes "1_42", giving PortalPath/request/1_42/token. The chooser can work out the same
        // path before it calls.
        var sender = (context.Request.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
        var handle = $"{DesktopFileChooser.PortalPath}/request/{sender}/{token}";
        Seen = $"{title}; {filter}; {(multiple ? "multiple" : "single")}; {(token.Length > 0 ? "token in path" : "no token")}";
        using (var w = context.CreateReplyWriter("o"))
        {
            w.WriteObjectPath(handle);
            context.Reply(w.CreateMessage());
        }
        // The answer follows the reply on the same connection, so the chooser always has the request's handle first.
        _ = Task.Run(() =>
        {
            // Runs to its end before the portal's own signal is sent, which lets a test put a
            // rival answer first.
            BeforeAnswer?.Invoke(handle);
            SendResponse(connection, handle, code, uris);
        });
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Static and given its connection, so a test can send the same signal from a program that is
    /// not the portal. There is no destination: it is a broadcast, and receivers pick it out by its
    /// path and sender.
    /// </summary>
    public static void SendResponse(DBusConnection c, string path, uint code, string[] uris)
    {
        using var w = c.GetMessageWriter();
        w.WriteSignalHeader(null, path, DesktopFileChooser.RequestInterface, "Response", "ua{sv}");
        w.WriteUInt32(code);
        var d = w.WriteDictionaryStart();
        // Without addresses the dictionary is sent empty, as when the dialog is closed.
        if (uris.Length > 0)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("uris");
            // The dictionary's values are variants, so the type is written just ahead of the
            // array; without it the receiver could not read the value.
            w.WriteSignature("as");
            w.WriteArray(uris);
        }
        w.WriteDictionaryEnd(d);
        c.TrySendMessage(w.CreateMessage());
    }
}
