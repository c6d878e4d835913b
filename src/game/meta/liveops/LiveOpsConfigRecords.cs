using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Meta.Models;

public static class VantisConstants
{
    public const string VANTIS_GAME_CONFIG_NAME = "tb_game_config";
    public const string DEFAULT_KVS_VARIANT_NAME = "control";
}

/// <summary>The game document: every configured event by its event key, in document order, the version gates and the segment weights.</summary>
public sealed class VantisGameConfigData
{
    [JsonPropertyName("events")]
    public OrderedDictionary<string, VantisEventData> vantisEventDatas { get; set; } = [];

    [JsonPropertyName("game_versioning")]
    public GameVersioning gameVersioning { get; set; } = new();

    [JsonPropertyName("level_segmentation")]
    public VantisLevelSegmentationData levelSegmentation { get; set; } = new();
}

/// <summary>One configured event: its window, switches, level gate and where its own document is.</summary>
public sealed class VantisEventData
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; }

    [JsonPropertyName("kill_switch")]
    public bool KillSwitch { get; set; }

    [JsonPropertyName("kvs_variant")]
    public string? KvsVariant { get; set; }

    [JsonPropertyName("min_user_level")]
    public int MinUserLevel { get; set; }

    [JsonPropertyName("start_datetime")]
    [JsonConverter(typeof(UtcDateTimeConverter))]
    public DateTime StartDateTime { get; set; } = DateTime.MinValue;

    [JsonPropertyName("live_time_seconds")]
    public int LiveTimeSeconds { get; set; }

    /// <summary>The start plus the live seconds; clamped to the calendar's ends rather than failing.</summary>
    [JsonIgnore]
    public DateTime EndDateTime
    {
        get
        {
            var ticks = StartDateTime.Ticks + (LiveTimeSeconds * TimeSpan.TicksPerSecond);
            return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Id {0} | KvsVariant {1} | Enabled {2} | KillSwitch {3} | StartEventTime {4} | LiveTimeSeconds {5}",
        Id, KvsVariant, Enabled, KillSwitch, StartDateTime, LiveTimeSeconds);
}

public sealed class GameVersioning
{
    [JsonPropertyName("android_platform")]
    public PlatformVersion AndroidVersions { get; set; } = new();

    [JsonPropertyName("ios_platform")]
    public PlatformVersion IosVersions { get; set; } = new();
}

public sealed class PlatformVersion
{
    [JsonPropertyName("minimum_version")]
    public string? MinimumVersion { get; set; }

    [JsonPropertyName("soft_update_prompt_start")]
    public string? SoftUpdateStartPromptVersion { get; set; }
}

/// <summary>The game document's version gates alone.</summary>
public sealed class VantisGameVersioningData
{
    [JsonPropertyName("game_versioning")]
    public GameVersioning GameVersions { get; set; } = new();
}

/// <summary>The relative weights of the A/B segments.</summary>
public sealed class VantisLevelSegmentationData
{
    [JsonPropertyName("a")]
    public int AWeight { get; set; }

    [JsonPropertyName("b")]
    public int BWeight { get; set; }

    [JsonPropertyName("c")]
    public int CWeight { get; set; }

    [JsonIgnore]
    public int Total => AWeight + BWeight + CWeight;
}

/// <summary>An event's own document: its achievement category, rules and theme.</summary>
public sealed class PellanEventData
{
    [JsonPropertyName("version")]
    public float Version { get; set; }

    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("achievement_category_id")]
    public string? AchievementCategoryId { get; set; }

    [JsonPropertyName("rules_data")]
    public IEventRulesData? RulesData { get; set; }

    [JsonPropertyName("theme_data")]
    public ThemeData? ThemeData { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Id {0} | Version {1} | AchievementCategoryId {2}", Id, Version, AchievementCategoryId);
}

/// <summary>An event's theme assets as its document gives them.</summary>
public sealed class ThemeData : IEventThemeData
{
    [JsonPropertyName("icon")]
    public string? Icon { get; set; }

    [JsonPropertyName("teaser_image")]
    public string? TeaserImage { get; set; }

    [JsonPropertyName("hud_score_asset")]
    public string? HudScoreAsset { get; set; }

    [JsonPropertyName("doober_asset")]
    public string? DooberAsset { get; set; }
}

/// <summary>
/// A configuration's date-time, read as UTC: a text with a zone offset is moved to UTC, one without is taken as
/// UTC, so the window compares with the UTC server time whatever the writer's zone.
/// </summary>
public sealed class UtcDateTimeConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return DateTime.MinValue;
        }

        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (text is null || !DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var value))
        {
            throw new JsonException("\"" + (text ?? reader.TokenType.ToString()) + "\" is not an ISO 8601 date-time.");
        }

        return DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStringValue(DateTime.SpecifyKind(value, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
    }
}
