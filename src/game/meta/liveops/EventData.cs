using System.Text.Json.Serialization;

namespace Game.Meta.Models;

/// <summary>An event's rules, read from its document by the rules object's "type".</summary>
[JsonConverter(typeof(LiveOpsEventRuleJsonConverter))]
public interface IEventRulesData
{
    /// <summary>The event type, for example "collect_attachable_object_event".</summary>
    [JsonPropertyName("type")]
    string Type { get; }
}

/// <summary>An event's theme assets; every address may be missing.</summary>
public interface IEventThemeData
{
    /// <summary>The event's icon for the event screens.</summary>
    [JsonPropertyName("icon")]
    string? Icon { get; }

    /// <summary>The event's teaser image for the event screens.</summary>
    [JsonPropertyName("teaser_image")]
    string? TeaserImage { get; }

    /// <summary>The address of the in-level HUD score counter.</summary>
    [JsonPropertyName("hud_score_asset")]
    string? HudScoreAsset { get; }

    /// <summary>The address of the fly-to-HUD settings used when an event point is collected.</summary>
    [JsonPropertyName("doober_asset")]
    string? DooberAsset { get; }
}
