namespace Dozewell.Engine.Services;

/// <summary>
/// A text share, in the shape of a platform send intent. <paramref name="Confirmation"/> is what a desktop
/// shows once the text is on its way (in the app's current language); null leaves it to the host.
/// </summary>
public sealed record ShareRequest(string Action, string Type, string Subject, string Text, string? Confirmation = null);
