/*
 * Tests how requested actions wait, run and fail. RequestExecuteActions leaves a request in the
 * scene, a tick of the runner carries it out, and Probe keeps each payload so that a test can
 * count runs and compare positions. The collision tests work one step earlier: they write
 * collision records, run ExecuteCollisionActionSystem by hand and look at the requests it makes,
 * without ticking, so the probes in those lists do not run.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameEcs.Spawning;

namespace Tumbleberry.Tests.GameEcs.Actions;

/// <summary>Remembers every payload it ran with; may fail, or request more actions, while it runs.</summary>
internal sealed class Probe : BaseAction
{
    public List<ActionPayload> Runs { get; } = [];

    public bool Fails { get; set; }

    /// <summary>
    /// Requested again on each run, so a list that contains the probe itself never comes to an end
    /// on its own.
    /// </summary>
    public List<BaseAction>? RequestWhileRunning { get; set; }

    /// <summary>
    /// The payload is recorded first, then more actions are requested, and the failure comes last;
    /// a run that throws is therefore still counted.
    /// </summary>
    public override void Execute(ActionPayload payload)
    {
        Runs.Add(payload);
        if (RequestWhileRunning is { } more)
        {
            payload.GameEntity.RequestExecuteActions(more);
        }

        if (Fails)
        {
            throw new InvalidOperationException("probe failed on purpose");
        }
    }
}

[Collection(SharedContexts.Name)]
public class ActionRequestTests
{
    private static BoardObjectConfig Berry(List<BaseAction>? enter = null, List<BaseAction>? stay = null) =>
        SpawnScene.Config("berry", new ScaleComponentPrototype { UniformScale = 1f }, new PhysicsComponentPrototype { OnCollideEnterActions = enter ?? [], OnCollideActions = stay ?? [] });

    private static GameEntity Entity(SpawnScene scene, Vector3 position = default) => (GameEntity)scene.Spawn("berry", position).linkedEntity!;

    [Fact]
    public void Requests_wait_for_the_next_frame_tick_and_each_runs_with_the_position_of_its_request_time()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var probe = new Probe();
        var entity = Entity(scene, new Vector3(1f, 0f, 0f));

        // The same probe is requested twice with a move in between. Payloads at x = 1 and x = 2
        // show that the position is captured by the request and not read during the tick.
        entity.RequestExecuteActions([probe]);
        entity.coreView.Value.Transform.Position = new Vector3(2f, 0f, 0f);
        entity.RequestExecuteActions([probe]);
        Assert.Empty(probe.Runs);

        scene.Runner.Tick();

        // Sorted, because this test does not fix the order in which separate requests run.
        Assert.Equal([1f, 2f], probe.Runs.Select(p => p.ActionTargetPosition.X).Order());
        Assert.All(probe.Runs, p => Assert.Same(entity, p.GameEntity));
        Assert.Empty(scene.Requests());
        // A second tick must add no runs: a request is used up by the tick that carries it out.
        scene.Runner.Tick();
        Assert.Equal(2, probe.Runs.Count);
    }

    [Fact]
    public void An_entity_without_a_live_view_or_an_empty_list_requests_nothing()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var viewless = scene.Contexts.game.CreateEntity();
        var gone = Entity(scene);
        // Destroys only the scene object; the entity still has its coreView component, so checking
        // for the component alone would not be enough.
        Tumbleberry.Platform.Engine.SceneObject.DestroyImmediate(gone.coreView.Value.SceneObject);

        // Four cases that must leave no request: no view, a destroyed view, an empty list and a
        // null entity. The last call is possible because RequestExecuteActions is an extension
        // method.
        viewless.RequestExecuteActions([new Probe()]);
        gone.RequestExecuteActions([new Probe()]);
        Entity(scene).RequestExecuteActions([]);
        ((GameEntity?)null).RequestExecuteActions([new Probe()]);

        Assert.Empty(scene.Requests());
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_list_and_the_other_requests_still_run()
    {
        using var console = new ConsoleCapture();
        using var scene = new SpawnScene(configs: [Berry()]);
        var failing = new Probe { Fails = true };
        var after = new Probe();
        var other = new Probe();

        // One probe follows the failure in the same list and one sits in a separate request, so
        // both ways of being cut short are covered.
        Entity(scene).RequestExecuteActions([failing, after]);
        Entity(scene).RequestExecuteActions([other]);
        scene.Runner.Tick();

        Assert.Equal((1, 1, 1), (failing.Runs.Count, after.Runs.Count, other.Runs.Count));
        Assert.NotEmpty(console.Containing("probe failed on purpose"));
    }

    [Fact]
    public void A_request_made_by_a_running_action_runs_in_the_same_tick()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var second = new Probe();
        var first = new Probe { RequestWhileRunning = [second] };

        Entity(scene).RequestExecuteActions([first]);
        scene.Runner.Tick();

        Assert.Single(first.Runs);
        Assert.Single(second.Runs);
        // The request made during the tick must be used up too, not left for the next one.
        Assert.Empty(scene.Requests());
    }

    [Fact]
    public void Actions_that_request_themselves_without_end_stop_after_a_bounded_number_of_rounds()
    {
        using var console = new ConsoleCapture();
        using var scene = new SpawnScene(configs: [Berry()]);
        var loop = new Probe();
        // Set after construction, because the list has to contain the probe itself.
        loop.RequestWhileRunning = [loop];

        Entity(scene).RequestExecuteActions([loop]);
        scene.Runner.Tick();

        // Each round runs the probe once and produces one new request, so the number of runs
        // equals the number of rounds allowed.
        Assert.Equal(ExecuteActionListSystem.MaxRounds, loop.Runs.Count);
        Assert.NotEmpty(console.Containing("[ExecuteActionListSystem] Actions kept requesting actions"));
        // The request left over at the limit is dropped; otherwise the loop would start again on
        // the next tick.
        Assert.Empty(scene.Requests());
    }

    /// <summary>
    /// An empty name means that no request is expected: only enter and stay contacts have a list of
    /// actions here.
    /// </summary>
    public static TheoryData<CollisionEventType, string> Contacts => new()
    {
        { CollisionEventType.OnCollisionEnter, "enter" },
        { CollisionEventType.OnCollisionStay, "stay" },
        { CollisionEventType.None, "" },
        { CollisionEventType.OnCollisionExit, "" },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_collision_record_requests_the_list_of_its_contact_kind(CollisionEventType kind, string expected)
    {
        // Each list holds its own probe, so a request with the wrong list would not compare equal.
        var lists = new Dictionary<string, List<BaseAction>> { ["enter"] = [new Probe()], ["stay"] = [new Probe()] };
        using var scene = new SpawnScene(configs: [Berry(lists["enter"], lists["stay"])]);
        Record(scene, Entity(scene), kind);

        new ExecuteCollisionActionSystem(scene.Contexts).Execute();

        var requested = scene.Requests().Select(r => r.executeActionList.Actions).ToList();
        Assert.Equal(expected.Length == 0 ? [] : [lists[expected]], requested);
    }

    [Fact]
    public void A_record_that_cannot_be_handled_does_not_cost_the_records_after_it_their_actions()
    {
        using var console = new ConsoleCapture();
        var enter = new List<BaseAction> { new Probe() };
        using var scene = new SpawnScene(configs: [Berry(enter)]);
        var viewless = scene.Contexts.game.CreateEntity();
        // Given physics with an enter list but no view, so the record has actions to ask for but
        // no live object to ask on.
        viewless.AddPhysics(default, 0, default, default, 1f, 0f, 1f, [], enter, null);
        Record(scene, viewless, CollisionEventType.OnCollisionEnter);
        Record(scene, Entity(scene), (CollisionEventType)9);
        var last = Entity(scene);
        // The good record has to be written last, after the viewless entity and the contact kind
        // 9, because the test is about the records that follow a bad one.
        Record(scene, last, CollisionEventType.OnCollisionEnter);

        new ExecuteCollisionActionSystem(scene.Contexts).Execute();

        var request = Assert.Single(scene.Requests());
        Assert.Same(last, request.executeActionList.ActionPayload.GameEntity);
        Assert.NotEmpty(console.Containing("[ExecuteCollisionActionSystem]"));
    }

    private static void Record(SpawnScene scene, GameEntity a, CollisionEventType kind) =>
        scene.Contexts.collisions.CreateEntity().AddEntityCollision(a, null, kind);
}
