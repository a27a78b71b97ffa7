namespace Dozewell.Session;

/// <summary>Build settings of the app: names and their defaults.</summary>
public static class ConfigKeys
{
    /// <summary>The settings store's integer salt: the same on every run of this build.</summary>
    public const string SettingsSalt = "settingsSalt";
    public const int SettingsSaltDefault = 0x2E5D_7A31;

    public const string StorePageLink = "storePageLink";
    public const string StorePageLinkDefault = "https://dozewell.app/get";
    public const string ShareLink = "shareLink";
    public const string ShareLinkDefault = "dozewell.app/get";
    public const string ShareAddress = "shareAddress";
    public const string ShareAddressDefault = "https://dozewell.app/get";
    public const string BannerUnitId = "bannerUnitId";
    public const string BannerUnitIdDefault = "house-banner";
    public const string RewardedUnitId = "rewardedUnitId";
    public const string RewardedUnitIdDefault = "house-rewarded";
}
