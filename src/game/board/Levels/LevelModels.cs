/*
 * Supplies level data and board limits to the game through three independent classes.
 * LevelConfigModel holds the level arrays of one set: Initialize and later segment changes both go
 * through AssignLevelConfig, which swaps the arrays, and lookups read whatever is held, falling
 * back to set A when nothing is. Dispose ends the subscription that Initialize began.
 * GameConfigModel is observable state written from outside. SceneBoundaryData answers position
 * questions from two markers and expects the top-left one to have the smaller X and the larger Y.
 */
using System.Numerics;
using Game.DataBinding;
using Game.Services;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>Picks one of three level sets by the player's A/B segment, and follows the segment as it changes.</summary>
public sealed class LevelConfigModel : IInitialize, IDisposable
{
    private readonly Settings _settings;
    private readonly Func<BindableProperty<ABTestSegment>> _segmentSource;
    private readonly Logger _log;
    /// <summary>
    /// Kept from Initialize so that Dispose unsubscribes from the same property object it
    /// subscribed to; null means there is nothing to undo.
    /// </summary>
    private BindableProperty<ABTestSegment>? _currentSegment;
    private LevelConfigData[]? _levels;
    private LevelConfigData[]? _bonusLevels;

    [Injected]
    public LevelConfigModel(Settings settings, PlayerDataService playerDataService)
        : this(settings, () => playerDataService.CurrentABTestSegment, Logger.Global)
    {
        // Runs after the chained constructor, which is fine for a null service because the lambda
        // only captures it and reads the segment property later.
        ArgumentNullException.ThrowIfNull(playerDataService);
    }

    /// <param name="segmentSource">
    /// The player's segment as the player record holds it; asked for at <see cref="Initialize"/>, since the
    /// record (and with it the property) is loaded when the container starts.
    /// </param>
    /// <param name="log">The project's log.</param>
    public LevelConfigModel(Settings settings, Func<BindableProperty<ABTestSegment>> segmentSource, Logger log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(segmentSource);
        ArgumentNullException.ThrowIfNull(log);
        _settings = settings;
        _segmentSource = segmentSource;
        _log = log;
    }

    public ABTestSegment AssignedSegment { get; private set; }

    /// <summary>
    /// Stays 0 until a set is assigned or the indexer has fallen back to set A, so a count of 0
    /// does not mean the settings are empty.
    /// </summary>
    public int LevelCount => _levels?.Length ?? 0;

    public int BonusLevelCount => _bonusLevels?.Length ?? 0;

    /// <summary>
    /// Read from the container at each call instead of being held like the arrays; null when the
    /// assigned set has none.
    /// </summary>
    public LevelConfigData? EndlessModeLevelConfig => ContainerFor(AssignedSegment)?.EndlessModeLevelConfig;

    public LevelConfigData? this[int index]
    {
        get
        {
            // Before any assignment the first lookup adopts set A and keeps it; a later
            // AssignLevelConfig still replaces it.
            _levels ??= _settings.LevelConfigA?.LevelConfigs;
            return At(_levels, index);
        }
    }

    public void Initialize()
    {
        _currentSegment = _segmentSource();
        _currentSegment.OnChanged += AssignLevelConfig;
        // Applies the value the property already holds, so the levels are set without waiting for
        // a change.
        AssignLevelConfig(_currentSegment.Value);
    }

    public void Dispose()
    {
        if (_currentSegment is not null)
        {
            _currentSegment.OnChanged -= AssignLevelConfig;
        }
    }

    public LevelConfigData? BonusLevelForIndex(int index)
    {
        // Set A also stands in when the assigned set's bonus array is null, since only the main
        // level arrays are checked on assignment.
        _bonusLevels ??= _settings.LevelConfigA?.BonusLevelConfigs;
        return At(_bonusLevels, index);
    }

    public void AssignLevelConfig(ABTestSegment segment)
    {
        // All three sets must have levels, even though one is used. If any is missing, the arrays
        // and AssignedSegment keep their earlier values.
        if (_settings.LevelConfigA?.LevelConfigs is null
            || _settings.LevelConfigB?.LevelConfigs is null
            || _settings.LevelConfigC?.LevelConfigs is null)
        {
            _log.Error("Level Config Containers not configured correctly, all must be populated!");
            return;
        }

        // Null containers were ruled out above, so this throws only for a segment the switch does
        // not map, and it does so before any field changes.
        var container = ContainerFor(segment) ?? throw new ArgumentOutOfRangeException(nameof(segment), segment, "No level set for this segment.");
        _levels = container.LevelConfigs;
        _bonusLevels = container.BonusLevelConfigs;
        AssignedSegment = segment;
    }

    /// <summary>
    /// An index outside the array gives null instead of throwing: with 5 levels, 4 is the last hit
    /// and 5 or -1 returns null.
    /// </summary>
    private static LevelConfigData? At(LevelConfigData[]? levels, int index) =>
        levels is not null && index >= 0 && index < levels.Length ? levels[index] : null;

    private LevelConfigContainer? ContainerFor(ABTestSegment segment) => segment switch
    {
        ABTestSegment.None or ABTestSegment.SegmentA => _settings.LevelConfigA,
        ABTestSegment.SegmentB => _settings.LevelConfigB,
        ABTestSegment.SegmentC => _settings.LevelConfigC,
        _ => null,
    };

    /// <summary>The three level sets, one per segment.</summary>
    public sealed class Settings
    {
        public LevelConfigContainer? LevelConfigA { get; set; }

        public LevelConfigContainer? LevelConfigB { get; set; }

        public LevelConfigContainer? LevelConfigC { get; set; }
    }
}

/// <summary>The level loaded now; the level-loading service sets all three when a level is chosen.</summary>
public sealed class GameConfigModel
{
    /// <summary>
    /// Null until a level is loaded; check this and not the index, whose starting 0 is also a valid
    /// level index.
    /// </summary>
    public BindableProperty<LevelConfigData?> LoadedConfigData { get; } = new(null);

    public BindableProperty<int> LoadedLevelIndex { get; } = new(0);

    public BindableProperty<bool> IsBonusLevel { get; } = new(false);
}

/// <summary>The board's extent, read from its two corner markers at every call so a moved marker counts at once.</summary>
public sealed class SceneBoundaryData
{
    private readonly Transform _topLeft;
    private readonly Transform _bottomRight;

    public SceneBoundaryData(Transform topLeftCorner, Transform bottomRightCorner)
    {
        ArgumentNullException.ThrowIfNull(topLeftCorner);
        ArgumentNullException.ThrowIfNull(bottomRightCorner);
        _topLeft = topLeftCorner;
        _bottomRight = bottomRightCorner;
    }

    /// <summary>
    /// The null check sits in the initializer because the chained call reads config before the body
    /// could run; its first argument is evaluated first, so the check precedes both reads.
    /// </summary>
    public SceneBoundaryData(Config config)
        : this((config ?? throw new ArgumentNullException(nameof(config))).TopLeftCorner, config.BottomRightCorner)
    {
    }

    public Vector3 TopLeftCorner => _topLeft.Position;

    public Vector3 BottomRightCorner => _bottomRight.Position;

    public float DropPointHeight => _topLeft.Position.Y;

    /// <summary>
    /// With markers at X -3 and 3, an x of 5 gives 3, -4 gives -3, and 1 comes back unchanged.
    /// </summary>
    public float ClampX(float x)
    {
        var left = _topLeft.Position.X;
        var right = _bottomRight.Position.X;
        return x < left ? left : x > right ? right : x;
    }

    public bool IsWithinYAxisBounds(Vector3 point) => point.Y >= _bottomRight.Position.Y && point.Y <= _topLeft.Position.Y;

    /// <summary>
    /// Edges count as inside, and Z is ignored.
    /// </summary>
    public bool IsWithinBounds(Vector3 point) =>
        point.X >= _topLeft.Position.X && point.X <= _bottomRight.Position.X && IsWithinYAxisBounds(point);

    public sealed class Config
    {
        public required Transform TopLeftCorner { get; init; }

        public required Transform BottomRightCorner { get; init; }
    }
}
