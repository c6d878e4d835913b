using Game.DataBinding;
using Game.Meta.Models;

namespace Game.Session;

/// <summary>The player's coins, spent by an awaited negative grant so a refusal reaches the caller.</summary>
public sealed class CoinCurrencyWallet(CoinCurrencyModel coins) : ICoinWallet
{
    private readonly CoinCurrencyModel _coins = coins ?? throw new ArgumentNullException(nameof(coins));

    public BindableProperty<int> CurrentAmount => _coins.CurrentAmount;

    public string ResourceName => _coins.ResourceName;

    public Task SpendAsync(int amount) => _coins.Add(-amount);
}
