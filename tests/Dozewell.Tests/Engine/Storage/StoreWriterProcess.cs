/*
 * Starts the store writer as a separate process for a test that needs one. Start reads DllPath,
 * whose first use works out the expected path from this assembly's own output folder, builds the
 * project if that file is stale, and checks it again. Later starts reuse the path without another
 * check.
 */
using System.Diagnostics;

namespace Dozewell.Tests.Engine.Storage;

/// <summary>
/// Finds the kill test's child, tests/Dozewell.StoreWriter, built in the same configuration as this test
/// assembly: &lt;repo&gt;/tests/Dozewell.StoreWriter/bin/&lt;Configuration&gt;/&lt;tfm&gt;/Dozewell.StoreWriter.dll,
/// where &lt;repo&gt; is the nearest folder above the test assembly that holds Dozewell.slnx. Building the
/// solution builds it; when it is missing or older than its sources or than the engine this test runs
/// against, it is built here once with <c>dotnet build</c>.
/// </summary>
internal static class StoreWriterProcess
{
    /// <summary>
    /// One thread runs the search while others wait for it. This mode also keeps an exception, so
    /// after a failed build every later use rethrows it instead of building again.
    /// </summary>
    private static readonly Lazy<string> Dll = new(LocateOrBuild, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string DllPath => Dll.Value;

    /// <summary>The dotnet host that runs this test, so the child uses the same runtime.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// The caller owns the returned process. Both output streams are redirected, so a child that
    /// writes much can block unless the caller reads them. ArgumentList takes care of quoting paths
    /// with spaces.
    /// </summary>
    public static Process Start(string settingsPath, int salt)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DllPath);
        info.ArgumentList.Add(settingsPath);
        info.ArgumentList.Add(salt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(info) ?? throw new InvalidOperationException("the store writer did not start");
    }

    private static string LocateOrBuild()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = output.Name;
        string configuration = output.Parent?.Name ?? "Debug";
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Dozewell.slnx"))) root = root.Parent;
        if (root is null)
            throw new InvalidOperationException($"No Dozewell.slnx above {output.FullName}; cannot find the store writer.");

        string project = Path.Combine(root.FullName, "tests", "Dozewell.StoreWriter");
        string dll = Path.Combine(project, "bin", configuration, tfm, "Dozewell.StoreWriter.dll");
        if (!IsUpToDate(project, dll)) Build(Path.Combine(project, "Dozewell.StoreWriter.csproj"), configuration);
        // An exit code of 0 does not prove that the file landed at the expected path or sits
        // beside the same engine, so the check runs again.
        if (!IsUpToDate(project, dll))
            throw new InvalidOperationException($"Building the store writer did not produce an up-to-date {dll}.");
        return dll;
    }

    /// <summary>
    /// The pattern "*.cs*" covers the project file as well as the sources, in the top folder only.
    /// The engine is compared byte by byte, because the child must run the very engine under test.
    /// </summary>
    private static bool IsUpToDate(string project, string dll)
    {
        if (!File.Exists(dll)) return false;
        var built = File.GetLastWriteTimeUtc(dll);
        bool sourcesOlder = Directory.EnumerateFiles(project, "*.cs*", SearchOption.TopDirectoryOnly)
            .All(source => File.GetLastWriteTimeUtc(source) <= built);
        string ours = Path.Combine(AppContext.BaseDirectory, "Dozewell.Engine.dll");
        string theirs = Path.Combine(Path.GetDirectoryName(dll)!, "Dozewell.Engine.dll");
        return sourcesOlder && File.Exists(theirs) && File.ReadAllBytes(ours).AsSpan().SequenceEqual(File.ReadAllBytes(theirs));
    }

    private static void Build(string csproj, string configuration)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "build", csproj, "-c", configuration, "--nologo", "-v", "q" })
            info.ArgumentList.Add(arg);
        using var build = Process.Start(info)!;
        // Both streams are read while the build runs; waiting first could hang once a pipe buffer
        // is full.
        var stdout = build.StandardOutput.ReadToEndAsync();
        var stderr = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            // The build can start processes of its own, which would outlive it if only the parent
            // were killed.
            build.Kill(entireProcessTree: true);
            throw new TimeoutException("Building the store writer took more than 4 minutes.");
        }
        if (build.ExitCode != 0)
            throw new InvalidOperationException($"Building the store writer failed:\n{stdout.Result}\n{stderr.Result}");
    }
}
