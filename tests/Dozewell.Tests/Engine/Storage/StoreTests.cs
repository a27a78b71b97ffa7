/*
 * Checks the two file-backed key-value stores against real files in a temporary folder. Most tests
 * open a store through Stores.Open, write, let Save, Tick or Dispose put the file on disk, and
 * then open the same path again to see what was really stored. Theories run the shared rules for
 * both StoreKind values, while facts cover what belongs to one store or needs no variation. Log
 * lines are part of the contract: a clean run leaves _log empty, and a damaged file or a failed
 * save adds a fixed number of lines.
 */
using System.Text;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Tests.Support;

namespace Dozewell.Tests.Engine.Storage;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// empty every time and line counts can be exact.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The "i." and "f." prefixes added by WriteAll keep these keys apart from the float table,
    /// which also has a "max".
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
    [
        ("zero", 0), ("min", int.MinValue), ("max", int.MaxValue), ("sentinel", -2),
    ];

    /// <summary>
    /// Floats are listed by their bits because float comparison cannot tell -0 from 0 or one NaN
    /// payload from another.
    /// </summary>
    private static readonly (string Key, int Bits)[] FloatBits =
    [
        ("nan", BitConverter.SingleToInt32Bits(float.NaN)),
        ("nanPayload", 0x7FC0_1234),
        ("negativeZero", BitConverter.SingleToInt32Bits(-0f)),
        ("infinity", BitConverter.SingleToInt32Bits(float.PositiveInfinity)),
        ("minusInfinity", BitConverter.SingleToInt32Bits(float.NegativeInfinity)),
        ("epsilon", BitConverter.SingleToInt32Bits(float.Epsilon)),
        ("max", BitConverter.SingleToInt32Bits(float.MaxValue)),
        ("hue", BitConverter.SingleToInt32Bits(0.66f)),
    ];

    /// <summary>
    /// Keys are as awkward as values here: an empty key, and keys holding a separator, a line break
    /// or a leading hash, must not be mistaken for file syntax. Lone surrogates have no valid UTF-8
    /// form, so a plain encode and decode would replace them. The SECRET pair is searched for in
    /// the raw file bytes.
    /// </summary>
    private static readonly (string Key, string Value)[] Texts =
    [
        ("empty", ""),
        ("nonAscii", "Träume süß, 夜の音 🌙 ночь"),
        ("lines", "one\ntwo\r\nthree\ttab \\ back=slash # hash\u2028sep\u0085nel\0nul"),
        ("loneSurrogates", "\uD800 high, low \uDC00, end \uD83D"),
        ("spaces", "  padded  "),
        ("", "the empty key"),
        ("key = with\nbreak and \\", "odd key"),
        ("#leadingHash", "not a comment"),
        ("ключ", "unicode key"),
        ("SECRET-MARKER", "SECRET-VALUE"),
    ];

    private static void WriteAll(IKeyValueStore store)
    {
        foreach (var (key, value) in Ints) store.SetInt("i." + key, value);
        foreach (var (key, bits) in FloatBits) store.SetFloat("f." + key, BitConverter.Int32BitsToSingle(bits));
        foreach (var (key, value) in Texts) store.SetString(key, value);
    }

    /// <summary>
    /// The defaults passed here, 12345 and "&lt;missing&gt;", occur in none of the tables, so a
    /// lost entry fails the comparison instead of passing by chance.
    /// </summary>
    private static void AssertAll(IKeyValueStore store)
    {
        foreach (var (key, value) in Ints) Assert.Equal(value, store.GetInt("i." + key, 12345));
        // Comparing hex text of the bits makes the check exact and lets a failure show the
        // pattern, for example 7FC01234.
        foreach (var (key, bits) in FloatBits)
            Assert.Equal(bits.ToString("X8"), BitConverter.SingleToInt32Bits(store.GetFloat("f." + key, 12345f)).ToString("X8"));
        foreach (var (key, value) in Texts) Assert.Equal(value, store.GetString(key, "<missing>"));
    }

    [Theory]
    [InlineData(StoreKind.Settings)]
    [InlineData(StoreKind.Plain)]
    public void Every_type_and_edge_value_survives_a_real_file_exactly(StoreKind kind)
    {
        string path = _folder.File("store.dat");
        using (var store = Stores.Open(kind, path, _log))
        {
            WriteAll(store);
            store.Save();
            Assert.False(store.HasUnsavedChanges);
        }

        using (var reopened = Stores.Open(kind, path, _log))
        {
            AssertAll(reopened);
            // 4 ints, 8 floats and 10 texts give 22 distinct keys, so an extra or merged entry is
            // noticed as well as a lost one.
            Assert.Equal(Ints.Length + FloatBits.Length + Texts.Length, reopened.Keys.Count);
        }
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(path + ".tmp"));

        byte[] bytes = File.ReadAllBytes(path);
        // The value is sought as UTF-8 and as UTF-16 at even and odd byte offsets, since two-byte
        // text starting on an odd offset decodes to other characters from offset 0.
        bool plainTextVisible = Encoding.UTF8.GetString(bytes).Contains("SECRET-VALUE")
                                || Encoding.Unicode.GetString(bytes).Contains("SECRET-VALUE")
                                || Encoding.Unicode.GetString(bytes, 1, bytes.Length - 1).Contains("SECRET-VALUE");
        Assert.Equal(kind == StoreKind.Plain, plainTextVisible);
    }

    [Fact]
    public void A_missing_key_or_a_key_of_another_type_reads_as_the_default()
    {
        // The path is null because this test needs only the values held by the open store and
        // never reads a file back.
        using var store = SettingsStore.Open(null, Stores.Salt, _log);
        store.SetInt("anInt", 7);
        store.SetFloat("aFloat", 0.5f);
        store.SetString("aText", "x");

        Assert.Equal(-2, store.GetInt("missing", -2));
        Assert.Equal(-2f, store.GetFloat("missing", -2f));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));

        // No conversion between types takes place: the stored 0.5f is read by GetInt as the
        // default -2, not as 0.
        Assert.Equal(-2, store.GetInt("aFloat", -2));
        Assert.Equal(-2, store.GetInt("aText", -2));
        Assert.Equal(-2f, store.GetFloat("anInt", -2f));
        Assert.Equal(-2f, store.GetFloat("aText", -2f));
        Assert.Equal("", store.GetString("anInt"));
        Assert.Equal("d", store.GetString("aFloat", "d"));

        // A write of another type replaces the entry; a delete removes it.
        store.SetString("anInt", "now text");
        Assert.Equal(-2, store.GetInt("anInt", -2));
        store.DeleteKey("aText");
        Assert.False(store.HasKey("aText"));
        Assert.Equal("gone", store.GetString("aText", "gone"));
        // The replaced key is listed once although it was written twice, and aFloat comes first
        // although anInt was written earlier.
        Assert.Equal(["aFloat", "anInt"], store.Keys);
    }

    [Theory]
    [InlineData(StoreKind.Settings)]
    [InlineData(StoreKind.Plain)]
    public void Tick_saves_once_a_write_has_been_unsaved_for_a_second_and_not_before(StoreKind kind)
    {
        var clock = new ManualClock { Now = 100 };
        string path = _folder.File("store.dat");
        using var store = Stores.Open(kind, path, _log, clock.Read);

        // With nothing written there is nothing to save, so this Tick must not even create the
        // file.
        store.Tick();
        Assert.False(File.Exists(path));

        store.SetInt("a", 1);
        // The write happened at 100, so 100.999 is 0.999 s later and just short of the delay;
        // 101.0 reaches it exactly and must save.
        clock.Now = 100.999;
        store.Tick();
        Assert.False(File.Exists(path));
        Assert.True(store.HasUnsavedChanges);

        clock.Now = 101.0;
        store.Tick();
        Assert.Equal(1, ReadBack(kind, path).GetInt("a", 0));

        // The delay counts from the first unsaved write, so a stream of writes is saved every second.
        clock.Now = 102.0;
        store.SetInt("a", 2);
        clock.Now = 102.6;
        store.SetInt("a", 3);
        // Only 0.6 s have passed since the write at 102.0, so the file still holds 1. At 103.0
        // that write is a full second old and the value 3 is saved, though the write of 3 is only
        // 0.4 s old.
        store.Tick();
        Assert.Equal(1, ReadBack(kind, path).GetInt("a", 0));
        clock.Now = 103.0;
        store.Tick();
        Assert.Equal(3, ReadBack(kind, path).GetInt("a", 0));

        // Nothing changed, nothing written: neither rewriting the same value nor saving touches the file.
        File.Delete(path);
        store.SetInt("a", 3);
        Assert.False(store.HasUnsavedChanges);
        clock.Now = 200;
        store.Tick();
        store.Save();
        Assert.False(File.Exists(path));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(StoreKind.Settings)]
    [InlineData(StoreKind.Plain)]
    public void Dispose_saves_what_is_unsaved(StoreKind kind)
    {
        string path = _folder.File("store.dat");
        // The clock is never moved on and Save is never called, so only Dispose can have put the
        // values in the file.
        var store = Stores.Open(kind, path, _log, new ManualClock().Read);
        store.SetString("Alarm1", "07:30 AM");
        store.SetFloat("volume8", 0.25f);
        store.Dispose();

        var back = ReadBack(kind, path);
        Assert.Equal("07:30 AM", back.GetString("Alarm1"));
        Assert.Equal(0.25f, back.GetFloat("volume8", 1f));
    }

    /// <summary>
    /// Each row gives the store kind, the name of a damage that the test's switch turns into bytes,
    /// and a fragment the log line must contain.
    /// </summary>
    public static TheoryData<StoreKind, string, string> Damage => new()
    {
        { StoreKind.Settings, "truncated", "is truncated" },
        { StoreKind.Settings, "header only", "is truncated" },
        { StoreKind.Settings, "empty", "is truncated" },
        { StoreKind.Settings, "random", "is not a settings file" },
        { StoreKind.Settings, "flipped bit", "checksum mismatch" },
        { StoreKind.Plain, "truncated", "is truncated" },
        { StoreKind.Plain, "random", "is not a plain store file" },
        { StoreKind.Plain, "bad line", "line 3" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_cannot_be_loaded_is_set_aside_with_one_log_line_and_the_store_starts_empty(
        StoreKind kind, string damage, string expectedInLog)
    {
        string path = _folder.File("store.dat");
        // The writer gets NullLog so that _log holds only what the later opening of the damaged
        // file reports. Leaving the block disposes the writer, which saves.
        using (var writer = Stores.Open(kind, path, NullLog.Instance, salt: Stores.Salt))
        {
            WriteAll(writer);
        }
        byte[] good = File.ReadAllBytes(path);
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "header only" => good[..SettingsStore.HeaderSize],
            "empty" => [],
            "random" => RandomBytes(good.Length),
            "flipped bit" => FlipBit(good, good.Length - 3),
            "bad line" => Encoding.UTF8.GetBytes(PlainStore.HeaderLine + "\nok=i:1\nno separator\n" + PlainStore.EndLine + "\n"),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(path, bad);

        using var store = Stores.Open(kind, path, _log);

        Assert.Empty(store.Keys);
        var line = Assert.Single(_log.Lines);
        Assert.Contains(path, line);
        Assert.Contains(expectedInLog, line);
        Assert.False(File.Exists(path));
        // The damaged file is moved, not deleted: its bytes must be unchanged under the new name,
        // and the log line must give that name so a user can find it.
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "store.dat.damaged-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(bad, File.ReadAllBytes(aside));

        // The store goes on as a new one.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, ReadBack(kind, path).GetInt("fresh", 0));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        string path = _folder.File("settings.dat");
        // Each store is disposed at the end of its pass, before the next file is written. A reused
        // name would leave fewer than three files set aside.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllBytes(path, RandomBytes(100));
            using var _ = SettingsStore.Open(path, Stores.Salt, _log);
        }
        Assert.Equal(3, Directory.GetFiles(_folder.Path, "settings.dat.damaged-*").Length);
        Assert.Equal(3, _log.Lines.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_makes_Open_throw_a_readable_error()
    {
        // A file where a folder should be stops even root, unlike permissions.
        string blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "sub", "settings.dat");

        var e = Assert.Throws<StoreUnavailableException>(() => SettingsStore.Open(path, Stores.Salt, _log));
        // The error names the folder that could not be made, not the file inside it.
        Assert.Equal(Path.Combine(blocker, "sub"), e.FolderPath);
        Assert.Contains(e.FolderPath, e.Message);
        Assert.Throws<StoreUnavailableException>(() => PlainStore.Open(path, _log));
    }

    [Theory]
    [InlineData(StoreKind.Settings)]
    [InlineData(StoreKind.Plain)]
    public void A_failed_save_logs_one_line_keeps_the_values_and_succeeds_on_a_later_save(StoreKind kind)
    {
        var clock = new ManualClock();
        string folder = Path.Combine(_folder.Path, "data");
        string path = Path.Combine(folder, "store.dat");
        using var store = Stores.Open(kind, path, _log, clock.Read);
        store.SetInt("kept", 5);

        // Directory.Delete without the recursive flag works only on an existing, empty folder, so
        // this also shows that opening made the folder but wrote no file yet.
        Directory.Delete(folder);
        // A file now holds the folder's name, so the folder cannot be made again and saving fails.
        // Of the calls that follow, only the first failure may log.
        File.WriteAllText(folder, "not a folder");
        store.Save();
        clock.Now = 5;
        store.Tick();
        store.Save();

        var line = Assert.Single(_log.Lines);
        Assert.Contains(path, line);
        Assert.Contains("could not save", line);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(5, store.GetInt("kept", 0));

        // With the blocker removed, Save must create the folder again by itself. The success adds
        // the second log line.
        File.Delete(folder);
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(2, _log.Lines.Count);
        Assert.Equal(5, ReadBack(kind, path).GetInt("kept", 0));
    }

    [Fact]
    public void The_plain_file_is_readable_text()
    {
        string path = _folder.File("plain.txt");
        using (var store = PlainStore.Open(path, _log))
        {
            store.SetString("appliedLanguage", "fr");
            store.SetInt("count", -3);
            store.SetFloat("hue", 0.66f);
            store.SetFloat("odd", BitConverter.Int32BitsToSingle(0x7FC0_1234));
            store.SetString("a=b", "x\ny");
        }

        // Entries are expected in ordinal key order, not write order, so "a=b" comes before
        // "appliedLanguage". The separator inside a key and the line break inside a value are
        // escaped to keep one entry per line. The NaN with a payload is written as # and its hex
        // bits because decimal text could not carry them.
        Assert.Equal(
            "# Dozewell plain store 1\n" +
            "a\\=b=s:x\\ny\n" +
            "appliedLanguage=s:fr\n" +
            "count=i:-3\n" +
            "hue=f:0.66\n" +
            "odd=f:#7FC01234\n" +
            "# end\n",
            File.ReadAllText(path));
    }

    [Fact]
    public void A_hand_edited_plain_file_with_comments_blank_lines_and_crlf_loads()
    {
        string path = _folder.File("plain.txt");
        // File.WriteAllText adds no byte order mark by default, so the one a text editor might
        // leave is put in the string itself.
        File.WriteAllText(path, "\uFEFF# Dozewell plain store 1\r\n# my note\r\n\r\nappliedLanguage=s:de\r\nn=i:4\r\n# end\r\n");

        using var store = PlainStore.Open(path, _log);

        Assert.Empty(_log.Lines);
        Assert.Equal("de", store.GetString("appliedLanguage"));
        Assert.Equal(4, store.GetInt("n", 0));
    }

    /// <summary>
    /// Opens a second store on the path, so the values come from the file and not from the memory
    /// of the store under test. Its own log keeps the line counts in _log unchanged and proves that
    /// the load reported nothing.
    /// </summary>
    private static FileKeyValueStore ReadBack(StoreKind kind, string path)
    {
        var log = new MemoryLog();
        var store = Stores.Open(kind, path, log);
        Assert.Empty(log.Lines);
        return store;
    }

    /// <summary>
    /// The generator is seeded with the count, so the same request gives the same bytes and
    /// failures repeat. Requests below 64 are raised to 64 bytes.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[Math.Max(count, 64)];
        new Random(count).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a clone, so the caller's array stays intact. XOR with 0x10 toggles a single bit:
    /// 0x41 becomes 0x51.
    /// </summary>
    private static byte[] FlipBit(byte[] data, int index)
    {
        var copy = (byte[])data.Clone();
        copy[index] ^= 0x10;
        return copy;
    }
}
