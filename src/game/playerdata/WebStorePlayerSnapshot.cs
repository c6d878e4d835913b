using Game.Meta.Models;
using Tarnwell.Framework.Services.WebStore;
using StorePlayerData = Tarnwell.Framework.Services.WebStore.PlayerData;

namespace Game.Services;

/// <summary>The player as the web store's gateway page shows them: their name and the coins in their wallet.</summary>
public sealed class WebStorePlayerSnapshot(PlayerDataService players, CoinCurrencyModel coins) : IPlayerDataProvider
{
    public const string CoinsKey = "coins";

    /// <summary>The name shown for a player who never chose one: the gateway refuses an empty name.</summary>
    public const string UnnamedPlayer = "Player";

    public StorePlayerData GetPlayerData()
    {
        var name = players.GetCurrentPlayerData().Name;
        return new StorePlayerData(string.IsNullOrWhiteSpace(name) ? UnnamedPlayer : name,
            [new PlayerVirtualCurrencyData(CoinsKey, coins.CurrentAmount.Value, "Coins")]);
    }
}
