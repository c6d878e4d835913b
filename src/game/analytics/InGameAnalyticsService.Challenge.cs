/*
 * Turns the daily challenge's signals into analytics events. Each handler starts from
 * GetBaseEventData, adds the signal's values as text and passes the result to TrackEvent; only the
 * finish can go to CacheEvent instead. No state is kept between the signals here.
 */
namespace Game.Analytics;

// The daily challenge's events: entering it, its popup, its pause and its end.
public sealed partial class InGameAnalyticsService
{
    private void OnDailyChallengeModeEntered(DailyChallengeModeEnterAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["daily_challenge_opened"] = Text(true);
        data["level_number"] = Text(signal.LevelNumber);
        data["daily_challenge_currency"] = Text(signal.ChallengeCurrency);
        TrackEvent(EventDailyChallengeModeEnter, data);
    }

    private void OnDailyChallengeModePopupClosed(DailyChallengeModePopupAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["daily_challenge_closed"] = Text(signal.PlayerClosed);
        data["daily_challenge_started"] = Text(signal.PlayerStarted);
        data["daily_challenge_currency"] = Text(signal.ChallengeCurrency);
        data["level_number"] = Text(signal.LevelNumber);
        TrackEvent(EventDailyChallengeModePopup, data);
    }

    private void OnDailyChallengeModeFinished(DailyChallengeModeFinishedAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["moves_used"] = Text(signal.MoveCounter);
        data["level_score"] = Text(signal.Score);
        // Passed on in the signal's own unit, milliseconds, while OnLevelFinish sends seconds
        // under the same key.
        data["duration"] = Text(signal.TimeTakenInMS);
        data["level_force_close"] = Text(signal.ForceQuit);
        // The sender of the signal decides, and the event goes one way only, so it is not both
        // cached and tracked. Its parameters are already complete at this point, whichever way it
        // goes.
        if (signal.ShouldCache)
        {
            CacheEvent(EventDailyChallengeFinish, data);
        }
        else
        {
            TrackEvent(EventDailyChallengeFinish, data);
        }
    }

    private void OnDailyChallengeModePause(DailyChallengeModePauseAnalyticSignal signal)
    {
        var data = GetBaseEventData();
        data["daily_challenge_continue"] = Text(signal.PlayerContinued);
        data["daily_challenge_quit"] = Text(signal.PlayerQuit);
        TrackEvent(EventDailyChallengePause, data);
    }
}
