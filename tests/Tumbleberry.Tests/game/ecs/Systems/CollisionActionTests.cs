/*
 * Checks how often a contact runs the actions stored on an object's physics component. A berry
 * touches a wall, counting actions stand in the enter and stay lists, and the engine is stepped by
 * hand so that runs can be compared with an exact number of steps.
 */
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.BoardSystems;

[Collection(SharedContexts.Name)]
public class CollisionActionTests
{
    [Fact]
    public void A_contact_runs_its_enter_actions_once_and_its_stay_actions_each_step_it_lasts()
    {
        using var scene = new BoardScene();
        scene.Wall(new(0, -0.5f), new(10, 1));
        var enter = new Counting();
        var stay = new Counting();
        var berry = scene.Spawn(new Blueprint(), new(0, 0.5f));
        berry.physics.OnCollideEnterActions = [enter];
        berry.physics.OnCollideActions = [stay];

        scene.Engine.Step(0.02);
        scene.Engine.Step(0.02);
        // After two steps the enter action has run once and the stay action not yet; the ten steps
        // that follow add exactly ten stay runs.
        Assert.Equal((1, 0), (enter.Runs, stay.Runs));
        Assert.Same(berry, enter.Last?.GameEntity);

        for (var i = 0; i < 10; i++)
        {
            scene.Engine.Step(0.02);
        }

        Assert.Equal((1, 10), (enter.Runs, stay.Runs));
    }

    private sealed class Counting : BaseAction
    {
        public int Runs { get; private set; }

        /// <summary>
        /// Keeps the latest payload so the test can check which entity the action was run for.
        /// </summary>
        public ActionPayload? Last { get; private set; }

        public override void Execute(ActionPayload payload)
        {
            Runs++;
            Last = payload;
        }
    }
}
