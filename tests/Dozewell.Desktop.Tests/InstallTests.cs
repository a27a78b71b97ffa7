using System.Text.RegularExpressions;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

public sealed class InstallFactAttribute : FactAttribute
{
    public InstallFactAttribute()
    {
        // Sets Skip when either tool is missing, so the tests are reported as skipped rather than
        // failed.
        if (Env.Which("bash") is null || Env.Which("dotnet") is null) Skip = "bash and dotnet are needed to run tools/install.sh";
    }
}

/// <summary>tools/install.sh into a home folder of the test's own: the Release build is published once here.</summary>
public sealed class InstallTests
{
    [InstallFact]
    public void Install_runs_the_installed_command_and_uninstall_leaves_nothing_of_dozewell()
    {
        var home = Env.TempDir("home");
        var env = InstallEnv(home);
        var script = Path.Combine(Env.RepoRoot, "tools", "install.sh");

        var install = Env.Tool("bash", [script], env, timeoutMs: 600_000);
        Assert.True(install.Code == 0, install.Out + install.Err);
        var app = Path.Combine(home, ".local", "share", "dozewell", "app", "Dozewell.Desktop");
        // With a C compiler on the machine the program is native: no assembly for a runtime to load.
        if (Env.Which("gcc") is not null || Env.Which("clang") is not null)
            Assert.False(File.Exists(app + ".dll"), "a C compiler is here, yet the install is not native:\n" + install.Out);
        // The debugging symbols stay with the build (the native program's alone is 10 MB): the install carries none.
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.GetDirectoryName(app)!, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".dbg", StringComparison.Ordinal) || f.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.Contains(Directory.EnumerateFiles(Path.Combine(Env.RepoRoot, "src", "Dozewell.Desktop", "bin", "Release", "installed-symbols")),
            f => f.EndsWith(".pdb", StringComparison.Ordinal));
        var command = Path.Combine(home, ".local", "bin", "dozewell");
        Assert.Equal(app, File.ResolveLinkTarget(command, false)?.FullName);
        var version = Env.Tool(command, ["--version"], env);
        Assert.True(version.Code == 0, version.Err);
        Assert.Matches(@"^Dozewell \d+\.\d+\.\d+", version.Out);
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "io.github.dozewell.Dozewell.desktop"));
        Assert.Contains("\nExec=" + app + "\n", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "io.github.dozewell.Dozewell.png")));

        // Settings stay through an uninstall; --purge takes them too.
        var settings = Path.Combine(home, ".config", "dozewell", "settings.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, "kept");
        var uninstall = Env.Tool("bash", [script, "--uninstall"], env, timeoutMs: 60_000);
        Assert.True(uninstall.Code == 0, uninstall.Out + uninstall.Err);
        Assert.Equal([Path.Combine(".config", "dozewell"), Path.Combine(".config", "dozewell", "settings.dat")], Ours(home));
        var purge = Env.Tool("bash", [script, "--purge"], env, timeoutMs: 60_000);
        Assert.True(purge.Code == 0, purge.Out + purge.Err);
        Assert.Empty(Ours(home));
        // Nothing else was left: no file at all but what the .NET build keeps for itself.
        Assert.DoesNotContain(Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories),
            f => !f.StartsWith(Path.Combine(home, ".local", "share", "NuGet"), StringComparison.Ordinal));
    }

    [InstallFact]
    public void Without_a_C_compiler_the_install_says_so_and_installs_a_program_on_the_runtime()
    {
        var home = Env.TempDir("home");
        var env = InstallEnv(home);
        // This machine's PATH with every C compiler taken out.
        var bin = Env.TempDir("nocc");
        // Folders are visited in PATH order and the first tool of a name keeps its link, just as a
        // PATH lookup would choose.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Where(Directory.Exists))
            foreach (var tool in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(tool);
                // Leaves out names such as gcc, g++-13, clang-18 and x86_64-linux-gnu-gcc-13.
                // Others that merely begin alike, such as gcc-ar or clang-format, stay.
                if (Regex.IsMatch(name, @"^(cc|c\+\+|c89|c99|cpp|gcc|g\+\+|clang|clang\+\+)(-[\d.]+)?$|-linux-gnu-(gcc|g\+\+|cpp)(-[\d.]+)?$|^clang-\d+$")) continue;
                var link = Path.Combine(bin, name);
                if (!File.Exists(link)) File.CreateSymbolicLink(link, tool);
            }
        // Replaces PATH rather than extending it; a compiler in any of the old folders would
        // otherwise still be found.
        env["PATH"] = bin;

        var install = Env.Tool("bash", [Path.Combine(Env.RepoRoot, "tools", "install.sh")], env, timeoutMs: 600_000);
        Assert.True(install.Code == 0, install.Out + install.Err);
        // Exactly one such line is allowed, so a missing notice and a repeated one both fail.
        Assert.Single(install.Out.Split('\n'), l => l.StartsWith("No C compiler and linker", StringComparison.Ordinal));
        var app = Path.Combine(home, ".local", "share", "dozewell", "app", "Dozewell.Desktop");
        // The assembly beside the program marks the runtime build; the other test requires its
        // absence when gcc or clang is present.
        Assert.True(File.Exists(app + ".dll"), install.Out);
        var version = Env.Tool(Path.Combine(home, ".local", "bin", "dozewell"), ["--version"], env);
        Assert.True(version.Code == 0, version.Err);
        Assert.Matches(@"^Dozewell \d+\.\d+\.\d+", version.Out);
    }

    private static Dictionary<string, string?> InstallEnv(string home)
    {
        // Read from the test process, since HOME is overridden for the script. It locates the real
        // package cache, unless NUGET_PACKAGES already names one.
        var realHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        return new Dictionary<string, string?>
        {
            ["HOME"] = home,
            // The build's own files stay out of the home folder under test, and the packages come from the machine's cache.
            ["DOTNET_CLI_HOME"] = Env.TempDir("dotnethome"),
            ["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(realHome, ".nuget", "packages"),
            ["DOTNET_NOLOGO"] = "1",
            ["XDG_DATA_HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_STATE_HOME"] = null,
            ["XDG_CACHE_HOME"] = null,
        };
    }

    /// <summary>Every file and folder under the home folder that names Dozewell.</summary>
    private static List<string> Ours(string home) =>
        Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(home, p))
            .Where(p => p.Contains("dozewell", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
}
