/*
 * Checks the command line at two levels. CommandLine.Parse is called in-process for refused lines
 * and parsed values; the whole program is then run to see its exit code and which stream it writes
 * to. Exit code 2 goes with a refused start and a reason on stderr, 0 with a finished job.
 */
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each message is only the beginning of the expected error, so a row may leave out the rest,
    /// as the one for 0 minutes does. An option is not taken as the value of the one before it: in
    /// --data-dir --verbose the value counts as missing. A lone comma holds no sound name and is
    /// refused like an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--window", "200x300" }, "--window needs a size")]
    [InlineData(new[] { "--data-dir", "--verbose" }, "--data-dir needs a value")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--install-desktop-entry", "--uninstall-desktop-entry" }, "--install-desktop-entry and --uninstall-desktop-entry exclude each other")]
    [InlineData(new[] { "--export-sounds", "d", "--minutes", "0" }, "--minutes needs a number of minutes above 0")]
    [InlineData(new[] { "--export-sounds", "d", "--minutes", "500" }, "--minutes needs a number of minutes above 0 and at most 180")]
    [InlineData(new[] { "--minutes", "5" }, "--minutes goes with --export-sounds DIR")]
    [InlineData(new[] { "--sounds", "nature1" }, "--sounds goes with --export-sounds DIR")]
    [InlineData(new[] { "--export-sounds", "d", "--sounds", "," }, "--sounds needs at least one sound name")]
    public void Bad_lines_are_refused_with_a_reason(string[] args, string message)
    {
        var c = CommandLine.Parse(args);
        Assert.NotNull(c.Error);
        Assert.StartsWith(message, c.Error);
    }

    [Fact]
    public void Options_take_values_with_a_space_or_an_equals_sign()
    {
        // Mixes both ways of giving a value with plain switches, so an option that took one word
        // too many or too few would upset the ones after it.
        var c = CommandLine.Parse(["--data-dir=/tmp/x", "--window", "600x1000", "--screenshot", "a.png", "--verbose", "--redraw-always"]);
        Assert.Null(c.Error);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal((600, 1000), (c.WindowWidth, c.WindowHeight));
        Assert.Equal("a.png", c.ScreenshotPath);
        Assert.Equal(1, c.Frames); // a screenshot alone takes the first frame
        Assert.True(c.Verbose && c.RedrawAlways);
    }

    [Fact]
    public void The_export_writes_minutes_of_the_named_sounds_as_they_play_and_refuses_an_unknown_name()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dozewell-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 0.2 minutes are 12 s. At 48000 frames a second and 8 bytes a frame (two 4-byte
            // floats) that makes 4,608,000 bytes of sound; the length check below allows up to 100
            // more for the header.
            var run = AppProcess.Run(["--export-sounds", dir, "--minutes", "0.2", "--sounds", "diverse3,nature1"], display: false, timeoutMs: 60000);
            Assert.Equal(0, run.ExitCode);
            // GetFiles promises no order, hence the sort. The exact list also shows that no
            // unnamed sound was exported.
            Assert.Equal(["diverse3.wav", "nature1.wav"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            // 12 s of float stereo, past the clock's 8 s loop, and the header
            Assert.InRange(new FileInfo(Path.Combine(dir, "diverse3.wav")).Length, 12 * 48000 * 8, 12 * 48000 * 8 + 100);

            var bad = AppProcess.Run(["--export-sounds", dir, "--minutes", "1", "--sounds", "nature9"], display: false);
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("no sound is named 'nature9'", bad.Stderr);
        }
        finally
        {
            // The test only picks the directory's name and leaves creating it to the program, so
            // it may not exist if the run failed early.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Unknown_option_exits_2_and_help_exits_0()
    {
        var bad = AppProcess.Run(["--nope"], display: false);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown option '--nope'", bad.Stderr);
        Assert.Contains("--help", bad.Stderr);

        var help = AppProcess.Run(["--help"], display: false);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--data-dir DIR", help.Stdout);
        Assert.Contains("DOZEWELL_FONT", help.Stdout);

        var version = AppProcess.Run(["--version"], display: false);
        Assert.Equal(0, version.ExitCode);
        // The pattern has no end anchor, so text may follow the three numbers.
        Assert.Matches(@"^Dozewell \d+\.\d+\.\d+", version.Stdout);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":1999")] // a display nobody serves
    public void Without_a_display_it_says_so_and_exits_2(string? display)
    {
        // WAYLAND_DISPLAY is null in both rows, so that a Wayland session on the developer's
        // machine does not serve as the display the test wants missing.
        var run = AppProcess.Run(["--demo"], env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, display: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Dozewell needs a graphical display", run.Stderr);
        Assert.Contains("xvfb-run", run.Stderr);
    }

    [Fact]
    public void Build_settings_that_cannot_be_read_stop_the_start_though_the_window_was_opening()
    {
        // The window opens while the settings are read: the run must still end with the settings' error alone.
        var data = Env.TempDir("conf");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        // /dev/zero never reaches an end of file, so the reader has to give up by itself; one that
        // waited for the end would hang the start.
        File.CreateSymbolicLink(Path.Combine(data, "config", "dozewell.conf"), "/dev/zero");
        var run = AppProcess.Run(["--frames", "1"], data);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("salt is unknown", run.Stderr);
        Assert.Contains("Dozewell does not start", run.Log);
        // --frames 1 asks for a drawn frame, so this missing line shows that the settings' error
        // won over the opening window.
        Assert.DoesNotContain("first frame drawn", run.Log);
    }
}
