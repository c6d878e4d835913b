/*
 * Plays merges on a headless board from first contact to the end: a normal one, one cut short, one
 * at the top level and one with a frozen partner. Two objects are brought together by drops or by
 * a level layout, and frames run until the merge is accepted or a time limit passes.
 * OnAcceptedMergeSignal marks the start; OnSuccessfulMergeSignal and the score follow only when
 * the merge completes, so the tests can look at the state in between.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

[Collection(SharedContexts.Name)]
public class MergePlayTests
{
    [Fact]
    public void Two_dropped_berries_merge_into_one_plum_between_them_that_grows_in_and_then_plays_on()
    {
        using var board = new TestBoard();
        board.Start();
        var accepted = board.Record<OnAcceptedMergeSignal>();
        var merged = board.Record<OnSuccessfulMergeSignal>();
        var scored = board.Record<MergeScoreSignal>();
        var layers = PhysicsWorld.Of(board.Engine);

        DropTwoBerriesUntilTheyMerge(board, accepted);

        var start = Assert.Single(accepted);
        var a = start.ObjectA;
        var b = start.ObjectB;
        // The merge point is the midpoint of the two core views, not of their visuals, which move
        // during the merge.
        Assert.Equal((a.coreView.Value.Transform.Position + b.coreView.Value.Transform.Position) / 2f, start.MergePosition);

        // The result waits, locked and still, on its own layer while the two shrink into it.
        var plum = Assert.Single(board.OnBoard("plum"));
        var plumView = plum.coreView.Value;
        var plumBody = plumView.SceneObject.GetComponent<RigidBody2D>()!;
        Assert.True(plum.isLockedForMerge);
        Assert.Equal(BodyType2D.Kinematic, plumBody.BodyType);
        Assert.Equal(layers.NameToLayer(PhysicsLayers.Merged), plumView.SceneObject.Layer);
        Assert.Equal(layers.NameToLayer(PhysicsLayers.Merging), a.coreView.Value.SceneObject.Layer);
        Assert.Equal(Vector3.Zero, plumView.Visuals!.Transform.LocalScale);
        // Six frames are 0.1 s, enough to be inside the merge but not at its end.
        board.Frames(6);
        var mid = plum.scale.UniformScale;
        // 0.3 is the scale Chain gives the plum, so by now it must be between half and full size.
        Assert.InRange(mid, 0.3f * 0.5f, 0.3f);
        // Only the visual slides; the core view serves as the fixed reference for where A stood.
        Assert.True(Vector3.Distance(a.visual.VisualGameObject.Transform.Position, start.MergePosition)
            < Vector3.Distance(a.coreView.Value.Transform.Position, start.MergePosition), "A's visual did not slide towards the merge point");
        Assert.Empty(merged);

        // The limit counts from the board's start. A merge that never completes ends the loop and
        // fails at the Assert.Single below instead of hanging the run.
        while (merged.Count == 0 && board.Seconds < 5)
        {
            board.Frames();
        }

        var done = Assert.Single(merged);
        // The index is the level of the merged berries (0), not of the new plum (1), and it
        // selects the score: MergeScores[0] = 3.
        Assert.Equal(0, done.MergedObjectsIndex);
        Assert.Same(plumView, done.NewObject);
        Assert.Equal(0.3f, plum.scale.UniformScale, 4);
        Assert.Equal(TestBoard.MergeScores[0], board.Model.GameScore.Value);
        Assert.Equal(TestBoard.MergeScores[0], Assert.Single(scored).ScoreToAdd);
        // Completion does not free the plum at once: it stays locked until the wait below has
        // passed.
        Assert.True(plum.isLockedForMerge);

        // Set by hand so that the check further down proves the release of the plum also clears
        // this flag.
        plum.isOutOfBounds = true;
        // The extra frame keeps the run from stopping just short of the moment the plum is
        // released.
        board.RunSeconds(new GameplayConfigData().MergeSequenceConfig.MergeableShowTime * 0.5 + TestBoard.Frame);
        Assert.False(a.IsEnabled || b.IsEnabled, "the merged objects are still on the board");
        Assert.Empty(board.OnBoard("berry"));
        Assert.False(plum.isLockedForMerge);
        Assert.False(plum.isOutOfBounds);
        Assert.Equal(BodyType2D.Dynamic, plumBody.BodyType);
        // The entity's physics component must agree with the engine body checked above, so both
        // are compared.
        Assert.Equal(BodyType2D.Dynamic, plum.physics.BodyType2D);
        Assert.Equal(layers.NameToLayer(PhysicsLayers.Interactive), plumView.SceneObject.Layer);
        Assert.Equal(1u, board.Sandbox.Merges.MergedCount);
    }

    [Fact]
    public void A_partner_struck_away_mid_merge_cancels_the_merge_and_the_other_plays_on_untouched_by_the_pooled_view()
    {
        using var board = new TestBoard();
        board.Start();
        var accepted = board.Record<OnAcceptedMergeSignal>();
        var merged = board.Record<OnSuccessfulMergeSignal>();
        var layers = PhysicsWorld.Of(board.Engine);
        DropTwoBerriesUntilTheyMerge(board, accepted);

        var (struck, other) = (accepted[0].ObjectA, accepted[0].ObjectB);
        // Taken now, while struck is still enabled, because the test goes on watching this scene
        // object after the entity is gone.
        var struckObject = struck.coreView.Value.SceneObject;
        var otherView = other.coreView.Value;
        // Four frames put the strike in the middle of the merge, after the shrinking has begun.
        board.Frames(4);

        // What the hammer does: the object is destroyable, and the destroy system hands its view back to the pool.
        struck.isDestroyable = true;
        board.Frames(1);
        Assert.False(struck.IsEnabled);
        var pooledLayer = layers.NameToLayer(PhysicsLayers.NoCollisions);
        // Stands in for the pool's own layer. If the cancelled merge still wrote to the struck
        // view, this value would be overwritten and the later comparison would fail.
        struckObject.Layer = pooledLayer;
        // Runs well past the merge so that a late completion, score or plum would show up in the
        // checks below.
        board.RunSeconds(new GameplayConfigData().MergeSequenceConfig.MergeableShowTime * 2);

        Assert.Empty(merged);
        Assert.Equal(0, board.Model.GameScore.Value);
        Assert.Empty(board.OnBoard("plum"));
        Assert.Equal(pooledLayer, struckObject.Layer);
        Assert.True(other.IsEnabled);
        // Cancelling has to undo what the merge did to the survivor: the lock, the layer, the
        // kinematic body and the shrunken visual are each checked from here on.
        Assert.False(other.isLockedForMerge || other.isDestroyable);
        Assert.Equal(layers.NameToLayer(PhysicsLayers.Interactive), otherView.SceneObject.Layer);
        Assert.Equal(BodyType2D.Dynamic, otherView.SceneObject.GetComponent<RigidBody2D>()!.BodyType);
        Assert.Equal(Vector3.One, otherView.Visuals!.Transform.LocalScale);
    }

    [Fact]
    public void Two_touching_objects_of_the_top_level_vanish_with_no_new_object_and_score_their_step()
    {
        var layout = new LevelLayoutData();
        using var board = new TestBoard(layout: layout);
        // The board already holds this same layout instance, so entries added before Start still
        // count; they could not come earlier, as they need the board's configs. The centres are
        // about 2.4 apart and two melon radii make 1.8, so the upper melon has to fall before they
        // touch.
        layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = board.Configs["melon"], Position = new Vector2(0f, -3.6f) });
        layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = board.Configs["melon"], Position = new Vector2(0.2f, -1.2f) });
        board.Start();
        var merged = board.Record<OnSuccessfulMergeSignal>();
        // Kept from before the merge so the same entities can be checked as disabled afterwards.
        var melons = board.OnBoard("melon");
        Assert.Equal(2, melons.Length);

        board.RunSeconds(2);

        var done = Assert.Single(merged);
        // Level 2 is the end of the chain and its config names no result, so NewObject is null
        // while the score is still MergeScores[2] = 20.
        Assert.Equal(2, done.MergedObjectsIndex);
        Assert.Null(done.NewObject);
        Assert.Empty(board.OnBoard("melon"));
        Assert.All(melons, m => Assert.False(m.IsEnabled));
        Assert.Equal(TestBoard.MergeScores[2], board.Model.GameScore.Value);
    }

    [Fact]
    public void A_frozen_object_keeps_its_visual_in_place_while_it_shrinks_away_and_its_partner_slides_in()
    {
        var layout = new LevelLayoutData();
        using var board = new TestBoard(layout: layout);
        // Has its own id but the chain and level of a berry, and it does merge with one: the match
        // does not rest on the id.
        var frozenBerry = TestBoard.Piece("frozen-berry", 0, 0.4f, 0.2f);
        frozenBerry.ComponentPrototypes.Add(new FrozenComponentPrototype());
        // Comes after the last prototype is added, in the same order as in Chain.
        frozenBerry.ValidateAndPopulateDictionaries();
        board.AddConfig(frozenBerry);
        // A berry's radius is 0.4, so this height sets the frozen one right on the bottom edge.
        layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = frozenBerry, Position = new Vector2(0f, BoardSandbox.BottomRight.Y + 0.4f) });
        layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = board.Configs["berry"], Position = new Vector2(0.1f, -1f) });
        board.Start();
        var accepted = board.Record<OnAcceptedMergeSignal>();
        while (accepted.Count == 0 && board.Seconds < 3)
        {
            board.Frames();
        }

        var merge = Assert.Single(accepted);
        // Which of the two becomes ObjectA is not fixed, so the flag decides. The next check fails
        // if neither is frozen.
        var (frozen, free) = merge.ObjectA.isFrozen ? (merge.ObjectA, merge.ObjectB) : (merge.ObjectB, merge.ObjectA);
        Assert.True(frozen.isFrozen);
        var frozenAt = frozen.visual.VisualGameObject.Transform.Position;
        var freeAt = free.visual.VisualGameObject.Transform.Position;
        board.Frames(8);

        // Exact equality is intended: the frozen visual may not move at all, while the free one
        // only has to get closer.
        Assert.Equal(frozenAt, frozen.visual.VisualGameObject.Transform.Position);
        Assert.True(Vector3.Distance(free.visual.VisualGameObject.Transform.Position, merge.MergePosition) < Vector3.Distance(freeAt, merge.MergePosition));
        Assert.True(frozen.visual.VisualGameObject.Transform.LocalScale.X < 1f, "the frozen object did not shrink");
        board.RunSeconds(0.5);
        Assert.False(frozen.IsEnabled);
    }

    // Two berries dropped side by side at the centre touch and their merge is accepted.
    private static void DropTwoBerriesUntilTheyMerge(TestBoard board, List<OnAcceptedMergeSignal> accepted)
    {
        board.DropAt(0f);
        // Gives the board time to bring up the next held object; without one the second DropAt
        // would have nothing to drop.
        board.RunSeconds(0.6);
        // The 0.05 offset is far less than the 0.4 radius of a berry, so the second cannot miss
        // the first.
        board.DropAt(0.05f);
        while (accepted.Count == 0 && board.Seconds < 5)
        {
            board.Frames();
        }
    }
}
