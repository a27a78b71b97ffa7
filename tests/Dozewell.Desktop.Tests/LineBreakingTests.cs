using Dozewell.Desktop.Typography;

namespace Dozewell.Desktop.Tests;

/// <summary>The line-breaking rules on code points, every character one unit wide (no fonts, no window).</summary>
public sealed class LineBreakingTests
{
    private static List<string> Lines(string text, float width)
    {
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var adv = cps.Select(_ => 1f).ToArray();
        var lines = new List<(int Start, int End)>();
        LineBreaking.Wrap(cps, adv, width, lines);
        return lines.Select(l => string.Concat(cps[l.Start..l.End].Select(char.ConvertFromUtf32)).TrimEnd(' ', '\u3000')).ToList();
    }

    [Theory]
    // Japanese: never before the long-vowel mark or a small kana; a loanword breaks before its next part.
    [InlineData("プレイリストモード", 7, "プレイリスト|モード")]
    [InlineData("チェックしてね", 3, "チェッ|クし|てね")]
    // A phrase starts where the kanji of a new word follows a particle; an honorific お stays with its word.
    [InlineData("新しい音をお楽しみください。", 9, "新しい音を|お楽しみください。")]
    [InlineData("ロックを解除しました。新しい音", 12, "ロックを解除しました。|新しい音")]
    // Closing punctuation never starts a line, an opening bracket never ends one.
    [InlineData("再过五分钟就该睡了，放松一下吧", 9, "再过五分钟就该睡|了，放松一下吧")]
    [InlineData("请按「睡眠」开始", 3, "请按|「睡|眠」|开始")]
    // No lone ideograph on the last line.
    [InlineData("每一个声音都是合成的声音。", 11, "每一个声音都是合成的|声音。")]
    // Alphabetic scripts break at spaces and after hyphens inside words, never inside a word that fits.
    [InlineData("Sleep well and sweet dreams", 11, "Sleep well|and sweet|dreams")]
    [InlineData("90-Minuten-Timer stellen", 12, "90-Minuten-|Timer|stellen")]
    [InlineData("Спокойной ночи и сладких снов", 14, "Спокойной ночи|и сладких снов")]
    // French spaces before "!" and inside « » hold.
    [InlineData("Bonne nuit ! « Dormez bien »", 11, "Bonne|nuit !|« Dormez|bien »")]
    // A no-break space holds; a word wider than the line is cut where it overflows.
    [InlineData("90\u00A0min ok", 6, "90\u00A0min|ok")]
    [InlineData("Schlafenszeit", 5, "Schla|fensz|eit")]
    // Between scripts: a Latin word in Japanese is a place to break; a counter stays after its number.
    [InlineData("Dozewellで90分の眠り", 10, "Dozewellで|90分の眠り")]
    public void Lines_break_where_each_language_allows(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join('|', Lines(text, width)));

    private static List<string> ShippedTexts()
    {
        var data = new List<string>();
        var tsv = File.ReadAllLines(Path.Combine(Support.Env.RepoRoot, "src", "Dozewell", "Resources", "i18n", "texts.tsv"));
        var heading = Array.FindIndex(tsv, l => l.StartsWith("token\t", StringComparison.Ordinal));
        foreach (var l in tsv.Skip(heading + 1))
        {
            if (l.StartsWith('#') || l.Length == 0) continue;
            foreach (var cell in l.Split('\t').Skip(1).Take(10)) data.Add(cell);
        }
        return data;
    }

    [Fact]
    public void Every_shipped_text_in_every_language_keeps_the_rules_at_every_width()
    {
        var problems = new List<string>();
        foreach (var text in ShippedTexts())
        {
            for (var w = 3; w <= 24; w++)
            {
                var lines = Lines(text, w);
                for (var i = 0; i < lines.Count; i++)
                {
                    var line = lines[i];
                    if (line.Length == 0) continue;
                    var first = char.ConvertToUtf32(line, 0);
                    var last = line[^1];
                    if (i > 0 && LineBreaking.IsClosing(first)) problems.Add($"[{w}] line starts with {line[0]}: {string.Join('|', lines)}");
                    if (i < lines.Count - 1 && LineBreaking.IsOpening(last)) problems.Add($"[{w}] line ends with {last}: {string.Join('|', lines)}");
                }
                if (string.Concat(lines).Replace(" ", "", StringComparison.Ordinal) != text.Replace(" ", "", StringComparison.Ordinal))
                    problems.Add($"[{w}] text lost: {string.Join('|', lines)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems.Take(20)));
    }
}
