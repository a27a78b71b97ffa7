using System.Globalization;
using System.Text;
using Dozewell.Engine.Services;
using Dozewell.Engine.UI;

namespace Dozewell.Desktop.Typography;

/// <summary>
/// The system's fonts as fallback chains, one per style: every character is drawn by the first face
/// that has it, Han ideographs by the face of the text's language. Lays text out into
/// glyphs rasterised on demand at the pixel size drawn.
/// </summary>
internal sealed class FontSystem : IDisposable
{
    internal static readonly string[] Languages = ["en", "ru", "zh-cn", "zh-tw", "ja"];

    private readonly ILog _log;
    private readonly string? _envFont;
    private readonly FaceChain?[] _chains = new FaceChain?[5];
    private readonly Task<FontFile?[]>?[] _discovery = new Task<FontFile?[]>?[5];
    private readonly Dictionary<(string, int), FontFace?> _open = new();
    private readonly Dictionary<string, PaddedMapping> _mappings = new(StringComparer.Ordinal);
    private readonly List<PaddedMapping> _staleMappings = new();
    private readonly HashSet<int> _missingLogged = new();
    private readonly SortedDictionary<int, string> _report = new();
    private readonly List<Item> _items = new();
    private readonly List<(int Start, int End)> _lines = new();
    private List<FontFile>? _fallback;
    private int _nextFaceId = 1;
    private bool _noFontLogged;
    private bool _readSinceRelease;

    public FontSystem(ILog log, string? envFont, GlyphAtlas atlas)
    {
        _log = log;
        _envFont = string.IsNullOrWhiteSpace(envFont) ? null : envFont;
        Atlas = atlas;
        PreferredCjk = FromLocale(Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LC_MESSAGES") ?? Environment.GetEnvironmentVariable("LANG"));
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>Which face draws Han ideographs in texts without kana (Japanese texts always take the Japanese face).</summary>
    public CjkPreference PreferredCjk { get; set; }

    public static CjkPreference FromLocale(string? locale)
    {
        var l = (locale ?? "").Replace('-', '_');
        if (l.StartsWith("ja", StringComparison.OrdinalIgnoreCase)) return CjkPreference.Japanese;
        if (l.StartsWith("zh_TW", StringComparison.OrdinalIgnoreCase) || l.StartsWith("zh_HK", StringComparison.OrdinalIgnoreCase)
            || l.StartsWith("zh_MO", StringComparison.OrdinalIgnoreCase) || l.Contains("Hant", StringComparison.OrdinalIgnoreCase))
            return CjkPreference.TraditionalChinese;
        return CjkPreference.SimplifiedChinese;
    }

    /// <summary>Starts asking fontconfig for a style's faces in the background (one fc-match per language, in parallel).</summary>
    public void Prefetch(FaceStyle style)
    {
        var i = (int)style;
        if (_chains[i] is not null || _discovery[i] is not null) return;
        _discovery[i] = Task.Run(() =>
        {
            var suffix = Suffix(style);
            var tasks = Languages.Select(lang => Task.Run(() => FontConfig.Match("sans:lang=" + lang + suffix))).ToArray();
            Task.WaitAll(tasks);
            return tasks.Select(t => t.Result).ToArray();
        });
    }

    private static string Suffix(FaceStyle s) => s switch
    {
        FaceStyle.Bold => ":weight=bold",
        FaceStyle.Italic => ":slant=italic",
        FaceStyle.BoldItalic => ":weight=bold:slant=italic",
        FaceStyle.Thin => ":weight=light",
        _ => "",
    };

    public static FaceStyle StyleOf(FontStyle style, bool thin) => style switch
    {
        FontStyle.Bold => FaceStyle.Bold,
        FontStyle.Italic => FaceStyle.Italic,
        FontStyle.BoldAndItalic => FaceStyle.BoldItalic,
        _ => thin ? FaceStyle.Thin : FaceStyle.Regular,
    };

    private FaceChain Chain(FaceStyle style)
    {
        var i = (int)style;
        if (_chains[i] is { } c) return c;
        Prefetch(style);
        FontFile?[] found;
        try { found = _discovery[i]!.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is AggregateException or InvalidOperationException or IOException)
        {
            found = new FontFile?[Languages.Length];
        }

        // The faces are named here and opened when a character first asks for them: an English screen never maps
        // the CJK collections (megabytes of pages a run would keep for nothing).
        var chain = new FaceChain();
        if (_envFont is not null) chain.Slots.Add(new FaceSlot(new FontFile(_envFont, 0), null));

        if (FontConfig.Available == false && style == FaceStyle.Regular)
            _log.Write("Text: fontconfig (fc-match) is not installed; scanning the font folders instead");

        var regular = style == FaceStyle.Regular ? null : Chain(FaceStyle.Regular);
        for (var l = 0; l < Languages.Length; l++)
        {
            var file = found[l];
            // A light face that fontconfig could not find comes back as the regular one: keep the regular chain's.
            if (style == FaceStyle.Thin && file is { Weight: >= 80 }) file = null;
            // A face that cannot be opened gives way to the regular chain's for its language.
            var slot = file is { } ff ? new FaceSlot(ff, regular?.ByLanguage[l]) : regular?.ByLanguage[l];
            chain.ByLanguage[l] = slot;
            if (slot is not null) chain.Slots.Add(slot);
        }
        if (FontConfig.Available == false)
        {
            foreach (var f in FontConfig.Scan().Take(12)) chain.Slots.Add(new FaceSlot(f, null));
        }
        _chains[i] = chain;
        return chain;
    }

    private FontFace? OpenFace(FontFile f)
    {
        if (_open.TryGetValue((f.Path, f.Index), out var known)) return known;
        var face = FontFace.TryOpen(f.Path, f.Index, _nextFaceId++, SharedMapping, out var problem);
        if (face is null) _log.Write($"Text: cannot use the font {f.Path} (face {f.Index}): {problem}");
        _open[(f.Path, f.Index)] = face;
        return face;
    }

    /// <summary>One mapping of a file for all its faces: the members of a collection share its outlines' pages.</summary>
    private PaddedMapping SharedMapping(string path, long length)
    {
        if (_mappings.TryGetValue(path, out var m) && m.Length == length) return m;
        m = PaddedMapping.Map(path, length);
        if (_mappings.TryGetValue(path, out var stale)) _staleMappings.Add(stale); // still read by the faces that have it
        _mappings[path] = m;
        return m;
    }

    /// <summary>
    /// Lets go of the font files' pages read since the last time (the first screen's glyphs are in the atlas by
    /// then): a still screen keeps none of the megabytes a collection's tables and outlines cost, and a new text reads
    /// what it needs again from the file cache. True when there was something to let go of.
    /// </summary>
    public bool ReleasePages()
    {
        if (!_readSinceRelease) return false;
        _readSinceRelease = false;
        foreach (var m in _mappings.Values) m.ReleasePages();
        foreach (var m in _staleMappings) m.ReleasePages();
        return true;
    }

    /// <summary>The font files mapped so far, by path.</summary>
    internal IReadOnlyDictionary<string, PaddedMapping> Mappings => _mappings;

    /// <summary>The face that draws a character, or null when no font on the system has it.</summary>
    public FontFace? FaceFor(int cp, FaceStyle style, CjkPreference cjk)
    {
        _readSinceRelease = true;
        var chain = Chain(style);
        if (IsCjk(cp))
        {
            var pref = chain.ByLanguage[cjk switch { CjkPreference.Japanese => 4, CjkPreference.TraditionalChinese => 3, _ => 2 }]?.Face(this);
            if (pref is not null && pref.Has(cp)) return pref;
        }
        foreach (var slot in chain.Slots)
            if (slot.Face(this) is { } f && f.Has(cp)) return f;

        if (chain.Fallback.TryGetValue(cp, out var fb)) return fb;
        _fallback ??= FontConfig.Available == false ? FontConfig.Scan() : FontConfig.Sorted("sans");
        FontFace? hit = null;
        foreach (var file in _fallback)
        {
            var face = OpenFace(file);
            if (face is not null && face.Has(cp)) { hit = face; break; }
        }
        chain.Fallback[cp] = hit;
        return hit;
    }

    /// <summary>The first face of a style's chain that opens; null, with one log line, when none does.</summary>
    public FontFace? Primary(FaceStyle style)
    {
        foreach (var slot in Chain(style).Slots)
            if (slot.Face(this) is { } f) return f;
        if (!_noFontLogged)
        {
            _noFontLogged = true;
            _log.Write("Text: no usable font was found; text is drawn as boxes (Debian: apt-get install fonts-noto-core fonts-noto-cjk)");
        }
        return null;
    }

    /// <summary>Lays a text out at an em size in pixels, wrapped to <paramref name="maxWidth"/> pixels when asked.</summary>
    /// <remarks>
    /// A text that does not fit is cut with an ellipsis: a one-line text at <paramref name="maxWidth"/>, a wrapped
    /// one after the last line that fits in <paramref name="maxHeight"/> (0: no limit). <paramref name="language"/>
    /// (BCP 47) chooses the shapes of Han characters; without one, kana make a text Japanese and the system
    /// locale decides the rest.
    /// </remarks>
    public TextLayout Layout(string text, float emPx, FaceStyle style, TextAlign align, bool wrap, float maxWidth, float lineSpacing,
        TextLayout? reuse = null, string? language = null, float maxHeight = 0)
    {
        _readSinceRelease = true;
        var layout = reuse ?? new TextLayout();
        layout.Glyphs.Clear();
        layout.Boxes.Clear();
        layout.Truncated = false;
        layout.AtlasGeneration = Atlas.Generation;
        var px = Math.Clamp(MathF.Round(emPx), 4f, 512f);
        var cjk = CjkFor(language) ?? (HasKana(text) ? CjkPreference.Japanese : PreferredCjk);
        var primary = Primary(style);
        var ascent = primary?.Ascent ?? 0.9f;
        var descent = primary?.Descent ?? 0.25f;

        Shape(text, px, style, cjk);
        BreakLines(wrap && maxWidth > 0 ? maxWidth : float.MaxValue);
        var lineH = px * Math.Max(0.5f, lineSpacing);
        Fit(maxWidth, maxHeight, lineH, px, style, cjk, layout);

        layout.Width = Place(layout, align, maxWidth, lineH, px, (ascent - descent) / 2 * px);
        layout.Height = _lines.Count * lineH;
        layout.LineCount = _lines.Count;
        // A page reset while laying out invalidated the earlier slots: lay out again on the fresh atlas.
        if (layout.AtlasGeneration != Atlas.Generation) return Layout(text, emPx, style, align, wrap, maxWidth, lineSpacing, layout, language, maxHeight);
        return layout;
    }

    /// <summary>Characters to faces, glyphs and advances (kerned within a face), into the item list.</summary>
    private void Shape(string text, float px, FaceStyle style, CjkPreference cjk)
    {
        _items.Clear();
        FontFace? prevFace = null;
        var prevGlyph = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r' || cp == 0xFEFF || cp == 0x200C || cp == 0x200D) continue;
            if (cp == '\n') { _items.Add(new Item { Cp = cp, Newline = true }); prevFace = null; continue; }
            var item = new Item { Cp = cp };
            if (cp == 0x200B) { _items.Add(item); continue; }
            var isTab = cp == '\t';
            var look = isTab ? ' ' : cp;
            var face = FaceFor(look, style, cjk);
            if (face is not null)
            {
                item.Face = face;
                item.Glyph = face.Glyph(look);
                item.Advance = face.Advance(item.Glyph) * px * (isTab ? 4 : 1);
                if (prevFace == face && prevGlyph != 0)
                {
                    var k = face.Kern(prevGlyph, item.Glyph) * px;
                    if (k != 0 && _items.Count > 0) { var p = _items[^1]; p.Advance += k; _items[^1] = p; }
                }
                Report(cp, face.Name);
            }
            else if (cp == 0x00A0 || cp == 0x3000 || cp == ' ' || isTab || cp == 0x2009 || cp == 0x202F)
            {
                // Spaces keep their width even in a face that lacks them.
                item.Advance = (cp == 0x3000 ? 1f : 0.26f) * px * (isTab ? 4 : 1);
                Report(cp, "(space)");
            }
            else
            {
                item.Missing = true;
                item.Advance = 0.6f * px;
                Report(cp, "MISSING");
                if (_missingLogged.Add(cp))
                    _log.Write($"Text: no font has the character U+{cp:X4}; it is drawn as a box");
            }
            item.Space = LineBreaking.IsSpace(cp);
            _items.Add(item);
            prevFace = face;
            prevGlyph = item.Glyph;
        }
    }

    /// <summary>Lines: each paragraph wrapped by the line-breaking rules at <paramref name="limit"/>, or kept whole.</summary>
    private void BreakLines(float limit)
    {
        _lines.Clear();
        var para = 0;
        for (var i = 0; i <= _items.Count; i++)
        {
            if (i < _items.Count && !_items[i].Newline) continue;
            var n = i - para;
            if (_cps.Length < n) { _cps = new int[Math.Max(n, _cps.Length * 2)]; _adv = new float[_cps.Length]; }
            for (var k = 0; k < n; k++) { _cps[k] = _items[para + k].Cp; _adv[k] = _items[para + k].Advance; }
            LineBreaking.Wrap(_cps.AsSpan(0, n), _adv.AsSpan(0, n), limit, _lines, para);
            para = i + 1;
        }
    }

    /// <summary>
    /// Places the kept lines' glyphs (and missing-glyph boxes) on their baselines, aligned in the width;
    /// <paramref name="centre"/> lifts the baseline so the face's ascent and descent sit centred in the line.
    /// Returns the widest line's width.
    /// </summary>
    private float Place(TextLayout layout, TextAlign align, float maxWidth, float lineH, float px, float centre)
    {
        var widest = 0f;
        for (var l = 0; l < _lines.Count; l++)
        {
            var (s, e) = _lines[l];
            var end = e;
            while (end > s && _items[end - 1].Space) end--;
            var w = 0f;
            for (var i = s; i < end; i++) w += _items[i].Advance;
            var ellipsis = _ellipsisLine == l;
            if (ellipsis) w += _ellipsis.Advance;
            widest = Math.Max(widest, w);
            var avail = maxWidth > 0 ? maxWidth : w;
            var pen = align switch
            {
                TextAlign.Center => (avail - w) / 2,
                TextAlign.Right => avail - w,
                _ => 0,
            };
            var baseline = MathF.Round(l * lineH + lineH / 2 + centre);
            for (var i = s; i < end; i++)
            {
                var it = _items[i];
                if (it.Missing)
                {
                    var bw = MathF.Round(it.Advance * 0.8f);
                    var bh = MathF.Round(px * 0.7f);
                    layout.Boxes.Add((MathF.Round(pen + it.Advance * 0.1f), baseline - bh, bw, bh));
                }
                else if (it.Face is not null && !it.Space && it.Glyph != 0)
                {
                    var slot = Atlas.Get(it.Face, it.Glyph, (int)px);
                    if (slot.W > 0)
                        layout.Glyphs.Add(new PlacedGlyph { Slot = slot, X = MathF.Round(pen) + slot.OffX, Y = baseline + slot.OffY });
                }
                pen += it.Advance;
            }
            if (ellipsis && _ellipsis.Face is not null && _ellipsis.Glyph != 0)
            {
                var slot = Atlas.Get(_ellipsis.Face, _ellipsis.Glyph, (int)px);
                if (slot.W > 0)
                    layout.Glyphs.Add(new PlacedGlyph { Slot = slot, X = MathF.Round(pen) + slot.OffX, Y = baseline + slot.OffY });
            }
        }
        return widest;
    }

    private int[] _cps = new int[64];
    private float[] _adv = new float[64];
    private Item _ellipsis;
    private int _ellipsisLine = -1;

    /// <summary>
    /// Keeps the lines that fit the height (at least one) and cuts the last kept line, or a one-line text wider
    /// than its width, with an ellipsis.
    /// </summary>
    private void Fit(float maxWidth, float maxHeight, float lineH, float px, FaceStyle style, CjkPreference cjk, TextLayout layout)
    {
        _ellipsisLine = -1;
        var maxLines = maxHeight > 0 ? Math.Max(1, (int)MathF.Floor(maxHeight / lineH + 0.05f)) : int.MaxValue;
        var cut = _lines.Count > maxLines;
        if (cut) _lines.RemoveRange(maxLines, _lines.Count - maxLines);
        var last = _lines.Count - 1;
        if (!cut && maxWidth > 0)
        {
            // A line wider than the width (a text kept on one line, or one word too long) is cut too.
            for (var l = 0; l < _lines.Count; l++)
                if (LineWidth(_lines[l].Start, _lines[l].End) > maxWidth + 0.5f) { cut = true; last = l; break; }
            if (cut) _lines.RemoveRange(last + 1, _lines.Count - last - 1);
        }
        if (!cut || last < 0) return;
        layout.Truncated = true;
        var face = FaceFor(0x2026, style, cjk);
        _ellipsis = new Item { Cp = 0x2026, Face = face, Glyph = face?.Glyph(0x2026) ?? 0 };
        _ellipsis.Advance = face is not null ? face.Advance(_ellipsis.Glyph) * px : 0;
        var (s, e) = _lines[last];
        var room = maxWidth > 0 ? maxWidth - _ellipsis.Advance : float.MaxValue;
        // Forward, so a huge line costs one pass.
        var w = 0f;
        var fit = s;
        for (var i = s; i < e; i++)
        {
            w += _items[i].Advance;
            if (w > room + 0.5f) break;
            fit = i + 1;
        }
        e = fit;
        while (e > s && _items[e - 1].Space) e--;
        _lines[last] = (s, e);
        _ellipsisLine = last;
    }

    private float LineWidth(int s, int e)
    {
        while (e > s && _items[e - 1].Space) e--;
        var w = 0f;
        for (var i = s; i < e; i++) w += _items[i].Advance;
        return w;
    }

    /// <summary>The shapes a language's Han characters take; null for languages that do not say.</summary>
    public static CjkPreference? CjkFor(string? language)
    {
        if (string.IsNullOrEmpty(language)) return null;
        var l = language.Replace('_', '-');
        if (l.StartsWith("ja", StringComparison.OrdinalIgnoreCase)) return CjkPreference.Japanese;
        if (l.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return l.Contains("TW", StringComparison.OrdinalIgnoreCase) || l.Contains("HK", StringComparison.OrdinalIgnoreCase)
                || l.Contains("MO", StringComparison.OrdinalIgnoreCase) || l.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                ? CjkPreference.TraditionalChinese : CjkPreference.SimplifiedChinese;
        return null;
    }

    private void Report(int cp, string face)
    {
        if (!_report.TryGetValue(cp, out var known) || known != face) _report[cp] = face;
    }

    /// <summary>Writes which face drew every character laid out so far, one per line ("U+0041 A NotoSans-Regular.ttf").</summary>
    public void WriteReport(string path)
    {
        var sb = new StringBuilder();
        foreach (var (cp, face) in _report)
        {
            var ch = cp < 0x20 ? "?" : char.ConvertFromUtf32(cp);
            sb.Append(CultureInfo.InvariantCulture, $"U+{cp:X4} {ch} {face}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }

    internal static bool HasKana(string s)
    {
        foreach (var c in s)
            if (c is >= '\u3040' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF') return true;
        return false;
    }

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    public void Dispose()
    {
        foreach (var f in _open.Values) f?.Dispose();
        _open.Clear();
        foreach (var m in _mappings.Values) m.Dispose();
        foreach (var m in _staleMappings) m.Dispose();
        _mappings.Clear();
        _staleMappings.Clear();
    }

    private struct Item
    {
        public int Cp;
        public FontFace? Face;
        public int Glyph;
        public float Advance;
        public bool Space;
        public bool Newline;
        public bool Missing;
    }

    /// <summary>A face of the chain, opened the first time it is asked for; when it cannot be, the one it gives way to.</summary>
    private sealed class FaceSlot(FontFile file, FaceSlot? instead)
    {
        private FontFace? _face;
        private bool _tried;

        public FontFace? Face(FontSystem fonts)
        {
            if (!_tried)
            {
                _tried = true;
                _face = fonts.OpenFace(file);
            }
            return _face ?? instead?.Face(fonts);
        }
    }

    private sealed class FaceChain
    {
        /// <summary>In the order of preference; a slot may stand in more than one place (a face shared by languages).</summary>
        public readonly List<FaceSlot> Slots = new();
        public readonly FaceSlot?[] ByLanguage = new FaceSlot?[Languages.Length];
        public readonly Dictionary<int, FontFace?> Fallback = new();
    }
}
