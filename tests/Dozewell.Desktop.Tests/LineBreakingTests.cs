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
    // No lone ideograph on the last line, nor two.
    [InlineData("每一个声音都是合成的声音。", 11, "每一个声音都是合成|的声音。")]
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
    // The last line keeps three ideographs where the line above can give them: no "醒你。" cut from "提醒".
    [InlineData("点按任一时间，我们会每天在该时间前五分钟提醒你。", 21, "点按任一时间，我们会每天在该时间前五分钟|提醒你。")]
    [InlineData("每天在该时间前五分钟提醒你。", 12, "每天在该时间前五分钟|提醒你。")]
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

    /// <summary>Where Unicode's line breaking algorithm lets a line start, marked "÷" between code points.</summary>
    [Theory]
    // LB31 between ideographs; LB21 never before a small kana or the long-vowel mark (strict CJ as NS).
    [InlineData("声音", "声÷音")]
    [InlineData("ショー", "シ×ョ×ー")]
    // LB13 never before closing punctuation, LB14 never after an opening one.
    [InlineData("「睡」。", "「×睡×」×。")]
    // LB18 after a space, LB7 never before one, LB28 inside a word.
    [InlineData("ab cd", "a×b× ÷c×d")]
    // LB12 a no-break space holds, LB21 a line may end after a hyphen but never start with one.
    [InlineData("90\u00A0min", "9×0×\u00A0×m×i×n")]
    [InlineData("a-b", "a×-÷b")]
    // LB25 a sign stays with its number, LB23 a number with its letters.
    [InlineData("-5%", "-×5×%")]
    [InlineData("90分", "9×0÷分")]
    // LB15a/b French quotes hold their words across the spaces inside them.
    [InlineData("« a »", "«× ×a× ×»")]
    // LB22 never before an ellipsis; LB9 a combining mark goes with its base.
    [InlineData("我…", "我×…")]
    [InlineData("e\u0301e", "e×\u0301×e")]
    // LB26 Hangul syllables break between themselves like ideographs.
    [InlineData("한국", "한÷국")]
    public void Unicode_rules_decide_where_a_line_may_start(string text, string expected)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        expected = System.Text.RegularExpressions.Regex.Unescape(expected);
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var allowed = new bool[cps.Length];
        Uax14.Opportunities(cps, allowed);
        var marked = string.Concat(cps.Select((c, i) => (i == 0 ? "" : allowed[i] ? "÷" : "×") + char.ConvertFromUtf32(c)));
        Assert.Equal(expected, marked);
    }
}
