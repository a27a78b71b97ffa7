namespace Dozewell.Engine.Services;

public enum FileChoiceOutcome
{
    /// <summary>The person chose one or more files.</summary>
    Chosen,

    /// <summary>The person closed the chooser without choosing.</summary>
    Cancelled,

    /// <summary>The desktop has no file chooser the app can open: files can still be dropped on the window.</summary>
    NoneAvailable,
}

/// <param name="Paths">the chosen files as local paths (for a sandboxed chooser, the document portal's)</param>
/// <param name="Via">which chooser answered, for the log</param>
public sealed record FileChoice(FileChoiceOutcome Outcome, IReadOnlyList<string> Paths, string Via)
{
    public static FileChoice None { get; } = new(FileChoiceOutcome.NoneAvailable, [], "");
}

/// <summary>
/// The desktop's own dialog for choosing sound files to import. It answers when the person has chosen (which may be
/// minutes), so await it off the frame loop's critical path; cancelling closes the dialog where the desktop allows.
/// </summary>
public interface IFileChooser
{
    Task<FileChoice> ChooseSoundsAsync(string title, CancellationToken cancel = default);
}
