namespace Dozewell.Engine.Services;

/// <summary>How a delivered notification was answered.</summary>
public static class NotificationAnswers
{
    /// <summary>Its "Stop" action.</summary>
    public const string Stop = "stop";
    /// <summary>The notification itself was clicked.</summary>
    public const string Open = "default";
    /// <summary>The person closed it.</summary>
    public const string Dismissed = "dismissed";
}
