/*
 * Builds the app's scene in a TestHost without a window and measures its texts with the real font
 * system. Start brings up a host in a given language, and Overlays then opens one overlay after
 * another, handing out each card while it is open. The overlay test works out where each text's
 * glyphs lie and compares that area with the card and the other visible graphics, through Ink,
 * Overlap and TouchesRing. The other two tests look at the four screens and at one enormous label.
 * Overlays runs lazily, so a card must be examined before the next one is asked for.
 */
using Dozewell.Ads;
using Dozewell.App;
using Dozewell.Audio;
using Dozewell.Desktop.Rendering;
using Dozewell.Desktop.Typography;
using Dozewell.Engine;
using Dozewell.Engine.Audio;
using Dozewell.Engine.Services;
using Dozewell.Engine.Testing;
using Dozewell.Engine.UI;
using Dozewell.Layout;
using Dozewell.Session;

namespace Dozewell.Desktop.Tests;

/// <summary>
/// Every overlay's texts, laid out with the machine's real fonts at the canvas's own size (no window): each
/// fits its box without being cut, stays inside its card with a margin, and touches no icon, button, ring or
/// other text. Long languages (German, Russian) find what a short one hides.
/// </summary>
public sealed class OverlayFitTests : IDisposable
{
    /// <summary>
    /// The least distance, in canvas pixels, between a text's glyphs and each edge of its card.
    /// </summary>
    private const float Margin = 12;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own fonts
    /// and atlas, and Dispose releases them afterwards.
    /// </summary>
    private readonly FontSystem _fonts = new(new MemoryLog(), null, new GlyphAtlas(upload: false));

    public void Dispose() => _fonts.Dispose();

    private sealed class Silent : IClipLibrary
    {
        public AudioClip Get(string name) => AudioClip.FromSamples(name, new float[9600], 2, AudioFormat.SampleRate);
    }

    /// <summary>
    /// Relies on a new host showing the language choice first: the button is tapped after two
    /// frames, then the back button leaves that screen. The frames in between let the scene take up
    /// each change before the next tap.
    /// </summary>
    private static TestHost Start(string languageButton, bool adverts = true)
    {
        var host = new TestHost(scene => AppScene.Build(scene, new Silent()),
            new TestHostOptions { Adverts = () => new HouseAdvertService(adverts) });
        host.Frames(2);
        host.Tap(languageButton);
        host.Frame();
        host.Tap("languageBack");
        host.Frames(3);
        return host;
    }

    /// <summary>Opens each overlay the way a user does and returns its card.</summary>
    private static IEnumerable<(string Overlay, GameObject Card)> Overlays(TestHost host)
    {
        host.Tap("natureButton1");
        host.Advance(1);
        host.Tap("saveFavouriteButton");
        yield return ("favourites box", host.Find("favouritesCard"));
        host.Tap("favBack");
        host.Tap("natureButton1");
        host.Advance(1);

        host.Tap("melButton1");
        yield return ("unlock offer", host.Find("unlockMessageCard"));
        // Leads to the video only because Start leaves adverts on by default. The panel is closed
        // before the offer beneath it.
        host.Tap("unlockMessageWatch");
        host.Frames(2);
        yield return ("rewarded video", host.Find("rewardedPanel"));
        host.Tap("rewardedClose");
        host.Tap("unlockMessageClose");

        // This overlay and the alarm picker are switched on directly, not by a tap. This one is
        // switched off again so that it does not stay up during the next step.
        host.Find("shareMessage").SetActive(true);
        host.Frame();
        yield return ("share offer", host.Find("shareMessageCard"));
        host.Find("shareMessage").SetActive(false);

        // The mix is stored before the mode changes, so that sleep mode starts with a sound to
        // play.
        host.Store.SetString("sleepSoundString", "mix,nature1,");
        host.Get<GameLogicScript>("GameLogic").setGameMode(GAMEMODE.GAME_SLEEP);
        host.Frames(3);
        host.Find("messageSetAlarm").SetActive(true);
        host.Frame();
        yield return ("alarm picker", host.Find("alarmCard"));
    }

    /// <summary>
    /// Collects problems instead of stopping at the first, so one run lists every misfit of a
    /// language.
    /// </summary>
    [Theory]
    [InlineData("button3", "de")]
    [InlineData("button6", "ru")]
    [InlineData("button2", "fr")]
    [InlineData("button9", "ja")]
    [InlineData("button1", "en")]
    [InlineData("button4", "it")]
    [InlineData("button5", "es")]
    [InlineData("button7", "tr")]
    [InlineData("button8", "zh-CN")]
    [InlineData("button10", "zh-TW")]
    public void No_text_in_an_overlay_is_cut_touches_its_neighbours_or_leaves_its_card(string button, string language)
    {
        using var host = Start(button);
        // Guards the table above: if a button chose another language, the case would measure the
        // wrong texts and still pass.
        Assert.Equal(language, host.Scene.TextLanguage);
        var problems = new List<string>();
        var seen = 0;
        foreach (var (overlay, card) in Overlays(host))
        {
            Assert.True(card.ActiveInHierarchy, overlay + " did not open");
            var cardRect = RectTransform.WorldRect(card);
            var graphics = new List<Graphic>();
            card.GetComponentsInChildren(graphics, includeHidden: false);
            // Hidden and practically transparent graphics are left out, since a user cannot see a
            // text touch them.
            var shown = graphics.Where(g => g.GameObject.ActiveInHierarchy && g.Color.A > 0.01f).ToList();
            foreach (var t in shown.OfType<Text>().Where(t => t.Content.Length > 0))
            {
                seen++;
                var r = RectTransform.WorldRect(t.GameObject);
                // The box's own width and height are the limits, so Truncated means that the text
                // did not fit at its given size. A text's own language goes before the scene's.
                var l = _fonts.Layout(t.Content, t.FontSize, Renderer.FaceOf(t), t.Align, t.Wrap, r.Width, t.LineSpacing,
                    language: t.Language ?? host.Scene.TextLanguage, maxHeight: r.Height);
                var ink = Ink(t, r, l);
                var what = $"{overlay}: {t.Name} \"{t.Content}\"";
                if (l.Truncated) problems.Add(what + " is cut: it does not fit its box");
                if (ink.X < cardRect.X + Margin || ink.Right > cardRect.Right - Margin || ink.Y < cardRect.Y + Margin || ink.Bottom > cardRect.Bottom - Margin)
                    problems.Add(what + $" leaves its card (ink {ink}, card {cardRect})");
                foreach (var g in shown)
                {
                    // Skips the text itself, whatever shares its object, and the graphics it sits
                    // on: a label lies on its button and its card by design. Two texts are met
                    // twice, once from each side.
                    if (g == t || t.GameObject.IsDescendantOf(g.GameObject) || g.GameObject == t.GameObject) continue;
                    var gr = RectTransform.WorldRect(g.GameObject);
                    // The ring case comes first because a text in a ring's hole lies within its
                    // bounding box and would count as touching. Texts are compared by their
                    // glyphs, since their boxes may overlap harmlessly, and an empty one touches
                    // nothing. The rest, filled circles included, counts with its full box.
                    var touches = g switch
                    {
                        Image { Shape: ImageShape.Circle, Outline: > 0 } ring => TouchesRing(ink, gr, ring.Outline),
                        Text other => other.Content.Length > 0 && Overlap(ink, Ink(other, gr, _fonts.Layout(other.Content, other.FontSize,
                            Renderer.FaceOf(other), other.Align, other.Wrap, gr.Width, other.LineSpacing,
                            language: other.Language ?? host.Scene.TextLanguage, maxHeight: gr.Height))),
                        _ => Overlap(ink, gr),
                    };
                    if (touches) problems.Add(what + " touches " + g.Name);
                }
            }
        }
        // Without this, overlays that showed no texts would pass with an empty list of problems.
        Assert.True(seen > 20, "texts checked: " + seen);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>
    /// Walks through the app by taps and looks only for cut texts; overlaps are not checked here.
    /// </summary>
    [Theory]
    [InlineData("button1")]
    [InlineData("button2")]
    [InlineData("button3")]
    [InlineData("button4")]
    [InlineData("button5")]
    [InlineData("button6")]
    [InlineData("button7")]
    [InlineData("button8")]
    [InlineData("button9")]
    [InlineData("button10")]
    public void No_text_on_the_four_screens_is_cut(string languageButton)
    {
        using var host = Start(languageButton);
        var problems = new List<string>();
        // The screen must be showing and hold at least three visible texts, so a tap that led
        // nowhere cannot pass as a screen without faults.
        void Check(string screen)
        {
            Assert.True(host.Find(screen).ActiveInHierarchy, screen + " is not shown");
            var texts = new List<Text>();
            host.Find(screen).GetComponentsInChildren(texts, includeHidden: false);
            Assert.True(texts.Count(t => t.GameObject.ActiveInHierarchy && t.Content.Length > 0) >= 3, screen + " shows no texts");
            foreach (var t in texts.Where(t => t.GameObject.ActiveInHierarchy && t.Content.Length > 0))
            {
                var r = RectTransform.WorldRect(t.GameObject);
                var l = _fonts.Layout(t.Content, t.FontSize, Renderer.FaceOf(t), t.Align, t.Wrap, r.Width, t.LineSpacing,
                    language: t.Language ?? host.Scene.TextLanguage, maxHeight: r.Height);
                if (l.Truncated) problems.Add($"{screen}: {t.Name} \"{t.Content}\" is cut");
            }
        }
        host.Tap("natureButton1");
        host.Advance(1);
        Check("ScreenSoundNode");
        host.Tap("settingsButton");
        host.Frames(2);
        Check("ScreenAbout");
        host.Tap("aboutLanguage");
        host.Frames(2);
        Check("ScreenLanguage");
        host.Tap("languageBack");
        host.Advance(1);
        host.Tap("natureButton2");
        host.Advance(1);
        // The log's last lines go into the message, because a refused tap here would otherwise
        // show up only later as a missing sleep screen.
        Assert.True(host.Tap("sleep"), string.Join('\n', host.Log.TakeLast(15)));
        host.Advance(2);
        host.Tap("battery");
        host.Frames(2);
        Check("ScreenSleep");
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    /// <summary>
    /// The 248 * 1024 nines contain no space to break at, so the layout has to cut inside a word.
    /// </summary>
    [Fact]
    public void A_huge_alarm_label_is_cut_with_an_ellipsis_inside_its_button()
    {
        using var host = Start("button1");
        host.Store.SetString("sleepSoundString", "mix,nature1,");
        host.Get<GameLogicScript>("GameLogic").setGameMode(GAMEMODE.GAME_SLEEP);
        host.Frames(3);
        var label = host.Get<Button>("alarm1").Label!;
        label.Content = "Alarm: " + new string('9', 248 * 1024);
        var r = RectTransform.WorldRect(label.GameObject);
        var l = _fonts.Layout(label.Content, label.FontSize, Renderer.FaceOf(label), label.Align, label.Wrap, r.Width,
            label.LineSpacing, maxHeight: r.Height);
        Assert.True(l.Truncated);
        Assert.True(l.Height <= r.Height, $"{l.Height} high in a box of {r.Height}");
        // Glyph positions are relative to the box's left edge; 2 pixels are allowed beyond its
        // right edge.
        Assert.All(l.Glyphs, g => Assert.True(g.X + g.Slot.W <= r.Width + 2, $"a glyph at {g.X}"));
    }

    /// <summary>Where the glyphs of a laid-out text lie, in canvas pixels.</summary>
    private static Rect Ink(Text t, Rect r, TextLayout l)
    {
        // A line wider than the box counts only as wide as the box, which keeps the alignment
        // below from starting left of it.
        var w = Math.Min(l.Width, r.Width);
        var x = t.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - w,
            _ => r.X + (r.Width - w) / 2,
        };
        var h = l.Height;
        var y = t.VAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - h,
            _ => r.Y + (r.Height - h) / 2,
        };
        // A line's box has room above and below its glyphs: count the glyphs' own height.
        var pad = (h - l.LineCount * t.FontSize) / 2;
        // The height comes to LineCount * FontSize, centred in the laid-out block. Two lines of
        // size 20 in a block 60 high give a pad of 10 and a height of 40. In a block 36 high the
        // pad is -2, and the area grows beyond the block to the same 40.
        return new Rect(x, y + pad, w, Math.Max(1, h - 2 * pad));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>A box inside the hole of a ring or wholly outside it does not touch it.</summary>
    private static bool TouchesRing(Rect box, Rect ring, float width)
    {
        // Take a ring 100 wide and high at the origin with a line of 10: centre (50, 50), outer
        // radius 50, inner 40. A box from (30, 40) to (70, 60) has its farthest corner 22.4 from
        // the centre, so it lies in the hole. One from (95, 95) to (120, 110) is 63.6 away at its
        // nearest, so it is outside, although the bounding boxes overlap.
        var cx = ring.X + ring.Width / 2;
        var cy = ring.Y + ring.Height / 2;
        var outer = Math.Min(ring.Width, ring.Height) / 2;
        var inner = outer - width;
        var far = new[] { (box.X, box.Y), (box.Right, box.Y), (box.X, box.Bottom), (box.Right, box.Bottom) }
            .Max(p => MathF.Sqrt((p.Item1 - cx) * (p.Item1 - cx) + (p.Item2 - cy) * (p.Item2 - cy)));
        if (far < inner) return false;
        // Clamping the centre to the box gives the box's nearest point. If the box contains the
        // centre the distance is 0, so a box that is too large for the hole counts as touching.
        var nx = Math.Clamp(cx, box.X, box.Right);
        var ny = Math.Clamp(cy, box.Y, box.Bottom);
        var near = MathF.Sqrt((nx - cx) * (nx - cx) + (ny - cy) * (ny - cy));
        return near < outer;
    }
}
