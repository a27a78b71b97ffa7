namespace Dozewell.Desktop.Services;

/// <summary>What a second start asks of the running copy (the methods of <see cref="RemoteControlService"/>).</summary>
internal enum RemoteVerb
{
    Show,
    PlayFavourite,
    PlaySound,
    Timer,
    Pause,
    Resume,
    Stop,
    Quit,
    Status,
}

/// <summary>The running copy's answer: done (with a line for the caller to print) or refused (with why).</summary>
internal readonly record struct RemoteAnswer(bool Done, string Text)
{
    public static RemoteAnswer Ok(string text) => new(true, text);
    public static RemoteAnswer Refused(string text) => new(false, text);
}

/// <summary>One request with its argument, already checked for form (a number in range, a name of letters and digits).</summary>
internal sealed record RemoteRequest(RemoteVerb Verb, string Argument = "")
{
    /// <summary>The longest sound name; a longer argument is refused before it is looked at.</summary>
    public const int MaxNameLength = 32;

    public const int MaxTimerMinutes = 24 * 60;

    public int Number => int.Parse(Argument, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Why a request's argument is not of its verb's form, or null when it is.</summary>
    public string? Problem() => Verb switch
    {
        RemoteVerb.PlayFavourite => InRange(1, Dozewell.App.FavouritesScript.Max) ? null
            : $"a favourite is a number from 1 to {Dozewell.App.FavouritesScript.Max} (got '{Printable(Argument)}')",
        RemoteVerb.PlaySound => Argument.Length is > 0 and <= MaxNameLength && Argument.All(char.IsAsciiLetterOrDigit) ? null
            : $"'{Printable(Argument)}' is not a sound's name (such as nature1; see dozewell --help)",
        RemoteVerb.Timer => InRange(0, MaxTimerMinutes) ? null
            : $"the timer takes whole minutes from 0 (off) to {MaxTimerMinutes} (got '{Printable(Argument)}')",
        _ => Argument.Length == 0 ? null : $"{Verb} takes no argument",
    };

    private bool InRange(int min, int max) =>
        Argument.Length is > 0 and <= 5 && Argument.All(char.IsAsciiDigit) && Number >= min && Number <= max;

    /// <summary>An argument as it may be printed back: at most 40 characters, control characters as '?'.</summary>
    internal static string Printable(string s)
    {
        var t = s.Length > 40 ? s[..40] + "…" : s;
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
