/*
 * Checks the texts that ship with the app along the whole path from texts.tsv to a lookup.
 * TextsSheet parses the source once into a static field; the tests compare the committed document
 * with what the generator would write, look for missing or unusable texts, and then fill a real
 * LocalizationTable from the embedded document in each language. They read files of the source
 * tree, so they have to run from an output directory below the folder that holds Dozewell.slnx.
 */
using System.Globalization;
using Dozewell.Engine.Services;
using Dozewell.I18n;

namespace Dozewell.Tests.I18n;

/// <summary>The translators' source, the document generated from it, and the document the app ships.</summary>
public sealed class ShippedTextsTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so Root must stay above the paths and the
    /// paths above Source.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string SourcePath = Path.Combine(Root, "src/Dozewell/Resources/i18n/texts.tsv");
    private static readonly string DocumentPath = Path.Combine(Root, "src/Dozewell/Resources/Cache/DozewellTexts.txt");
    private static readonly TextsSheet.Sheet Source = TextsSheet.ParseSource(File.ReadAllText(SourcePath));

    /// <summary>
    /// Climbs from the directory of the test binaries towards the drive root until a folder holds
    /// the solution file. Parent is null at the top, which ends the loop and leads to the
    /// exception.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dozewell.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Dozewell.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_committed_document_is_what_the_generator_writes_from_the_source()
    {
        var committed = File.ReadAllText(DocumentPath);
        var (dateLine, body) = TextsSheet.SplitDocument(committed);

        // The date differs from one generation to the next, so its form is checked and not its
        // value; the body below must match exactly.
        Assert.True(DateTime.TryParseExact(dateLine, TextsSheet.DateLineFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _),
            $"date line \"{dateLine}\" is not of the form {TextsSheet.DateLineFormat}");
        Assert.True(TextsSheet.DocumentBody(Source.Rows) == body,
            "DozewellTexts.txt is out of date: run `dotnet run --project tools/Dozewell.L10nGen` and commit it");

        // ... and the build embeds that very file.
        Assert.Equal(committed, LocalizationTable.LoadEmbeddedResource("Cache/" + LocalizationTable.DefaultDocumentName));
    }

    [Fact]
    public void Every_row_of_the_source_has_ten_real_texts_and_a_unique_token()
    {
        // Parsing collects problems and does not throw, so they must be looked at explicitly
        // before the rows mean anything.
        Assert.Empty(Source.Problems);
        Assert.NotEmpty(Source.Rows);
        foreach (var row in Source.Rows)
        {
            Assert.Equal(10, row.Texts.Length);
            Assert.All(row.Texts, text =>
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{row.Token}: empty text");
                // A cell that reads "null" ends a column when the table reads it, which would cut
                // off the rows below.
                Assert.NotEqual("null", text.Trim());
            });
            Assert.NotEqual("null", row.Token.Trim());
        }
        // Compared after trimming because the table rejects tokens that become equal once trimmed.
        var tokens = Source.Rows.Select(r => r.Token.Trim()).ToList();
        Assert.Equal(tokens.Count, tokens.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void The_source_holds_every_token_the_code_looks_up()
    {
        var byToken = Source.Rows.ToDictionary(r => r.Token, StringComparer.Ordinal);
        string[] sounds =
        [
            .. Enumerable.Range(1, 8).Select(i => "mel" + i), .. Enumerable.Range(1, 5).Select(i => "noise" + i),
            .. Enumerable.Range(1, 5).Select(i => "nature" + i), .. Enumerable.Range(1, 6).Select(i => "binaural" + i),
            .. Enumerable.Range(1, 6).Select(i => "isochronic" + i), .. Enumerable.Range(1, 6).Select(i => "diverse" + i),
            .. Enumerable.Range(1, 6).Select(i => "asmr" + i),
        ];
        string[] code =
        [
            "Dozewell", "AlarmNotification", "ReminderNotification", "NotificationWakeUp", "NotificationTen", "SleepstoChristmas",
            "favourites", "FavAdded", "SelectFav", "limitReached", "Max5", "Welcome1", "mix", "playlist",
        ];
        // 8 + 5 + 5 + 6 + 6 + 6 + 6 = 42 sounds; the count guards the list above against a range
        // changed by accident.
        Assert.Equal(42, sounds.Length);
        Assert.All(code.Concat(sounds), token => Assert.True(byToken.ContainsKey(token), $"missing token {token}"));

        // Names that must read the same in every language.
        Assert.All(byToken["Dozewell"].Texts, t => Assert.Equal("Dozewell", t));
        (string token, string name)[] languages =
        [
            ("lang_en", "English"), ("lang_fr", "Français"), ("lang_de", "Deutsch"), ("lang_it", "Italiano"), ("lang_es", "Español"),
            ("lang_ru", "Русский"), ("lang_tr", "Türkçe"), ("lang_zh_CN", "简体中文"), ("lang_ja", "日本語"), ("lang_zh_TW", "繁體中文"),
        ];
        foreach (var (token, name) in languages)
            Assert.All(byToken[token].Texts, t => Assert.Equal(name, t));
    }

    /// <summary>
    /// Taken from the enum, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<LanguageCode> Languages() => new(Enum.GetValues<LanguageCode>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_shipped_document_fills_in_every_language(LanguageCode language)
    {
        var store = new InMemoryStore();
        // Must be stored before the table is used, since creation reads the remembered language
        // once.
        store.SetInt(LocalizationTable.RememberedLanguageKey, (int)language);
        var log = new MemoryLog();
        var table = new LocalizationTable(store, log);

        Assert.Equal(language, table.currentLanguage);
        // The language number is also the index into the ten texts of a source row.
        foreach (var row in Source.Rows)
            Assert.Equal(row.Texts[(int)language].Trim(), table.lookupText(row.Token.Trim()));
        // An empty log rules out a failed fill and a silent switch to English, as both would leave
        // a line.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("token\ten\n", "the heading row must be")]
    [InlineData("a\tb\tc\n", "the heading row must be")]
    [InlineData("#only a comment\n", "the source has no heading row")]
    [InlineData("@\na\tA\tA\tA\tA\tA\tA\tA\tA\tA\n", "10 cells")]
    [InlineData("@\na\tA\tA\tA\tA\t\tA\tA\tA\tA\tA\n", "the de text of \"a\" is empty")]
    [InlineData("@\na\tA\tA\tA\tA\tnull\tA\tA\tA\tA\tA\n", "is \"null\", which would end the column")]
    [InlineData("@\nnull\tA\tA\tA\tA\tA\tA\tA\tA\tA\tA\n", "the token is \"null\"")]
    [InlineData("@\na\tA \tA\tA\tA\tA\tA\tA\tA\tA\tA\n", "the en text of \"a\" has blanks around it")]
    [InlineData("@\na\tA\tA\tA\tA\tA\tA\tA\tA\tA\tA\n#\na \tA\tA\tA\tA\tA\tA\tA\tA\tA\tA\n", "line 4: the token \"a\" is already on line 2")]
    public void The_generator_refuses_a_broken_source(string source, string problem)
    {
        var heading = string.Join('\t', TextsSheet.Headings) + "\tnotes";
        var sheet = TextsSheet.ParseSource(source.Replace("@", heading, StringComparison.Ordinal));
        // One broken source may give several problems; it is enough that the expected one is among
        // them.
        Assert.Contains(sheet.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
