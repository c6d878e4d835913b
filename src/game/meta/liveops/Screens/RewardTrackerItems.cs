/*
 * Turns an event milestone into the contents of one reward tracker row. RewardTrackerItemUIInfo
 * reduces the milestone's guaranteed rewards to a single amount and resource type. The popup view
 * looks up a sprite for that type, works out the row's status and passes both with the amount to
 * Setup. Setup then writes the labels and switches the parts that the row template has already
 * created and assigned.
 */
using System.Globalization;
using Game.Analytics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.Meta.Models;

/// <summary>
/// The popup view picks the value: Achieved for a completed milestone, InProgress for the one at
/// the event's current index, and Unachieved for the rest.
/// </summary>
public enum EventTrackerItemStatus
{
    Achieved = 0,
    InProgress = 1,
    Unachieved = 2,
}

/// <summary>What one tracker row shows of a milestone: the guaranteed rewards' least amounts summed, and the type of the last one walked.</summary>
public sealed class RewardTrackerItemUIInfo
{
    public RewardTrackerItemUIInfo(BaseEventMilestoneModel milestone)
    {
        // A milestone of another kind, or one whose sub-achievement is not set, keeps an amount of
        // 0 and the type HEART.
        if (milestone is not EventMilestoneMetagameModel { SubAchievement.Value: { } sub })
        {
            return;
        }

        var guaranteed = sub.AvailableRewards.Guaranteed;
        foreach (var range in guaranteed.Currencies.Values)
        {
            RewardCount += (int)range.Min;
            ResourceType = ResourceType.SOFT_CURRENCY;
        }

        foreach (var range in guaranteed.Energies.Values)
        {
            RewardCount += range.Min;
            ResourceType = ResourceType.HEART;
        }

        // Items come last, so their type wins over currencies and energies. A currency with a
        // minimum of 50 and an item with a minimum of 2 give an amount of 52 shown under the
        // item's type.
        foreach (var (id, range) in guaranteed.Items)
        {
            RewardCount += (int)range.Min;
            ResourceType = ResourceTypeMapping.MapRewardToResourceType(id);
        }
    }

    public int RewardCount { get; }

    public ResourceType ResourceType { get; } = ResourceType.HEART;
}

/// <summary>One row of the reward tracker: its number, reward, the line to its neighbours and its state.</summary>
public sealed class RewardTrackerItemComponentView : Behaviour
{
    private const string X = "x";

    public LayoutRect? Root { get; set; }

    public TextLabel? NumberLabel { get; set; }

    public TextLabel? NumberLabel2 { get; set; }

    public TextLabel? RewardAmount { get; set; }

    public Image? RewardImage { get; set; }

    public SceneObject? LowerLineLeftImage { get; set; }

    public SceneObject? UpperLineLeftImage { get; set; }

    public SceneObject? AchievedReward { get; set; }

    public SceneObject? UnachievedReward { get; set; }

    public SceneObject? InProgressReward { get; set; }

    public SceneObject? LeftSideAchieved { get; set; }

    public SceneObject? LeftSideUnachieved { get; set; }

    /// <summary>
    /// Expects a freshly instantiated row, since it switches line halves off but not on again. Row
    /// 0 sits at the bottom, so the first row drops its lower half and the last its upper one.
    /// </summary>
    public void Setup(int rewardNumber, int rewardAmount, Sprite? rewardSprite, EventTrackerItemStatus itemStatus, bool first, bool last)
    {
        var number = rewardNumber.ToString(CultureInfo.InvariantCulture);
        SetText(NumberLabel, number);
        SetText(NumberLabel2, number);
        if (first)
        {
            LowerLineLeftImage?.SetActive(false);
        }
        else if (last)
        {
            UpperLineLeftImage?.SetActive(false);
        }

        if (RewardAmount is { } amount)
        {
            // An amount of 0 hides the label instead of showing "x0"; an amount of 5 shows "x5".
            amount.SceneObject.SetActive(rewardAmount != 0);
            if (rewardAmount != 0)
            {
                amount.Text = X + rewardAmount.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (RewardImage is { } image)
        {
            // A null sprite is assigned too, so the image does not keep an earlier one.
            image.Sprite = rewardSprite;
        }

        switch (itemStatus)
        {
            case EventTrackerItemStatus.Achieved:
                Show(achieved: true, unachieved: false, inProgress: false, leftAchieved: true);
                break;
            case EventTrackerItemStatus.InProgress:
                Show(achieved: false, unachieved: false, inProgress: true, leftAchieved: false);
                break;
            case EventTrackerItemStatus.Unachieved:
                Show(achieved: false, unachieved: true, inProgress: false, leftAchieved: false);
                break;
            default:
                break;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// The right dot is derived from the left flag, so exactly one of the two is on. A row in
    /// progress therefore shows the unachieved dot beside its own plate.
    /// </summary>
    private void Show(bool achieved, bool unachieved, bool inProgress, bool leftAchieved)
    {
        AchievedReward?.SetActive(achieved);
        UnachievedReward?.SetActive(unachieved);
        InProgressReward?.SetActive(inProgress);
        LeftSideAchieved?.SetActive(leftAchieved);
        LeftSideUnachieved?.SetActive(!leftAchieved);
    }
}
