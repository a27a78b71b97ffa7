using System.Text;

namespace Dozewell.Desktop.Os;

/// <summary>
/// The command line and the environment as the bytes the system gave. .NET hands both over as UTF-8 text
/// and turns any byte that is not UTF-8 into U+FFFD, and it can name a file only by UTF-8 text: a folder
/// named in Latin-1 bytes cannot be opened at all, and using the decoded name would make, and write into,
/// another folder beside it (two different names would even share one). Such a path stops the start with
/// a message that shows its bytes, instead of sending the app elsewhere.
/// </summary>
internal static class RawBytes
{
    /// <summary>The variables the data folders are found by.</summary>
    private static readonly string[] FolderVariables = ["XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME"];

    /// <summary>
    /// Why the start must stop (an argument, or a variable the data folders come from, that is not UTF-8),
    /// or null. <paramref name="args"/> are Main's arguments, the last entries of the raw command line.
    /// </summary>
    public static string? Problem(string[] args, bool dataDirGiven)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var raw = Split(TryRead("/proc/self/cmdline"));
        if (raw is not null && raw.Count >= args.Length)
        {
            foreach (var arg in raw.Skip(raw.Count - args.Length))
                if (!IsUtf8(arg))
                    return $"the argument '{Escaped(arg)}' is not UTF-8 text; Dozewell can open only files and folders " +
                           "whose names are UTF-8 (rename it, or name another)";
        }
        if (dataDirGiven) return null;
        var environment = Split(TryRead("/proc/self/environ"));
        if (environment is null) return null;
        byte[]? Variable(string name)
        {
            var prefix = Encoding.ASCII.GetBytes(name + "=");
            foreach (var entry in environment)
                if (entry.AsSpan().StartsWith(prefix)) return entry[prefix.Length..];
            return null;
        }
        // HOME counts only when some folder is not given by its own (absolute) variable.
        var homeUsed = false;
        foreach (var name in FolderVariables)
        {
            var value = Variable(name);
            if (value is not { Length: > 0 } || value[0] != (byte)'/') { homeUsed = true; continue; }
            if (!IsUtf8(value)) return VariableProblem(name, value);
        }
        if (homeUsed && Variable("HOME") is { } home && !IsUtf8(home)) return VariableProblem("HOME", home);
        return null;
    }

    private static string VariableProblem(string name, byte[] value) =>
        $"{name} is '{Escaped(value)}', which is not UTF-8 text; Dozewell can keep its files only in folders whose " +
        "names are UTF-8 (start it with --data-dir DIR, or rename the folder)";

    public static bool IsUtf8(byte[] bytes)
    {
        try
        {
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>The bytes as text, with every byte that is not part of a UTF-8 character shown as \xNN.</summary>
    public static string Escaped(byte[] bytes)
    {
        var sb = new StringBuilder();
        var span = bytes.AsSpan();
        while (!span.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(span, out var rune, out var used) == System.Buffers.OperationStatus.Done)
            {
                if (rune.Value < 0x20 || rune.Value == 0x7F) sb.Append($"\\x{rune.Value:x2}");
                else sb.Append(rune.ToString());
            }
            else
            {
                for (var i = 0; i < used; i++) sb.Append($"\\x{span[i]:x2}");
            }
            span = span[Math.Max(1, used)..];
        }
        return sb.ToString();
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<byte[]>? Split(byte[]? data)
    {
        if (data is null) return null;
        var parts = new List<byte[]>();
        var start = 0;
        for (var i = 0; i < data.Length; i++)
        {
            if (data[i] != 0) continue;
            parts.Add(data[start..i]);
            start = i + 1;
        }
        if (start < data.Length) parts.Add(data[start..]);
        return parts;
    }
}
