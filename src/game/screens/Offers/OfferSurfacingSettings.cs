using Game.Services;
using Game.Shop;
using Tumbleberry.Platform.Signals;

namespace Game.Store;

/// <summary>How long a surfaced offer stays live.</summary>
public enum OfferWindow
{
    /// <summary>A window of the player's own in the player record: opened at the first qualifying check, again at the first check after each end and cool-down.</summary>
    PerPlayer,

    /// <summary>The catalogue's window, the same for every player: from the item's start timestamp for its live time.</summary>
    Catalogue,
}

/// <summary>
/// What tells one surfaced offer from the other: the names the analytics give it, the catalogue item it sells, its
/// window, its signals and the player-record fields it keeps. <see cref="OfferSurfacingService"/> does the rest;
/// the offers' own settings are in SurfacedOffers.cs.
/// </summary>
public sealed record OfferSurfacingSettings
{
    /// <summary>"starter_pack" or "black_friday", as the offer funnel names it.</summary>
    public required string OfferType { get; init; }

    /// <summary>The item named by the unlock event.</summary>
    public required string UnlockItem { get; init; }

    public required OfferWindow Window { get; init; }

    /// <summary>The offer's item from the store layer's catalogue, or none.</summary>
    public required Func<IInAppPurchaseService, StoreItemData?> FetchItem { get; init; }

    /// <summary>Tells the main menu whether the offer is live.</summary>
    public required Action<SignalBus, bool> FireLive { get; init; }

    /// <summary>Opens the offer's popup.</summary>
    public required Action<SignalBus, StoreItemData> FireForceShow { get; init; }

    public required RecordField<DateTime> LastTimeForcedPopup { get; init; }

    /// <summary>The "visible" funnel step was sent.</summary>
    public required RecordField<bool> MadeVisibleThisSession { get; init; }

    /// <summary>The times the offer's popup was shown, as the funnel reports them.</summary>
    public required Func<PlayerDataService, int> ShownCount { get; init; }

    /// <summary>The service clears <see cref="MadeVisibleThisSession"/> at its start, as the record's load does not.</summary>
    public bool ClearsVisibleAtStart { get; init; }
}

/// <summary>One field of the player record, read and written through the player data service.</summary>
public readonly record struct RecordField<T>(Func<PlayerDataService, T> Get, Action<PlayerDataService, T> Set);
