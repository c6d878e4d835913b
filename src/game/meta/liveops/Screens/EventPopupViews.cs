using System.Globalization;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.Meta.Models;

/// <summary>The event's start popup (screen 26): shown, it reports itself; its play button closes it.</summary>
public sealed class EventStartPopupView : EnabledOnceBoundView<IEventStartPopupViewModel>
{
    public Button? PlayButton { get; set; }

    protected override void OnDisable()
    {
        base.OnDisable();
        PlayButton?.OnClick.RemoveListener(OnClose);
    }

    protected override void OnEnabledAndBound()
    {
        ViewModel.Show();
        PlayButton?.OnClick.RemoveListener(OnClose);
        PlayButton?.OnClick.AddListener(OnClose);
    }

    private void OnClose() => ViewModel.Close(this);
}

/// <summary>The end popup (screen 27): how many goals the last event reached, and the goal being worked on with its reward.</summary>
public sealed class EventEndedPopupView : EnabledOnceBoundView<IEventEndedPopupViewModel>
{
    public EventProgressBarViewComponent? EventProgressBarViewComponent { get; set; }

    public TextLabel? BottomText { get; set; }

    public Button? CloseButton { get; set; }


    public override Button? BackButton => CloseButton;

    protected override void OnDisable()
    {
        base.OnDisable();
        CloseButton?.OnClick.RemoveListener(OnClose);
    }

    protected override void OnEnabledAndBound()
    {
        CloseButton?.OnClick.RemoveListener(OnClose);
        CloseButton?.OnClick.AddListener(OnClose);

        // The text comes first: it settles which goal the bar and the reward show.
        var text = ViewModel.GetEventEndText();
        if (BottomText is not null)
        {
            BottomText.Text = text;
        }

        var (achieved, total) = ViewModel.GetLastAchievementProgress();
        EventProgressBarViewComponent?.UpdateProgressBarAndText(achieved, total, true, false);
        var (amount, sprite) = ViewModel.GetNextRewardAndAmount();
        EventProgressBarViewComponent?.UpdateIcons(sprite, amount.ToString(CultureInfo.InvariantCulture));
    }

    private void OnClose() => ViewModel.Close(this);
}
