using System.Numerics;
using Game.Session;

namespace Game.Ecs;

/// <summary>Game-wide gameplay tuning.</summary>
public sealed class GameplayConfigData
{
    public MergeSequenceConfigData MergeSequenceConfig { get; set; } = new();

    public GameplayVfxService.Config VfxServiceConfig { get; set; } = new();

    public DropPointService.Config DropPointConfig { get; set; } = new();

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Bonus points by combo length, from the smallest combo shown up.</summary>
    public List<int> MergeComboPoints { get; set; } = [];

    /// <summary>Attempts at the latest level before a continue offer is shown; -1 never shows it.</summary>
    public int LevelAttemptsAllowedBeforeRetries { get; set; } = 1;
}
