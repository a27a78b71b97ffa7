namespace Dozewell.I18n;

/// <summary>
/// The app's languages. The value is what the settings keep under "languageCode", and value + 2
/// is the column of the localisation document that holds the language's texts (column 1 holds the tokens).
/// The member names are the words printed after "SetLanguage " in the log.
/// </summary>
public enum LanguageCode
{
    en = 0,
    zh_CN = 1,
    zh_TW = 2,
    fr = 3,
    de = 4,
    it = 5,
    ja = 6,
    ru = 7,
    es = 8,
    tr = 9,
}
