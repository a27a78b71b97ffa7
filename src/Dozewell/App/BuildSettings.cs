using System.Globalization;
using System.Text;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;
using Dozewell.Session;

namespace Dozewell.App;

/// <summary>The build settings cannot be used: the message says why, ready to show as it stands.</summary>
public sealed class BuildSettingsException : Exception
{
    public BuildSettingsException(string message) : base(message)
    {
    }
}

/// <summary>
/// The build settings (the store's salt, the store page and share links, the advert unit ids, whether
/// house adverts load): the defaults of <see cref="ConfigKeys"/>, overridden by an optional text file of
/// "key = value" lines. Blank lines and lines starting with '#' are comments, and so is the rest of a line
/// from a '#' that follows a blank ("settingsSalt = 12345 # my salt"). A wrong salt loses the user's
/// settings from view, and any line that is not understood may be the salt mistyped, so a file that cannot
/// be read, a line that is not "key = value", a key that is not known (with the known key it resembles), a
/// key given twice or a salt that is not a 32-bit integer stops the start with a message naming the line.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "dozewell.conf";
    public const string Adverts = "adverts";

    /// <summary>The largest build settings file read; anything larger is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static Dictionary<string, string> Defaults() => new(StringComparer.Ordinal)
    {
        [ConfigKeys.SettingsSalt] = ConfigKeys.SettingsSaltDefault.ToString(CultureInfo.InvariantCulture),
        [ConfigKeys.StorePageLink] = ConfigKeys.StorePageLinkDefault,
        [ConfigKeys.ShareLink] = ConfigKeys.ShareLinkDefault,
        [ConfigKeys.ShareAddress] = ConfigKeys.ShareAddressDefault,
        [ConfigKeys.BannerUnitId] = ConfigKeys.BannerUnitIdDefault,
        [ConfigKeys.RewardedUnitId] = ConfigKeys.RewardedUnitIdDefault,
        [Adverts] = "on",
    };

    /// <summary>
    /// The defaults with the file's values on top; a missing file is no error. The salt comes out in plain
    /// decimal, whichever form the file gave it in.
    /// </summary>
    /// <exception cref="BuildSettingsException">The file is there but cannot be read, or its salt is not usable.</exception>
    public static Dictionary<string, string> Load(string? path, ILog log)
    {
        var settings = Defaults();
        if (path is null) return settings;
        var read = StoredFile.Read(path, MaxFileBytes);
        if (read.Status == StoredFileStatus.Missing) return settings;
        if (read.Status != StoredFileStatus.Read)
            throw new BuildSettingsException($"the build settings file {path} {read.Problem}, so the settings' salt is unknown; " +
                                             "fix or remove it and start again");

        var text = new UTF8Encoding(false).GetString(read.Data!);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        var given = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // A line that cannot be read may be the salt mistyped: guessing past it would set the settings aside.
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                throw new BuildSettingsException($"{path} line {i + 1} is not key = value" +
                                                 (Resembled(line) is { } k ? $"; did you mean {k} = value?" : "") + "; " +
                                                 "fix or remove it and start again");
            var key = line[..eq].Trim();
            if (!settings.ContainsKey(key))
                throw new BuildSettingsException($"{path} line {i + 1}: '{key}' is not a known key" +
                                                 (Resembled(key) is { } k ? $"; did you mean {k}?" : "") + "; " +
                                                 "fix or remove it and start again");
            if (given.TryGetValue(key, out var first))
                throw new BuildSettingsException($"{path} line {i + 1}: {key} is given again (first on line {first}); " +
                                                 "keep one and start again");
            given[key] = i + 1;
            var value = WithoutComment(line[(eq + 1)..]);
            if (key == ConfigKeys.SettingsSalt)
            {
                if (!TryParseSalt(value, out var salt))
                    throw new BuildSettingsException(
                        $"{path} line {i + 1}: settingsSalt '{value}' is not a 32-bit integer (such as 12345, -7 or 0x3039); " +
                        "the settings cannot be read without their salt");
                value = salt.ToString(CultureInfo.InvariantCulture);
            }
            else if (key == ConfigKeys.StorePageLink && !IsStoreLink(value))
            {
                log.Write($"Err: {path} line {i + 1}: storePageLink '{value}' is not an https: link; the built-in link is used");
                continue;
            }
            settings[key] = value;
        }
        return settings;
    }

    /// <summary>
    /// The known key that the text starts with, or is, but for case, separators or a slip or two of typing;
    /// else null.
    /// </summary>
    private static string? Resembled(string text)
    {
        static string Fold(string t) => new string(t.Where(char.IsLetterOrDigit).ToArray()).ToLowerInvariant();
        var head = text;
        var cut = head.IndexOfAny([':', ' ', '\t', '=']);
        if (cut > 0) head = head[..cut];
        var folded = Fold(head);
        if (folded.Length == 0) return null;
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var known in Defaults().Keys)
        {
            var d = Distance(folded, known.ToLowerInvariant());
            if (d < bestDistance) (best, bestDistance) = (known, d);
        }
        return bestDistance <= Math.Max(1, best!.Length / 5) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// A salt as the file may give it: a decimal 32-bit integer with an optional sign, or "0x" and up to eight
    /// hexadecimal digits (the 32 bits themselves, so 0xFFFFFFFF is -1).
    /// </summary>
    public static bool TryParseSalt(string? text, out int salt)
    {
        salt = 0;
        var t = (text ?? "").Trim();
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            var hex = t.AsSpan(2);
            if (hex.Length is 0 or > 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                return false;
            salt = unchecked((int)bits);
            return true;
        }
        return t.Length > 0 && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out salt);
    }

    /// <summary>The store page is opened in a browser: an https: link with a host, nothing else.</summary>
    public static bool IsStoreLink(string? link) =>
        !string.IsNullOrWhiteSpace(link) && !link.Any(char.IsControl)
        && Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;

    private static string WithoutComment(string value)
    {
        for (var i = 1; i < value.Length; i++)
            if (value[i] == '#' && char.IsWhiteSpace(value[i - 1])) return value[..i].Trim();
        return value.Trim().StartsWith('#') ? "" : value.Trim();
    }

    public static bool AdvertsOn(IReadOnlyDictionary<string, string> settings) =>
        !settings.TryGetValue(Adverts, out var v) || !v.Equals("off", StringComparison.OrdinalIgnoreCase);
}
