using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Session;

namespace Game.Ecs;

/// <summary>Game-wide gameplay tuning.</summary>
public sealed class GameplayConfigData : IJsonOnDeserialized
{
    public MergeSequenceConfigData MergeSequenceConfig { get; set; } = new();

    public GameplayVfxService.Config VfxServiceConfig { get; set; } = new();

    public DropPointService.Config DropPointConfig { get; set; } = new();

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Bonus points by combo length, from the smallest combo shown up.</summary>
    public List<int> MergeComboPoints { get; set; } = [];

    /// <summary>Attempts at the latest level before a continue offer is shown; -1 never shows it.</summary>
    public int LevelAttemptsAllowedBeforeRetries { get; set; } = 1;

    // The combo feedback picks entries by combo size, so data that breaks this would fail mid-level.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (MergeComboPoints.Count == 0)
        {
            throw new JsonException("mergeComboPoints needs at least one entry.");
        }

        if (VfxServiceConfig.ComboFeedbackDataList.Count < VfxServiceConfig.MinComboToShow)
        {
            throw new JsonException(
                $"vfxServiceConfig.comboFeedbackDataList needs at least minComboToShow ({VfxServiceConfig.MinComboToShow}) entries.");
        }
    }
}
