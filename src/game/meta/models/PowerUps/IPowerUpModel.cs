using CommandSystem.Utils;
using Game.DataBinding;
using Game.Ecs;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>
/// One in-level power-up: how many the player owns, its texts and target rules from the backend's item, its pack
/// in the store, and what it does to a tapped board object.
/// </summary>
public interface IPowerUpModel
{
    /// <summary>The tap action that selecting the power-up puts on target objects.</summary>
    TapActionType ActionType { get; }

    string PowerUpPackId { get; }

    string AnalyticsOpen { get; }

    string AnalyticsUse { get; }

    string AnalyticsCancel { get; }

    string AnalyticsBuyOpen { get; }

    string AnalyticsBuy { get; }

    string AnalyticsBuyCancel { get; }

    /// <summary>The currency the pack costs.</summary>
    string PowerUpPackCurrencyType { get; }

    BindableProperty<int> Amount { get; }

    BindableProperty<string?> Name { get; }

    BindableProperty<string?> Description { get; }

    BindableProperty<int> UnlockLevel { get; }

    BindableProperty<string?> Info { get; }

    BindableProperty<TutorialUITagType> TutorialTag { get; }

    /// <summary>Only objects that can merge are valid targets.</summary>
    BindableProperty<bool> TargetRequiresMergeConfig { get; }

    /// <summary>Objects with this tag are no valid targets; NONE excludes nothing.</summary>
    BindableProperty<ObjectTagType> TagToExclude { get; }

    Task ExecutePowerUp(GameEntity gameEntity);

    Task SpendPowerUp();

    /// <summary>
    /// Returns the item spent on <paramref name="gameEntity"/> when its effect did not happen, once the spend has
    /// gone through; true when one was given back, false when nothing was spent on it or it was given back already.
    /// </summary>
    Task<bool> GiveBackPowerUp(GameEntity gameEntity);

    bool CanPurchasePowerUpPack();

    Task PurchasePowerUpPack();

    BindableProperty<int> PackCost { get; }

    BindableProperty<Sprite?> CurrencyImage { get; }

    BindableProperty<int> PackAmountGiven { get; }
}
