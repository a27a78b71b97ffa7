/*
 * Checks the desktop files the program writes when run with --export-desktop-files. Each test
 * calls Export, which runs the program without a display into a new folder, and then examines one
 * of the results: the metainfo, the desktop entry or the icons. Standard validators and a separate
 * SVG renderer do part of the checking, and those tests skip when their tool is missing.
 * XPathElements walks the metainfo's XML by child names.
 */
using System.Xml.Linq;
using Dozewell.Desktop.Services;
using Dozewell.Desktop.Tests.Support;

namespace Dozewell.Desktop.Tests;

/// <summary>A tool the test needs is on this machine, or the test skips and names its Debian package.</summary>
public sealed class NeedsToolFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and runs it while Skip is null, so the search for the
    /// tool happens when the attribute is created.
    /// </summary>
    public NeedsToolFactAttribute(string tool, string package)
    {
        if (Env.Which(tool) is null) Skip = $"{tool} is not installed (Debian: {package})";
    }
}

/// <summary>The files a package installs beside the program, as <c>--export-desktop-files</c> writes them.</summary>
public sealed class PackageFilesTests
{
    /// <summary>
    /// English is not listed: its elements are the ones without a language attribute, and are
    /// counted separately.
    /// </summary>
    private static readonly string[] LanguageTags = ["zh_CN", "zh_TW", "fr", "de", "it", "ja", "ru", "es", "tr"];

    /// <summary>
    /// The inner "share" folder is not created here, so the program has to make its own target.
    /// </summary>
    private static string Export()
    {
        var share = Path.Combine(Env.TempDir("share"), "share");
        using var run = AppProcess.Run(["--export-desktop-files", share], display: false);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return share;
    }

    [NeedsToolFact("appstreamcli", "appstream")]
    public void The_metainfo_passes_the_AppStream_validator()
    {
        var share = Export();
        var v = Env.Tool("appstreamcli", ["validate", "--no-net", "--explain", AppMetainfo.PathUnder(share)]);
        Assert.True(v.Code == 0, v.Out + v.Err);
    }

    /// <summary>
    /// The language attribute is xml:lang, which lives in the XML namespace; a plain "lang" would
    /// find nothing. A translation must have as many elements as the English text, so two
    /// description paragraphs need two in each language.
    /// </summary>
    [Fact]
    public void The_metainfo_speaks_every_language_and_names_the_entry_the_program_and_its_bus_names()
    {
        var doc = XDocument.Load(AppMetainfo.PathUnder(Export()));
        var root = doc.Root!;
        XName lang = XNamespace.Xml + "lang";
        Assert.Equal("io.github.dozewell.Dozewell", (string?)root.Element("id"));
        Assert.Equal("io.github.dozewell.Dozewell.desktop", (string?)root.Element("launchable"));
        foreach (var (what, count) in new[] { ("summary", 1), ("description/p", 2), ("screenshots/screenshot/caption", 2) })
        {
            var elements = root.XPathElements(what);
            Assert.True(count == elements.Count(e => e.Attribute(lang) is null), $"{what}: not {count} in English");
            foreach (var tag in LanguageTags)
                Assert.True(count == elements.Count(e => (string?)e.Attribute(lang) == tag), $"{what}: not {count} in {tag}");
        }
        Assert.Equal(["dozewell"], root.XPathElements("provides/binary").Select(e => e.Value));
        Assert.Contains("org.mpris.MediaPlayer2.dozewell", root.XPathElements("provides/dbus").Select(e => e.Value));
    }

    [Fact]
    public void The_newest_release_in_the_metainfo_is_the_version_the_program_prints()
    {
        // Takes the first release in document order, so the list must keep its newest entry on
        // top.
        var doc = XDocument.Load(AppMetainfo.PathUnder(Export()));
        using var run = AppProcess.Run(["--version"], display: false);
        var newest = doc.Root!.Element("releases")!.Elements("release").First().Attribute("version")!.Value;
        Assert.Equal("Dozewell " + newest, run.Stdout.Trim());
    }

    [ValidatorFact]
    public void The_packaged_entry_starts_the_command_on_PATH_and_validates()
    {
        var share = Export();
        var entry = DesktopEntry.EntryPath(share);
        var v = Env.Tool("desktop-file-validate", [entry]);
        // The validator can print hints and still exit with 0, so its output must be empty as
        // well.
        Assert.True(v.Code == 0 && v.Out.Length == 0, v.Out + v.Err);
        // The newlines on both sides match the whole line: a full path or an added option would
        // fail.
        Assert.Contains("\nExec=dozewell\n", File.ReadAllText(entry));
    }

    [NeedsToolFact("rsvg-convert", "librsvg2-bin")]
    public void The_scalable_icon_draws_the_same_picture_as_the_PNG_icon()
    {
        var share = Export();
        var png = Path.Combine(Env.TempDir("svg"), "drawn.png");
        var r = Env.Tool("rsvg-convert", ["-w", "128", "-h", "128", "-o", png, DesktopEntry.ScalableIconPath(share)]);
        Assert.True(r.Code == 0, r.Err);
        var drawn = Png.Read(png);
        var reference = Png.Read(DesktopEntry.IconPath(share, 128));
        // Edges are smoothed a little differently by each renderer: compare the mean difference of the colours
        // as they show (weighted by their alpha, so a transparent pixel's colour does not count), not pixels.
        var diff = 0.0;
        // Bytes come in fours with alpha last, so i - i % 4 + 3 finds the alpha of the same pixel:
        // byte 9 uses byte 11. A colour of 200 with alpha 51 counts as 40. Alpha bytes are
        // compared as they are.
        for (var i = 0; i < drawn.Rgba.Length; i++)
        {
            var alpha = i % 4 == 3;
            double a = drawn.Rgba[i], b = reference.Rgba[i];
            if (!alpha)
            {
                a *= drawn.Rgba[i - i % 4 + 3] / 255.0;
                b *= reference.Rgba[i - i % 4 + 3] / 255.0;
            }
            diff += Math.Abs(a - b);
        }
        // The mean runs over all bytes, alpha included, so a large wrong area fails while slightly
        // different edges do not.
        Assert.True(diff / drawn.Rgba.Length < 2, $"mean difference {diff / drawn.Rgba.Length:F2} of 255");
    }
}

/// <summary>
/// The set starts as the element itself, and each name replaces it with the matching children of
/// its members. A missing step gives an empty sequence, not null. Names carry no namespace.
/// </summary>
internal static class XPathLite
{
    /// <summary>Elements along a path of child names ("a/b/c") from an element.</summary>
    public static IEnumerable<XElement> XPathElements(this XElement e, string path) =>
        path.Split('/').Aggregate((IEnumerable<XElement>)[e], (set, name) => set.SelectMany(x => x.Elements(name)));
}
