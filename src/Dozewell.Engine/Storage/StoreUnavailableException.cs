namespace Dozewell.Engine.Storage;

/// <summary>
/// Thrown by <see cref="SettingsStore.Open"/> and <see cref="PlainStore.Open"/> when the folder that should hold
/// the store's file does not exist and cannot be created (or the path is not usable at all). The message names
/// the folder and the reason, ready to show or log as it stands.
/// </summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string message, string folderPath, Exception? innerException = null)
        : base(message, innerException)
    {
        FolderPath = folderPath;
    }

    /// <summary>The folder that could not be created or used.</summary>
    public string FolderPath { get; }
}
