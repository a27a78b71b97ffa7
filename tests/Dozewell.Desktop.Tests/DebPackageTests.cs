/*
 * Builds the Debian package with the repository's script and checks the result without installing
 * it. PackageFact skips the tests where a needed tool is missing; otherwise the first test to read
 * Deb.Value triggers the build, and the others share that file. Tests that look inside unpack it
 * into a directory of their own, so they can run in any order.
 */
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        // Each pair is the command to look for and the Debian package to name in the message; they
        // differ for dpkg-deb, which comes in dpkg. The first missing tool ends the search, so the
        // message names one at a time.
        foreach (var (tool, package) in new[] { ("lintian", "lintian"), ("help2man", "help2man"), ("fakeroot", "fakeroot"), ("dpkg-deb", "dpkg"), ("gcc", "gcc") })
            if (Env.Which(tool) is null)
            {
                Skip = $"{tool} is not installed (Debian: {package}); tools/package-deb.sh needs it";
                return;
            }
    }
}

/// <summary>
/// tools/package-deb.sh builds the package once; lintian judges it, and the program is run from the unpacked
/// files as dpkg would lay them out. (.ci/run installs it for real, as root, after the tests.)
/// </summary>
public sealed class DebPackageTests
{
    /// <summary>
    /// Lazy also keeps an exception thrown by Build: after a failed build each test reports that
    /// same failure, and the slow script is not run again.
    /// </summary>
    private static readonly Lazy<string> Deb = new(Build);

    private static string Build()
    {
        var dir = Env.TempDir("deb");
        var r = Env.Tool("bash", [Path.Combine(Env.RepoRoot, "tools", "package-deb.sh"), dir], timeoutMs: 600_000);
        Assert.True(r.Code == 0, r.Out + r.Err);
        // Single throws when the script left no package or more than one.
        return Directory.EnumerateFiles(dir, "dozewell_*.deb").Single();
    }

    [PackageFact]
    public void Lintian_finds_no_error_and_no_warning_in_the_package()
    {
        // With --fail-on, errors and warnings give a failing exit code; lintian's milder remarks
        // do not.
        var r = Env.Tool("lintian", ["--fail-on", "error,warning", Deb.Value], timeoutMs: 300_000);
        Assert.True(r.Code == 0, r.Out + r.Err);
    }

    [PackageFact]
    public void The_unpacked_command_runs_and_the_package_holds_what_the_desktop_looks_for()
    {
        var root = Env.TempDir("debroot");
        // -x only unpacks the file tree: it needs no root and runs no maintainer scripts.
        var x = Env.Tool("dpkg-deb", ["-x", Deb.Value, root]);
        Assert.True(x.Code == 0, x.Err);
        // The command is a link into /usr/lib/dozewell: the program finds its library beside its real path.
        var version = Env.Tool(Path.Combine(root, "usr", "bin", "dozewell"), ["--version"]);
        Assert.True(version.Code == 0, version.Err);
        Assert.Matches(@"^Dozewell \d+\.\d+\.\d+\n$", version.Out);
        string[] expected =
        [
            "usr/share/applications/io.github.dozewell.Dozewell.desktop",
            "usr/share/metainfo/io.github.dozewell.Dozewell.metainfo.xml",
            "usr/share/icons/hicolor/scalable/apps/io.github.dozewell.Dozewell.svg",
            "usr/share/icons/hicolor/symbolic/apps/io.github.dozewell.Dozewell-symbolic.svg",
            "usr/share/icons/hicolor/256x256/apps/io.github.dozewell.Dozewell.png",
            "usr/share/man/man1/dozewell.1.gz",
            "usr/share/doc/dozewell/copyright",
        ];
        Assert.DoesNotContain(expected, f => !File.Exists(Path.Combine(root, f)));
        // No debugging symbols or build leftovers in the package.
        Assert.DoesNotContain(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories), f => f.EndsWith(".dbg") || f.EndsWith(".pdb") || f.EndsWith(".dll"));
    }

    [PackageFact]
    public void The_man_page_lists_every_option_of_the_help()
    {
        var root = Env.TempDir("debman");
        Assert.Equal(0, Env.Tool("dpkg-deb", ["-x", Deb.Value, root]).Code);
        // The path is passed as $0 and quoted inside the command, so the shell does not split or
        // expand it.
        var man = Env.Tool("bash", ["-c", "zcat \"$0\"", Path.Combine(root, "usr", "share", "man", "man1", "dozewell.1.gz")]);
        Assert.StartsWith(".\\\" DO NOT MODIFY", man.Out);
        Assert.Contains("dozewell \\-", man.Out);
        // Takes the option that opens a line of the usage text and writes it as the man page does,
        // with escaped hyphens and in bold: --data-dir is looked up as \fB\-\-data\-dir\fR.
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value.Replace("-", "\\-"));
        Assert.DoesNotContain(options, o => !man.Out.Contains("\\fB" + o + "\\fR"));
    }
}
