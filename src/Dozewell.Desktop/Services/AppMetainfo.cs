using System.Reflection;
using System.Text;
using System.Xml;
using Dozewell.I18n;

namespace Dozewell.Desktop.Services;

/// <summary>
/// The AppStream metainfo a software centre shows (share/metainfo/ID.metainfo.xml): name, summary and description
/// in the app's ten languages from its own texts, what it needs and supports, what it provides on the system, its
/// releases and screenshots. A package writes it with <c>--export-desktop-files</c>.
/// </summary>
internal static class AppMetainfo
{
    public const string FileName = DesktopEntry.Id + ".metainfo.xml";

    /// <summary>The shipped texts it uses besides the entry's tagline.</summary>
    public static readonly string[] Tokens = ["metainfo_about_1", "metainfo_about_2", "metainfo_shot_main", "metainfo_shot_sleep"];

    /// <summary>Released versions, newest first; the program's own version must be the first (a test holds it to that).</summary>
    public static readonly (string Version, string Date)[] Releases = [("0.1.0", "2027-01-03")];

    /// <summary>
    /// Where the published screenshots live; the pictures are the program's own `--screenshot` of the main and
    /// the sleep screen.
    /// </summary>
    private const string ScreenshotBase = "https://dozewell.app/screenshots/";

    /// <summary>The D-Bus names the program owns on the session bus while it runs.</summary>
    public static readonly string[] BusNames = [RemoteControlService.BusName, MprisService.BusName];

    public static string PathUnder(string shareDir) => Path.Combine(shareDir, "metainfo", FileName);

    /// <summary>The program's version, as --version prints it.</summary>
    public static string ProgramVersion()
    {
        var v = typeof(AppMetainfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>The metainfo's text; <paramref name="lookup"/> gives a token's text in a language, or null where there is none.</summary>
    public static string Text(Func<LanguageCode, string, string?> lookup)
    {
        var buffer = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", Encoding = new UTF8Encoding(false), NewLineChars = "\n" };
        using (var w = XmlWriter.Create(buffer, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("component");
            w.WriteAttributeString("type", "desktop-application");
            w.WriteElementString("id", DesktopEntry.Id);
            // The metadata itself (not the program) is free to reuse, as software centres require.
            w.WriteElementString("metadata_license", "CC0-1.0");
            w.WriteElementString("name", "Dozewell");
            Translated(w, "summary", "about_tagline", lookup);
            w.WriteStartElement("description");
            Translated(w, "p", "metainfo_about_1", lookup);
            Translated(w, "p", "metainfo_about_2", lookup);
            w.WriteEndElement();
            w.WriteStartElement("developer_name");
            w.WriteString("The Dozewell developers");
            w.WriteEndElement();
            w.WriteStartElement("launchable");
            w.WriteAttributeString("type", "desktop-id");
            w.WriteString(DesktopEntry.FileName);
            w.WriteEndElement();
            w.WriteStartElement("url");
            w.WriteAttributeString("type", "homepage");
            w.WriteString("https://dozewell.app/");
            w.WriteEndElement();
            w.WriteStartElement("categories");
            w.WriteElementString("category", "AudioVideo");
            w.WriteElementString("category", "Audio");
            w.WriteEndElement();
            // No violence, no chat, no purchases, no data leaves the machine: every OARS attribute is "none".
            w.WriteStartElement("content_rating");
            w.WriteAttributeString("type", "oars-1.1");
            w.WriteEndElement();
            w.WriteStartElement("requires");
            w.WriteStartElement("display_length");
            w.WriteAttributeString("compare", "ge");
            w.WriteString(Hosting.DesktopWindow.MinWidth.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteStartElement("supports");
            w.WriteElementString("control", "keyboard");
            w.WriteElementString("control", "pointing");
            w.WriteEndElement();
            w.WriteStartElement("provides");
            w.WriteElementString("binary", DesktopEntry.Command);
            foreach (var name in BusNames)
            {
                w.WriteStartElement("dbus");
                w.WriteAttributeString("type", "user");
                w.WriteString(name);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteStartElement("screenshots");
            foreach (var (file, token) in new[] { ("main.png", "metainfo_shot_main"), ("sleep.png", "metainfo_shot_sleep") })
            {
                w.WriteStartElement("screenshot");
                if (file == "main.png") w.WriteAttributeString("type", "default");
                Translated(w, "caption", token, lookup);
                w.WriteStartElement("image");
                w.WriteAttributeString("type", "source");
                w.WriteString(ScreenshotBase + file);
                w.WriteEndElement();
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteStartElement("releases");
            foreach (var (version, date) in Releases)
            {
                w.WriteStartElement("release");
                w.WriteAttributeString("version", version);
                w.WriteAttributeString("date", date);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>An element in English, then one per language that has the text, marked with its xml:lang.</summary>
    private static void Translated(XmlWriter w, string element, string token, Func<LanguageCode, string, string?> lookup)
    {
        var english = lookup(LanguageCode.en, token)
            ?? throw new ArgumentException($"the shipped texts have no English '{token}'", nameof(lookup));
        w.WriteElementString(element, english);
        foreach (var lang in Enum.GetValues<LanguageCode>())
        {
            if (lang == LanguageCode.en || lookup(lang, token) is not { Length: > 0 } text) continue;
            w.WriteStartElement(element);
            w.WriteAttributeString("xml", "lang", null, lang.ToString());
            w.WriteString(text);
            w.WriteEndElement();
        }
    }
}
