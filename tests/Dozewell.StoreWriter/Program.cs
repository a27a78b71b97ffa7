using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

// Usage: dotnet Dozewell.StoreWriter.dll <settings-file> <salt>
//
// Opens the settings, continues the counter found there, and saves forever: each round writes the counter
// into several keys of every type, saves, and only then prints "<counter>!" on stdout. A line without the
// closing '!' was cut by the kill and means nothing. Anything the store logs goes to stderr.
// On its first run it also stores a few keys that never change again, so a test can check that later
// saves never lose them.
if (args.Length != 2 || !int.TryParse(args[1], out int salt))
{
    Console.Error.WriteLine("usage: Dozewell.StoreWriter <settings-file> <salt>");
    return 2;
}

using var store = SettingsStore.Open(args[0], salt, new StderrLog());
if (!store.HasKey("birth"))
{
    store.SetInt("birth", 20240601);
    store.SetString("birthText", "première nuit \U0001F319");
}

for (int counter = store.GetInt("counter", 0) + 1; ; counter++)
{
    store.SetInt("counter", counter);
    store.SetInt("counterCopy", counter);
    store.SetFloat("counterFloat", counter);
    // The length varies, so files of neighbouring rounds differ in size as well as content.
    store.SetString("counterText", counter + new string('z', counter % 300));
    store.Save();
    Console.Out.WriteLine($"{counter}!");
}

internal sealed class StderrLog : ILog
{
    public void Write(string line) => Console.Error.WriteLine(line);
}
