using System.Reflection;

// Every public static class in this assembly whose name ends in "Bench" and that has
// a public static Run(string[] args) method is run in name order; each prints its own figures.
// Pass names (case-insensitive substrings) to run only some: dotnet run -c Release --project bench/Dozewell.Bench -- mixer
var filters = args.Where(a => !a.StartsWith('-')).ToArray();
var benches = typeof(Program).Assembly.GetTypes()
    .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Bench", StringComparison.Ordinal))
    .Select(t => (Type: t, Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])))
    .Where(b => b.Run is not null)
    .Where(b => filters.Length == 0 || filters.Any(f => b.Type.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
    .OrderBy(b => b.Type.Name, StringComparer.Ordinal)
    .ToList();

Console.WriteLine($"Dozewell bench: {benches.Count} group(s), {Environment.ProcessorCount} cores, .NET {Environment.Version}");
foreach (var (type, run) in benches)
{
    Console.WriteLine();
    Console.WriteLine($"== {type.Name} ==");
    run!.Invoke(null, [args]);
}

public partial class Program;
