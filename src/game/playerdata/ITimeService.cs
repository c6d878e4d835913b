namespace Game.Services;

/// <summary>
/// The server-corrected clock, as far as the player record needs it. The meta-game's time service implements
/// it; until that exists, hosts hand the record any clock.
/// </summary>
public interface ITimeService
{
    DateTime GetServerTime();
}
