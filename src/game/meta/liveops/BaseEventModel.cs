/*
 * Holds the state of one live-ops event as bindable values, and works out which milestone is
 * current from the completion flags of the milestones. The constructor sets the first state;
 * RefreshModelData later takes in a newer achievement and moves the index along. Points earned in
 * play gather separately in TransientEventProgress until ClearTransientProgress zeroes them. The
 * virtual methods at the end are empty hooks that an event type overrides.
 */
using Game.DataBinding;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;

namespace Game.Meta.Models;

/// <summary>An event model over a rules record of one type; its milestones follow the event's repeat achievement.</summary>
public class BaseEventModel<T> : IEventModel
    where T : class, IEventRulesData
{
    public const string EmptyMilestonesMessage = "[EventModel] Trying to create an EventModel with an empty milestone list.";
    public const string EmptyTotalMessage = "[EventModel] Trying to query total progress of an EventModel with an empty milestone list.";

    private readonly T _rulesData;

    public BaseEventModel(string id, IReadOnlyList<BaseEventMilestoneModel> milestones, IEventThemeData themeData, T rulesData, Achievement achievement)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(themeData);
        ArgumentNullException.ThrowIfNull(rulesData);
        Id = id;
        Milestones = milestones ?? [];
        // Reads Milestones, so it has to come after that assignment; an empty list logs an error
        // and gives index 0.
        CurrentMilestoneIndex.Value = FindCurrentMilestoneIndex();
        ThemeData = themeData;
        AchievementData.Value = achievement;
        _rulesData = rulesData;
    }

    public string Id { get; }

    public IReadOnlyList<BaseEventMilestoneModel> Milestones { get; }

    public IEventThemeData ThemeData { get; }

    public IEventRulesData RulesData => _rulesData;

    /// <summary>The rules as their own record.</summary>
    public T Rules => _rulesData;

    public BindableProperty<Achievement?> AchievementData { get; } = new(null);

    public BindableProperty<int> TransientEventProgress { get; } = new(0);

    public BindableProperty<int> CurrentMilestoneIndex { get; } = new(0);

    public BindableProperty<DateTime> EventStartTime { get; set; } = new(DateTime.MinValue);

    public BindableProperty<DateTime> EventEndTime { get; set; } = new(DateTime.MinValue);

    /// <summary>
    /// With no milestones the index is still 0, so the range check is what turns that case into
    /// null.
    /// </summary>
    public BaseEventMilestoneModel? CurrentMilestone =>
        CurrentMilestoneIndex.Value >= 0 && CurrentMilestoneIndex.Value < Milestones.Count ? Milestones[CurrentMilestoneIndex.Value] : null;

    public virtual void RefreshModelData(object payload)
    {
        // A null payload or one of another type leaves the model as it was.
        if (payload is not Achievement achievement)
        {
            return;
        }

        AchievementData.Value = achievement;
        foreach (var milestone in Milestones)
        {
            milestone.RefreshModelData(achievement);
        }

        // Comes after the loop because the search reads each milestone's IsCompleted, which has to
        // reflect the new achievement first.
        CurrentMilestoneIndex.Value = FindCurrentMilestoneIndex();
    }

    public virtual void ClearTransientProgress() => TransientEventProgress.Value = 0;

    public int EventTotalProgress()
    {
        if (Milestones.Count == 0)
        {
            Logger.Global.Error(EmptyTotalMessage);
            return 0;
        }

        // Sums the milestones' own progress only; points still in TransientEventProgress are not
        // counted.
        return Milestones.Sum(m => m.MilestoneCurrentProgress.Value);
    }

    public virtual Task ApplyProjectInitChanges() => Task.CompletedTask;

    public virtual Task ApplyPreGameplayLoadingChanges() => Task.CompletedTask;

    public virtual Task ApplyPostGameplayLoadingChanges() => Task.CompletedTask;

    public virtual void AddCustomEcsSystems()
    {
    }

    public virtual void SubscribeToProjectEvents()
    {
    }

    public virtual void UnsubscribeFromProjectEvents()
    {
    }

    public virtual void SubscribeToGameplayEvents()
    {
    }

    public virtual void UnsubscribeFromGameplayEvents()
    {
    }

    /// <summary>The first milestone not reached; the last one when all are.</summary>
    private int FindCurrentMilestoneIndex()
    {
        if (Milestones.Count == 0)
        {
            Logger.Global.Error(EmptyMilestonesMessage);
            return 0;
        }

        for (var i = 0; i < Milestones.Count; i++)
        {
            // With three milestones of which the first two are completed this gives 2, and it
            // gives 2 again once all are completed, so the index alone does not tell whether the
            // track is finished.
            if (!Milestones[i].IsCompleted.Value)
            {
                return i;
            }
        }

        return Milestones.Count - 1;
    }
}
