/*
 * Plays endless runs from start to game over through the game's composition and a local backend,
 * then checks scores, stored stats, analytics and screens. Each test starts its own EndlessRun,
 * acts through signals and button presses, and lets RunUntil run the game until a screen or
 * backend result has arrived. Immediate checks follow only after such a wait, because navigation
 * and storing take several frames. Code that touches engine objects directly does so inside the
 * engine's context.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameSession.EndlessMode;

/// <summary>Endless runs of the challenge mode through the game's own composition, against a local backend.</summary>
[Collection(SharedContexts.Name)]
public sealed class EndlessModeTests
{
    private const int Best = 1000;

    /// <summary>
    /// A higher score replaces the best, while an equal one does not count as new: 1200 beats 1000,
    /// but 1000 leaves the flag false and the stored value as it was.
    /// </summary>
    [Theory]
    [InlineData(1200, true, 1200)]
    [InlineData(Best, false, Best)]
    public async Task An_overflow_ends_the_run_and_keeps_its_score_as_the_best_only_when_it_beats_it(int score, bool newBest, int storedBest)
    {
        await using var run = await EndlessRun.StartAsync();
        var stats = run.Game.Driver.Project.Resolve<StatsSystem>();
        using (run.Engine.EnterContext())
        {
            run.Challenge.SetChallengeHighScore(Best).Forget("test best");
        }

        // The best is set without being awaited, so the run may begin only once the value has come
        // through; otherwise the score would be compared with an older best.
        Assert.True(run.Game.RunUntil(() => run.Challenge.ChallengeModeHighScore.Value == Best));
        // Lives and attempts are read before play starts, to be compared with the values after the
        // run.
        var lives = run.Game.Lives.CurrentLivesAmount.Value;
        var attempts = run.Game.Players.AttemptsAtLatestUnlockedLevel;
        run.Play();
        Assert.Equal(EndlessModeGameplayManager.INFINITE_MOVES, run.Model.RemainingMoves.Value);
        Assert.NotEqual(DateTime.MinValue, run.Model.StartTime);

        run.Model.GameScore.Value = score;
        run.Overflow();
        Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.LevelComplete));
        Assert.Equal(newBest, run.Model.IsNewEndlessModeHighScore);
        // Asks the stats system and not just the model, so the best is known to have been stored.
        // For the equal score, the stored value simply remains.
        Assert.True(run.Game.RunUntil(() => stats.PrivateStats.TryGetValue("challenge_high_score", out var stat) && stat.Value == storedBest));
        Assert.True(run.Challenge.ChallengeModeHasBeenPlayed.Value);

        var finish = Assert.Single(run.Game.SentOf<LevelFinishAnalyticSignal>());
        // The finish event carries -1 for the moves left, as an endless run has no count to
        // report, and it is not cached because the app is still running.
        Assert.Equal((-1, 1, false, ObjectiveFailType.Overflow, score), (finish.MovesLeft, finish.LevelAttempts, finish.ShouldCacheEvent, finish.LevelLostReason, finish.LevelScore));
        Assert.Empty(run.Game.SentOf<OnGameOverSignal>());
        Assert.Contains(new RequestInputLockSignal(InputLockType.GameplayOnly), run.Game.SentOf<RequestInputLockSignal>());

        // A run spends no life and counts no attempt at the player's level.
        Assert.Equal((lives, attempts), (run.Game.Lives.CurrentLivesAmount.Value, run.Game.Players.AttemptsAtLatestUnlockedLevel));
        Assert.True(run.View<EndlessModeGameOverUiView>().NewHighScoreObject!.ActiveSelf == newBest);
    }

    [Fact]
    public async Task A_quit_from_the_pause_screen_ends_the_run_once_counts_one_challenge_day_and_continue_leaves_for_the_main_menu()
    {
        await using var run = await EndlessRun.StartAsync();
        Assert.Equal(0, run.Challenge.ChallengeModeProgress.Value);
        run.Play();
        run.OpenPause();
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        run.Press(run.View<EndlessModePauseUiView>().QuitButton);
        Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.LevelComplete));
        // The run has already ended by the quit, so this overflow must add no second completion,
        // finish event or navigation. The 30 frames give a late duplicate time to show up.
        run.Overflow();
        run.RunFrames(30);

        Assert.Single(run.Game.SentOf<OnEndlessModeCompletedSignal>());
        Assert.Single(run.Game.SentOf<LevelFinishAnalyticSignal>());
        Assert.Single(run.Game.SentOf<NavigationRequestSignal>(), n => n.To == ScreenEnum.LevelComplete);
        Assert.Equal(new DailyChallengeModePauseAnalyticSignal(true, false), Assert.Single(run.Game.SentOf<DailyChallengeModePauseAnalyticSignal>()));
        // A quit is recorded with the same fail state as a real overflow, so this value alone does
        // not tell the two endings apart.
        Assert.Equal(ObjectiveFailType.Overflow, run.Model.ObjectiveFailState);
        // Opening the pause set the scale to zero; quitting has to restore it, or the screens
        // after it would stand still.
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        // These values arrive separately from the backend, so the wait covers them together: one
        // day counted, the mode closed and a cooldown running.
        Assert.True(run.Game.RunUntil(() => run.Challenge.ChallengeModeProgress.Value == 1 && !run.Challenge.ChallengeModeIsAvailable.Value
            && run.Challenge.ChallengeModeCoolDownTime.Value > 0), "the day was not counted or no cooldown followed");
        Assert.True(run.View<EndlessModeGameOverUiView>().RewardsContainer!.ActiveSelf);

        run.Press(run.View<EndlessModeGameOverUiView>().ContinueButton);
        Assert.True(run.Game.RunUntil(() => run.Game.Driver.CurrentScene == SceneType.MainMenu));
        // Leaving for the main menu must also release the gameplay scene's container.
        Assert.Null(run.Scene.Container);
        Assert.Equal(1, run.Challenge.ChallengeModeProgress.Value);
    }

    [Fact]
    public async Task A_run_quit_while_merges_still_score_shows_stores_and_reports_the_score_it_ended_on()
    {
        await using var run = await EndlessRun.StartAsync();
        var stats = run.Game.Driver.Project.Resolve<StatsSystem>();
        run.Play();
        // The score at the moment of quitting. Whatever is added later must not change it on the
        // model, in the stats, in the finish event or on the label.
        run.Model.GameScore.Value = 2;
        run.OpenPause();

        run.Press(run.View<EndlessModePauseUiView>().QuitButton);
        // What the board still merges under the end screen, and a combo's points landing late.
        for (var i = 0; i < 5; i++)
        {
            run.Scene.Fire(new AddScoreSignal(1));
            run.RunFrames(1);
        }

        Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.LevelComplete));
        // One more point after the end screen has opened, since the score must stay closed then
        // too and not only while the screen is on its way.
        run.Scene.Fire(new AddScoreSignal(1));
        run.RunFrames(5);
        Assert.True(run.Game.RunUntil(() => stats.PrivateStats.TryGetValue("challenge_high_score", out var stat) && stat.Value == 2), "the best stored is not the run's score");
        Assert.Equal(2, run.Model.GameScore.Value);
        Assert.Equal(2, Assert.Single(run.Game.SentOf<LevelFinishAnalyticSignal>()).LevelScore);
        Assert.Equal("2", run.View<EndlessModeGameOverUiView>().ScoreLabel.ReferencedComponent!.Text);
        Assert.Equal(2, run.Challenge.ChallengeModeHighScore.Value);
    }

    [Fact]
    public async Task An_app_quit_during_a_run_sends_one_cached_finish_event_and_after_the_game_over_none()
    {
        await using var run = await EndlessRun.StartAsync();
        run.Play();

        run.Game.Driver.Fire(new OnApplicationQuitSignal());
        var cached = Assert.Single(run.Game.SentOf<LevelFinishAnalyticSignal>());
        // The event is marked for caching when the app is quitting during play, in contrast to the
        // event of a normal ending.
        Assert.True(cached.ShouldCacheEvent);

        run.Overflow();
        Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.LevelComplete));
        // The run has finished and reported by now, so this second quit adds nothing: the list
        // stays at one cached and one uncached event.
        run.Game.Driver.Fire(new OnApplicationQuitSignal());

        Assert.Equal([true, false], run.Game.SentOf<LevelFinishAnalyticSignal>().Select(f => f.ShouldCacheEvent));
    }

    [Fact]
    public async Task The_pause_panel_opened_and_closed_three_times_runs_a_toggle_once_and_its_effects_switch_mutes_ui_sounds_too()
    {
        await using var run = await EndlessRun.StartAsync();
        var audio = run.Game.Driver.Project.Resolve<AudioService>();
        run.Play();
        // Each opening could leave another listener on the toggle. After three rounds and a fourth
        // opening, a single change must still cause one button signal, not four.
        for (var i = 0; i < 3; i++)
        {
            run.OpenPause();
            run.Press(run.View<EndlessModePauseUiView>().ContinueButton);
            Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.GameMode));
            Assert.Equal(1f, run.Engine.Time.TimeScale);
        }

        run.OpenPause();
        var pause = run.View<EndlessModePauseUiView>();
        // The switch is on when effects are muted, so it starts off here.
        Assert.False(pause.SoundToggle!.IsOn);
        var pressed = run.Game.SentOf<OnButtonPressedSignal>().Count(b => b.type == ButtonType.ButtonDefault);
        using (run.Engine.EnterContext())
        {
            pause.SoundToggle.IsOn = true;
        }

        Assert.Equal(pressed + 1, run.Game.SentOf<OnButtonPressedSignal>().Count(b => b.type == ButtonType.ButtonDefault));
        Assert.True(audio.IsMutedSfx && audio.IsMutedUi);
        Assert.False(audio.IsMutedBgm);

        // The dimmed background continues the run as the continue button does.
        var continues = run.Game.SentOf<DailyChallengeModePauseAnalyticSignal>().Count(p => p.PlayerContinued);
        run.Press(pause.BackgroundButton);
        Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.GameMode));
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(continues + 1, run.Game.SentOf<DailyChallengeModePauseAnalyticSignal>().Count(p => p.PlayerContinued));
        // The last settings event shows only the effects flag set, which matches the music staying
        // unmuted.
        Assert.Equal(new SettingsChangeAnalyticsSignal(false, true, false), run.Game.SentOf<SettingsChangeAnalyticsSignal>().Last());
        Assert.Equal(new UiInteractionAnalyticSignal("pause_continue_pressed", "pause", true, string.Empty), run.Game.SentOf<UiInteractionAnalyticSignal>().Last());
        Assert.Equal(GameActivityState.Idle, run.Model.GameState);
    }

    /// <summary>The game-over panel opened with the holder as the case leaves it: whether the day's reward shows, and which.</summary>
    public static TheoryData<string, bool, int, bool> Rewards => new()
    {
        { "no completed challenge", false, 0, false },
        { "day 1 completed", true, 0, true },
        { "day 2 completed", true, 1, true },
        { "progress past the displays", true, 7, false },
        { "negative progress", true, -1, false },
    };

    /// <summary>
    /// The progress before the run serves as a zero-based index into the daily rewards: 0 is day 1
    /// and 1 is day 2. Values outside the list, such as 7 or -1, must hide the reward instead of
    /// failing, and without a completed challenge the index does not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public async Task The_game_over_panel_shows_the_day_reward_of_the_progress_before_the_run_only_for_a_completed_challenge(
        string situation, bool completed, int previousProgress, bool shown)
    {
        await using var run = await EndlessRun.StartAsync();
        run.Play();
        // The holder is filled in by hand and the navigation is fired directly, so the panel is
        // tested on these values alone, without the run's ending writing its own.
        run.Holder.ChallengeCompleted = completed;
        run.Holder.GameOverType = completed ? GameOverType.Victory : GameOverType.None;
        run.Holder.PreviousEndlessModeProgress = previousProgress;

        run.Scene.Fire(new NavigationRequestSignal(ScreenEnum.LevelComplete, null));
        Assert.True(run.Game.RunUntil(() => run.Scene.Screen == ScreenEnum.LevelComplete), situation);

        var view = run.View<EndlessModeGameOverUiView>();
        // The container's visibility is checked for each case, but text and icon only when it
        // shows, since the index is not valid for the hidden ones out of range.
        Assert.Equal(shown, view.RewardsContainer!.ActiveSelf);
        if (shown)
        {
            var reward = run.Challenge.DailyRewardModels[previousProgress];
            Assert.Equal(reward.AmountText, view.RewardAmountText!.Text);
            Assert.Same(reward.Icon, view.RewardIcon!.Sprite);
        }
    }
}
