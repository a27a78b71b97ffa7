using System.Globalization;
using Dozewell.Audio;
using Dozewell.Desktop.Tests.Support;
using Dozewell.Desktop.Rendering;
using Dozewell.Desktop.Typography;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.I18n;
using Dozewell.Layout;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// The sleep calculator's two pages: every text laid out with the machine's real fonts at the size it is
/// drawn must fit its box, and its box must lie inside the control or block that holds it, inside the card.
/// The same scene is built headless for every language, and run in the real window in English and German
/// (the longest words), where the boxes are read back from the running app.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SleepCalcScreenTests : IDisposable
{
    private const string Card = "sleepCalcCard";
    private readonly FontSystem _fonts = new(new MemoryLog(), null, new GlyphAtlas(upload: false));

    public void Dispose() => _fonts.Dispose();

    private sealed class Silent : IClipLibrary
    {
        public AudioClip Get(string name) => AudioClip.FromSamples(name, new float[960], 2, AudioFormat.SampleRate);
    }

    /// <summary>One shown text of the card: its name, content, look, its box and the box of what holds it.</summary>
    private sealed record Label(string Name, string Content, float Size, FaceStyle Style, TextAlign Align, bool Wrap, float Spacing, Rect Box, string Holder, Rect HolderBox);

    private enum Page { Entry, Result, Reminder }

    /// <summary>The calculator's page as a user reaches it, in a language, built headless.</summary>
    private static List<Label> Labels(LanguageCode language, Page page)
    {
        using var host = new TestHost(scene => AppScene.Build(scene, new Silent()));
        host.Frame();
        host.Get<Language>("Language").languageCode = language;
        host.Frame();
        if (host.Find("ScreenLanguage").ActiveInHierarchy) host.Tap("languageBack");
        host.Frame();
        Assert.True(host.Tap("sleepCalcButton"));
        if (page != Page.Entry) Assert.True(host.Tap("setButton"));
        if (page == Page.Reminder) Assert.True(host.Tap("whenButton"));
        host.Frame();

        var labels = new List<Label>();
        var texts = new List<Text>();
        host.Find(Card).GetComponentsInChildren(texts);
        foreach (var t in texts.Where(t => t.GameObject.ActiveInHierarchy && t.Content.Length > 0))
        {
            // The holder: the nearest enclosing object that draws (a button, a block, the time face or the card).
            var holder = t.GameObject.Parent!;
            while (holder.GetComponent<Image>() is null) holder = holder.Parent!;
            labels.Add(new Label(t.GameObject.Name, t.Content, t.FontSize, Renderer.FaceOf(t), t.Align, t.Wrap, t.LineSpacing,
                RectTransform.WorldRect(t.GameObject), holder.Name, RectTransform.WorldRect(holder)));
        }
        if (page != Page.Entry) Assert.Contains(labels, l => l.Name == "timeButton1Cycles");
        Assert.True(labels.Count >= 8, $"only {labels.Count} texts shown");
        return labels;
    }

    /// <summary>What does not fit: the text's laid-out size against its box at a window scale.</summary>
    private IEnumerable<string> Clipped(Label l, float scale)
    {
        var px = MathF.Round(l.Size * scale);
        var width = MathF.Round(l.Box.Width * scale);
        var layout = _fonts.Layout(l.Content, px, l.Style, l.Align, l.Wrap, width, l.Spacing);
        if (layout.Boxes.Count > 0) yield return $"{l.Name} '{l.Content}' has characters no font draws";
        if (layout.Width > width + 1)
            yield return FormattableString.Invariant($"{l.Name} '{l.Content}' is {layout.Width:0} px wide in a box of {width:0} at scale {scale}");
        if (layout.Height > l.Box.Height * scale + 1)
            yield return FormattableString.Invariant($"{l.Name} '{l.Content}' is {layout.Height:0} px tall ({layout.LineCount} lines) in a box of {l.Box.Height * scale:0} at scale {scale}");
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    public static TheoryData<LanguageCode> Languages() => new(Enum.GetValues<LanguageCode>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_both_pages_fits_its_box_in_every_language(LanguageCode language)
    {
        var problems = new List<string>();
        foreach (var page in Enum.GetValues<Page>())
        {
            var labels = Labels(language, page);
            var card = labels.First(l => l.Holder == Card).HolderBox;
            foreach (var l in labels)
            {
                if (!Inside(l.Box, l.HolderBox)) problems.Add($"{page}: {l.Name} leaves {l.Holder}");
                if (!Inside(l.HolderBox, card)) problems.Add($"{page}: {l.Holder} leaves the card");
                // The smallest window (360 x 640) and the default one (540 x 960).
                foreach (var scale in new[] { 1 / 3f, 0.5f, 1f }) problems.AddRange(Clipped(l, scale).Select(p => page + ": " + p));
            }
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    public static TheoryData<string, string, string> Shots() => new()
    {
        { "en", "", "" },
        { "en", "result", "tap setButton; wait 0.3; " },
        { "de", "", "" },
        { "de", "result", "tap setButton; wait 0.3; " },
    };

    [WindowTheory]
    [MemberData(nameof(Shots))]
    public void The_pages_in_the_real_window_keep_every_text_inside_its_box(string language, string page, string toPage)
    {
        var code = language == "de" ? LanguageCode.de : LanguageCode.en;
        var labels = Labels(code, page == "result" ? Page.Result : Page.Entry);
        // German is the third language button of the first start.
        var pick = code == LanguageCode.de ? "tap button3; wait 0.3; tap languageBack; wait 0.4; " : "back; wait 0.4; ";
        var locate = string.Join("; ", labels.Select(l => "locate " + l.Name).Concat(labels.Select(l => "locate " + l.Holder)).Distinct());
        var name = "sleep-calc-" + (page.Length > 0 ? page : "entry") + "-" + language;
        var (_, run) = global::Dozewell.Desktop.Tests.Support.Shots.App(name,
            "wait 0.2; " + pick + "tap sleepCalcButton; wait 0.4; " + toPage + locate + "; wait 0.2", frames: 160);
        if (code == LanguageCode.de) Assert.Contains("SetLanguage de", run.Log);

        // The boxes as the running app reports them.
        var boxes = new Dictionary<string, Rect>();
        foreach (var line in run.Log.Split('\n'))
        {
            var at = line.IndexOf("Actions: ", StringComparison.Ordinal);
            if (at < 0 || !line.Contains(" rect ", StringComparison.Ordinal)) continue;
            var parts = line[(at + 9)..].Trim().Split(' ');
            var v = parts[2].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            boxes[parts[0]] = new Rect(v[0], v[1], v[2], v[3]);
        }
        var problems = new List<string>();
        foreach (var l in labels)
        {
            Assert.True(boxes.TryGetValue(l.Name, out var box), $"the app did not report {l.Name}:\n{run.Log}");
            if (!Inside(box, boxes[l.Holder])) problems.Add($"{l.Name} leaves {l.Holder}");
            if (!Inside(boxes[l.Holder], boxes[Card])) problems.Add($"{l.Holder} leaves the card");
            problems.AddRange(Clipped(l with { Box = box }, 0.5f));
        }
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }
}
