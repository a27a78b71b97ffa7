/*
 * Checks LocalizationTable against small documents built in memory. Doc and Sheets turn rows of
 * cells into the document text, and Rig joins that text to a memory store, a memory log and a
 * loader that counts its calls. The table fills itself at first use, not in its constructor, so a
 * test puts the remembered language in the store first and then triggers creation with a lookup or
 * an apply. The outcome is read from the returned texts, the current language, the stored language
 * number and the exact log lines.
 */
using System.Text;
using System.Text.Json;
using Dozewell.Engine.Services;
using Dozewell.I18n;

namespace Dozewell.Tests.I18n;

public sealed class LocalizationTableTests
{
    private const string Key = LocalizationTable.RememberedLanguageKey;
    /// <summary>
    /// Compared character for character with what the table logs, so this text and the table's
    /// message can only change together.
    /// </summary>
    private const string ParseFailed = "Localization: parcing failed: ";
    private const string SectionWarning = "Localization: Sheet1 Section Not Found";

    /// <summary>
    /// A lookup that misses logs this line when the section was filled; when no section could be
    /// filled, SectionWarning is logged instead.
    /// </summary>
    private static string TokenWarning(string token) => "Localization: " + token + " Token Not Found under the Sheet1 Section";

    /// <summary>
    /// A document whose worksheet 0 holds the given rows from row 2 down. Each row is a token and its texts
    /// (column 2 on); a null cell is left out of the document, as a sheet export leaves out empty cells.
    /// </summary>
    private static string Doc(params string?[][] rows) => "21 March, (22:05)\n" + Sheets(("0", rows));

    /// <summary>
    /// Writes one JSON object per worksheet, keyed by its id, whose cells are keyed "row:column"
    /// counting from 1. Row 1 gets just the heading cell "1:1", so the data starts in row 2.
    /// </summary>
    private static string Sheets(params (string id, string?[][] rows)[] sheets)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the remaining JSON into the
        // buffer; reading the buffer earlier could give a document that is cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (id, rows) in sheets)
            {
                json.WriteStartObject(id);
                json.WriteString("1:1", "token");
                for (var r = 0; r < rows.Length; r++)
                {
                    // Array indexes become sheet positions: rows[0][0] is written as "2:1" and
                    // rows[1][4] as "3:5".
                    for (var c = 0; c < rows[r].Length; c++)
                    {
                        // A null writes no cell, while an empty string writes a cell with an empty
                        // text, so tests can tell a missing cell from an empty one.
                        if (rows[r][c] is { } text)
                            json.WriteString($"{r + 2}:{c + 1}", text);
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A row with an English text and a French one (column 5); the other languages get tagged copies.</summary>
    private static string?[] Row(string token, string en, string? fr)
    {
        // One token and ten languages. Language n sits at index n + 1 and so in sheet column n +
        // 2: fr is 3, which gives index 4 and column 5.
        var row = new string?[11];
        row[0] = token;
        for (var lang = 0; lang < 10; lang++)
            row[lang + 1] = $"{(LanguageCode)lang}:{en}";
        // The loop has put tagged copies such as "en:Hi" and "fr:Hi" in these two places, so the
        // plain texts must be written after it. A null French text leaves that cell out of the
        // document.
        row[1] = en;
        row[(int)LanguageCode.fr + 1] = fr;
        return row;
    }

    /// <summary>
    /// One table with its surroundings kept reachable, so a test can look at the log, the store and
    /// the number of loads after using the table.
    /// </summary>
    private sealed class Rig
    {
        public readonly MemoryLog Log = new();
        public readonly InMemoryStore Store = new();
        public int Loads;
        public LocalizationTable Table = null!;

        public Rig(string? document, int? remembered = null, string? documentName = LocalizationTable.DefaultDocumentName,
            IReadOnlyDictionary<string, int>? worksheets = null)
        {
            // With no remembered language the key stays absent from the store, which is a
            // different case from a stored 0, the number of English.
            if (remembered is { } r)
                Store.SetInt(Key, r);
            // The loader hands out the document for this one name and null for others, so a table
            // asking for a wrong name behaves as if the document were missing.
            Table = new LocalizationTable(Store, Log, name =>
            {
                Loads++;
                return name == "Cache/DozewellTexts" ? document : null;
            }, documentName, worksheets);
        }
    }

    /// <summary>
    /// Two rows are enough for most lookups: the first has blanks around its token and texts to
    /// show trimming, the second is plain.
    /// </summary>
    private static readonly string Basic = Doc(
        Row("  padded  ", " Padded text ", " Texte rembourré "),
        Row("Hello", "Hi", "Salut"));

    [Theory]
    [InlineData("padded", "Padded text")]              // the document's token and text are trimmed
    [InlineData("Hello", "Hi")]
    [InlineData("  padded  ", "  padded  _key_not_found")] // the argument itself is not trimmed
    [InlineData("hello", "hello_key_not_found")]       // case-sensitive
    [InlineData("", "_key_not_found")]
    public void Lookup_compares_the_argument_exactly_with_the_trimmed_tokens(string token, string expected)
    {
        var rig = new Rig(Basic);
        Assert.Equal(expected, rig.Table.lookupText(token));
    }

    [Fact]
    public void Missing_token_gives_the_not_found_form_and_a_warning_on_every_lookup()
    {
        var rig = new Rig(Basic);

        Assert.Equal("Welcome1_key_not_found", rig.Table.lookupText("Welcome1"));
        Assert.Equal("Welcome1_key_not_found", rig.Table.lookupText("Welcome1"));
        Assert.Equal("Hi", rig.Table.lookupText("Hello"));

        // Two misses give two equal lines, so a miss is reported again when repeated. Neither the
        // English fill nor the successful lookup of "Hello" adds a line.
        Assert.Equal(new[] { TokenWarning("Welcome1"), TokenWarning("Welcome1") }, rig.Log.Lines);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(null)] // the cell is not in the document at all
    public void A_null_empty_or_missing_token_cell_ends_the_token_column(string? end)
    {
        // The middle row, row 3, keeps its English and French texts in columns 2 and 5, so it is
        // the token cell alone that ends the reading. "below" in row 4 is then out of reach.
        var rig = new Rig(Doc(Row("above", "Above", "Au-dessus"), [end, "filler", null, null, "remplissage"], Row("below", "Below", "Dessous")));

        Assert.Equal("Above", rig.Table.lookupText("above"));
        Assert.Equal("below_key_not_found", rig.Table.lookupText("below"));
        // The word "null" is an end mark in the token column and does not become a token itself.
        Assert.Equal("null_key_not_found", rig.Table.lookupText("null"));
    }

    [Fact]
    public void The_first_row_of_a_repeated_token_wins()
    {
        // These two tokens are equal before trimming, which is allowed. The next test has "a" and
        // " a", equal only after trimming, and there the whole fill fails.
        var rig = new Rig(Doc(Row("a", "first", "premier"), Row("a", "second", "second")));
        Assert.Equal("first", rig.Table.lookupText("a"));
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith(ParseFailed, StringComparison.Ordinal));
    }

    [Fact]
    public void Tokens_equal_once_trimmed_fail_the_fill_and_the_English_fallback_alike()
    {
        var rig = new Rig(Doc(Row("a", "A", "A-fr"), Row("b", "B", "B-fr"), Row(" a", "A again", "A encore")), remembered: (int)LanguageCode.fr);

        Assert.Equal("b_key_not_found", rig.Table.lookupText("b"));

        const string why = "the token \"a\" appears twice once trimmed (rows 2 and 4)";
        // Creation tries the remembered French, then English, and both stop at the same token
        // pair, hence the repeated line. The section warning comes last, from the lookup, because
        // nothing was filled.
        Assert.Equal(new[] { ParseFailed + why, ParseFailed + why, SectionWarning }, rig.Log.Lines);
        Assert.Equal(LanguageCode.en, rig.Table.currentLanguage);
        // English is recorded even though its own fill failed too; the default of -1 shows that
        // the 0 was really stored.
        Assert.Equal(0, rig.Store.GetInt(Key, -1));
    }

    [Fact]
    public void A_language_column_shorter_than_the_tokens_fails_and_creation_falls_back_to_English()
    {
        // The missing French cell of "b" ends that column at row 3, although "c" in row 4 has a
        // French text. The English column is complete, so the fallback succeeds and no section
        // warning follows.
        var rig = new Rig(Doc(Row("a", "A", "A-fr"), Row("b", "B", null), Row("c", "C", "C-fr")), remembered: (int)LanguageCode.fr);

        Assert.Equal("B", rig.Table.lookupText("b"));
        Assert.Equal("C", rig.Table.lookupText("c"));
        Assert.Equal(LanguageCode.en, rig.Table.currentLanguage);
        Assert.Equal(0, rig.Store.GetInt(Key, -1));
        Assert.Equal(new[] { ParseFailed + "the fr column (column 5) ends at row 3, before the token \"b\" in row 3" }, rig.Log.Lines);
    }

    [Fact]
    public void A_JSON_number_cell_is_read_as_its_decimal_text()
    {
        // Covers a number as a text and as a token (the 7 in "3:1"). 1e3 must come out as 1000, so
        // the value is converted and not copied as written. Columns 1 and 2 suffice here, since
        // nothing is remembered and English is the language filled.
        const string doc = "x\n{\"0\": {\"2:1\": \"answer\", \"2:2\": 42, \"3:1\": 7, \"3:2\": 1.5, \"4:1\": \"big\", \"4:2\": 1e3}}";
        var rig = new Rig(doc);

        Assert.Equal("42", rig.Table.lookupText("answer"));
        Assert.Equal("1.5", rig.Table.lookupText("7"));
        Assert.Equal("1000", rig.Table.lookupText("big"));
    }

    [Theory]
    [InlineData("05 March, (07:30)\n")]
    [InlineData("{ this line is never read\n")]
    [InlineData("")] // a text without a line feed is taken whole
    public void Everything_up_to_the_first_line_feed_is_skipped(string firstLine)
    {
        // The line feeds are taken out of the JSON so that, with an empty first line, the text has
        // none at all. In the second case the stray brace would break the parse if the first line
        // were not skipped.
        var rig = new Rig(firstLine + Sheets(("0", [Row("Hello", "Hi", "Salut")])).Replace("\n", "", StringComparison.Ordinal));
        Assert.Equal("Hi", rig.Table.lookupText("Hello"));
    }

    /// <summary>
    /// A null reason means that the document is not valid JSON; the parser words that message, so
    /// the test checks the prefix and not the rest.
    /// </summary>
    [Theory]
    [InlineData(null, "the document \"Cache/DozewellTexts\" was not found")]
    [InlineData("date\n", null)]
    [InlineData("date\nnot json at all", null)]
    [InlineData("date\n{\"0\": {\"2:1\": \"a\", \"2:2\": \"A\"}", null)]
    [InlineData("date\n[1, 2]", "the document is a JSON array, not an object of worksheets")]
    [InlineData("date\n{\"Sheet1\": {}}", "worksheet name \"Sheet1\" is not a decimal number")]
    [InlineData("date\n{\"0\": [\"a\"]}", "worksheet 0 is a JSON array, not an object of cells")]
    [InlineData("date\n{\"0\": {\"2:1\": {\"a\": 1}}}", "cell 2:1 of worksheet 0 is a JSON object, not a text")]
    public void A_missing_or_unparsable_document_gives_the_not_found_form_and_never_throws(string? document, string? why)
    {
        var rig = new Rig(document, remembered: (int)LanguageCode.de);

        Assert.Equal("Dozewell_key_not_found", rig.Table.lookupText("Dozewell"));
        rig.Table.applyLanguage(LanguageCode.fr);
        Assert.Equal("Dozewell_key_not_found", rig.Table.lookupText("Dozewell"));

        // Creation: the remembered German fails, then English; the refill for French fails the same way.
        var lines = rig.Log.Lines;
        // Two fills with two attempts each make four failures, and the two lookups make the two
        // section warnings.
        Assert.Equal(4, lines.Count(l => l.StartsWith(ParseFailed, StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l == SectionWarning));
        if (why is not null)
            Assert.Equal(ParseFailed + why, lines[0]);
        // The four attempts share one load: a document that failed is not asked for again, even
        // when the loader returned null.
        Assert.Equal(1, rig.Loads);
        Assert.Equal(LanguageCode.en, rig.Table.currentLanguage);
        Assert.Equal(0, rig.Store.GetInt(Key, -1));
    }

    [Fact]
    public void A_loader_that_throws_is_reported_like_a_missing_document()
    {
        var log = new MemoryLog();
        var table = new LocalizationTable(new InMemoryStore(), log, _ => throw new IOException("disk gone"));

        Assert.Equal("a_key_not_found", table.lookupText("a"));
        // A single failure line, because nothing was remembered: creation starts with English and
        // has no other language to fall back to. The exception's message is carried into the log.
        Assert.Equal(new[] { ParseFailed + "the document \"Cache/DozewellTexts\" could not be read: disk gone", SectionWarning }, log.Lines);
    }

    [Fact]
    public void Without_a_document_name_the_table_warns_and_keeps_what_it_had()
    {
        var rig = new Rig(Basic, documentName: null);

        Assert.Equal("Hello_key_not_found", rig.Table.lookupText("Hello"));
        rig.Table.applyLanguage(LanguageCode.fr);

        // In order: creation finds no document name, the lookup finds no section, and the apply
        // finds no document name again. The loader is not called at all.
        Assert.Equal(new[]
        {
            "Localization: No Localization doc found, open localization settings.",
            SectionWarning,
            "Localization: No Localization doc found, open localization settings.",
        }, rig.Log.Lines);
        Assert.Equal(0, rig.Loads);
    }

    [Theory]
    [InlineData(null, "Hi")]        // nothing remembered: English
    [InlineData(3, "Salut")]        // fr
    [InlineData(4, "de:Hi")]
    [InlineData(42, "Hi")]          // not a language: English, with a line
    [InlineData(-1, "Hi")]
    public void Creation_takes_the_remembered_language_and_records_what_it_filled(int? remembered, string expected)
    {
        var rig = new Rig(Basic, remembered);
        // Constructing the table fills nothing; the lookup below does.
        Assert.False(rig.Table.isCreated);

        Assert.Equal(expected, rig.Table.lookupText("Hello"));

        // The pattern is false for null as well as for numbers outside 0 to 9, so null, 42 and -1
        // are all expected to end as 0, English. For 4 the result stays 4.
        var filled = remembered is >= 0 and <= 9 ? remembered.Value : 0;
        Assert.Equal((LanguageCode)filled, rig.Table.currentLanguage);
        // The default is -99 so that it cannot be mistaken for a recorded language or for the -1
        // that one case puts in the store.
        Assert.Equal(filled, rig.Store.GetInt(Key, -99));
        var warned = rig.Log.Lines.Any(l => l.StartsWith("Localization: remembered language", StringComparison.Ordinal));
        Assert.Equal(remembered is 42 or -1, warned);
    }

    [Fact]
    public void ApplyLanguage_refills_and_is_remembered_by_the_next_run()
    {
        // Two tables on one store play two runs of the app: what the first records is what the
        // second finds at creation.
        var store = new InMemoryStore();
        var first = new LocalizationTable(store, new MemoryLog(), _ => Basic);
        Assert.Equal("Hi", first.lookupText("Hello"));

        first.applyLanguage(LanguageCode.fr);
        Assert.Equal("Salut", first.lookupText("Hello"));
        Assert.Equal(LanguageCode.fr, first.currentLanguage);
        Assert.Equal(3, store.GetInt(Key, -1));
        // Taken after the first table has finished, so any further save would come from the second
        // one.
        var saves = store.SaveCount;

        var second = new LocalizationTable(store, new MemoryLog(), _ => Basic);
        Assert.Equal("Salut", second.lookupText("Hello"));
        Assert.Equal(saves, store.SaveCount); // recording the same language again writes nothing
    }

    [Fact]
    public void LanguageChanged_runs_every_handler_once_per_apply_in_subscription_order_after_the_refill()
    {
        var rig = new Rig(Basic);
        var calls = new List<string>();
        rig.Table.languageChanged += () => calls.Add("first " + rig.Table.lookupText("Hello"));
        // Placed between two good handlers to show that an exception is logged and does not keep
        // the later handler from running.
        rig.Table.languageChanged += () => throw new InvalidOperationException("label gone");
        rig.Table.languageChanged += () => calls.Add("third " + rig.Table.lookupText("Hello"));

        rig.Table.EnsureCreated();
        Assert.Empty(calls); // creation is not a change

        rig.Table.applyLanguage(LanguageCode.fr);
        rig.Table.applyLanguage(LanguageCode.fr);
        rig.Table.applyLanguage(LanguageCode.it);

        // The texts are looked up inside the handlers, so they show that the refill was finished
        // before the event. Applying French twice raises it twice; three applies also give three
        // lines for the failing handler.
        Assert.Equal(new[] { "first Salut", "third Salut", "first Salut", "third Salut", "first it:Hi", "third it:Hi" }, calls);
        Assert.Equal(3, rig.Log.Lines.Count(l => l == "Localization: languageChanged handler failed: InvalidOperationException: label gone"));
    }

    [Fact]
    public void A_refill_that_fails_while_running_leaves_English_and_still_raises_the_change()
    {
        // German is complete, so creation succeeds; French lacks the text of "b" and fails only
        // later, when it is applied.
        var rig = new Rig(Doc(Row("a", "A", "A-fr"), Row("b", "B", null)), remembered: (int)LanguageCode.de);
        Assert.Equal("de:B", rig.Table.lookupText("b"));
        var raised = 0;
        rig.Table.languageChanged += () => raised++;

        rig.Table.applyLanguage(LanguageCode.fr);

        // One apply raises one change, although two fills were tried, French and then English.
        Assert.Equal(1, raised);
        Assert.Equal("A", rig.Table.lookupText("a"));
        Assert.Equal("B", rig.Table.lookupText("b"));
        Assert.Equal(LanguageCode.en, rig.Table.currentLanguage);
        Assert.Equal(0, rig.Store.GetInt(Key, -1));
        Assert.Single(rig.Log.Lines, l => l.StartsWith(ParseFailed + "the fr column", StringComparison.Ordinal));
    }

    [Fact]
    public void An_undefined_language_is_refused()
    {
        var rig = new Rig(Basic, remembered: (int)LanguageCode.fr);
        var raised = 0;
        rig.Table.languageChanged += () => raised++;

        // The languages run from 0 to 9, so 10 is the first number outside them. The refusal comes
        // before anything changes: no event, the French texts stay and 3 stays stored.
        rig.Table.applyLanguage((LanguageCode)10);

        Assert.Equal(0, raised);
        Assert.Equal("Salut", rig.Table.lookupText("Hello"));
        Assert.Equal(3, rig.Store.GetInt(Key, -1));
        Assert.Contains("Localization: applyLanguage refused unknown language 10", rig.Log.Lines);
    }

    [Fact]
    public void The_document_is_loaded_and_parsed_once_per_run()
    {
        var rig = new Rig(Basic);
        foreach (var lang in Enum.GetValues<LanguageCode>())
            rig.Table.applyLanguage(lang);
        rig.Table.lookupText("Hello");
        // Ten applies and a lookup share the single call of the loader.
        Assert.Equal(1, rig.Loads);
    }

    [Theory]
    [InlineData(null, "zero")]
    [InlineData("Sheet1=5", "five")]
    [InlineData("Other=5", "zero")] // the list does not name Sheet1: worksheet 0
    public void The_worksheet_list_picks_the_worksheet_of_Sheet1(string? entry, string expected)
    {
        // The same token stands in both worksheets with different texts, so the result tells which
        // one was read.
        var doc = "d\n" + Sheets(("0", [Row("t", "zero", "zéro")]), ("5", [Row("t", "five", "cinq")]));
        // An entry such as "Sheet1=5" becomes a dictionary with the key Sheet1 and the value 5; a
        // null entry passes no list.
        var list = entry is null ? null : new Dictionary<string, int> { [entry.Split('=')[0]] = int.Parse(entry.Split('=')[1]) };
        var rig = new Rig(doc, worksheets: list);
        Assert.Equal(expected, rig.Table.lookupText("t"));
    }
}
