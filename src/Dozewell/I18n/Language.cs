using Dozewell.Engine;
using Dozewell.Session;

namespace Dozewell.I18n;

/// <summary>
/// The language holder: owns the run's localisation table and, every frame, applies a newly chosen
/// language (which relabels every bound label) and stores it.
/// </summary>
public sealed class Language : Component
{
    public LanguageCode languageCode = LanguageCode.en;
    public LanguageCode languageCodeOld = LanguageCode.en;

    private LocalizationTable? _table;

    /// <summary>The table, created on first use (by the holder's start or an earlier label or lookup).</summary>
    public LocalizationTable Table
    {
        get
        {
            if (_table is not null) return _table;
            var resources = Platform.Resources;
            _table = new LocalizationTable(Platform.PlainStore, Platform.Log,
                name => resources.LoadText(name) ?? LocalizationTable.LoadEmbeddedResource(name));
            _table.EnsureCreated();
            // Texts carry the language they are in, so Han characters take its shapes (not the system locale's).
            _table.languageChanged += SyncTextLanguage;
            SyncTextLanguage();
            return _table;
        }
    }

    private void SyncTextLanguage() => Scene.TextLanguage = Tag(_table!.currentLanguage);

    /// <summary>The BCP 47 tag of a language ("zh-TW" for traditional Chinese).</summary>
    public static string Tag(LanguageCode code) => code switch
    {
        LanguageCode.zh_CN => "zh-CN",
        LanguageCode.zh_TW => "zh-TW",
        _ => code.ToString(),
    };

    public string lookupText(string token) => Table.lookupText(token);

    /// <summary>
    /// The holder starts from the language the table shows (its remembered one): a stored choice that differs
    /// from it is then applied on the first frame, whichever it is, and a tap on the language the screen
    /// shows changes nothing because nothing needs to change.
    /// </summary>
    protected override void Start()
    {
        languageCodeOld = Table.currentLanguage;
        // What the host shows by itself (toasts) speaks the app's language too.
        Platform.Texts = lookupText;
    }

    protected override void Update()
    {
        if (languageCode == languageCodeOld) return;
        languageCodeOld = languageCode;
        Platform.Log.Write("SetLanguage " + languageCode);
        Table.applyLanguage(languageCode);
        var store = Platform.Settings;
        store.SetInt(SettingsKeys.languageCode, (int)languageCode);
        store.Save();
    }
}
