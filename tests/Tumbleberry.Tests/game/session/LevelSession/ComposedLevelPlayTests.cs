/*
 * Runs complete games headless, one per test, to check how a level ends: the result, its timing,
 * the screen, the wallets, the saved progress and the analytics. Each test gives StartAsync an
 * empty level list and an edit callback that fills it, because levels look up their fruit in board
 * data that is loaded only there. Play then goes through the main menu and returns once the level
 * runs and its life is spent; only then does the level scene's own bus exist to listen to. Drops
 * and button presses follow, and RunUntil steps frames until a condition holds or its time runs
 * out.
 */
using System.Text.Json.Nodes;
using CommandSystem.Signals;
using Game.Analytics;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameEcs.Runner;
using static Tumbleberry.Tests.GameSession.LevelSession.ComposedLevel;

namespace Tumbleberry.Tests.GameSession.LevelSession;

/// <summary>Levels played to each of their ends through the game's own composition, on the content's fruit and a local backend.</summary>
[Collection(SharedContexts.Name)]
public sealed class ComposedLevelPlayTests
{
    // Chain levels of the content's fruit: blueberry 0, strawberry 1, apple 2, orange 3.
    private const int Strawberry = 1;
    private const int Apple = 2;
    /// <summary>
    /// Two fruits of one chain level make one of the next, so from blueberries alone this would
    /// take 2^9 = 512 drops. An objective for it stays open, and the level can end only in defeat.
    /// </summary>
    private const int Unreachable = 9;

    /// <summary>
    /// A won level's payout by its limit: extra points per unit left and stars from that limit's table. Every level
    /// carries both tables and both rates, so reading the other limit's shows.
    /// </summary>
    public static TheoryData<string, float, Func<GameplayModel, int>, int, int> Payouts => new()
    {
        { "moves", -1f, model => model.RemainingMoves.Value, 10, 2 },
        { "time", 40f, model => model.RemainingTimeSeconds.Value, 3, 2 },
    };

    /// <summary>
    /// Both rows make the same two drops and differ only in the limit, so the same win has to be
    /// paid from a different table and rate.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payouts))]
    public async Task A_level_won_by_its_objective_pays_extra_points_stars_coins_and_a_life_and_saves_the_progress(
        string limit, float timeLimit, Func<GameplayModel, int> remainingOf, int perUnit, int stars)
    {
        await using var game = await StartAsync([], data =>
        {
            var level = Level(data, "won_by_" + limit, moveLimit: 10, timeLimit: timeLimit, objectives: Make(Strawberry));
            // Two drops leave 8 of the 10 moves: 0 and 5 are reached and 9 is not, which gives 2
            // stars, and the extra points are 8 * 10 = 80.
            level.MovesLeftToStarTable = [0, 5, 9];
            level.PointsPerExtraMove = 10;
            // On the time row 2 stars need 30 to 38 whole seconds left of the 40; 39 would reach
            // the last entry and give 3.
            level.TimeLeftToStarTable = [10, 30, 39];
            level.PointsPerExtraSecond = 3;
            level.SoftCurrencyAwarded = 7;
            // StartAsync puts one container in all three segments, so writing through segment A
            // reaches the player's segment whichever it is. The second level is the one at index 1
            // that the win unlocks.
            data.LevelSets.LevelConfigA!.LevelConfigs = [level, Level(data, "next")];
        });
        var coins = game.Coins.CurrentAmount.Value;
        var starWallet = game.Stars.CurrentAmount.Value;

        // The play spends the life the win gives back.
        game.Play();
        // Pins the count after the spend at 4, so that the 5 expected at the end shows a life
        // given back and not one that was never taken.
        Assert.True(game.RunUntil(() => game.Lives.CurrentLivesAmount.Value == 4));
        // The project recorders do not cover this signal. It has to be subscribed after Play, when
        // the level's bus exists, and before the drops that lead to the payout.
        game.RecordInLevel<AddScoreSignal>();

        game.DropAt(0f);
        // Gives the first blueberry time to come down and the next one to be held; the second then
        // falls at the same x and merges with it into the strawberry the objective asks for.
        game.RunSeconds(1);
        game.DropAt(0f);
        Assert.True(game.RunUntil(() => game.Driver.Result is not null));

        Assert.Equal(GameOverType.Victory, game.Driver.Result);
        var model = game.Model;
        // Taken from the model after the result, so the expected points follow the units really
        // left and the time row does not depend on the exact frame of the merge.
        var remaining = remainingOf(model);
        Assert.True(game.SentOf<AddScoreSignal>().Contains(new AddScoreSignal(remaining * perUnit)), $"no extra points for the {limit} left");
        Assert.Equal(stars, model.StarsObtained);
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.LevelComplete));
        // Both parts have to hold in the same frame. The wallets, the lives and the file are
        // compared below without a further wait, so this wait must stay ahead of them.
        Assert.True(game.RunUntil(() => game.Progression.LastLevelUnlockedIndex.Value == 1 && game.Players.AttemptsAtLatestUnlockedLevel == 0));
        Assert.Equal(coins + 7, game.Coins.CurrentAmount.Value);
        Assert.Equal(starWallet + stars, game.Stars.CurrentAmount.Value);
        Assert.Equal(5, game.Lives.CurrentLivesAmount.Value);
        var finish = Assert.Single(game.SentOf<Game.Analytics.LevelFinishAnalyticSignal>());
        Assert.Equal(model.GameScore.Value, finish.LevelScore);
        // Reads the file itself, which proves that the reset counter reached the disk and not only
        // the service's memory.
        Assert.Equal(0, JsonNode.Parse(File.ReadAllText(game.PlayerFile))!["AttemptsAtLastUnlockedLevel"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_merge_during_the_settle_delay_pushes_the_result_back_to_two_seconds_after_it()
    {
        // A strawberry waits at the bottom: the strawberry that two dropped blueberries make meets it and merges again.
        await using var game = await StartAsync([], data =>
        {
            var level = Level(data, "chain_reaction", objectives: Make(Strawberry));
            // Sits at x 0 like both drops, so the new strawberry falls onto it and the second
            // merge comes soon after the objective is met.
            level.LevelLayoutPrefab = new LevelLayoutData { EntityCreators = [Placed(data.BoardObjects["strawberry"], 0f, -3.4f)] };
            data.LevelSets.LevelConfigA!.LevelConfigs = [level];
        });
        game.Play();
        // The shared record keeps signals without their times, so this test notes the engine time
        // of each one itself.
        var merges = new List<double>();
        var passed = new List<double>();
        var over = new List<double>();
        var bus = game.Driver.Level!.Resolve<Tumbleberry.Platform.Signals.SignalBus>();
        bus.Subscribe<OnSuccessfulMergeSignal>(_ => merges.Add(game.Seconds));
        bus.Subscribe<OnAllObjectivesPassedSignal>(_ => passed.Add(game.Seconds));
        bus.Subscribe<OnGameOverSignal>(_ => over.Add(game.Seconds));

        game.DropAt(0f);
        game.RunSeconds(1);
        game.DropAt(0f);
        Assert.True(game.RunUntil(() => over.Count > 0));

        Assert.Equal(GameOverType.Victory, game.Driver.Result);
        Assert.Equal(2, merges.Count);
        var objectiveMet = Assert.Single(passed);
        Assert.True(merges[1] > objectiveMet, "the second merge came before the objective was met");
        Assert.InRange(over[0] - merges[1], 1.95, 2.1);
        // Say the objective is met at 3.0 and the second merge comes at 3.3: the result is due
        // near 5.3, which is 2.0 after the merge but 2.3 after the objective. A delay that ignored
        // the merge would give about 2.0 here and fail.
        Assert.True(over[0] - objectiveMet > 2.05, "the result came 2 seconds after the objective, not after the later merge");
    }

    /// <summary>A lost level: how it is set up and played, the screen it ends on and why.</summary>
    public static TheoryData<string, Action<BoardData>, Action<GameDriver>, ScreenEnum, ObjectiveFailType> Defeats => new()
    {
        {
            "moves", data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "two_moves", moveLimit: 2, objectives: Make(Unreachable))],
            game =>
            {
                // Far enough apart that the first drop's moves check comes before the second drop.
                game.DropAt(-2f);
                game.Step(150);
                game.DropAt(2f);
            },
            ScreenEnum.OutOfMoves, ObjectiveFailType.Moves
        },
        {
            "time", data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "three_seconds", timeLimit: 3f, objectives: Make(Unreachable))],
            _ => { },
            ScreenEnum.OutOfTime, ObjectiveFailType.Time
        },
        {
            "overflow", data => data.LevelSets.LevelConfigA!.LevelConfigs = [Overflowing(data)],
            _ => { },
            ScreenEnum.LevelLost, ObjectiveFailType.Overflow
        },
    };

    /// <summary>
    /// The time and overflow rows make no drop: the clock runs out and the stacked board overflows
    /// by themselves. The listeners therefore go in right after Play, before any further frame is
    /// stepped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defeats))]
    public async Task A_lost_level_ends_in_defeat_on_its_screen(string why, Action<BoardData> setUp, Action<GameDriver> play, ScreenEnum screen, ObjectiveFailType fail)
    {
        await using var game = await StartAsync([], setUp);
        game.Play();
        var started = game.Seconds;
        var failures = new List<double>();
        var overs = new List<double>();
        var bus = game.Driver.Level!.Resolve<Tumbleberry.Platform.Signals.SignalBus>();
        bus.Subscribe<OnObjectiveFailedSignal>(_ => failures.Add(game.Seconds));
        bus.Subscribe<OnGameOverSignal>(_ => overs.Add(game.Seconds));

        play(game.Driver);
        Assert.True(game.RunUntil(() => game.Driver.Result is not null), $"the {why} level did not end");

        Assert.Equal(GameOverType.Defeat, game.Driver.Result);
        Assert.Equal(fail, game.Model.ObjectiveFailState);
        Assert.True(game.RunUntil(() => game.Driver.Screen == screen), $"the screen in front is {game.Driver.Screen}");

        // Only running out of moves waits for the board to settle; time and overflow end the level at once.
        var failedAt = Assert.Single(failures);
        // For time and overflow the expected gap is 0, so the accepted range is -0.02 to 0.1
        // seconds; for moves the same slack lies around the full delay.
        var settle = fail == ObjectiveFailType.Moves ? GameplayManager.END_EVALUATION_DELAY : 0f;
        Assert.InRange(Assert.Single(overs) - failedAt, settle - 0.02, settle + 0.1);
        if (fail == ObjectiveFailType.Time)
        {
            // The limit of 3 seconds is measured from the moment Play returned, so the range
            // leaves some room on both sides for the frames around the start.
            Assert.InRange(failedAt - started, 2.9, 3.2);
        }

        // Cached until the player gives up or continues; the board stands still behind the screen.
        Assert.True(game.SentOf<Game.Analytics.LevelFinishAnalyticSignal>().Single().ShouldCacheEvent);
        Assert.Equal(SimulationMode2D.Off, PhysicsWorld.Of(game.Engine).SimulationMode);
    }

    [Fact]
    public async Task A_continue_bought_on_the_moves_offer_pays_coins_for_moves_and_play_goes_on_until_the_lost_screen()
    {
        await using var game = await StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "one_move", moveLimit: 1, objectives: Make(Unreachable))]);
        var cost = game.Data.GameConfig.AdditionalMovesCost;
        var bought = game.Data.GameConfig.AdditionalMovesAmount;
        // Without enough coins the purchase below could not go through, so this fails early with a
        // clear reason instead of timing out on the resumed level.
        Assert.True(game.Coins.CurrentAmount.Value >= cost, "the player cannot afford the continue");
        var coins = game.Coins.CurrentAmount.Value;
        game.Play();
        game.DropAt(0f);
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.OutOfMoves));

        game.ActiveView<LevelOutOfMovesUiView>().PurchaseButton!.OnClick.Invoke();
        Assert.True(game.RunUntil(() => game.Driver.IsPlaying));

        Assert.Equal(ScreenEnum.GameMode, game.Driver.Screen);
        Assert.Equal(bought, game.Model.RemainingMoves.Value);
        // The only move was used to drop the held fruit, so resuming has to hand out a new one.
        // Single also fails if play was resumed more than once.
        Assert.True(game.SentOf<OnGameResumedSignal>().Single().SpawnNewHeldObject);
        // The coins may leave the wallet some frames after play has resumed, so they are waited
        // for, while the bought moves are checked at once.
        Assert.True(game.RunUntil(() => game.Coins.CurrentAmount.Value == coins - cost));
        Assert.Equal(SimulationMode2D.Automatic, PhysicsWorld.Of(game.Engine).SimulationMode);

        // Uses up exactly the bought moves. The pause before each drop leaves time for the next
        // fruit to be held, and the changing side spreads the fruit over the board.
        for (var i = 0; i < bought; i++)
        {
            game.RunSeconds(0.6);
            game.DropAt(i % 2 == 0 ? -1.5f : 1.5f);
        }

        // A bought continue closes the moves offer, so this defeat goes straight to the lost
        // screen instead of offering again.
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.LevelLost));
        Assert.Equal(0, game.Model.RemainingMoves.Value);
        // One defeat came before the offer and one after the continue; both are sent as results of
        // their own.
        Assert.Equal(2, game.SentOf<OnGameOverSignal>().Count(s => s.GameOverType == GameOverType.Defeat));
    }

    [Fact]
    public async Task A_retry_from_the_lost_screen_spends_a_life_and_plays_a_fresh_scene_of_the_level()
    {
        await using var game = await StartAsync([], data =>
        {
            // No continue offer: the first defeat goes to the lost screen.
            data.GameplayConfig.LevelAttemptsAllowedBeforeRetries = -1;
            var level = Level(data, "short", timeLimit: 2f, objectives: Make(Unreachable));
            // Two different kinds far apart cannot merge with each other, so a fresh board has a
            // known count: these two and the held fruit.
            level.LevelLayoutPrefab = new LevelLayoutData { EntityCreators = [Placed(data.BoardObjects["orange"], -1.5f, -3f), Placed(data.BoardObjects["pear"], 1.5f, -3f)] };
            data.LevelSets.LevelConfigA!.LevelConfigs = [level];
        });
        game.Play();
        var firstModel = game.Model;
        game.DropAt(0f);
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.LevelLost));
        var lives = game.Lives.CurrentLivesAmount.Value;
        Assert.Equal(1, game.Players.AttemptsAtLatestUnlockedLevel);

        game.ActiveView<LevelLostUiView>().RetryButton!.OnClick.Invoke();
        // IsPlaying does not say which scene is up. The new model instance does, since the retry
        // has to build the level again rather than reuse the lost one.
        Assert.True(game.RunUntil(() => game.Driver.IsPlaying && !ReferenceEquals(game.Model, firstModel)));

        // Play records nothing on its way through the main menu, so the one start in the record is
        // the retry's.
        Assert.Equal(GameStartType.Restart, game.SentOf<Game.Analytics.LevelStartAnalyticSignal>().Single().Type);
        Assert.True(game.RunUntil(() => game.Lives.CurrentLivesAmount.Value == lives - 1));
        Assert.Equal(2, game.Players.AttemptsAtLatestUnlockedLevel);
        // A first scene left loaded beneath the new one would carry the same name and make this
        // two.
        Assert.Single(game.Engine.Scenes.Loaded, s => s.Name == game.Driver.Level!.Resolve<Scene>().Name);
        Assert.Equal(ScreenEnum.GameMode, game.Driver.Screen);

        // The layout stands again, with the held object: nothing of the first attempt is left on the board.
        Assert.Equal(3, game.BoardObjects().Length);
        Assert.All(game.BoardObjects(), e => Assert.True(e.coreView.Value.SceneObject.IsAlive));
        Assert.Equal(2, game.Model.RemainingTimeSeconds.Value);
    }

    [Fact]
    public async Task Pause_freezes_the_falling_fruit_and_the_clock_until_play_resumes()
    {
        await using var game = await StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "paused", timeLimit: 20f, objectives: Make(Unreachable))]);
        game.Play();
        game.DropAt(0f);
        game.RunSeconds(0.1);
        // This soon after the drop only the released fruit is more than 0.05 below the top of the
        // board; Single fails if none or several are.
        var falling = game.BoardObjects().Single(e => e.coreView.Value.Transform.Position.Y < BoardSceneBuilder.TopLeft.Y - 0.05f);
        var view = falling.coreView.Value.Transform;

        game.Driver.Fire(new PauseGameSignal(true));
        // Height and clock are read after the pause was fired, so they can be compared for exact
        // equality 120 frames later.
        var height = view.Position.Y;
        var clock = game.Model.RemainingTimeSeconds.Value;
        game.Driver.Step(120);

        Assert.Equal(height, view.Position.Y);
        Assert.Equal(clock, game.Model.RemainingTimeSeconds.Value);

        game.Driver.Fire(new PauseGameSignal(false));
        game.RunSeconds(1.5);
        Assert.True(view.Position.Y < height - 0.5f, "the fruit did not fall on after the pause");
        Assert.True(game.Model.RemainingTimeSeconds.Value < clock);
    }

    [Fact]
    public async Task Continuing_from_the_level_complete_screen_leaves_for_the_main_menu_whose_play_starts_the_next_level()
    {
        // Set inside the edit callback, which StartAsync runs before it returns; the instance is
        // kept for the identity check at the end.
        LevelConfigData second = null!;
        await using var game = await StartAsync(
            [],
            data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "first", objectives: Make(Strawberry)), second = Level(data, "second", objectives: Make(Apple))],
            playOnFromMainMenu: true);
        game.Play();
        game.DropAt(0f);
        game.RunSeconds(1);
        game.DropAt(0f);

        // A win without stars (the level has no star table) still moves the progress on.
        Assert.True(game.RunUntil(() => game.Driver.Screen == ScreenEnum.LevelComplete && game.Progression.LastLevelUnlockedIndex.Value == 1));
        Assert.Equal(0, game.Model.StarsObtained);

        game.ActiveView<LevelCompleteUiView>().ContinueButton!.OnClick.Invoke();
        // The test presses nothing from here on: the driver was started with playOnFromMainMenu.
        // Waiting for the menu scene first proves that the next level is reached through it.
        Assert.True(game.RunUntil(() => game.SentOf<OnSceneLoadedSignal>().Any(s => s.LoadedScene == SceneType.MainMenu)));
        Assert.True(game.RunUntil(() => game.Driver.IsPlaying));

        // Level numbers start at 1 while the progress index starts at 0, so index 1 is level 2.
        Assert.Equal(2, game.Driver.LevelNumber);
        Assert.Same(second, game.Driver.Project.Resolve<GameConfigModel>().LoadedConfigData.Value);
        Assert.Equal(Apple, ((ObjectiveMake)game.Driver.Objectives.Single().ObjectiveTemplate).TargetIndex);
    }

    /// <summary>A board stacked with fruit past the overflow line, no two of a kind touching.</summary>
    private static LevelConfigData Overflowing(BoardData data)
    {
        var kinds = new[] { "pear", "grapes", "orange" };
        var layout = new LevelLayoutData();
        for (var row = 0; row < 9; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Row 0 is pear, grapes, orange and row 1 grapes, orange, pear, so direct
                // neighbours differ. The nearest fruits of one kind lie on a diagonal, about 1.94
                // apart between centres (1.6 across, 1.1 up). The ninth row starts at -3 + 8 * 1.1
                // = 5.8.
                layout.EntityCreators.Add(Placed(data.BoardObjects[kinds[(row + column) % kinds.Length]], -1.6f + (column * 1.6f), -3f + (row * 1.1f)));
            }
        }

        var level = Level(data, "overflowing", objectives: Make(Unreachable));
        level.LevelLayoutPrefab = layout;
        return level;
    }
}
