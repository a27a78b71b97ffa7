using System.Text;
using Dozewell.Engine.Services;

namespace Dozewell.Session;

/// <summary>
/// The two stored text forms of a sound list: the sound list text ("mel1,noise3,") and the session
/// text ("mix,mel1,noise3,"). Readers skip empty pieces; a piece that names no sleep sound is skipped
/// with a log line, so one damaged piece never loses the rest.
/// </summary>
public static class SoundText
{
    public const string MixWord = "mix";
    public const string PlaylistWord = "playlist";

    public static string Write(IReadOnlyList<SOUND> sounds)
    {
        var sb = new StringBuilder(sounds.Count * 8);
        foreach (var s in sounds) sb.Append(s.ToString()).Append(',');
        return sb.ToString();
    }

    public static string WriteSession(int isMix, IReadOnlyList<SOUND> sounds) =>
        (isMix == 1 ? MixWord : PlaylistWord) + "," + Write(sounds);

    /// <summary>The non-empty pieces of a comma-separated text.</summary>
    public static IEnumerable<string> Pieces(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        foreach (var p in text.Split(','))
            if (p.Length > 0) yield return p;
    }

    /// <summary>The most sounds a stored list or session is read with: one of each sleep sound.</summary>
    public const int MaxSounds = 42;

    /// <summary>Unreadable pieces logged one by one before the reader only counts them.</summary>
    private const int LoggedBadPieces = 3;

    /// <summary>
    /// Reads the sounds of a sound list text in text order, at most <paramref name="max"/> of them; what lies
    /// beyond is dropped with one log line, so a damaged text of thousands of pieces costs nothing.
    /// </summary>
    public static List<SOUND> ReadSounds(IEnumerable<string> pieces, ILog? log, string reader, int max = MaxSounds)
    {
        var list = new List<SOUND>();
        var bad = 0;
        var dropped = false;
        foreach (var p in pieces)
        {
            if (list.Count >= max)
            {
                dropped = true;
                break;
            }
            if (SoundCatalog.TryParse(p, out var s))
            {
                list.Add(s);
                continue;
            }
            if (++bad <= LoggedBadPieces) log?.Write("Err: " + reader + " skipped a piece that names no sound: " + Shorten(p));
        }
        if (bad > LoggedBadPieces)
            log?.Write("Err: " + reader + " skipped " + bad.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pieces that name no sound");
        if (dropped)
            log?.Write("Err: " + reader + " read the first " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + " sounds and dropped the rest");
        return list;
    }

    private static string Shorten(string piece) => piece.Length <= 40 ? piece : piece[..40] + "…";

    /// <summary>
    /// Reads a session text: the first piece is the mode (exactly "mix" is mix mode, anything else
    /// playlist), the later pieces are sounds. <paramref name="isMix"/> is null when the text has no piece.
    /// </summary>
    public static List<SOUND> ReadSession(string? text, ILog? log, string reader, out int? isMix)
    {
        isMix = null;
        string? mode = null;
        foreach (var p in Pieces(text))
        {
            mode = p;
            break;
        }
        if (mode is null) return new List<SOUND>();
        isMix = mode == MixWord ? 1 : 0;
        return ReadSounds(Pieces(text).Skip(1), log, reader);
    }
}
