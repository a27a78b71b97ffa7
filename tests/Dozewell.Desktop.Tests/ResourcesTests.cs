/*
 * Checks how DesktopResources turns a name into a text file below its folder, using temporary
 * folders and no display.
 */
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Engine.Services;

namespace Dozewell.Desktop.Tests;

public sealed class ResourcesTests
{
    [Fact]
    public void A_text_file_beside_the_program_is_read_by_its_name()
    {
        var folder = Env.TempDir("resources");
        Directory.CreateDirectory(Path.Combine(folder, "Cache"));
        File.WriteAllText(Path.Combine(folder, "Cache", "Texts.txt"), "key = value\n");

        // The name carries no extension: "Cache/Texts" finds Cache/Texts.txt.
        Assert.Equal("key = value\n", new DesktopResources(NullLog.Instance, folder).LoadText("Cache/Texts"));
    }

    /// <summary>Null leaves the app to its embedded copy; a name never reaches outside the folder.</summary>
    [Theory]
    [InlineData("Cache/Missing")]
    [InlineData("../outside")]
    [InlineData("{root}/outside")]
    [InlineData("")]
    public void A_name_with_no_file_inside_the_folder_gives_nothing(string name)
    {
        var root = Env.TempDir("resources-root");
        var folder = Path.Combine(root, "Resources");
        Directory.CreateDirectory(folder);
        // This file really exists, so "../outside" from Resources would find it if followed; null
        // then means refused, not missing.
        File.WriteAllText(Path.Combine(root, "outside.txt"), "outside");

        // Attribute values are constants, so the absolute path is filled in here.
        Assert.Null(new DesktopResources(NullLog.Instance, folder).LoadText(name.Replace("{root}", root, StringComparison.Ordinal)));
    }
}
