/*
 * Builds sub-achievements, achievements, milestones and event models without a backend. The pieces
 * nest: a sub-achievement goes into an achievement or a milestone, and a model takes milestones
 * with an achievement.
 */
using Game.Meta.Models;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>Achievements and milestones as the metagame client gives them, built in memory.</summary>
internal static class EventFixtures
{
    /// <summary>
    /// The fourth argument turns to 1 once the count reaches the maximum: 5 of 5 gives 1, 4 of 5
    /// gives 0.
    /// </summary>
    public static SubAchievement Sub(string id, long count, long max, long claimTime = 0) =>
        new(id, count, max, count >= max ? 1 : 0, claimTime, AvailableRewards.Empty, null);

    public static Achievement Achievement(string id, params SubAchievement[] subs) =>
        new(id, id, string.Empty, id, true, 0, 0, 0, 0, 0, AvailableRewards.Empty, null,
            subs.ToDictionary(s => s.Id, s => s, StringComparer.Ordinal));

    /// <summary>
    /// Any claim time above zero marks the milestone as rewarded; counts are narrowed to int and
    /// must fit.
    /// </summary>
    public static EventMilestoneMetagameModel Milestone(SubAchievement sub) =>
        new(sub, sub.Id, (int)sub.MaxCount, (int)sub.Count, sub.ClaimTimeSec > 0, null, new AllResourceTypes());

    public static BaseEventModel<CollectAttachableObjectEventRulesData> Model(string id, IReadOnlyList<BaseEventMilestoneModel> milestones, Achievement? achievement = null) =>
        new(id, milestones, new ThemeData(), new CollectAttachableObjectEventRulesData(), achievement ?? Achievement(id));
}
