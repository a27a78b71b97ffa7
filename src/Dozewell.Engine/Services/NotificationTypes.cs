/*
 * Combines notification kinds as bits in one value, so Alert | Badge is 5.
 */
namespace Dozewell.Engine.Services;

[Flags]
public enum NotificationTypes
{
    None = 0,
    Alert = 1,
    Sound = 2,
    Badge = 4,
}
