namespace Game.Meta.Models;

/// <summary>The device's clock as the meta models read it: Unix epoch seconds, rounded down.</summary>
public static class DeviceClock
{
    public static long EpochSeconds(this TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return clock.GetUtcNow().ToUnixTimeSeconds();
    }
}
