namespace Game.MainMenu;

/// <summary>What the home page asks of the tutorial service: whether a first-time chain has run to its end.</summary>
public interface ITutorialService
{
    bool IsCommandChainComplete(string tutorialId);
}

/// <summary>What the home page reads of the starter-pack offer: how long it still runs.</summary>
public interface IStoreBundleSurfacingService
{
    TimeSpan GetTimeLeftInOffer();
}

/// <summary>What the home page reads of the seasonal bundle offer: how long it still runs.</summary>
public interface IBlackFridayBundleSurfacingService
{
    TimeSpan GetTimeLeftInOffer();
}
