using System.Text.RegularExpressions;

namespace Dozewell.Tests.Session;

/// <summary>
/// The app's rooms are layers: a room may use the rooms below it and never one above (or beside) it. Read
/// from the source, so a using line or a fully qualified name that points the wrong way fails here.
/// </summary>
public sealed partial class LayersTests
{
    // Lowest first; rooms of one rank do not use each other.
    private static readonly Dictionary<string, int> Rank = new(StringComparer.Ordinal)
    {
        ["Session"] = 0,
        ["Audio"] = 1,
        ["I18n"] = 2,
        ["Notify"] = 3,
        ["Ads"] = 3,
        ["App"] = 4,
        ["Layout"] = 5,
    };

    [GeneratedRegex(@"\bDozewell\.(\w+)\b")]
    private static partial Regex RoomReference();

    [GeneratedRegex(@"^\s*namespace\s+Dozewell\.(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    private static string AppSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dozewell.slnx"))) return Path.Combine(dir.FullName, "src", "Dozewell");
        throw new InvalidOperationException("no Dozewell.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Every .cs file of the app with its room (its first folder), skipping build output.</summary>
    private static IEnumerable<(string Room, string Path)> Files()
    {
        var root = AppSource();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = System.IO.Path.GetRelativePath(root, path).Split(System.IO.Path.DirectorySeparatorChar);
            if (relative.Length < 2 || relative[0] is "bin" or "obj") continue;
            yield return (relative[0], path);
        }
    }

    /// <summary>What a file refers to by name (using lines and qualified names), comments left out.</summary>
    private static IEnumerable<string> ReferencedRooms(string source)
    {
        foreach (var line in source.Split('\n'))
        {
            var code = line.TrimStart();
            if (code.StartsWith("//", StringComparison.Ordinal)) continue;
            var cut = code.IndexOf("//", StringComparison.Ordinal);
            if (cut >= 0) code = code[..cut];
            foreach (Match m in RoomReference().Matches(code)) yield return m.Groups[1].Value;
        }
    }

    [Fact]
    public void Every_file_lives_in_a_known_room_under_its_rooms_namespace()
    {
        var wrong = Files()
            .Where(f => !Rank.ContainsKey(f.Room) || Namespace().Match(File.ReadAllText(f.Path)).Groups[1].Value != f.Room)
            .Select(f => f.Path).ToList();
        Assert.True(wrong.Count == 0, "outside the layers or their namespace: " + string.Join(", ", wrong));
    }

    [Fact]
    public void No_room_uses_a_room_above_or_beside_it()
    {
        var upward = new List<string>();
        foreach (var (room, path) in Files())
        {
            if (!Rank.TryGetValue(room, out var own)) continue;
            foreach (var used in ReferencedRooms(File.ReadAllText(path)).Distinct())
                if (used != room && Rank.TryGetValue(used, out var rank) && rank >= own)
                    upward.Add(System.IO.Path.GetFileName(path) + " (" + room + ") uses " + used);
        }
        Assert.True(upward.Count == 0, string.Join("\n", upward));
    }

    [Theory]
    [InlineData("using Dozewell.App;", "App")]
    [InlineData("var n = new Dozewell.Notify.Notification(); // Dozewell.Layout", "Notify")]
    [InlineData("// using Dozewell.Layout;", null)]
    public void The_scan_reads_using_lines_and_qualified_names_but_not_comments(string line, string? room) =>
        Assert.Equal(room is null ? [] : new[] { room }, ReferencedRooms(line));
}
