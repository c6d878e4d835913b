using System.Globalization;
using System.Numerics;
using Game.Meta.Models;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.UiViews;

/// <summary>One day of the daily login strip: its day, its reward and amount, today's highlight and the tick of a day collected.</summary>
public sealed class DailyLoginRewardComponentView : Behaviour, IDailyLoginRewardComponent
{
    public const string DAY_TITLE_FORMAT = "Day {0}";
    public const string DAY_TITLE_FORMAT_LAST = "Day {0}+";
    public const string REWARD_AMOUNT_FORMAT = "x{0}";
    public const float REWARD_COLLECTED_ALPHA = 0.5f;

    public TextLabel? DayLabel { get; set; }

    public UiGroup? CanvasGroup { get; set; }

    public SceneObject? SelectedHighlight { get; set; }

    public SceneObject? CollectedTick { get; set; }

    public Image? RewardImage { get; set; }

    public TextLabel? RewardAmount { get; set; }

    private Action<Sprite?>? _imageListener;

    /// <summary>Shows the reward's image; one delegate per tile, so following the same reward again adds no second listener.</summary>
    public Action<Sprite?> ImageListener => _imageListener ??= sprite => PopupImages.Show(RewardImage, sprite);

    public void InitialiseView(bool isSelected, bool isCollected, int day, int rewardAmount, Sprite? sprite, bool isLastDay)
    {
        if (DayLabel is not null)
        {
            DayLabel.Text = string.Format(CultureInfo.InvariantCulture, isLastDay ? DAY_TITLE_FORMAT_LAST : DAY_TITLE_FORMAT, day);
        }

        SelectedHighlight?.SetActive(isSelected);
        CollectedTick?.SetActive(isCollected);
        if (CanvasGroup is not null)
        {
            CanvasGroup.Alpha = isCollected ? REWARD_COLLECTED_ALPHA : 1f;
        }

        PopupImages.Show(RewardImage, sprite);

        if (RewardAmount is not null)
        {
            RewardAmount.Text = string.Format(CultureInfo.InvariantCulture, REWARD_AMOUNT_FORMAT, rewardAmount);
        }
    }

    public Vector3 GetIconPosition() => (RewardImage?.Transform ?? Transform).Position;
}
