using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Dozewell.Engine.Services;

namespace Dozewell.Engine.Storage;

/// <summary>
/// The app's settings: 32-bit ints, floats and texts, kept scrambled on disk with an integer salt.
/// </summary>
/// <remarks>
/// File layout, little-endian:
/// <code>
///  0  4  magic "DZWS"
///  4  2  format version (1)
///  6  2  reserved, 0
///  8  4  salt tag: a fingerprint of the salt, so a file of another salt is told apart from a damaged one
/// 12  4  payload length in bytes
/// 16  8  checksum of the plain payload, keyed with the salt
/// 24  .. payload, XOR-ed with a keystream drawn from the salt
/// </code>
/// Payload: entry count (int32), then per entry: kind (byte: 1 int, 2 float, 3 text), key length in UTF-16
/// units (int32), the key's UTF-16 units, and the value: an int32, a float's raw bits (int32), or a text as
/// length (int32) plus UTF-16 units. UTF-16 is stored as it is, so any .NET string, even one with a lone
/// surrogate, comes back exactly. The scrambling keeps the file from being read or edited casually; it is
/// not encryption.
/// </remarks>
public sealed class SettingsStore : FileKeyValueStore
{
    internal const ushort FormatVersion = 1;
    internal const int HeaderSize = 24;
    private static ReadOnlySpan<byte> Magic => "DZWS"u8;

    private readonly int _salt;
    private readonly IReadOnlyDictionary<int, string> _namedSalts;

    private SettingsStore(string? filePath, int salt, ILog log, Func<double>? monotonicSeconds, IReadOnlyDictionary<int, string>? namedSalts)
        : base(filePath, log, monotonicSeconds, "settings file")
    {
        _salt = salt;
        _namedSalts = namedSalts ?? new Dictionary<int, string>();
    }

    /// <summary>
    /// Opens the settings kept in <paramref name="filePath"/> (null: in memory only, nothing is written).
    /// A file that cannot be loaded (damaged, truncated, not ours) is moved aside as
    /// <c>&lt;file&gt;.damaged-&lt;timestamp&gt;</c> with one log line, and the store starts empty. A file written
    /// with another salt is kept unchanged as <c>&lt;file&gt;.other-salt-&lt;timestamp&gt;</c>, and the log names the
    /// salt that reads it; a file kept so earlier that this salt reads is then put back (the salt was changed and
    /// changed back). A file that is there but cannot be read is left in place and nothing is saved over it.
    /// </summary>
    /// <param name="salt">Keys the scrambling; the same value must be given on every run.</param>
    /// <param name="monotonicSeconds">The clock behind <see cref="FileKeyValueStore.Tick"/>; a monotonic
    /// stopwatch unless given.</param>
    /// <param name="namedSalts">Salts the log names when one of them reads a file of another salt (the build's
    /// own, far from 0, is not found by the quick search), with what to call each.</param>
    /// <exception cref="StoreUnavailableException">The file's folder does not exist and cannot be created.</exception>
    public static SettingsStore Open(string? filePath, int salt, ILog log, Func<double>? monotonicSeconds = null,
        IReadOnlyDictionary<int, string>? namedSalts = null)
    {
        var store = new SettingsStore(filePath, salt, log, monotonicSeconds, namedSalts);
        store.Load();
        return store;
    }

    private protected override byte[] Encode(KeyValuePair<string, StoredValue>[] sortedEntries)
    {
        int size = 4;
        foreach (var (key, value) in sortedEntries)
            size += 1 + 4 + key.Length * 2 + (value.Kind == StoredKind.Text ? 4 + value.Text!.Length * 2 : 4);

        var bytes = new byte[HeaderSize + size];
        var payload = bytes.AsSpan(HeaderSize);
        int at = 0;
        WriteInt(payload, ref at, sortedEntries.Length);
        foreach (var (key, value) in sortedEntries)
        {
            payload[at++] = (byte)value.Kind;
            WriteText(payload, ref at, key);
            if (value.Kind == StoredKind.Text) WriteText(payload, ref at, value.Text!);
            else WriteInt(payload, ref at, value.Bits);
        }

        var header = bytes.AsSpan(0, HeaderSize);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], SaltTag(_salt));
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], size);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], Checksum(payload, _salt));
        Scramble(payload, _salt);
        return bytes;
    }

    private protected override bool TryDecode(byte[] data, Dictionary<string, StoredValue> into, out string problem)
    {
        if (data.Length < Magic.Length)
        {
            problem = Magic.StartsWith(data) ? "is truncated" : "is not a settings file";
            return false;
        }
        if (!data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "is not a settings file";
            return false;
        }
        if (data.Length < HeaderSize)
        {
            problem = "is truncated";
            return false;
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version != FormatVersion)
        {
            problem = $"has an unknown format version {version}";
            return false;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8)) != SaltTag(_salt))
        {
            problem = "was written with another salt";
            return false;
        }
        int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
        if (size < 0 || size > data.Length - HeaderSize)
        {
            problem = "is truncated";
            return false;
        }
        if (size < data.Length - HeaderSize)
        {
            problem = "is damaged (unexpected bytes after the end)";
            return false;
        }

        var payload = data.AsSpan(HeaderSize, size);
        Scramble(payload, _salt); // XOR: the same step unscrambles
        if (Checksum(payload, _salt) != BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(16)))
        {
            problem = "is damaged (checksum mismatch)";
            return false;
        }
        if (!TryParsePayload(payload, into))
        {
            into.Clear();
            problem = "is damaged (malformed entries)";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// How far from 0 the salt of a file written with another one is looked for: about two million salts,
    /// a few milliseconds at start. Searching all 2^32 would cost seconds of CPU on every such start for a
    /// line in the log; a salt beyond this is reported as unknown.
    /// </summary>
    internal const int QuickSaltSpan = 1 << 20;

    private protected override string? ForeignNote(byte[] data)
    {
        if (!IsForeign(data)) return null;
        uint tag = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        foreach (var (named, name) in _namedSalts)
            if (Confirms(data, tag, named)) return $" ({name}, {SaltText(named)}, reads it); it is kept unchanged";
        return FindSalt(data, 0, QuickSaltSpan) is { } salt
            ? $" ({SaltText(salt)} reads it); it is kept unchanged"
            : string.Create(CultureInfo.InvariantCulture,
                $" (by a salt unknown to this run: none from -{QuickSaltSpan} to {QuickSaltSpan} reads it); it is kept unchanged");
    }

    private static string SaltText(int salt) =>
        string.Create(CultureInfo.InvariantCulture, $"the salt {salt} (0x{(uint)salt:X8})");

    private bool IsForeign(byte[] data) =>
        data.Length >= HeaderSize
        && data.AsSpan(0, Magic.Length).SequenceEqual(Magic)
        && BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4)) == FormatVersion
        && BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8)) != SaltTag(_salt)
        && BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12)) == data.Length - HeaderSize;

    /// <summary>
    /// Tries the salts 0, 1, -1, 2, -2, ... whose distance from 0 is <paramref name="from"/> to <paramref name="to"/>
    /// (both included): the salt tag picks the candidates, the keyed checksum confirms one.
    /// </summary>
    internal static int? FindSalt(byte[] data, long from, long to)
    {
        uint tag = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        to = Math.Min(to, 1L << 31);
        for (long k = from; k <= to && k < (1L << 31) + 1; k++)
        {
            if (k == 1L << 31)
            {
                if (Confirms(data, tag, int.MinValue)) return int.MinValue;
                break;
            }
            if (Confirms(data, tag, (int)k)) return (int)k;
            if (k != 0 && Confirms(data, tag, (int)-k)) return (int)-k;
        }
        return null;
    }

    private static bool Confirms(byte[] data, uint tag, int salt)
    {
        if (SaltTag(salt) != tag) return false;
        var payload = data.AsSpan(HeaderSize).ToArray();
        Scramble(payload, salt);
        return Checksum(payload, salt) == BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(16));
    }

    private static bool TryParsePayload(ReadOnlySpan<byte> payload, Dictionary<string, StoredValue> into)
    {
        int at = 0;
        if (!TryReadInt(payload, ref at, out int count) || count < 0) return false;
        for (int i = 0; i < count; i++)
        {
            if (at >= payload.Length) return false;
            var kind = (StoredKind)payload[at++];
            if (!TryReadText(payload, ref at, out string? key)) return false;
            StoredValue value;
            switch (kind)
            {
                case StoredKind.Int when TryReadInt(payload, ref at, out int n):
                    value = StoredValue.OfInt(n);
                    break;
                case StoredKind.Float when TryReadInt(payload, ref at, out int bits):
                    value = StoredValue.OfFloatBits(bits);
                    break;
                case StoredKind.Text when TryReadText(payload, ref at, out string? text):
                    value = StoredValue.OfText(text);
                    break;
                default:
                    return false;
            }
            if (!into.TryAdd(key, value)) return false;
        }
        return at == payload.Length;
    }

    private static void WriteInt(Span<byte> to, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to[at..], value);
        at += 4;
    }

    private static void WriteText(Span<byte> to, ref int at, string text)
    {
        WriteInt(to, ref at, text.Length);
        foreach (char c in text)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(to[at..], c);
            at += 2;
        }
    }

    private static bool TryReadInt(ReadOnlySpan<byte> from, ref int at, out int value)
    {
        if (from.Length - at < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(from[at..]);
        at += 4;
        return true;
    }

    private static bool TryReadText(ReadOnlySpan<byte> from, ref int at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        if (!TryReadInt(from, ref at, out int length) || length < 0 || length > (from.Length - at) / 2) return false;
        var units = from.Slice(at, length * 2);
        text = string.Create(length, units, static (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(source[(i * 2)..]);
        });
        at += length * 2;
        return true;
    }

    // The constants only need to differ from one another so the salt tag, the checksum key and the keystream
    // are unrelated; they are fixed forever, since changing one would make every saved file look foreign.
    private const ulong SaltTagKey = 0x6A09E667F3BCC908UL;

    private static uint SaltTag(int salt) => (uint)Mix((uint)salt ^ SaltTagKey);

    internal static ulong Checksum(ReadOnlySpan<byte> data, int salt)
    {
        ulong h = Mix((uint)salt ^ 0xBB67AE8584CAA73BUL) ^ ((ulong)data.Length * 0x9E3779B97F4A7C15UL);
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            h ^= Mix(BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            h = BitOperations.RotateLeft(h, 29) * 0xBF58476D1CE4E5B9UL;
        }
        ulong tail = 0;
        for (int shift = 0; i < data.Length; i++, shift += 8)
            tail |= (ulong)data[i] << shift;
        h ^= Mix(tail ^ 0x3C6EF372FE94F82BUL);
        return Mix(h);
    }

    /// <summary>XORs the data with a splitmix64 keystream seeded from the salt; applying it twice restores the data.</summary>
    private static void Scramble(Span<byte> data, int salt)
    {
        ulong state = Mix((uint)salt ^ 0xA54FF53A5F1D36F1UL);
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong k = Mix(state);
            BinaryPrimitives.WriteUInt64LittleEndian(data[i..], BinaryPrimitives.ReadUInt64LittleEndian(data[i..]) ^ k);
        }
        if (i < data.Length)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong k = Mix(state);
            for (; i < data.Length; i++, k >>= 8)
                data[i] ^= (byte)k;
        }
    }

    /// <summary>The splitmix64 finaliser: a bijective 64-bit mix.</summary>
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
