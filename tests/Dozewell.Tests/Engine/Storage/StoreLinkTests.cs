/*
 * Checks that saving through a symbolic link, or through a link to a link, changes the file at the
 * end of the chain and leaves the link in place. The target is written first, then linked, saved
 * through the link and read back by its own path, all inside one temporary folder.
 */
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Tests.Support;

namespace Dozewell.Tests.Engine.Storage;

/// <summary>A settings file kept elsewhere (with the user's dotfiles) and linked into the settings folder.</summary>
public sealed class StoreLinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a link to a link
    public void A_save_writes_through_the_link_and_keeps_it(bool twice)
    {
        var dotfiles = Directory.CreateDirectory(_folder.File("dotfiles")).FullName;
        var config = Directory.CreateDirectory(_folder.File("config")).FullName;
        var target = Path.Combine(dotfiles, "settings.dat");
        using (var first = SettingsStore.Open(target, Stores.Salt, new MemoryLog())) first.SetInt("favouritesCount", 2);
        var link = Path.Combine(config, "settings.dat");
        if (twice)
        {
            var middle = Path.Combine(dotfiles, "current.dat");
            File.CreateSymbolicLink(middle, target);
            File.CreateSymbolicLink(link, middle);
        }
        else
        {
            File.CreateSymbolicLink(link, target);
        }

        using (var store = SettingsStore.Open(link, Stores.Salt, new MemoryLog()))
        {
            store.SetInt("favouritesCount", 3);
            store.Save();
        }

        // Read by the target's own path: had the save replaced the link with a plain file, reading
        // through the link would show 3 while the target still held 2.
        using var reread = SettingsStore.Open(target, Stores.Salt, new MemoryLog());
        // The counts catch a temporary file left beside either end; with two links, dotfiles holds
        // settings.dat and current.dat.
        Assert.True(new FileInfo(link).LinkTarget is not null && reread.GetInt("favouritesCount", 0) == 3
                    && Directory.GetFiles(config).Length == 1 && Directory.GetFiles(dotfiles).Length == (twice ? 2 : 1),
            $"link kept: {new FileInfo(link).LinkTarget}; value: {reread.GetInt("favouritesCount", 0)}; " +
            $"config: {string.Join(", ", Directory.GetFiles(config))}; dotfiles: {string.Join(", ", Directory.GetFiles(dotfiles))}");
    }
}
