// Minimal forms of types that signals carry but whose subsystems are not built yet. Each holds only what a
// signal needs to name it; the owning subsystem replaces the type with its full form.
namespace Game.Signals.Payloads;

/// <summary>Settings of a reward icon's flight (an asset of the board's references).</summary>
public class DooberConfigData
{
}

/// <summary>A running live-ops event.</summary>
public interface IEventModel
{
}

/// <summary>One power-up's configuration.</summary>
public class PowerUpData
{
}

/// <summary>A power-up the player holds and spends.</summary>
public interface IPowerUpModel
{
}

/// <summary>The level HUD's counter of a live-ops event's score (a view template).</summary>
public class EventHudScoreView
{
}

/// <summary>An engine particle system that an objective's UI element can attract.</summary>
public class ParticleSystem
{
}

/// <summary>What kind of board object a clear objective counts.</summary>
public enum ObjectiveClearType
{
    None = 0,
    Box = 1,
    Ice = 2,
    MysteryBox = 3,
}

/// <summary>What kind of board object a collect objective counts.</summary>
public enum ObjectiveCollectType
{
    None = 0,
    Pig = 1,
    Egg = 2,
    FruitBasket = 3,
}
