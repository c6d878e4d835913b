using System.Globalization;
using Game.Analytics;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>A game over's work: the points spread over the milestones, one update, the claim, the analytics; and the ended events' check.</summary>
public sealed partial class LiveOpsEventManager
{
    private const double OneSecond = 1;

    private async Task RunGameOver(Task previous, GameOverType gameOverType, Dictionary<string, int>? levelPoints, int levelStart)
    {
        try
        {
            await previous.ConfigureAwait(true);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException or OperationCanceledException)
        {
            // The earlier game over has reported its own failure; this one still runs.
        }

        // Each event's points of this attempt: the level's and those an earlier failed update left over.
        var attempt = new List<(IEventModel Model, int Level, int Carried)>();
        if (levelPoints is not null)
        {
            foreach (var model in _activeEventMap.Values)
            {
                var carried = _unsentPoints.Remove(model.Id, out var left) ? left : 0;
                attempt.Add((model, levelPoints.GetValueOrDefault(model.Id), carried));
            }
        }

        try
        {
            await _achievementsSystem.RefreshAsync().ConfigureAwait(true);
            _achievementSystemUpdatesRequest.Clear();
            _completedMilestonesPerEvent.Clear();
            _backToMainDataHolder.EventProgressMap.Clear();
            _backToMainDataHolder.EventRewardMap.Clear();
            _backToMainDataHolder.PreUpdateMilestoneIndexAndProgressMap.Clear();
            foreach (var (model, level, carried) in attempt)
            {
                var score = level + carried;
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

            await _achievementsSystem.UpdateAsync(_achievementSystemUpdatesRequest).ConfigureAwait(true);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException or OperationCanceledException)
        {
            // Not taken: the points wait for the next win, in the model while its level lasts, then here.
            foreach (var (model, level, carried) in attempt)
            {
                if (levelStart == _levelStarts)
                {
                    _unsentPoints[model.Id] = carried;
                    _unsentInModel.Add(model.Id);
                }
                else
                {
                    _unsentPoints[model.Id] = carried + level;
                }
            }

            EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, UpdateFailedMessage, e.Message));
            return;
        }

        foreach (var (model, _, _) in attempt)
        {
            // A level started since holds its own points, which this game over never counted.
            if (levelStart == _levelStarts)
            {
                model.ClearTransientProgress();
                _unsentInModel.Remove(model.Id);
            }
        }

        if (attempt.Count > 0)
        {
            AddUnclaimedMilestones();
        }

        if (_completedMilestonesPerEvent.Count > 0)
        {
            await ClaimAllCompletedMilestones().ConfigureAwait(true);
        }
    }

    private void AddUnclaimedMilestones()
    {
        foreach (var (eventId, ids) in _unclaimedMilestones)
        {
            var completed = _completedMilestonesPerEvent.TryGetValue(eventId, out var list) ? list : _completedMilestonesPerEvent[eventId] = [];
            completed.InsertRange(0, ids.Where(id => !completed.Contains(id)));
        }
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
