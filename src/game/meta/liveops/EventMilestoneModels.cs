using Game.DataBinding;
using Tumbleberry.Platform.Backend;

namespace Game.Meta.Models;

/// <summary>One milestone of an event: points needed, points gained, reached and claimed.</summary>
public abstract class BaseEventMilestoneModel
{
    protected BaseEventMilestoneModel(string milestoneId, int requiredProgress, int currentProgress, bool isRewarded)
    {
        MilestoneId = milestoneId;
        MilestoneRequiredProgress.Value = requiredProgress;
        MilestoneCurrentProgress.Value = currentProgress;
        IsCompleted.Value = currentProgress >= requiredProgress;
        IsRewarded.Value = isRewarded;
    }

    /// <summary>For metagame milestones, the sub-achievement id.</summary>
    public string MilestoneId { get; set; }

    public BindableProperty<int> MilestoneRequiredProgress { get; } = new(0);

    public BindableProperty<int> MilestoneCurrentProgress { get; } = new(0);

    public BindableProperty<bool> IsCompleted { get; } = new(false);

    public BindableProperty<bool> IsRewarded { get; } = new(false);

    public IAvailableRewardsModel? MilestoneAvailableRewardsModel { get; set; }

    /// <summary>Sets the current progress; whether the milestone is reached follows the backend, not this.</summary>
    public virtual void UpdateProgress(int newProgress) => MilestoneCurrentProgress.Value = newProgress;

    public virtual void Reward() => IsRewarded.Value = true;

    public abstract void RefreshModelData(object payload);
}

/// <summary>A milestone backed by a sub-achievement of the event's repeat achievement.</summary>
public sealed class EventMilestoneMetagameModel : BaseEventMilestoneModel
{
    public EventMilestoneMetagameModel(SubAchievement subAchievement, string milestoneId, int requiredProgress, int currentProgress, bool isRewarded,
        MetagameInventoryService? inventoryService, AllResourceTypes resourceTypes)
        : base(milestoneId, requiredProgress, currentProgress, isRewarded)
    {
        ArgumentNullException.ThrowIfNull(subAchievement);
        ArgumentNullException.ThrowIfNull(resourceTypes);
        SubAchievement.Value = subAchievement;
        SubAchievement.SubscribeToChanged(OnSubAchievementChanged);
        var rewards = new MetagameAvailableRewardsModel(inventoryService, resourceTypes);
        MilestoneAvailableRewardsModel = rewards;
        rewards.SetModelForReward(subAchievement.AvailableRewards);
    }

    public BindableProperty<SubAchievement?> SubAchievement { get; } = new(null);

    /// <summary>Takes the entry of this milestone's sub-achievement from a fresh achievement; the rewards stay as they were.</summary>
    public override void RefreshModelData(object payload)
    {
        if (payload is Achievement achievement && SubAchievement.Value is { } current
            && achievement.SubAchievements.TryGetValue(current.Id, out var fresh))
        {
            SubAchievement.Value = fresh;
        }
    }

    // Reached at "at least": a backend that counts past the maximum (6 of 5) has still reached the milestone,
    // and the manager would otherwise ask for a negative update to close the gap.
    private void OnSubAchievementChanged(SubAchievement? subAchievement)
    {
        if (subAchievement is null)
        {
            return;
        }

        MilestoneCurrentProgress.Value = (int)subAchievement.Count;
        MilestoneRequiredProgress.Value = (int)subAchievement.MaxCount;
        IsCompleted.Value = MilestoneCurrentProgress.Value >= MilestoneRequiredProgress.Value;
        IsRewarded.Value = subAchievement.ClaimTimeSec > 0;
    }
}
