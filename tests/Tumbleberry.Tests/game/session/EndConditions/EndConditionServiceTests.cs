/*
 * Checks when a level fails for lack of moves. Level builds a world and an initialized service for
 * a given limit, Drop imitates a player's release, and Failures records each reported failure with
 * its game time while a scenario plays. A drop starts a delayed check that looks at the moves left
 * when the delay ends, and the scenarios change moves, pause or dispose inside that delay.
 */
using Game.Ecs;
using Game.Session;
using Game.Signals;

namespace Tumbleberry.Tests.GameSession.EndConditions;

public sealed class EndConditionServiceTests : IDisposable
{
    private SessionWorld? _world;
    private EndConditionService? _service;

    public void Dispose()
    {
        // The service goes first, as it works on the world's bus and engine. Either may still be
        // null if a test stopped before building them.
        _service?.Dispose();
        _world?.Dispose();
    }

    /// <summary>
    /// A level is limited by moves or by time, never both. The move limit is passed on even for a
    /// timed level, so a test can show that it has no effect there.
    /// </summary>
    private SessionWorld Level(int moveLimit, bool timed = false)
    {
        _world = new SessionWorld(new LevelConfigData
        {
            EndConditionConfig = new EndConditionService.Config
            {
                IsMovesLimited = !timed,
                MoveLimit = moveLimit,
                IsTimeLimited = timed,
                TimeLimit = timed ? 60f : -1f,
            },
        });
        _service = new EndConditionService(_world.Bus, _world.Config, _world.Model, _world.Engine);
        _service.Initialize();
        return _world;
    }

    // What the drop point does on release: count the move and, off a timed level, spend one.
    private static void Drop(SessionWorld world)
    {
        world.Model.MoveCounter++;
        // Stops at zero, so a drop on an empty counter still fires its signal without making the
        // count negative.
        if (!world.Model.IsTimedLevel() && world.Model.RemainingMoves.Value > 0)
        {
            world.Model.RemainingMoves.Value--;
        }

        world.Bus.Fire(new OnObjectDroppedSignal());
    }

    private static List<(ObjectiveFailType Type, double Time)> Failures(SessionWorld world, Action<SessionWorld> play)
    {
        var failures = new List<(ObjectiveFailType, double)>();
        // Subscribes before the scenario runs, so that failures during it are caught with their
        // own time.
        world.Bus.Subscribe<OnObjectiveFailedSignal>(s => failures.Add((s.FailType, world.Now)));
        play(world);
        return failures;
    }

    [Fact]
    public void The_drop_that_leaves_no_moves_fails_the_level_by_moves_two_seconds_later()
    {
        var world = Level(moveLimit: 3);
        Assert.Equal(3, world.Model.RemainingMoves.Value);

        var failures = Failures(world, w =>
        {
            Drop(w);
            w.RunSeconds(2.5);
            Drop(w);
            w.RunSeconds(2.5);
            // The third drop comes at 5.0 s and is the one that empties the counter. Nothing may
            // be reported by 6.9 s, and the failure has arrived by 7.2 s.
            Drop(w);
            w.RunSeconds(1.9);
            Assert.Empty(w.SentOf<OnObjectiveFailedSignal>());
            w.RunSeconds(0.3);
        });

        var (type, time) = Assert.Single(failures);
        Assert.Equal(ObjectiveFailType.Moves, type);
        Assert.Equal(5.0 + EndConditionService.OBJECTIVE_CHECK_DELAY, time, 3);
    }

    [Fact]
    public void Quick_drops_each_check_on_their_own_and_both_report_once_the_counter_is_empty()
    {
        var world = Level(moveLimit: 2);

        var failures = Failures(world, w =>
        {
            Drop(w);
            w.RunSeconds(0.5);
            // The counter is already empty when the first drop's check ends, so that check reports
            // as well as the second one, half a second later.
            Drop(w);
            w.RunSeconds(3);
        });

        Assert.Equal([ObjectiveFailType.Moves, ObjectiveFailType.Moves], failures.Select(f => f.Type));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void Levels_without_a_move_limit_or_on_the_clock_never_fail_by_moves(int moveLimit, bool timed)
    {
        var world = Level(moveLimit, timed);
        Assert.Equal(moveLimit, world.Model.RemainingMoves.Value);
        // Empties the counter by hand, so that the missing failure is due to the kind of level and
        // not to moves being left.
        world.Model.RemainingMoves.Value = 0;

        var failures = Failures(world, w =>
        {
            Drop(w);
            w.RunSeconds(3);
        });

        Assert.Empty(failures);
    }

    [Fact]
    public void Moves_bought_before_a_pending_check_ends_keep_the_level_going()
    {
        var world = Level(moveLimit: 1);

        var failures = Failures(world, w =>
        {
            Drop(w);
            w.RunSeconds(1);
            // The purchase comes halfway through the delay, so the check must read the counter
            // when it ends and not when the drop happened.
            w.Model.RemainingMoves.Value += 5;
            w.RunSeconds(2);
        });

        Assert.Empty(failures);
    }

    [Fact]
    public void A_pause_holds_the_check_until_the_game_runs_again()
    {
        var world = Level(moveLimit: 1);

        var failures = Failures(world, w =>
        {
            Drop(w);
            w.RunSeconds(1);
            w.Engine.Time.TimeScale = 0f;
            w.RunSeconds(5);
            Assert.Empty(w.SentOf<OnObjectiveFailedSignal>());
            w.Engine.Time.TimeScale = 1f;
            // One second before the pause and 1.1 s after it make 2.1 s of game time, just past
            // the delay; the 5 s in between must not count.
            w.RunSeconds(1.1);
        });

        Assert.Single(failures);
    }

    [Fact]
    public void A_check_still_waiting_when_the_scene_goes_reports_nothing()
    {
        var world = Level(moveLimit: 1);
        Drop(world);
        world.RunSeconds(1);

        _service!.Dispose();
        world.RunSeconds(2);
        // Disposing again must do no harm, and the fixture's own Dispose will do it once more.
        _service.Dispose();

        Assert.Empty(world.SentOf<OnObjectiveFailedSignal>());
    }
}
