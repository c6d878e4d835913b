using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Game.Audio;
using Game.Meta.Models;
using Game.Session;
using Tarnwell.Audio;
using Tumbleberry.Platform.Audio;

namespace Game.Ecs;

/// <summary>
/// Checks on records the board data shares with other parts of the game, whose classes carry no rules of
/// their own: what a record needs to be usable, and values that would fail silently in play.
/// </summary>
internal static class BoardDataRules
{
    public const int NoLimit = -1;
    public const int MaxMoveLimit = 10_000;

    /// <summary>A day: far beyond any level, and well inside the whole seconds the clock counts in.</summary>
    public const float MaxTimeLimitSeconds = 86_400f;

    public const int MaxQueueCapacity = 16;
    public const int MaxStars = 3;
    public const int MaxReward = 1_000_000;

    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // A mixer group belongs to an engine's mixer; data names groups by role instead.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].PropertyType == typeof(MixerGroup))
            {
                info.Properties.RemoveAt(i);
            }
        }

        if (info.Type == typeof(SfxData))
        {
            // The model's volume range starts at 0..0, so a sound that leaves it out would play silently.
            Require(info, "audioClip", "audioSourceConfig", "minVolume", "maxVolume");
            info.OnDeserialized = value => CheckSfx((SfxData)value);
        }
        else if (info.Type == typeof(BgmData))
        {
            Require(info, "audioClip", "volume");
        }
        else if (info.Type == typeof(PowerUpConfigData))
        {
            Require(info, "lockAfterDropTime", "lockAfterMergeTime");
            info.OnDeserialized = value => CheckPowerUps((PowerUpConfigData)value);
        }
        else if (info.Type == typeof(VfxReferences))
        {
            info.OnDeserialized = value => CheckEffects((VfxReferences)value);
        }
        else if (info.Type == typeof(ScaleComponentPrototype))
        {
            info.OnDeserialized = value => CheckSize("uniformScale", ((ScaleComponentPrototype)value).UniformScale);
        }
        else if (info.Type == typeof(CircleCollider2DComponentPrototype))
        {
            info.OnDeserialized = value => CheckSize("circleColliderRadius", ((CircleCollider2DComponentPrototype)value).CircleColliderRadius);
        }
        else if (info.Type == typeof(BoxCollider2DComponentPrototype))
        {
            info.OnDeserialized = value => CheckSize("boxColliderSize", ((BoxCollider2DComponentPrototype)value).BoxColliderSize);
        }
        else if (info.Type == typeof(BoxCollider2DTriggerComponentPrototype))
        {
            info.OnDeserialized = value => CheckSize("boxTriggerSize", ((BoxCollider2DTriggerComponentPrototype)value).BoxTriggerSize);
        }
        else if (info.Type == typeof(PolygonCollider2DComponentPrototype))
        {
            info.OnDeserialized = value => CheckPolygon(((PolygonCollider2DComponentPrototype)value).PolygonPoints);
        }
    }

    /// <summary>
    /// What is wrong with a level's limits, queue, star tables and rewards, as "field: reason", or null when
    /// nothing is. A move limit of 0 or a queue of none leaves the board without an object to drop; a time
    /// limit that is no number, or beyond a whole count of seconds, stops the level from starting.
    /// </summary>
    public static string? CheckLevel(LevelConfigData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var limits = level.EndConditionConfig ?? new EndConditionService.Config();
        if (limits.MoveLimit != NoLimit && limits.MoveLimit is < 1 or > MaxMoveLimit)
        {
            return Invariant($"endConditionConfig.moveLimit: {limits.MoveLimit} is not a number of moves; it is -1 (no limit) or 1 to {MaxMoveLimit}.");
        }

        if (!float.IsFinite(limits.TimeLimit) || limits.TimeLimit is < NoLimit or > MaxTimeLimitSeconds)
        {
            return Invariant($"endConditionConfig.timeLimit: {limits.TimeLimit} is not a time limit; it is -1 (no limit) to {MaxTimeLimitSeconds} seconds.");
        }

        var queue = level.IndexQueueConfig.QueueCapacity;
        if (queue is < 1 or > MaxQueueCapacity)
        {
            return Invariant($"indexQueueConfig.queueCapacity: {queue} is not a queue length; it is 1 to {MaxQueueCapacity}.");
        }

        foreach (var (name, table) in new[] { ("scoreToStarTable", level.ScoreToStarTable), ("timeLeftToStarTable", level.TimeLeftToStarTable), ("movesLeftToStarTable", level.MovesLeftToStarTable) })
        {
            // Each entry a level meets is one star for the wallet.
            if (table is null || table.Length > MaxStars || Array.Exists(table, entry => entry < 0))
            {
                return Invariant($"{name}: holds {table?.Length ?? 0} entries; a star table has at most {MaxStars}, none below 0.");
            }
        }

        foreach (var (name, amount) in new[] { ("pointsPerExtraMove", level.PointsPerExtraMove), ("pointsPerExtraSecond", level.PointsPerExtraSecond), ("softCurrencyAwarded", level.SoftCurrencyAwarded) })
        {
            if (amount is < 0 or > MaxReward)
            {
                return Invariant($"{name}: {amount} is outside 0 to {MaxReward}.");
            }
        }

        return null;
    }

    private static void Require(JsonTypeInfo info, params string[] names)
    {
        foreach (var property in info.Properties)
        {
            if (Array.IndexOf(names, property.Name) >= 0)
            {
                property.IsRequired = true;
            }
        }
    }

    private static void CheckSfx(SfxData sfx)
    {
        if (!(sfx.MinVolume >= 0f && sfx.MaxVolume >= sfx.MinVolume && sfx.MaxVolume > 0f))
        {
            throw new JsonException(Invariant($"minVolume {sfx.MinVolume} and maxVolume {sfx.MaxVolume} are not an audible range."));
        }

        if (!(sfx.MinPitch > 0f && sfx.MaxPitch >= sfx.MinPitch))
        {
            throw new JsonException(Invariant($"minPitch {sfx.MinPitch} and maxPitch {sfx.MaxPitch} are not a range above 0."));
        }
    }

    // The power-up service refuses a lock of 0 or less with a warning on every drop and merge.
    private static void CheckPowerUps(PowerUpConfigData config)
    {
        if (!(config.LockAfterDropTime > 0f) || !(config.LockAfterMergeTime > 0f))
        {
            throw new JsonException(Invariant($"lockAfterDropTime {config.LockAfterDropTime} and lockAfterMergeTime {config.LockAfterMergeTime} must be above 0."));
        }

        if (!(config.ShakeDuration >= 0f))
        {
            throw new JsonException(Invariant($"shakeDuration {config.ShakeDuration} cannot be negative."));
        }
    }

    // A size of 0 or no number makes a body the physics cannot place and a sprite nobody sees.
    private static void CheckSize(string name, float size)
    {
        if (!(float.IsFinite(size) && size > 0f))
        {
            throw new JsonException(Invariant($"{name} {size} must be a number above 0."));
        }
    }

    private static void CheckSize(string name, Vector2 size)
    {
        if (!(float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X > 0f && size.Y > 0f))
        {
            throw new JsonException(Invariant($"{name} ({size.X}, {size.Y}) must be above 0 both ways."));
        }
    }

    private static void CheckPolygon(Vector2[] points)
    {
        if (points is null || points.Length < 3 || Array.Exists(points, p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
        {
            throw new JsonException("polygonPoints must be at least 3 points, each a number both ways.");
        }
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    // Effects without a lifetime of their own last this long; 0 would take them away in the frame they appear.
    private static void CheckEffects(VfxReferences references)
    {
        if (!(references.DefaultVfxDuration > 0f))
        {
            throw new JsonException(Invariant($"defaultVfxDuration {references.DefaultVfxDuration} must be above 0."));
        }
    }
}
