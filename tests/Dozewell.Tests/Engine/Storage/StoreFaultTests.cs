/*
 * Puts odd files, lost permissions and files of other salts where a store's file belongs, then
 * checks that opening and saving lose no data and log one clear line. Most tests follow the same
 * path: prepare the folder, open the store with the shared log, change and save something, then
 * compare the bytes on disk and the log. A store that cannot use its file becomes detached,
 * working in memory and writing nothing. Files with another salt are moved aside under a name of
 * their own.
 */
using System.Runtime.InteropServices;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Tests.Support;

namespace Dozewell.Tests.Engine.Storage;

/// <summary>What the machine can put where a store's file belongs: odd files, lost permissions, foreign salts.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes and mounts are the tests' subject
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Many tests expect exactly one line here, so stores opened only to prepare or verify a file
    /// log to NullLog instead.
    /// </summary>
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        // Undo what a test made unreadable, so the folder can be removed.
        foreach (var entry in Directory.EnumerateFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories))
            if (!StoredFile.IsSymbolicLink(entry)) File.SetUnixFileMode(entry, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The enumeration above yields what lies below the folder but not the folder itself, so
        // its own mode is set separately. Links were skipped because a mode change would go
        // through to their target, such as /dev/zero.
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _folder.Dispose();
    }

    /// <summary>
    /// Makes a named pipe, for which .NET has no call of its own; returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Writes a valid store with two known entries. There is no Save call: disposing the store
    /// writes the changes. The salt matters for the settings kind only.
    /// </summary>
    private static void WriteStore(StoreKind kind, string path, int salt = Stores.Salt)
    {
        using var store = Stores.Open(kind, path, NullLog.Instance, salt: salt);
        store.SetInt("favouritesCount", 3);
        store.SetString("favouritesList_0", "mix,mel1,noise2,");
    }

    /// <summary>
    /// The word chooses what the test puts at the path, and later which log text and which kind of
    /// entry it expects there.
    /// </summary>
    public static TheoryData<StoreKind, string> SpecialFiles => new()
    {
        { StoreKind.Settings, "fifo" }, { StoreKind.Settings, "zero" }, { StoreKind.Settings, "folder" },
        { StoreKind.Plain, "fifo" }, { StoreKind.Plain, "zero" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_pipe_a_device_or_a_folder_at_the_path_is_refused_at_once_and_left_as_it_is(StoreKind kind, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = _folder.File("store.dat");
        switch (what)
        {
            // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no octal
            // literals.
            case "fifo": Assert.Equal(0, MkFifo(path, 0x1B6)); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }

        // A pipe blocks an ordinary open for ever; /dev/zero never ends.
        // A bounded wait is the point here: a hang must fail the test, not hold it.
#pragma warning disable xUnit1031
        var open = Task.Run(() => Stores.Open(kind, path, _log));
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the store hung");
        using var store = open.Result;
#pragma warning restore xUnit1031

        Assert.Empty(store.Keys);
        Assert.True(store.IsDetached);
        var line = Assert.Single(_log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(what == "folder" ? "is a folder" : "is not a regular file", line);
        Assert.Contains("saves nothing over it", line);

        // A detached store still takes values, and Save neither fails, leaves a temporary file nor
        // logs a second line.
        store.SetInt("later", 1);
        store.Save();
        Assert.False(File.Exists(path + ".tmp"));
        // The entry must be just what the test put there: a link for "zero" only, and a folder for
        // "folder" only.
        Assert.Equal(what == "zero", StoredFile.IsSymbolicLink(path));
        Assert.Equal(what == "folder", Directory.Exists(path));
        Assert.Single(_log.Lines);
    }

    [PermissionTheory]
    [InlineData(StoreKind.Settings)]
    [InlineData(StoreKind.Plain)]
    public void A_file_that_cannot_be_read_is_left_in_place_and_never_saved_over(StoreKind kind)
    {
        string path = _folder.File("store.dat");
        WriteStore(kind, path);
        byte[] before = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.None);

        var (keys, detached) = NoFileOverride.Run(() =>
        {
            using var store = Stores.Open(kind, path, _log);
            // Taken before SetInt adds a key, so 0 means that neither of the two stored entries
            // was loaded.
            var k = store.Keys.Count;
            store.SetInt("favouritesCount", 0);
            store.Save();
            return (k, store.IsDetached);
        });

        Assert.Equal(0, keys);
        Assert.True(detached);
        var line = Assert.Single(_log.Lines);
        Assert.Contains("cannot be read", line);
        Assert.Contains("left as it is", line);
        // The store's file is the only entry: no temporary file and no copy moved aside.
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder.Path));
        // The test itself needs the right to read again before it can compare the bytes.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [PermissionFact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_not_saved_over()
    {
        string path = _folder.File("settings.dat");
        byte[] damaged = [.. "DZWS"u8, 1, 0, 0, 0, 9, 9];
        File.WriteAllBytes(path, damaged);
        // Without the right to write in the folder, nothing in it can be renamed or created. The
        // file itself stays writable, so its bytes survive only if the store gives up saving.
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        bool detached = NoFileOverride.Run(() =>
        {
            using var store = SettingsStore.Open(path, Stores.Salt, _log);
            store.SetInt("x", 1);
            store.Save();
            return store.IsDetached;
        });

        Assert.True(detached);
        Assert.Contains("could not be moved aside", Assert.Single(_log.Lines));
        Assert.Equal(damaged, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(StoreKind.Settings)]
    [InlineData(StoreKind.Plain)]
    public void A_folder_at_the_temporary_name_does_not_block_saving(StoreKind kind)
    {
        string path = _folder.File("store.dat");
        // A folder at this name means that no file can be created there, so the save has to go
        // through another temporary name.
        Directory.CreateDirectory(path + ".tmp");
        File.WriteAllText(path + ".77-1.tmp", "left by a save that was cut short");

        using (var store = Stores.Open(kind, path, _log))
        {
            // Opening the store already clears away the leftover of the interrupted save.
            Assert.False(File.Exists(path + ".77-1.tmp"));
            store.SetInt("saved", 42);
            store.Save();
            // The second save meets the same folder again, yet the log ends up with a single line:
            // the notice is not repeated.
            store.SetInt("saved", 43);
            store.Save();
            Assert.False(store.HasUnsavedChanges);
        }

        using var reopened = Stores.Open(kind, path, NullLog.Instance);
        Assert.Equal(43, reopened.GetInt("saved", 0));
        Assert.True(Directory.Exists(path + ".tmp"));
        // GetFiles lists no folders, so the folder at the temporary name does not count here, but
        // a forgotten temporary file would.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
        Assert.Contains("is not a file the store can replace", Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_link_at_the_temporary_name_is_not_followed()
    {
        string path = _folder.File("settings.dat");
        string victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "precious");
        // Writing to the temporary name in the ordinary way would go through this link and replace
        // the other file's content.
        File.CreateSymbolicLink(path + ".tmp", victim);

        using (var store = SettingsStore.Open(path, Stores.Salt, _log))
        {
            store.SetInt("x", 1);
            store.Save();
        }

        Assert.Equal("precious", File.ReadAllText(victim));
        // Leaving the link alone must not cost the save: the value has still reached the store's
        // own file.
        Assert.Equal(1, SettingsStore.Open(path, Stores.Salt, NullLog.Instance).GetInt("x", 0));
    }

    [Theory]
    [InlineData(31415)]
    [InlineData(-12345)]
    public void A_file_of_another_salt_is_kept_unchanged_and_the_log_names_its_salt(int writtenWith)
    {
        string path = _folder.File("settings.dat");
        WriteStore(StoreKind.Settings, path, writtenWith);
        byte[] before = File.ReadAllBytes(path);

        using (var store = SettingsStore.Open(path, Stores.Salt, _log))
        {
            Assert.Empty(store.Keys);
            // Saved on disposal under the current salt, so the path then holds a new file beside
            // the kept one. That is why the move further down has to overwrite.
            store.SetInt("favouritesCount", 0);
        }

        var line = Assert.Single(_log.Lines);
        Assert.Contains("was written with another salt", line);
        // The space after the number keeps a longer number that starts with the same digits from
        // matching.
        Assert.Contains($"the salt {writtenWith} ", line);
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.dat.other-salt-*"));
        Assert.Equal(before, File.ReadAllBytes(aside));

        // Giving the right salt again and putting the file back brings everything back.
        File.Move(aside, path, overwrite: true);
        using var right = SettingsStore.Open(path, writtenWith, NullLog.Instance);
        Assert.Equal(3, right.GetInt("favouritesCount", 0));
    }

    [Fact]
    public void Changing_the_salt_back_puts_the_kept_file_back()
    {
        string path = _folder.File("settings.dat");
        WriteStore(StoreKind.Settings, path, 31415);
        // Opening with 27 moves the first file aside, and disposal writes a new one at the path.
        using (var other = SettingsStore.Open(path, 27, _log)) other.SetInt("writtenWith27", 1);

        // Now the file at the path is the foreign one: it is moved aside and the kept file of salt
        // 31415 returns to its place.
        using var back = SettingsStore.Open(path, 31415, _log);

        Assert.Equal(3, back.GetInt("favouritesCount", 0));
        Assert.False(back.HasKey("writtenWith27"));
        // The log also holds the line from opening with 27, so only the last one is checked.
        Assert.Contains("was put back", _log.Lines[^1]);
        // The file of the other salt is kept in its turn; nothing is lost either way.
        string kept = Assert.Single(Directory.GetFiles(_folder.Path, "settings.dat.other-salt-*"));
        Assert.Equal(1, SettingsStore.Open(kept, 27, NullLog.Instance).GetInt("writtenWith27", 0));
    }

    [Fact]
    public void A_salt_far_from_zero_is_logged_as_unknown_and_the_file_is_still_kept()
    {
        // Unlike 31415 and -12345 in the test above, this salt is one the store cannot name from
        // the file.
        const int far = 0x2E5D_7A31;
        string path = _folder.File("settings.dat");
        WriteStore(StoreKind.Settings, path, far);
        byte[] before = File.ReadAllBytes(path);

        using (var store = SettingsStore.Open(path, Stores.Salt, _log)) Assert.Empty(store.Keys);

        var line = Assert.Single(_log.Lines);
        Assert.Contains("was written with another salt (by a salt unknown to this run", line);
        Assert.DoesNotContain(far.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.dat.other-salt-*"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        // The kept file opens under its new name as it is, given the right salt; it need not be
        // moved back first.
        using var right = SettingsStore.Open(aside, far, NullLog.Instance);
        Assert.Equal(3, right.GetInt("favouritesCount", 0));
    }
}
