/*
 * Checks that objects which have come to rest still react to changes in game state, although their
 * bodies are left untouched. Each test lets a BoardScene run for two seconds so that the pile
 * settles, then changes a flag, tag, merge configuration or action list, and looks at merges,
 * contact records or action runs. Two of the tests also require that no contact records remain
 * while nothing needs them.
 */
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.BoardSystems;

/// <summary>A pile gone to sleep records only the resting contacts a reader acts on, and merges as soon as a pair may.</summary>
[Collection(SharedContexts.Name)]
public class RestingContactTests
{
    /// <summary>
    /// Each name picks a matching pair of steps in the test: one that keeps the objects apart and
    /// one that lifts the obstacle. A new name needs both.
    /// </summary>
    public static TheoryData<string> Blockers => ["locked", "objective", "other level", "both collectible"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Equal_objects_asleep_against_each_other_merge_once_what_kept_them_apart_goes(string blocker)
    {
        using var scene = new BoardScene();
        scene.Wall(new(0, -0.5f), new(10, 1));
        // Both objects get the tag in this case; in the others the tags stay null.
        ObjectTagType[]? tags = blocker == "both collectible" ? [ObjectTagType.COLLECTIBLE] : null;
        var a = scene.Spawn(new Blueprint("a", Tags: tags), new(0, 0.5f));
        var b = scene.Spawn(new Blueprint("b", Level: blocker == "other level" ? 1 : 0, Tags: tags), new(0, 1.5f));
        switch (blocker)
        {
            case "locked":
                a.isLockedForMerge = true;
                break;
            case "objective":
                b.isObjective = true;
                break;
        }

        scene.RunSeconds(2.0);
        // The pair has touched for two seconds by now, so an empty list shows that the blocker
        // really held.
        Assert.Empty(scene.Merges);
        Assert.Empty(scene.Records());

        // Only game state changes; nothing touches the bodies.
        switch (blocker)
        {
            case "locked":
                a.isLockedForMerge = false;
                break;
            case "objective":
                b.isObjective = false;
                break;
            case "other level":
                // Takes b from level 1 to level 0, the level at which b merges with a in the other
                // cases.
                b.ReplaceMergeConfig("FRUIT", 0, null, []);
                break;
            case "both collectible":
                // Changing one of the two is enough, since the obstacle is both being collectible.
                a.ReplaceObjectTag([ObjectTagType.FRUIT]);
                break;
        }

        // About five steps of 0.02 seconds, so the merge has to follow the change almost at once.
        scene.RunSeconds(0.1);

        var merge = Assert.Single(scene.Merges);
        // Sorted by creation because the merge may name the pair in either order.
        Assert.Equal([a, b], new[] { merge.EntityA, merge.EntityB }.OrderBy(e => e.CreationIndex));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_asleep_on_the_floor_keeps_recording_only_while_it_has_stay_actions(bool withStayActions)
    {
        using var scene = new BoardScene();
        scene.Wall(new(0, -0.5f), new(10, 1));
        var berry = scene.Spawn(new Blueprint(), new(0, 0.5f));
        var stay = new Counting();
        if (withStayActions)
        {
            berry.physics.OnCollideActions = [stay];
        }

        scene.RunSeconds(2.0);
        // Runs made while the berry was settling are subtracted, so the comparison covers just the
        // 30 frames that follow.
        var before = stay.Runs;
        var from = scene.Engine.Time.FixedTime;
        scene.Engine.RunFrames(30);
        // Steps are worked out from the fixed clock because a frame need not hold exactly one of
        // them. For example, 0.6 seconds gives 30, and rounding absorbs floating-point error.
        var steps = (int)Math.Round((scene.Engine.Time.FixedTime - from) / 0.02);

        Assert.Equal(withStayActions ? steps : 0, stay.Runs - before);
        Assert.Equal(withStayActions, scene.Records().Count > 0);
    }

    [Fact]
    public void New_stay_actions_on_a_sleeping_object_start_running()
    {
        using var scene = new BoardScene();
        scene.Wall(new(0, -0.5f), new(10, 1));
        var berry = scene.Spawn(new Blueprint(), new(0, 0.5f));
        scene.RunSeconds(2.0);
        Assert.Empty(scene.Records());

        var stay = new Counting();
        var physics = berry.physics;
        // Passes the current values back, including the rigid body, so the stay list is the one
        // thing that changes.
        berry.ReplacePhysics(physics.BodyType2D, physics.Bounciness, physics.InitialTorqueMin, physics.InitialTorqueMax, physics.Mass, physics.Drag, physics.GravityScale, [stay], physics.OnCollideEnterActions, physics.Rigidbody2D);
        scene.RunSeconds(0.5);

        // Half a second holds about 25 steps, so more than 10 leaves room for a short delay before
        // the actions start.
        Assert.True(stay.Runs > 10);
    }

    private sealed class Counting : BaseAction
    {
        public int Runs { get; private set; }

        public override void Execute(ActionPayload payload) => Runs++;
    }
}
