using System.Globalization;
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Game.MainMenu;

// The live event's bar and countdown. The bar starts where the event stood before the level and moves up to
// where the backend has it now, a milestone at a time.
public sealed partial class MainMenuUiView
{
    /// <summary>How long the page waits for the event's tokens to land before the bar moves.</summary>
    public const double EventDooberSeconds = 1.0;

    /// <summary>Back from a level that earned event points, the bar starts where it was before the level.</summary>
    private void ShowEventBarAtEnable()
    {
        var holder = DataHolder;
        if (ViewModel.ProgressionEventModel is { } model && holder.EventProgressMap.ContainsKey(model.Id)
            && holder.PreUpdateMilestoneIndexAndProgressMap.TryGetValue(model.Id, out var before))
        {
            SetEventProgressBar(before.Index, before.Progress, false);
        }
        else
        {
            SetEventProgressBar(-1, -1, false);
        }
    }

    /// <summary>Shows a milestone on the bar: a negative index means the current one, a negative progress that milestone's own.</summary>
    private void SetEventProgressBar(int index, int progress, bool animated, Action? callback = null)
    {
        if (ViewModel.ProgressionEventModel is not { Milestones.Count: > 0 } model || EventProgressBarViewComponent is not { } bar)
        {
            callback?.Invoke();
            return;
        }

        index = index < 0 ? model.CurrentMilestoneIndex.Value : Math.Min(index, model.Milestones.Count - 1);
        var milestone = model.Milestones[index];
        progress = progress < 0 ? milestone.MilestoneCurrentProgress.Value : progress;
        var reward = milestone.MilestoneAvailableRewardsModel?.GetFirstAvailableReward() ?? ItemModel.Empty;
        bar.UpdateIcons(reward.Icon, "x" + reward.Amount.ToString(CultureInfo.InvariantCulture));
        bar.UpdateProgressBarAndText(progress, milestone.MilestoneRequiredProgress.Value, animated, model.Milestones.Count == index + 1, callback);
    }

    /// <summary>
    /// The points the level earned fly to the bar, which then moves from where it was before the level to where the
    /// backend has the event now, a milestone at a time.
    /// </summary>
    private async Task TaskCheckForEventProgress()
    {
        var holder = DataHolder;
        if (ViewModel.ProgressionEventModel is not { } model || !holder.EventProgressMap.Remove(model.Id, out var earned))
        {
            return;
        }

        await ShowMainEventProgressDoobersToBar(model, earned).ConfigureAwait(true);

        // Taken once: a later return to the menu shows the bar as it is.
        var start = holder.PreUpdateMilestoneIndexAndProgressMap.Remove(model.Id, out var before) ? before.Index : model.CurrentMilestoneIndex.Value;
        for (var i = Math.Max(0, start); i < model.CurrentMilestoneIndex.Value; i++)
        {
            await AnimateBar(i).ConfigureAwait(true);
            SetEventProgressBar(i + 1, 0, false);
        }

        await AnimateBar(-1).ConfigureAwait(true);
    }

    /// <summary>The event's tokens fly from the page's middle to the bar's event icon, one for each point earned.</summary>
    private async Task ShowMainEventProgressDoobersToBar(IEventModel model, int earned)
    {
        if (earned < 1 || _eventThemeAssets is null || _vfxService is null || EventProgressBarViewComponent is not { } bar)
        {
            return;
        }

        DooberConfigData? config;
        try
        {
            config = await _eventThemeAssets.LoadDooberAsync(model.ThemeData.DooberAsset).ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The bar still moves; only the flight is missing.
            Logger.Global.Warn("[MainMenuUiView] The event's doober settings did not load: {0}", e.Message);
            return;
        }

        if (config is null)
        {
            return;
        }

        var start = CentralDooberStartPosition?.Position ?? bar.Transform.Position;
        _vfxService.ShowUiDoober(config, start, bar.EventIconPosition, customAmount: earned);
        await Engine.Async.Delay(EventDooberSeconds).ConfigureAwait(true);
    }

    private Task AnimateBar(int index)
    {
        var done = new TaskCompletionSource();
        SetEventProgressBar(index, -1, true, () => done.TrySetResult());
        return done.Task;
    }

    private void OnEventLiveChanged(bool isLive)
    {
        EventProgression?.SetActive(isLive);
        if (isLive)
        {
            if (!IsPlayingSequence)
            {
                SetEventProgressBar(-1, -1, false);
            }

            EventCountdown(_eventSource.Token).Forget(nameof(OnEventLiveChanged));
        }
        else
        {
            _eventSource.Cancel();
        }
    }

    private async Task EventCountdown(CancellationToken token)
    {
        while (IsAlive)
        {
            var strings = ViewModel.GetCountdownStrings(ViewModel.UpdateTimeLeftInEvent());
            SetText(TimeLeftDays, strings.Days);
            SetText(TimeLeftHours, strings.Hours);
            SetText(TimeLeftMinutes, strings.Minutes);
            SetText(TimeLeftSeconds, strings.Seconds);
            if (strings.IsZeroTimeLeft || token.IsCancellationRequested)
            {
                return;
            }

            if (!await WaitOneSecond(token).ConfigureAwait(true))
            {
                return;
            }
        }
    }
}
