/*
 * Runs top to bottom: read the arguments, settle the two paths, parse the source, then compare its
 * body with the document on disk and report or write. Exit code 0 means current, written or help
 * shown; 1 means problems in the source or a failed check; 2 means bad arguments or a missing
 * source or repository.
 */
using Dozewell.I18n;

// Writes the localisation document from the translators' source.
//   dotnet run --project tools/Dozewell.L10nGen               regenerate (the date line changes only when the texts do)
//   dotnet run --project tools/Dozewell.L10nGen -- --check    exit 1 when the committed document is out of date
//   --tsv PATH / --out PATH                                   other source or target than the repository's

const string SourcePath = "src/Dozewell/Resources/i18n/texts.tsv";
const string DocumentPath = "src/Dozewell/Resources/Cache/DozewellTexts.txt";

string? tsvPath = null, outPath = null;
var check = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        // The guard needs a following value, so a trailing --tsv falls to the default case and
        // exits 2. Taking the value with ++i keeps the loop from reading it as an option.
        case "--tsv" when i + 1 < args.Length: tsvPath = args[++i]; break;
        case "--out" when i + 1 < args.Length: outPath = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: Dozewell.L10nGen [--check] [--tsv PATH] [--out PATH]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\" (try --help)");
            return 2;
    }
}

// Giving just one path still needs the repository root for the other; ??= below leaves the given
// one alone.
if (tsvPath is null || outPath is null)
{
    var root = findRepositoryRoot();
    if (root is null)
    {
        Console.Error.WriteLine("cannot find the repository (no Dozewell.slnx above the current folder); pass --tsv and --out");
        return 2;
    }
    tsvPath ??= Path.Combine(root, SourcePath);
    outPath ??= Path.Combine(root, DocumentPath);
}

if (!File.Exists(tsvPath))
{
    Console.Error.WriteLine($"no source at {tsvPath}");
    return 2;
}

var sheet = TextsSheet.ParseSource(File.ReadAllText(tsvPath));
if (sheet.Problems.Count > 0)
{
    foreach (var problem in sheet.Problems)
        Console.Error.WriteLine($"{tsvPath}: {problem}");
    Console.Error.WriteLine($"{sheet.Problems.Count} problem(s); the document was not written");
    return 1;
}

var body = TextsSheet.DocumentBody(sheet.Rows);
var existing = File.Exists(outPath) ? File.ReadAllText(outPath) : null;
// A missing document counts as out of date, so --check then exits 1.
var upToDate = existing is not null && TextsSheet.SplitDocument(existing).Body == body;

if (check)
{
    Console.WriteLine(upToDate ? $"{outPath} is up to date ({sheet.Rows.Count} tokens)" : $"{outPath} is out of date: run the generator");
    return upToDate ? 0 : 1;
}
if (upToDate)
{
    Console.WriteLine($"{outPath} is up to date ({sheet.Rows.Count} tokens)");
    return 0;
}

// GetFullPath gives a bare file name such as "a.txt" a parent folder; without it the directory
// name would be empty and CreateDirectory would throw.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
// Written beside the target and then moved over it, so a write that fails midway leaves the old
// document intact.
var temp = outPath + ".tmp";
File.WriteAllText(temp, TextsSheet.Document(DateTime.Now, sheet.Rows), new System.Text.UTF8Encoding(false));
File.Move(temp, outPath, overwrite: true);
Console.WriteLine($"wrote {outPath} ({sheet.Rows.Count} tokens)");
return 0;

static string? findRepositoryRoot()
{
    // The program's own folder is the second start, for runs launched from outside the repository.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dozewell.slnx")))
                return dir.FullName;
        }
    }
    return null;
}
