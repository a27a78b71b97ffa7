using System.Runtime.InteropServices;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// Odd things the machine puts where the app keeps its files, on its bus or under its window: the app starts,
/// keeps what the user stored and goes on. Each runs the real program.
/// </summary>
[Collection(DisplayCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OutsideTests
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [WindowTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_schedule_that_is_a_pipe_or_a_device_is_set_aside_and_the_app_starts(string what)
    {
        var data = Env.TempDir("oddsched");
        var state = Path.Combine(data, "state");
        Directory.CreateDirectory(state);
        var path = Path.Combine(state, "notifications.json");
        if (what == "fifo") Assert.Equal(0, MkFifo(path, 0x1B6));
        else File.CreateSymbolicLink(path, what);

        using var app = AppProcess.Run(["--frames", "3"], data, timeoutMs: 20000);

        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
        Assert.Single(Directory.GetFiles(state, "notifications.json.damaged-*"));
    }

    [WindowFact]
    public void A_log_that_is_a_pipe_is_not_waited_on_and_the_app_starts()
    {
        var data = Env.TempDir("oddlog");
        var state = Path.Combine(data, "state");
        Directory.CreateDirectory(state);
        Assert.Equal(0, MkFifo(Path.Combine(state, "dozewell.log"), 0x1B6));

        using var app = AppProcess.Run(["--frames", "3"], data, timeoutMs: 20000);

        Assert.True(app.ExitCode == 0 && app.Stderr.Contains("is not a regular file", StringComparison.Ordinal),
            $"exit {app.ExitCode}; stderr:\n{app.Stderr}");
    }
}
