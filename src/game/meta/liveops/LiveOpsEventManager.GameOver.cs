using System.Globalization;
using Game.Analytics;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>
/// A game over's work: a victory's points spread over the milestones and the claim of those they complete, made ready
/// as two steps of the win's flow; the rewards and analytics once the claim is answered or kept; and the ended
/// events' check.
/// </summary>
public sealed partial class LiveOpsEventManager
{
    private const double OneSecond = 1;

    // The steps of a victory made ready for the win's flow, until its game over.
    private PreparedVictory? _prepared;

    /// <summary>
    /// The live events' steps of a won level, made ready for the win's flow in their order: the level's points onto
    /// the milestones, then the claim of those they complete (none without points). Call it at the victory, before
    /// its game over, and hand the flow to <see cref="VictorySubmitted"/>; a game over that finds none prepared sends
    /// its own.
    /// </summary>
    public IReadOnlyList<BackendChange> PrepareVictory()
    {
        _prepared = _liveOpsConfigService.HaveLiveEvent && !_disposed ? Prepare() : null;
        return _prepared?.Steps ?? [];
    }

    /// <summary>The win's flow carrying the prepared steps among <paramref name="steps"/>: the claim's outcome gives the rewards shown.</summary>
    public void VictorySubmitted(IReadOnlyList<BackendChange> steps, Task<IReadOnlyList<ChangeOutcome>> flow)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(flow);
        if (_prepared is { Flow: null } prepared)
        {
            _prepared = prepared with { Flow = flow, FlowSteps = steps };
        }
    }

    /// <summary>Spreads each event's level points over its open milestones, by what the player sees now (the journal's pending changes too).</summary>
    private PreparedVictory Prepare()
    {
        _achievementSystemUpdatesRequest.Clear();
        _completedMilestonesPerEvent.Clear();
        _backToMainDataHolder.EventProgressMap.Clear();
        _backToMainDataHolder.EventRewardMap.Clear();
        _backToMainDataHolder.PreUpdateMilestoneIndexAndProgressMap.Clear();
        var models = _activeEventMap.Values.ToList();
        foreach (var model in models)
        {
            var score = model.TransientEventProgress.Value;
            if (score <= 0)
            {
                continue;
            }

            _backToMainDataHolder.EventProgressMap.TryAdd(model.Id, score);
            _backToMainDataHolder.PreUpdateMilestoneIndexAndProgressMap.TryAdd(model.Id,
                new MilestoneIndexAndProgress(model.CurrentMilestoneIndex.Value, model.CurrentMilestone?.MilestoneCurrentProgress.Value ?? 0));
            UpdateProgressBySortingMilestones(model, score);
            _signalBus.Fire(new EventScoreAnalyticsSignal(ProgressionEventType, model.Id, model.CurrentMilestoneIndex.Value, score, score + model.EventTotalProgress()));
        }

        var steps = new List<BackendChange>();
        if (_achievementSystemUpdatesRequest.Count > 0)
        {
            steps.Add(_achievementsSystem.UpdateChange(new Dictionary<string, long>(_achievementSystemUpdatesRequest, StringComparer.Ordinal)));
        }

        BackendChange? claim = null;
        var completed = _completedMilestonesPerEvent.ToDictionary(p => p.Key, p => p.Value.ToList(), StringComparer.Ordinal);
        var ids = completed.Values.SelectMany(l => l).Distinct(StringComparer.Ordinal).ToList();
        if (ids.Count > 0)
        {
            claim = _achievementsSystem.ClaimChange(ids);
            steps.Add(claim);
        }

        return new PreparedVictory(steps, claim, completed, models);
    }

    private async Task RunGameOver(Task previous, PreparedVictory? victory)
    {
        try
        {
            await previous.ConfigureAwait(true);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException or OperationCanceledException)
        {
            // The earlier game over has reported its own failure; this one still runs.
        }

        if (victory is null || victory.Steps.Count == 0)
        {
            return;
        }

        var (flow, steps) = victory.Flow is { } carried
            ? (carried, victory.FlowSteps!)
            : (_achievementsSystem.Journal.SubmitAsync("event points", victory.Steps), victory.Steps);
        var outcomes = await flow.ConfigureAwait(true);
        for (var i = 0; i < steps.Count && i < outcomes.Count; i++)
        {
            if (victory.Steps.Contains(steps[i]) && outcomes[i].Status is ChangeStatus.Refused or ChangeStatus.Failed)
            {
                EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, RefusedMessage, steps[i].Label, outcomes[i].Failure?.Message));
            }
        }

        if (victory.Claim is { } claim && steps.ToList().IndexOf(claim) is var at and >= 0 && at < outcomes.Count
            && outcomes[at].Status is ChangeStatus.Answered or ChangeStatus.Kept)
        {
            RecordClaimedRewards(_achievementsSystem.Acknowledge(claim, outcomes[at]), victory.Completed);
        }
    }

    /// <summary>A victory's steps and what they are for: the claim among them, the milestones it completes by event, the events it counted.</summary>
    private sealed record PreparedVictory(IReadOnlyList<BackendChange> Steps, BackendChange? Claim, IReadOnlyDictionary<string, List<string>> Completed,
        IReadOnlyList<IEventModel> Models)
    {
        public Task<IReadOnlyList<ChangeOutcome>>? Flow { get; init; }

        public IReadOnlyList<BackendChange>? FlowSteps { get; init; }
    }

    private void UpdateProgressBySortingMilestones(IEventModel model, int points)
    {
        var milestones = model.Milestones;
        for (var i = 0; i < milestones.Count; i++)
        {
            if (!milestones[i].IsCompleted.Value)
            {
                UpdateProgress(model.Id, i, milestones, points);
                return;
            }
        }
    }

    private void UpdateProgress(string eventId, int startingIndex, IReadOnlyList<BaseEventMilestoneModel> milestones, int points)
    {
        for (var i = startingIndex; i < milestones.Count && points > 0; i++)
        {
            if (milestones[i] is not EventMilestoneMetagameModel { SubAchievement.Value: { } sub } milestone)
            {
                return;
            }

            var remaining = milestone.MilestoneRequiredProgress.Value - milestone.MilestoneCurrentProgress.Value;
            if (points < remaining)
            {
                _achievementSystemUpdatesRequest[sub.Id] = points;
                return;
            }

            var completed = _completedMilestonesPerEvent.TryGetValue(eventId, out var list) ? list : _completedMilestonesPerEvent[eventId] = [];
            completed.Add(sub.Id);
            if (remaining > 0)
            {
                _achievementSystemUpdatesRequest[sub.Id] = remaining;
            }

            points -= remaining;
        }
    }

    private void OnRewardAnalytics(string eventId, List<IRewardModel> rewards)
    {
        var items = RewardListJson(rewards);

        // With the event gone or no milestone before the current one there is no tier to report, so the funnel is left out.
        if (_activeEventMap.TryGetValue(eventId, out var model) && model.CurrentMilestoneIndex.Value - 1 is >= 0 and var tier && tier < model.Milestones.Count)
        {
            var seconds = (int)(model.EventEndTime.Value - _timeService.GetServerTime()).TotalSeconds;
            var total = model.EventTotalProgress();
            var tierScore = model.Milestones[tier].MilestoneRequiredProgress.Value;
            _signalBus.Fire(new EventFunnelAnalyticsSignal(ProgressionEventType, model.Id, RewardUnlockedStep, tier, tierScore, seconds, total, items));
            _signalBus.Fire(new EventFunnelAnalyticsSignal(ProgressionEventType, model.Id, RewardCollectedStep, tier, tierScore, seconds, total, items));
        }

        foreach (var reward in rewards)
        {
            foreach (var (currency, amount) in reward.GetEconRewardData())
            {
                _signalBus.Fire(new EconEarnAnalyticSignal(currency, EarnType, string.Empty, string.Empty, string.Empty, amount, eventId));
            }
        }

        _signalBus.Fire(new RewardAnalyticsSignal(RewardType.ProgressionEvent, items, _lastLevelUnlockedIndex() + 1, _gameConfigModel.LoadedConfigData.Value?.Name ?? string.Empty));
    }

    private async Task TaskCheckForEndedEvents(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (_activeEventMap.Count == 0 || _activeEventMap.Values.All(_eventModelClearingList.Contains))
                {
                    await _frames.Delay(OneSecond, realtime: true, token).ConfigureAwait(true);
                }

                var now = _timeService.GetServerTime();
                foreach (var model in _activeEventMap.Values)
                {
                    if (model.EventEndTime.Value < now && !_eventModelClearingList.Contains(model))
                    {
                        _eventModelClearingList.Add(model);
                    }
                }

                if (_currentScene() == SceneType.MainMenu && _eventModelClearingList.Count > 0)
                {
                    RemoveDeprecatedEvents();
                }

                await _frames.Delay(OneSecond, realtime: true, token).ConfigureAwait(true);
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed: the check ends with the manager.
        }
    }

    private void RemoveDeprecatedEvents()
    {
        foreach (var model in _eventModelClearingList)
        {
            if (_activeEventMap.ContainsKey(model.Id))
            {
                _signalBus.Fire(new EventIsOverSignal(model.Id));
                _activeEventMap.Remove(model.Id);
            }
        }

        _eventModelClearingList.Clear();
    }
}
