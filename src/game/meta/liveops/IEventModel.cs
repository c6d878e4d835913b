using Game.DataBinding;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;

namespace Game.Meta.Models;

/// <summary>
/// A running live-ops event: its milestones over the event's repeat achievement, its theme and rules, and the
/// hooks the event manager calls at level start and while a level's systems are built.
/// </summary>
public interface IEventModel
{
    string Id { get; }

    /// <summary>The milestones in track order.</summary>
    IReadOnlyList<BaseEventMilestoneModel> Milestones { get; }

    IEventThemeData ThemeData { get; }

    IEventRulesData RulesData { get; }

    /// <summary>The event's repeat achievement, replaced on every refresh.</summary>
    BindableProperty<Achievement?> AchievementData { get; }

    /// <summary>The event score gathered in the level being played and not yet counted in the milestones.</summary>
    BindableProperty<int> TransientEventProgress { get; }

    BindableProperty<int> CurrentMilestoneIndex { get; }

    BindableProperty<DateTime> EventStartTime { get; set; }

    BindableProperty<DateTime> EventEndTime { get; set; }

    /// <summary>The milestone being worked on; none when the event has no milestones.</summary>
    BaseEventMilestoneModel? CurrentMilestone { get; }

    /// <summary>Takes fresh backend data: a metagame achievement; anything else is ignored.</summary>
    void RefreshModelData(object payload);

    void ClearTransientProgress();

    /// <summary>The sum of the milestones' current progress.</summary>
    int EventTotalProgress();

    Task ApplyProjectInitChanges() => Task.CompletedTask;

    Task ApplyPreGameplayLoadingChanges() => Task.CompletedTask;

    /// <summary>Called when a level's initialisation starts.</summary>
    Task ApplyPostGameplayLoadingChanges() => Task.CompletedTask;

    /// <summary>Called while a level's ECS systems are built.</summary>
    void AddCustomEcsSystems()
    {
    }

    void SubscribeToProjectEvents()
    {
    }

    void UnsubscribeFromProjectEvents()
    {
    }

    void SubscribeToGameplayEvents()
    {
    }

    void UnsubscribeFromGameplayEvents()
    {
    }

    /// <summary>Builds a model of the given type from (type, event id, milestones, theme, rules, achievement).</summary>
    public sealed class Factory : Factory<Type, string, IReadOnlyList<BaseEventMilestoneModel>, IEventThemeData?, IEventRulesData, Achievement, IEventModel?>
    {
    }
}
