/*
 * Tests the level session by firing the signals that the board, the screens and the application
 * would send, and checking what it sends and changes in return. No fruit is dropped: a test writes
 * the moves left, the purchase flags or the game state into the model by hand, and does so before
 * the signal whose handling depends on them. Sent keeps the recorded signals in order, so tests
 * that go through several results count, skip or clear earlier ones. Frames have to be stepped for
 * the settle delay and for changes to the wallets and lives to come through.
 */
using CommandSystem.Signals;
using Game.Analytics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameSession.LevelSession;

[Collection(SharedContexts.Name)]
public class LevelSessionPlayTests
{
    /// <summary>
    /// Built so that 4 moves left reach the entries 1 and 3 but not 5, which makes 2 stars, and
    /// earn 4 * 10 = 40 extra points.
    /// </summary>
    private static LevelConfigData MovesLevel(int moveLimit = 10)
    {
        var level = new LevelConfigData
        {
            Name = "level_test",
            MovesLeftToStarTable = [1, 3, 5],
            PointsPerExtraMove = 10,
            SoftCurrencyAwarded = 5,
        };
        level.EndConditionConfig.IsMovesLimited = true;
        level.EndConditionConfig.MoveLimit = moveLimit;
        return level;
    }

    private static LevelConfigData TimedLevel()
    {
        var level = new LevelConfigData { Name = "level_timed", TimeLeftToStarTable = [10, 30] };
        level.EndConditionConfig.IsTimeLimited = true;
        level.EndConditionConfig.TimeLimit = 60f;
        return level;
    }

    /// <summary>
    /// Lists the screens that were asked for, in the order of the requests; it does not show that a
    /// screen was opened.
    /// </summary>
    private static ScreenEnum[] Screens(SessionPlay play) => [.. play.SentOf<NavigationRequestSignal>().Select(s => s.To)];

    [Fact]
    public async Task Objectives_met_win_after_the_settle_delay_with_extra_points_stars_and_coins()
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        // Stands in for six moves played; the points and stars below are worked out from this
        // value.
        play.Model.RemainingMoves.Value = 4;
        var coinsBefore = play.Coins.CurrentAmount.Value;
        var started = play.Seconds;

        play.Fire(new OnAllObjectivesPassedSignal());
        Assert.True(play.RunUntil(() => play.SentOf<OnGameOverSignal>().Any()));

        Assert.InRange(play.Seconds - started, 1.95, 2.1);
        Assert.Equal(new OnGameOverSignal(GameOverType.Victory), play.SentOf<OnGameOverSignal>().Single());
        Assert.Equal([new AddScoreSignal(40)], play.SentOf<AddScoreSignal>());
        Assert.Equal(2, play.Model.StarsObtained);
        Assert.True(play.RunUntil(() => Screens(play).Contains(ScreenEnum.LevelComplete)));
        // Progress and coins may be settled some frames after the screen is requested, so both are
        // waited for together.
        Assert.True(play.RunUntil(() => play.Players.AttemptsAtLatestUnlockedLevel == 0 && play.Coins.CurrentAmount.Value == coinsBefore + 5));
        Assert.Equal(1, play.SentOf<LevelCompleteAnalyticSignal>().Single().Level);
        Assert.False(play.PhysicsRuns);
    }

    [Fact]
    public async Task A_merge_during_the_settle_delay_pushes_the_end_back_and_a_late_objective_turns_defeat_into_victory()
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        play.Model.RemainingMoves.Value = 0;

        play.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Moves));
        // These frames stay within the settle delay, so the failure is still undecided when the
        // objective and the merge arrive.
        for (var i = 0; i < 60; i++)
        {
            play.Frames(1);
        }

        var merged = play.Seconds;
        play.Fire(new OnAllObjectivesPassedSignal());
        // Only the arrival of a merge counts here, so its entities are left null. It restarts the
        // delay, and the range below is therefore measured from this moment and not from the
        // failure.
        play.Fire(new OnSuccessfulMergeSignal(0, null!, null!, null!, default));
        Assert.True(play.RunUntil(() => play.SentOf<OnGameOverSignal>().Any()));

        Assert.InRange(play.Seconds - merged, 1.95, 2.1);
        Assert.Equal(GameOverType.Victory, play.SentOf<OnGameOverSignal>().Single().GameOverType);
    }

    [Theory]
    [InlineData(ObjectiveFailType.Time, ScreenEnum.OutOfTime)]
    [InlineData(ObjectiveFailType.Overflow, ScreenEnum.LevelLost)]
    public async Task A_time_or_overflow_failure_ends_the_level_at_once(ObjectiveFailType fail, ScreenEnum screen)
    {
        await using var play = await SessionPlay.StartAsync(TimedLevel());

        play.Fire(new OnObjectiveFailedSignal(fail));

        // No frame is stepped after the signal, so the result has to be sent while the failure is
        // being handled.
        Assert.Equal(GameOverType.Defeat, play.SentOf<OnGameOverSignal>().Single().GameOverType);
        Assert.True(play.RunUntil(() => Screens(play).Contains(screen)));
        Assert.True(play.SentOf<LevelFinishAnalyticSignal>().Single().ShouldCacheEvent);
    }

    [Fact]
    public async Task A_bought_continue_resumes_play_and_the_next_defeat_by_moves_goes_to_the_lost_screen()
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        play.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Moves));
        Assert.True(play.RunUntil(() => Screens(play).Contains(ScreenEnum.OutOfMoves)));

        // Does by hand what a purchase leaves in the model. The flag also decides the second half
        // of the test: with it set, the next defeat by moves gets no further offer.
        play.Model.AdditionalMovesPurchased = true;
        play.Model.GameState = GameActivityState.Idle;
        play.Fire(new OnMovesPurchasedSignal());
        Assert.True(play.RunUntil(() => play.SentOf<OnGameResumedSignal>().Any()));
        Assert.True(play.SentOf<OnGameResumedSignal>().Single().SpawnNewHeldObject);
        Assert.True(play.PhysicsRuns);
        Assert.Equal(ObjectiveFailType.None, play.Model.ObjectiveFailState);

        play.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Moves));
        Assert.True(play.RunUntil(() => Screens(play).Contains(ScreenEnum.LevelLost)));
        // The first defeat's event is cached while a continue can still follow. After this one
        // none can, so it must not be cached.
        Assert.False(play.SentOf<LevelFinishAnalyticSignal>().Last().ShouldCacheEvent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Objectives_completed_just_after_the_defeat_win_the_level_once_a_continue_is_bought(bool timed)
    {
        await using var play = await SessionPlay.StartAsync(timed ? TimedLevel() : MovesLevel());
        var objective = new RuntimeObjective(new ObjectiveMake { TargetQuantity = 1, TargetIndex = 2 });
        play.Model.ActiveObjectives.Add(objective);
        play.Fire(new OnObjectiveFailedSignal(timed ? ObjectiveFailType.Time : ObjectiveFailType.Moves));
        Assert.True(play.RunUntil(() => Screens(play).Contains(timed ? ScreenEnum.OutOfTime : ScreenEnum.OutOfMoves)));

        // The merge that was on its way when the clock or the moves ran out completes the objective.
        objective.UpdateProgress(1);
        // The defeat has already been sent, so the victory is expected only as the second result,
        // once the continue lets the level be judged again with its objective complete.
        play.Fire(new OnAllObjectivesPassedSignal());
        play.Model.GameState = GameActivityState.Idle;
        if (timed)
        {
            play.Model.AdditionalTimePurchased = true;
            play.Fire(new OnTimePurchasedSignal());
        }
        else
        {
            play.Model.AdditionalMovesPurchased = true;
            play.Fire(new OnMovesPurchasedSignal());
        }

        // The first of the two is the defeat that led to the offer.
        Assert.True(play.RunUntil(() => play.SentOf<OnGameOverSignal>().Count() == 2), "the continued level never ended");
        Assert.Equal(GameOverType.Victory, play.SentOf<OnGameOverSignal>().Last().GameOverType);
        Assert.True(play.RunUntil(() => Screens(play).Contains(ScreenEnum.LevelComplete)));
    }

    [Fact]
    public async Task A_retry_with_lives_reloads_the_level_and_without_opens_the_shop()
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        var lives = play.Energy.CurrentLivesAmount.Value;
        Assert.True(lives > 0);

        play.Fire(new RequestRetryLevelSignal());
        Assert.True(play.RunUntil(() => play.SentOf<RequestLoadSceneSignal>().Any()));
        Assert.Equal(SceneType.Gameplay, play.SentOf<RequestLoadSceneSignal>().Single().SceneToLoad);
        Assert.Equal(GameStartType.Restart, play.SentOf<LevelStartAnalyticSignal>().Single().Type);

        Assert.True(play.RunUntil(() => play.Energy.CurrentLivesAmount.Value == lives - 1));
        // A consumed life shows in the count only after some frames, so each round waits for the
        // drop before asking again; otherwise the loop could consume on an outdated count.
        while (play.Energy.AreLivesAvailable())
        {
            var left = play.Energy.CurrentLivesAmount.Value;
            play.Energy.ConsumeLife();
            Assert.True(play.RunUntil(() => play.Energy.CurrentLivesAmount.Value < left));
        }

        // Removes the first retry's load request, which would otherwise break the check that the
        // second one loads nothing.
        play.Sent.Clear();
        play.Fire(new RequestRetryLevelSignal());
        play.Frames(5);
        Assert.Single(play.SentOf<OnRequestShopContextualFlowSignal>());
        Assert.Empty(play.SentOf<RequestLoadSceneSignal>());
    }

    [Fact]
    public async Task Pause_freezes_the_settle_delay()
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        play.Fire(new OnAllObjectivesPassedSignal());
        // No frame has run since the objectives passed, so the whole delay is still ahead. The
        // result after resuming shows that the pause held the delay and did not cancel it.
        play.Fire(new PauseGameSignal(true));

        play.Frames(300);
        Assert.Empty(play.SentOf<OnGameOverSignal>());

        play.Fire(new PauseGameSignal(false));
        Assert.True(play.RunUntil(() => play.SentOf<OnGameOverSignal>().Any()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Quitting_an_open_attempt_caches_one_finish_event_and_after_the_result_sends_none(bool finished)
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        if (finished)
        {
            // An overflow ends the level without a settle delay, so the result is there before the
            // quit with no frames stepped.
            play.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Overflow));
        }

        // The overflow has already sent a finish event of its own; skipping it leaves only what
        // the quit adds.
        var before = play.SentOf<LevelFinishAnalyticSignal>().Count();
        play.Fire(new OnApplicationQuitSignal());

        var sent = play.SentOf<LevelFinishAnalyticSignal>().Skip(before).ToList();
        Assert.Equal(finished ? 0 : 1, sent.Count);
        // For the finished case the list is empty and this passes without checking anything; it
        // matters for the open attempt only.
        Assert.All(sent, e => Assert.True(e.ShouldCacheEvent && e.Quit && e.LevelLostReason == ObjectiveFailType.None));
    }

    [Fact]
    public async Task A_disposed_session_hears_none_of_its_signals()
    {
        await using var play = await SessionPlay.StartAsync(MovesLevel());
        play.Manager.Dispose();
        // Cleared after the disposal, so that signals from the start of the session are not
        // mistaken for reactions to those fired below.
        play.Sent.Clear();

        play.Fire(new RequestExitGameplaySignal());
        play.Fire(new RequestRetryLevelSignal());
        play.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Overflow));
        play.Fire(new OnAllObjectivesPassedSignal());
        play.Fire(new OnMovesPurchasedSignal());
        play.Fire(new PauseGameSignal(true));
        play.Fire(new OnApplicationQuitSignal());
        // A session that still listened could answer only after its settle delay, so frames are
        // run before the record is checked.
        play.Frames(200);

        Assert.Equal(GameActivityState.Idle, play.Model.GameState);
        // Nothing fired here ends the pause again, so an unchanged time scale shows that it was
        // not heard.
        Assert.Equal(1f, play.Meta.Engine.Time.TimeScale);
        Assert.DoesNotContain(play.Sent, s => s is RequestLoadSceneSignal or LevelStartAnalyticSignal or LevelFinishAnalyticSignal or OnGameOverSignal or OnGameResumedSignal);
    }
}
