using System.Text;
using Dozewell.Engine.Services;

namespace Dozewell.App;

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

    /// <summary>Reads the sounds of a sound list text in text order.</summary>
    public static List<SOUND> ReadSounds(IEnumerable<string> pieces, ILog? log, string reader)
    {
        var list = new List<SOUND>();
        foreach (var p in pieces)
        {
            if (SoundCatalog.TryParse(p, out var s)) list.Add(s);
            else log?.Write("Err: " + reader + " skipped a piece that names no sound: " + p);
        }
        return list;
    }

    /// <summary>
    /// Reads a session text: the first piece is the mode (exactly "mix" is mix mode, anything else
    /// playlist), the later pieces are sounds. <paramref name="isMix"/> is null when the text has no piece.
    /// </summary>
    public static List<SOUND> ReadSession(string? text, ILog? log, string reader, out int? isMix)
    {
        isMix = null;
        var pieces = Pieces(text).ToList();
        if (pieces.Count == 0) return new List<SOUND>();
        isMix = pieces[0] == MixWord ? 1 : 0;
        return ReadSounds(pieces.Skip(1), log, reader);
    }
}
