using Dozewell.App;
using Dozewell.Engine;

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
                name => resources.LoadText(name) ?? LocalizationTable.loadEmbeddedResource(name));
            _table.ensureCreated();
            return _table;
        }
    }

    public string lookupText(string token) => Table.lookupText(token);

    /// <summary>
    /// The holder starts from the language the table shows (its remembered one): a stored choice that differs
    /// from it is then applied on the first frame, whichever it is, and a tap on the language the screen
    /// shows changes nothing because nothing needs to change.
    /// </summary>
    protected override void Start() => languageCodeOld = Table.currentLanguage;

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
