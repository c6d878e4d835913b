namespace Game.MainMenu;

/// <summary>What the home page asks of the tutorial service: whether a first-time chain has run to its end.</summary>
public interface ITutorialService
{
    bool IsCommandChainComplete(string tutorialId);
}

/// <summary>What the home page and the offer popup read of the starter-pack offer: how long it still runs, and the item it sells.</summary>
public interface IStoreBundleSurfacingService
{
    /// <summary>The starter-pack item; none while no offer has surfaced.</summary>
    Game.Store.StoreItemData? storeItemToSurface { get; }

    TimeSpan GetTimeLeftInOffer();
}

/// <summary>What the home page and the offer popup read of the seasonal bundle offer: how long it still runs, and the item it sells.</summary>
public interface IBlackFridayBundleSurfacingService
{
    /// <summary>The seasonal item; none while no offer has surfaced.</summary>
    Game.Store.StoreItemData? storeItemToSurface { get; }

    TimeSpan GetTimeLeftInOffer();
}
