using System.Numerics;
using System.Text.Json.Serialization;
using Game.Session;

namespace Game.Ecs;

public enum LevelVisualType
{
    Normal = 0,
    Hard = 1,
    Bonus = 2,
    New = 3,
}

/// <summary>One level: layout, badges, next-object queue, limits, objectives, star tables, extra points and reward.</summary>
public sealed class LevelConfigData
{
    /// <summary>The level's name: its file's key under the levels folder.</summary>
    [JsonIgnore]
    public string Name { get; set; } = string.Empty;

    public LevelType LevelType { get; set; }

    /// <summary>The board objects placed before the first drop; none for an empty board.</summary>
    public LevelLayoutData? LevelLayoutPrefab { get; set; }

    public bool IsHardLevel { get; set; }

    public bool IsBonusLevel { get; set; }

    public bool IsNewLevel { get; set; }

    [JsonRequired]
    public IndexQueueService.Config IndexQueueConfig { get; set; } = new();

    public EndConditionService.Config EndConditionConfig { get; set; } = new();

    public LevelObjectiveData? LevelObjectives { get; set; }

    public int[] ScoreToStarTable { get; set; } = [];

    public int[] TimeLeftToStarTable { get; set; } = [];

    public int[] MovesLeftToStarTable { get; set; } = [];

    public int PointsPerExtraMove { get; set; }

    public int PointsPerExtraSecond { get; set; }

    /// <summary>The name of the tutorial chain started with the level, or none.</summary>
    public string? TutorialChain { get; set; }

    public int SoftCurrencyAwarded { get; set; }

    /// <summary>Hard wins over bonus, bonus over new.</summary>
    public LevelVisualType VisualTypeForLevel() =>
        IsHardLevel ? LevelVisualType.Hard
        : IsBonusLevel ? LevelVisualType.Bonus
        : IsNewLevel ? LevelVisualType.New
        : LevelVisualType.Normal;

    public override string ToString() => Name;
}

/// <summary>A level's layout: the board objects its entity creators place when the level initialises.</summary>
public sealed class LevelLayoutData
{
    public List<EntityCreatorData> EntityCreators { get; set; } = [];
}

/// <summary>One pre-placed board object: what it is and where it stands (rotation in radians about z).</summary>
public sealed class EntityCreatorData
{
    [JsonRequired]
    public BoardObjectConfig BoardObjectConfig { get; set; } = null!;

    public Vector2 Position { get; set; }

    public float Rotation { get; set; }
}

/// <summary>A complete set of levels: normal levels in play order, bonus levels played in a loop after them, and the endless-mode level.</summary>
public sealed class LevelConfigContainer
{
    [JsonPropertyName("levelConfigs")]
    [JsonRequired]
    public LevelConfigData[]? LevelConfigs { get; set; }

    [JsonPropertyName("bonusLevelConfigs")]
    public LevelConfigData[] BonusLevelConfigs { get; set; } = [];

    public LevelConfigData? EndlessModeLevelConfig { get; set; }

    public int LevelCount => LevelConfigs?.Length ?? 0;

    public LevelConfigData? this[int index] => LevelConfigs is { } levels && index >= 0 && index < levels.Length ? levels[index] : null;
}

/// <summary>Game-wide lives and purchase settings.</summary>
public sealed class GameConfigData
{
    [JsonRequired]
    public int DefaultMaxLivesAmount { get; set; }

    public int DefaultMaxStackedLivesAmount { get; set; }

    public int DefaultLiveReplenishTimer { get; set; }

    [JsonRequired]
    public int CostToAddLives { get; set; }

    public int LivesToAdd { get; set; }

    public int DefaultMaxChallengeAttemptsAmount { get; set; }

    [JsonRequired]
    public int AdditionalMovesAmount { get; set; }

    [JsonRequired]
    public int AdditionalMovesCost { get; set; }

    public int AdditionalTimeSecondsAmount { get; set; } = 30;

    public int AdditionalTimeCost { get; set; } = 100;
}
