using System.Globalization;
using System.Text;
using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.I18n;

/// <summary>
/// The localisation table: the texts of the current language, read from the shipped localisation document,
/// looked up by token. One instance lives for the whole run and is created on first use (the first
/// <see cref="lookupText"/>, <see cref="applyLanguage"/>, <see cref="EnsureCreated"/> or
/// <see cref="currentLanguage"/>), when it takes the language it last applied in an earlier run.
/// Everything runs on the main loop; nothing here throws at callers.
/// </summary>
public sealed class LocalizationTable
{
    /// <summary>The document shipped with the app: embedded resource "Cache/DozewellTexts.txt".</summary>
    public const string DefaultDocumentName = "DozewellTexts";

    /// <summary>The one section of the table, named after the worksheet that holds the texts.</summary>
    public const string SectionName = "Sheet1";

    /// <summary>The entry of the plain store under which the table keeps the language it last applied.</summary>
    public const string RememberedLanguageKey = "Localization.RememberedLanguage";

    /// <summary>What a token the table does not hold is shown as: the token followed by this.</summary>
    public const string NotFoundSuffix = "_key_not_found";

    internal const string ParseFailedPrefix = "Localization: parcing failed: ";
    internal const string NoDocumentWarning = "Localization: No Localization doc found, open localization settings.";
    internal const string SectionNotFoundWarning = "Localization: " + SectionName + " Section Not Found";

    private static readonly IReadOnlyDictionary<string, int> DefaultWorksheetList =
        new Dictionary<string, int>(StringComparer.Ordinal) { [SectionName] = 0 };

    private readonly IKeyValueStore _rememberedStore;
    private readonly ILog _log;
    private readonly Func<string, string?> _loadResource;
    private readonly string? _documentName;
    private readonly IReadOnlyDictionary<string, int> _worksheetList;

    private Dictionary<string, Dictionary<string, string>> _sections = new(StringComparer.Ordinal);
    private LanguageCode _current = LanguageCode.en;
    private bool _created;

    // The document is loaded and parsed at most once per run; a failure is kept and reported by every fill.
    private bool _documentRead;
    private LocalizationDocument? _document;
    private string? _documentError;

    /// <summary>A table over the document embedded in the app.</summary>
    /// <param name="rememberedStore">The platform's plain store, where the table keeps its remembered language.</param>
    /// <param name="log">Where warnings go.</param>
    public LocalizationTable(IKeyValueStore rememberedStore, ILog log)
        : this(rememberedStore, log, LoadEmbeddedResource)
    {
    }

    /// <summary>A table over documents served by <paramref name="loadResource"/>.</summary>
    /// <param name="rememberedStore">The platform's plain store, where the table keeps its remembered language.</param>
    /// <param name="log">Where warnings go.</param>
    /// <param name="loadResource">Gives the text of a resource by name ("Cache/DozewellTexts"), or null when there is none.</param>
    /// <param name="documentName">The document to read; null or empty means the configuration names none.</param>
    /// <param name="worksheetList">Worksheet names to identifiers; "Sheet1" is worksheet 0 when the list does not name it.</param>
    public LocalizationTable(
        IKeyValueStore rememberedStore,
        ILog log,
        Func<string, string?> loadResource,
        string? documentName = DefaultDocumentName,
        IReadOnlyDictionary<string, int>? worksheetList = null)
    {
        ArgumentNullException.ThrowIfNull(rememberedStore);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(loadResource);
        _rememberedStore = rememberedStore;
        _log = log;
        _loadResource = loadResource;
        _documentName = documentName;
        _worksheetList = worksheetList ?? DefaultWorksheetList;
    }

    /// <summary>
    /// Raised at the end of every <see cref="applyLanguage"/>, after the refill. Handlers run at once, in the
    /// order in which they subscribed; one that throws is logged and the others still run.
    /// </summary>
    public event Action? languageChanged;

    /// <summary>The language whose texts the table holds (creates the table on first use).</summary>
    public LanguageCode currentLanguage
    {
        get
        {
            EnsureCreated();
            return _current;
        }
    }

    /// <summary>Whether the table has been created (loaded its document and filled its first language).</summary>
    public bool isCreated => _created;

    /// <summary>
    /// Creates the table if that has not happened yet: fills it for the remembered language (English when none
    /// is recorded) and records that language; a fill that fails logs why and falls back to English.
    /// </summary>
    public void EnsureCreated()
    {
        if (_created)
            return;
        _created = true;
        FillOrFallBack(RememberedLanguage());
    }

    /// <summary>
    /// The text of <paramref name="token"/> in the current language, trimmed. The token is compared exactly,
    /// case-sensitively and untrimmed. A token the table does not hold gives the token followed by
    /// "_key_not_found", with a warning on every such lookup.
    /// </summary>
    public string lookupText(string token)
    {
        EnsureCreated();
        token ??= "";
        if (!_sections.TryGetValue(SectionName, out var section))
        {
            _log.Write(SectionNotFoundWarning);
            return token + NotFoundSuffix;
        }
        if (!section.TryGetValue(token, out var text))
        {
            _log.Write("Localization: " + token + " Token Not Found under the " + SectionName + " Section");
            return token + NotFoundSuffix;
        }
        return text;
    }

    /// <summary>
    /// Makes <paramref name="language"/> current, refills the table from the document, records it as the
    /// remembered language and raises <see cref="languageChanged"/>. When the document cannot be filled for
    /// that language, the failure is logged and the table holds English instead (English becomes current and
    /// remembered); the event is raised all the same so that every bound label shows what the table now holds.
    /// A value outside <see cref="LanguageCode"/> is refused with a log line.
    /// </summary>
    public void applyLanguage(LanguageCode language)
    {
        if (!Enum.IsDefined(language))
        {
            _log.Write("Localization: applyLanguage refused unknown language " + ((int)language).ToString(CultureInfo.InvariantCulture));
            return;
        }
        EnsureCreated();
        FillOrFallBack(language);
        RaiseLanguageChanged();
    }

    /// <summary>Reads an embedded resource of this assembly by its name without extension ("Cache/DozewellTexts").</summary>
    public static string? LoadEmbeddedResource(string name)
    {
        using var stream = typeof(LocalizationTable).Assembly.GetManifestResourceStream(name + ".txt");
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // Fills for the language; on failure logs it and fills English instead, so the table is never left half-filled:
    // it holds one whole language, or nothing when even English cannot be read.
    private void FillOrFallBack(LanguageCode language)
    {
        _current = language;
        var error = Fill(language);
        if (error is null)
        {
            Remember(language);
            return;
        }

        _log.Write(ParseFailedPrefix + error);
        _current = LanguageCode.en;
        if (language != LanguageCode.en)
        {
            error = Fill(LanguageCode.en);
            if (error is not null)
                _log.Write(ParseFailedPrefix + error);
        }
        Remember(LanguageCode.en);
    }

    /// <summary>Fills the table for a language; returns why the fill failed, or null when it did not.</summary>
    private string? Fill(LanguageCode language)
    {
        if (string.IsNullOrEmpty(_documentName))
        {
            _log.Write(NoDocumentWarning);
            return null; // the table keeps what it had
        }

        _sections = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);

        var document = LoadDocument();
        if (document is null)
            return _documentError;

        var worksheetId = _worksheetList.TryGetValue(SectionName, out var id) ? id : 0;
        var cells = document.Worksheet(worksheetId);
        var column = (int)language + 2;
        var tokens = LocalizationDocument.ReadColumn(cells, 1);
        var texts = LocalizationDocument.ReadColumn(cells, column);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rowOfTrimmed = new Dictionary<string, int>(tokens.Count, StringComparer.Ordinal);
        var section = new Dictionary<string, string>(tokens.Count, StringComparer.Ordinal);
        for (var n = 0; n < tokens.Count; n++)
        {
            var row = n + 2;
            if (!seen.Add(tokens[n]))
                continue; // the first row of a token wins
            if (n >= texts.Count)
            {
                return "the " + language + " column (column " + column.ToString(CultureInfo.InvariantCulture)
                    + ") ends at row " + (texts.Count + 2).ToString(CultureInfo.InvariantCulture)
                    + ", before the token \"" + tokens[n] + "\" in row " + row.ToString(CultureInfo.InvariantCulture);
            }
            var token = tokens[n].Trim();
            if (!rowOfTrimmed.TryAdd(token, row))
            {
                return "the token \"" + token + "\" appears twice once trimmed (rows "
                    + rowOfTrimmed[token].ToString(CultureInfo.InvariantCulture) + " and "
                    + row.ToString(CultureInfo.InvariantCulture) + ")";
            }
            section.Add(token, texts[n].Trim());
        }

        _sections[SectionName] = section;
        return null;
    }

    private LocalizationDocument? LoadDocument()
    {
        if (_documentRead)
            return _document;
        _documentRead = true;

        var resourceName = "Cache/" + _documentName;
        string? text;
        try
        {
            text = _loadResource(resourceName);
        }
#pragma warning disable CA1031 // whatever the loader runs into, the table reports it and the app goes on
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _documentError = "the document \"" + resourceName + "\" could not be read: " + ex.Message;
            return null;
        }
        if (text is null)
        {
            _documentError = "the document \"" + resourceName + "\" was not found";
            return null;
        }

        _document = LocalizationDocument.Parse(text, out _documentError);
        return _document;
    }

    private LanguageCode RememberedLanguage()
    {
        if (!_rememberedStore.HasKey(RememberedLanguageKey))
            return LanguageCode.en;
        var value = _rememberedStore.GetInt(RememberedLanguageKey, -1);
        if (Enum.IsDefined((LanguageCode)value))
            return (LanguageCode)value;
        _log.Write("Localization: remembered language " + value.ToString(CultureInfo.InvariantCulture)
            + " is not a language, using " + LanguageCode.en);
        return LanguageCode.en;
    }

    private void Remember(LanguageCode language)
    {
        var value = (int)language;
        if (_rememberedStore.HasKey(RememberedLanguageKey) && _rememberedStore.GetInt(RememberedLanguageKey, -1) == value)
            return;
        _rememberedStore.SetInt(RememberedLanguageKey, value);
        _rememberedStore.Save();
    }

    private void RaiseLanguageChanged()
    {
        var handlers = languageChanged;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
#pragma warning disable CA1031 // one broken label must not keep the others in the former language
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _log.Write("Localization: languageChanged handler failed: " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }
}
