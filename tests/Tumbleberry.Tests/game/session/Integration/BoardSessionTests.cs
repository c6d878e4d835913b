/*
 * Runs session services against a real test board, wired by hand from the sandbox's container and
 * signal bus. One test spends a level's moves and times the resulting failure; the other merges
 * two pieces and follows the outcome through objective, combo and visuals. In both, the sandbox is
 * loaded first, services and signal recorders are attached next, and the board is started last, so
 * nothing raised during play is missed.
 */
using Game.Ecs;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.PoolService;
using Tumbleberry.Tests.GameEcs.Board;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.GameSession.Integration;

/// <summary>The session's services on a real board: drops through the drop point, merges through the merge service.</summary>
[Collection(SharedContexts.Name)]
public sealed class BoardSessionTests
{
    [Fact]
    public void A_moves_level_fails_by_moves_two_seconds_after_the_drop_that_used_the_last_move()
    {
        using var board = new TestBoard(moveLimit: 3);
        board.Sandbox.Load();
        var container = board.Sandbox.Container;
        using var endConditions = new EndConditionService(board.Sandbox.Signals, container.Resolve<GameConfigModel>(), board.Model, board.Engine);
        endConditions.Initialize();
        var failures = new List<(ObjectiveFailType Type, double Time)>();
        // Board time is stored with the failure so that its delay after the last drop can be
        // measured.
        board.Sandbox.Signals.Subscribe<OnObjectiveFailedSignal>(s => failures.Add((s.FailType, board.Seconds)));
        board.Start();

        // The drops are spread out across the board and match the limit of three moves. The
        // 2.5-second gaps are longer than the check delay, so a failure wrongly started by an
        // earlier drop would be recorded before the last one.
        board.DropAt(-1.5f);
        board.RunSeconds(2.5);
        board.DropAt(0f);
        board.RunSeconds(2.5);
        board.DropAt(1.5f);
        var lastDrop = board.Seconds;
        board.RunSeconds(3);

        Assert.Equal(0, board.Model.RemainingMoves.Value);
        var (type, time) = Assert.Single(failures);
        Assert.Equal(ObjectiveFailType.Moves, type);
        // Comparing to one decimal place leaves room for the failure arriving on a frame boundary;
        // the three seconds run above cover the two-second delay.
        Assert.Equal(EndConditionService.OBJECTIVE_CHECK_DELAY, time - lastDrop, 1);
    }

    [Fact]
    public void Two_berries_merging_make_the_plum_the_objective_asks_for_and_the_combo_of_one_ends_after_its_time_out()
    {
        using var board = new TestBoard();
        board.Sandbox.Load();
        var container = board.Sandbox.Container;
        var bus = board.Sandbox.Signals;
        var config = container.Resolve<GameConfigModel>();
        // The objective is written into the loaded config before the objective service is built
        // and the board started. Index 1 is the plum that two berries make, and one is enough to
        // win.
        config.LoadedConfigData.Value!.LevelObjectives = new LevelObjectiveData { WinObjectives = [new ObjectiveMake { TargetIndex = 1, TargetQuantity = 1 }] };
        var tuning = container.Resolve<GameplayConfigData>();
        tuning.MergeComboPoints = [100];
        var pools = container.Resolve<PoolService>();
        var audio = new AudioService(new AudioProjectReferences(), pools, bus, new PersistencyService(new MemoryAdapter()), board.Engine);
        // Services are built in order of need: audio is handed to the effects service, and both
        // are handed to the objective service.
        audio.Initialize();
        using var vfx = new GameplayVfxService(bus, pools, new SessionWorld.RecordingUiManager(), new VfxReferences(), board.Engine, tuning, audio,
            new GameObjectFactory(container), new SceneLoadingService(bus, new SceneLoadingService.Config(), board.Engine));
        vfx.Initialize();
        using var objectives = new ObjectiveService(bus, board.Model, config, vfx, audio, new GeneralSfxReferences(), board.Engine);
        var passed = board.Record<OnAllObjectivesPassedSignal>();
        var ended = board.Record<OnComboEndedSignal>();
        board.Start();

        // Both berries fall at the same position, a second apart, so that they meet and merge.
        board.DropAt(0f);
        board.RunSeconds(1);
        board.DropAt(0f);
        board.Settle();
        // The extra time after settling lets the combo run out, since its end is signalled only
        // after a time-out with no further merge.
        board.RunSeconds(3.5);

        Assert.Single(passed);
        Assert.True(board.Model.ActiveObjectives[0].IsComplete.Value);
        // The made plum scales away for the objective.
        var plum = Assert.Single(board.OnBoard("plum"));
        // The plum is still counted on the board although its visuals have shrunk to nothing, so
        // both facts are checked.
        Assert.Equal(0f, plum.coreView.Value.Visuals!.Transform.LocalScale.X);
        // Exactly one combo must end, having reached 1 from the single merge.
        Assert.Equal([1], ended.Select(e => e.ComboReached));
    }
}
