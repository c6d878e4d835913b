using Game.DataBinding;
using Game.Meta.Models;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.UiViews;

/// <summary>The daily login popup: the streak's title, description and days, and the claim of today's reward.</summary>
public sealed class DailyLoginBonusViewModel : ViewModelBase
{
    private readonly DailyLoginModel _dailyLoginModel;

    public DailyLoginBonusViewModel(SignalBus signalBus, DailyLoginModel dailyLoginModel)
        : base(signalBus)
    {
        _dailyLoginModel = dailyLoginModel ?? throw new ArgumentNullException(nameof(dailyLoginModel));
    }

    public BindableProperty<string?> Title => _dailyLoginModel.Title;

    public BindableProperty<string?> Description => _dailyLoginModel.Description;

    /// <summary>
    /// Sets each reward's tile. Only rewards that have a tile are shown: a layout with fewer tiles than the streak has
    /// days shows the first ones, and a tile without a reward is hidden.
    /// </summary>
    public void SetRewardStates(IReadOnlyList<DailyLoginRewardComponentView> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var rewards = _dailyLoginModel.DailyRewards;
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (i >= rewards.Count)
            {
                tile.SceneObject.SetActive(false);
                continue;
            }

            var reward = rewards[i];
            tile.SceneObject.SetActive(true);
            tile.InitialiseView(reward.IsSelected.Value, reward.IsCollected.Value, reward.Day.Value, reward.Amount.Value, reward.RewardImage.Value, reward.IsLastDay.Value);

            // An icon still loading when the popup opens (the coins' loads after the wallet) appears when it arrives.
            reward.RewardImage.SubscribeToChanged(tile.ImageListener);
        }
    }

    public void CollectRewardAndClose(IReadOnlyList<IDailyLoginRewardComponent> tiles)
    {
        _dailyLoginModel.ClaimStreakReward(tiles);
        PlayButtonClick();
        PopupSignals.Navigate(SignalBus, ScreenEnum.Lobby);
    }
}
