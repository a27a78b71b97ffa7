/*
 * Serves wall time from the machine's clock.
 */
namespace Dozewell.Engine.Time;

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
    public TimeZoneInfo Zone => TimeZoneInfo.Local;
    /// <summary>
    /// Read directly, as converting Now picks a repeated hour's earlier instant.
    /// </summary>
    public DateTime UtcNow => DateTime.UtcNow;
}
