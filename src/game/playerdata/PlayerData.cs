using System.Text.Json.Serialization;
using CommandSystem;
using Game.DataBinding;

namespace Game.Services;

/// <summary>
/// The player's local record, stored in "player.dat" as compact JSON with one member per property, in this
/// order. The authoritative game state lives in the backend; this holds what belongs to the device.
/// Callers change the properties and then ask the service to save.
/// </summary>
public sealed class PlayerData
{
    public string? Name { get; set; }

    /// <summary>App starts that loaded the record, counting the one that created it.</summary>
    public int SessionCount { get; set; }

    /// <summary>Server time when the record was created, in date-time ticks; never updated.</summary>
    public long LastActiveSessionTicks { get; set; }

    [JsonConverter(typeof(TutorialListJsonConverter))]
    public List<TutorialProgressionData> TutorialProgressionDatas { get; set; } = [];

    public List<string> ViewedButterflyEventIDsStartPopups { get; set; } = [];

    public List<string> ViewedButterflyEventIDsEndPopups { get; set; } = [];

    public int AttemptsAtLastUnlockedLevel { get; set; }

    /// <summary>The A/B segment; stored as its bare number.</summary>
    public BindableProperty<ABTestSegment> CurrentSegment { get; set; } = new(ABTestSegment.None);

    public DateTime LastTimeSawOfferPopup { get; set; }

    public DateTime OfferStartTime { get; set; }

    public DateTime OfferEndTime { get; set; }

    public bool PlayerHadOfferAtLeastOnce { get; set; }

    public int PlayerOfferShownCount { get; set; }

    public List<string> OffersBoughtIDs { get; set; } = [];

    public bool OfferMadeVisibleThisSession { get; set; }

    public DateTime LastTimeSawBlackFridayPopup { get; set; }

    public int PlayerBlackFridayShownCount { get; set; }

    /// <summary>Unlike the starter offer's flag this one survives loads.</summary>
    public bool BlackFridayMadeVisibleThisSession { get; set; }

    /// <summary>
    /// The highest last-unlocked level index the backend has told this device: above 0 the player is past level 1,
    /// which the start still knows when the backend cannot be reached.
    /// </summary>
    public int HighestLevelReached { get; set; }
}
