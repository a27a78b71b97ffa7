using Dozewell.Engine.Services;

namespace Dozewell.App;

/// <summary>
/// The build settings (the store's salt, the store page and share links, the advert unit ids, whether
/// house adverts load): the defaults of <see cref="ConfigKeys"/>, overridden by an optional text file of
/// "key = value" lines. A line that cannot be read is logged and skipped.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "dozewell.conf";
    public const string Adverts = "adverts";

    public static Dictionary<string, string> Defaults() => new(StringComparer.Ordinal)
    {
        [ConfigKeys.SettingsSalt] = ConfigKeys.SettingsSaltDefault.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [ConfigKeys.StorePageLink] = ConfigKeys.StorePageLinkDefault,
        [ConfigKeys.ShareLink] = ConfigKeys.ShareLinkDefault,
        [ConfigKeys.ShareAddress] = ConfigKeys.ShareAddressDefault,
        [ConfigKeys.BannerUnitId] = ConfigKeys.BannerUnitIdDefault,
        [ConfigKeys.RewardedUnitId] = ConfigKeys.RewardedUnitIdDefault,
        [Adverts] = "on",
    };

    /// <summary>The defaults with the file's values on top; a missing file is no error.</summary>
    public static Dictionary<string, string> Load(string? path, ILog log)
    {
        var settings = Defaults();
        if (path is null || !File.Exists(path)) return settings;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Err: cannot read " + path + ": " + e.Message);
            return settings;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf('=');
            if (eq <= 0)
            {
                log.Write("Err: " + path + " line " + (i + 1) + " is not key = value; skipped");
                continue;
            }
            settings[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return settings;
    }

    public static bool AdvertsOn(IReadOnlyDictionary<string, string> settings) =>
        !settings.TryGetValue(Adverts, out var v) || !v.Equals("off", StringComparison.OrdinalIgnoreCase);
}
