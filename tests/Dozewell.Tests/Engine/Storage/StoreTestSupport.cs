using Dozewell.Engine.Services;
using Dozewell.Engine.Storage;

namespace Dozewell.Tests.Storage;

public enum StoreKind
{
    Settings,
    Plain,
}

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("dozewell-store-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A monotonic clock the test steps by hand.</summary>
internal sealed class ManualClock
{
    public double Now { get; set; }
    public Func<double> Read => () => Now;
}

internal static class Stores
{
    public const int Salt = 271828;

    public static FileKeyValueStore Open(StoreKind kind, string? path, ILog log, Func<double>? clock = null, int salt = Salt) =>
        kind == StoreKind.Settings ? SettingsStore.Open(path, salt, log, clock) : PlainStore.Open(path, log, clock);
}
