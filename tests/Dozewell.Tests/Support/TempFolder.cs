/*
 * Gives a test its own uniquely named directory and deletes the whole tree on Dispose, ignoring an
 * IOException so that a folder already gone does not fail the test.
 */
namespace Dozewell.Tests.Support;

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
