/*
 * Checks the launcher entry from the outside and from the inside. The install and uninstall tests
 * run the program with XDG_DATA_HOME set to a temp directory and then inspect the files there; the
 * quoting tests call DesktopEntry directly. The two attributes skip a test where
 * desktop-file-validate, the judge of the entry's syntax, is missing.
 */
using Dozewell.Desktop.Hosting;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.I18n;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// Sets Skip while the attribute is constructed, so a machine without the validator reports the
/// test as skipped, not failed.
/// </summary>
public sealed class ValidatorFactAttribute : FactAttribute
{
    public ValidatorFactAttribute()
    {
        if (Env.Which("desktop-file-validate") is null) Skip = "desktop-file-validate is not installed (Debian: desktop-file-utils)";
    }
}

/// <summary>
/// The same check for tests with data rows, which xUnit recognises by TheoryAttribute.
/// </summary>
public sealed class ValidatorTheoryAttribute : TheoryAttribute
{
    public ValidatorTheoryAttribute()
    {
        if (Env.Which("desktop-file-validate") is null) Skip = "desktop-file-validate is not installed (Debian: desktop-file-utils)";
    }
}

/// <summary>The launcher entry and its icon, as the program installs and removes them.</summary>
public sealed class DesktopEntryTests
{
    [ValidatorFact]
    public void The_program_installs_a_valid_entry_with_its_icons_and_removes_only_what_it_wrote()
    {
        var data = Env.TempDir("xdgdata");
        // Someone else's launcher entry beside ours stays where it is.
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        File.WriteAllText(Path.Combine(data, "applications", "other.desktop"), "[Desktop Entry]\n");
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data };

        // Runs without a display, since installing the entry must not depend on a graphical
        // session.
        using (var run = AppProcess.Run(["--install-desktop-entry"], env: env, display: false))
            Assert.True(run.ExitCode == 0, run.Stderr);
        var entry = Path.Combine(data, "applications", "io.github.dozewell.Dozewell.desktop");
        var v = Env.Tool("desktop-file-validate", [entry]);
        Assert.True(v.Code == 0 && v.Out.Length == 0, v.Out + v.Err);

        // Splits at the first equals sign, so a value may contain more of them and a key such as
        // Comment[fr] stays whole. ToDictionary throws on a repeated key, so a key written twice
        // fails the test.
        var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Dozewell", keys["Name"]);
        Assert.Equal("io.github.dozewell.Dozewell", keys["Icon"]);
        Assert.Equal("AudioVideo;Audio;Player;", keys["Categories"]);
        // The window's class is named after its title: the desktop groups the window under this entry.
        Assert.Equal(DesktopWindow.Title, keys["StartupWMClass"]);
        // Takes the text up to the first space as the program, which works only while the path of
        // the tested build needs no quoting.
        Assert.True(File.Exists(keys["Exec"].Split(' ')[0]), "Exec names no program: " + keys["Exec"]);
        Assert.Equal("Calm sounds for better sleep", keys["Comment"]);
        Assert.Equal("Des sons apaisants pour mieux dormir", keys["Comment[fr]"]);
        // Keywords in every language of the app.
        foreach (var lang in Enum.GetValues<LanguageCode>().Where(l => l != LanguageCode.en))
            Assert.EndsWith(";", keys[$"Keywords[{lang}]"]);

        var hicolor = Path.Combine(data, "icons", "hicolor");
        foreach (var size in new[] { 48, 128, 256 })
        {
            var icon = Png.Read(Path.Combine(hicolor, $"{size}x{size}", "apps", "io.github.dozewell.Dozewell.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // The corner is the rounded square's transparent outside; the moon is bright, the sky dark.
            Assert.Equal(0, icon.Rgba[3]);
            // Both sample points scale with the icon, rounded down: at 48 px the moon is read at
            // (14, 24) and the sky at (24, 4). A redrawn icon has to keep the moon and the sky at
            // these spots.
            Assert.True(Picture.Luma(icon.At(size * 3 / 10, size / 2)) > 150, $"no moon in the {size} px icon");
            Assert.True(Picture.Luma(icon.At(size / 2, size / 10)) < 60, $"no night sky in the {size} px icon");
        }
        // Loading also proves the file is well-formed XML, as Load throws otherwise.
        Assert.Equal("svg", System.Xml.Linq.XDocument.Load(Path.Combine(hicolor, "scalable", "apps", "io.github.dozewell.Dozewell.svg")).Root!.Name.LocalName);
        Assert.Equal("svg", System.Xml.Linq.XDocument.Load(Path.Combine(hicolor, "symbolic", "apps", "io.github.dozewell.Dozewell-symbolic.svg")).Root!.Name.LocalName);

        using (var run = AppProcess.Run(["--uninstall-desktop-entry"], env: env, display: false))
            Assert.True(run.ExitCode == 0, run.Stderr);
        // The listing includes directories, so the uninstall must also remove the icon folders it
        // leaves empty. Ordinal order puts a directory before its contents, as in the expected
        // list.
        Assert.Equal([Path.Combine(data, "applications"), Path.Combine(data, "applications", "other.desktop")],
            Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Both entries bear the file name dozewell.desktop; only the first one's contents mark it as
    /// the program's own, by which it is replaced.
    /// </summary>
    [Theory]
    [InlineData("[Desktop Entry]\nType=Application\nName=Dozewell\nExec=/old/Dozewell.Desktop\nIcon=dozewell\n", false)]
    [InlineData("[Desktop Entry]\nType=Application\nName=Dozewell Remote\nExec=/opt/remote\n", true)]
    public void An_install_replaces_the_entry_an_earlier_version_wrote_and_leaves_a_stranger_of_that_name(string oldEntry, bool stays)
    {
        var data = Env.TempDir("xdgdata");
        var old = Path.Combine(data, "applications", "dozewell.desktop");
        var oldIcon = Path.Combine(data, "icons", "hicolor", "48x48", "apps", "dozewell.png");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        Directory.CreateDirectory(Path.GetDirectoryName(oldIcon)!);
        File.WriteAllText(old, oldEntry);
        // These bytes are no picture. The icon is expected to share the fate of the entry,
        // whatever it contains.
        File.WriteAllBytes(oldIcon, [1, 2, 3]);

        using (var run = AppProcess.Run(["--install-desktop-entry"], env: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data }, display: false))
            Assert.True(run.ExitCode == 0, run.Stderr);

        Assert.Equal((stays, stays), (File.Exists(old), File.Exists(oldIcon)));
        Assert.True(File.Exists(Path.Combine(data, "applications", "io.github.dozewell.Dozewell.desktop")));
    }

    /// <summary>
    /// Two layers of escaping meet in the Exec line. Quoting puts a backslash before a dollar sign,
    /// backtick, double quote or backslash, and the entry's string format then doubles each
    /// backslash. So $ ends up behind two backslashes, and one backslash in the path becomes four.
    /// A percent sign is doubled because a single one starts a field code, and that alone needs no
    /// quotes.
    /// </summary>
    [ValidatorTheory]
    [InlineData("/opt/dozewell/Dozewell.Desktop", "/opt/dozewell/Dozewell.Desktop")]
    [InlineData("/home/ann lee/apps/Dozewell.Desktop", "\"/home/ann lee/apps/Dozewell.Desktop\"")]
    [InlineData("/srv/100%/Dozewell.Desktop", "/srv/100%%/Dozewell.Desktop")]
    [InlineData("/srv/$HOME/`id`/Dozewell.Desktop", "\"/srv/\\\\$HOME/\\\\`id\\\\`/Dozewell.Desktop\"")]
    [InlineData("/srv/say \"hi\"/back\\slash", "\"/srv/say \\\\\"hi\\\\\"/back\\\\\\\\slash\"")]
    public void Exec_quotes_a_path_so_the_launcher_runs_exactly_that_file(string path, string exec)
    {
        var text = DesktopEntry.Text([path], (_, _) => null);
        Assert.Contains("\nExec=" + exec + "\n", text);
        // The name matters as well as the text: the validator expects the .desktop extension.
        var file = Path.Combine(Env.TempDir("entry"), "io.github.dozewell.Dozewell.desktop");
        File.WriteAllText(file, text);
        var v = Env.Tool("desktop-file-validate", [file]);
        Assert.True(v.Code == 0, v.Out + v.Err);
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused_rather_than_written()
    {
        // Written as it is, this path would end the Exec line early and add a second one that
        // names another program. Throws accepts exactly ArgumentException, not a type derived from
        // it.
        Assert.Throws<ArgumentException>(() => DesktopEntry.ExecArgument("/tmp/a\nExec=/bin/evil"));
    }
}
