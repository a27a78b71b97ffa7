using System.Text.Json;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The Flatpak manifest cannot be built here (no flatpak-builder, no network for the runtime): what can be
/// checked is that it reads as JSON, names the app's id, runtime and permissions, and that every file of the
/// repository it names exists.
/// </summary>
public sealed class FlatpakManifestTests
{
    private static readonly string ManifestPath = Path.Combine(Env.RepoRoot, "build-aux", "flatpak", DesktopEntry.Id + ".json");

    private static JsonElement Manifest() => JsonDocument.Parse(File.ReadAllText(ManifestPath)).RootElement;

    [Fact]
    public void The_manifest_names_the_app_id_the_runtime_and_the_permissions_the_program_uses()
    {
        var m = Manifest();
        Assert.Equal(DesktopEntry.Id, m.GetProperty("id").GetString());
        Assert.Equal(("org.freedesktop.Platform", "25.08"), (m.GetProperty("runtime").GetString(), m.GetProperty("runtime-version").GetString()));
        Assert.Contains("org.freedesktop.Sdk.Extension.dotnet10", m.GetProperty("sdk-extensions").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(DesktopEntry.Command, m.GetProperty("command").GetString());
        var finish = m.GetProperty("finish-args").EnumerateArray().Select(e => e.GetString()).ToList();
        string[] needed =
        [
            "--socket=x11", "--share=ipc", "--device=dri", "--socket=pulseaudio",
            "--own-name=" + MprisService.BusName, "--talk-name=org.freedesktop.Notifications",
        ];
        Assert.Empty(needed.Except(finish));
    }

    [Fact]
    public void Every_repository_path_the_manifest_names_exists()
    {
        var m = Manifest();
        var dir = Path.GetDirectoryName(ManifestPath)!;
        var missing = new List<string>();
        foreach (var module in m.GetProperty("modules").EnumerateArray())
        {
            string? root = null;
            foreach (var source in module.GetProperty("sources").EnumerateArray())
            {
                if (!source.TryGetProperty("path", out var p)) continue;
                var full = Path.GetFullPath(Path.Combine(dir, p.GetString()!));
                if (!Path.Exists(full)) missing.Add(full);
                if (source.GetProperty("type").GetString() == "dir") root = full;
            }
            Assert.Equal(Env.RepoRoot.TrimEnd('/'), root?.TrimEnd('/'));
            // The build commands run in the copied source folder: their relative paths are the repository's.
            foreach (var command in module.GetProperty("build-commands").EnumerateArray())
                foreach (var word in command.GetString()!.Split(' '))
                    if (word.Contains('/') && !word.StartsWith('/') && !word.StartsWith("..", StringComparison.Ordinal) && !Path.Exists(Path.Combine(root!, word)))
                        missing.Add(word);
        }
        Assert.Empty(missing);
    }
}
