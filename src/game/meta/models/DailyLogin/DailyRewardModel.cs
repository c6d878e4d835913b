using System.Globalization;
using Game.DataBinding;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>One day of the daily login strip, as the popup shows it.</summary>
public sealed class DailyRewardModel : IDisposable
{
    public DailyRewardModel(int amount, int day, bool isCollected, bool isSelected, Sprite? rewardImage, bool isLastDay)
    {
        Amount = new BindableProperty<int>(amount);
        Day = new BindableProperty<int>(day);
        IsCollected = new BindableProperty<bool>(isCollected);
        IsSelected = new BindableProperty<bool>(isSelected);
        RewardImage = new BindableProperty<Sprite?>(rewardImage);
        IsLastDay = new BindableProperty<bool>(isLastDay);
    }

    private BindableProperty<Sprite?>? _imageSource;

    public BindableProperty<Sprite?> RewardImage { get; }

    public BindableProperty<int> Amount { get; }

    /// <summary>The streak count this reward belongs to, counted from 1.</summary>
    public BindableProperty<int> Day { get; }

    public BindableProperty<bool> IsCollected { get; }

    /// <summary>The reward of the current day.</summary>
    public BindableProperty<bool> IsSelected { get; }

    /// <summary>The last reward of the list, which every later day gives again.</summary>
    public BindableProperty<bool> IsLastDay { get; }

    /// <summary>
    /// Follows a resource's icon: an icon still loading when the strip is built (the coins' loads after each wallet
    /// change) would otherwise leave the day without one.
    /// </summary>
    public void FollowImage(BindableProperty<Sprite?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _imageSource?.UnsubscribeFromChanged(SetImage);
        _imageSource = source;
        source.SubscribeToChanged(SetImage);
    }

    /// <summary>The strip is rebuilt on every streak change; a tile still bound to an old day lets go of it.</summary>
    public void Dispose()
    {
        _imageSource?.UnsubscribeFromChanged(SetImage);
        _imageSource = null;
        RewardImage.ClearBindings();
        Amount.ClearBindings();
        Day.ClearBindings();
        IsCollected.ClearBindings();
        IsSelected.ClearBindings();
        IsLastDay.ClearBindings();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"day {Day.Value}: {Amount.Value}{(IsSelected.Value ? ", selected" : string.Empty)}{(IsCollected.Value ? ", collected" : string.Empty)}{(IsLastDay.Value ? ", last day" : string.Empty)}");

    private void SetImage(Sprite? image) => RewardImage.Value = image;
}
