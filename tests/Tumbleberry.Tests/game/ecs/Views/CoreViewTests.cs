/*
 * Checks how a CoreView plays its scale animations and how it lets go of its entity. Each test
 * spawns a kinematic object, which gravity does not move, then calls the view directly or marks
 * the entity, and reads the scale, links and callbacks after some scene time. Timings come from
 * the view's MergeSequenceConfig, which two tests change before they start an animation.
 */
using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Views;

[Collection(SharedContexts.Name)]
public class CoreViewTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_an_objective_scales_it_out_after_the_show_time_unless_the_view_shows_another_object_by_then(bool reused)
    {
        using var scene = new BoardScene();
        var first = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        var view = first.coreView.Value;
        var visuals = view.Visuals!.Transform;

        // The removal waits before it scales out. After 0.1 seconds that wait is still running, so
        // the reused case swaps the entity in the middle of it.
        view.RemoveObject();
        scene.RunSeconds(0.1);
        if (reused)
        {
            // Passing false keeps the object active, so the same scene object can be linked to a
            // new entity at once. The pending removal must then leave the new entity's visuals at
            // full scale.
            view.CleanUpAndUnlinkView(false);
            var next = scene.Creation.CreateGameEntity();
            next.AddScale(1f);
            next.AddFace(1f, Vector2.Zero, null, null, null, null, FaceState.IDLE);
            scene.Creation.LinkEntity(view.SceneObject, next);
            view.Initialize(next);
        }

        scene.RunSeconds(1.0);

        Assert.Equal(reused ? Vector3.One : Vector3.Zero, visuals.LocalScale);
    }

    [Fact]
    public void Animations_run_side_by_side_and_the_last_to_end_leaves_its_final_scale()
    {
        using var scene = new BoardScene();
        var view = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0)).coreView.Value;
        var sequence = view.GameplayConfigData.MergeSequenceConfig;
        // The intro takes 0.6 seconds and the outro 0.3, so the outro ends first although it was
        // started last.
        sequence.MergeableShowTime = 0.6f;
        sequence.MergeableHideTime = 0.3f;

        view.ScaleIntro();
        view.ScaleOutro();

        // At 0.45 the outro is over, but the intro still writes the scale, so it is not zero. At
        // 0.95 both are over and the intro's final value of one stands.
        scene.RunSeconds(0.45);
        Assert.NotEqual(Vector3.Zero, view.Visuals!.Transform.LocalScale);
        scene.RunSeconds(0.5);

        Assert.Equal(Vector3.One, view.Visuals.Transform.LocalScale);
    }

    [Fact]
    public void A_zero_duration_sets_the_final_scale_at_once_and_disabling_stops_where_it_was()
    {
        using var scene = new BoardScene();
        var view = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0)).coreView.Value;
        var visuals = view.Visuals!.Transform;
        view.GameplayConfigData.MergeSequenceConfig.MergeableShowTime = 0f;

        // Starting from zero shows that the call itself sets the scale, since no frame runs before
        // the check.
        visuals.LocalScale = Vector3.Zero;
        view.ScaleIntro();
        Assert.Equal(Vector3.One, visuals.LocalScale);
        view.ScaleOutro();

        // The run stops partway through the outro, so the scale lies between one and zero and a
        // jump to either end would be noticed.
        scene.RunSeconds(0.15);
        view.SceneObject.SetActive(false);
        var stopped = visuals.LocalScale;
        scene.RunSeconds(0.5);

        Assert.Equal(stopped, visuals.LocalScale);
        Assert.NotEqual(Vector3.Zero, stopped);
        Assert.NotEqual(Vector3.One, stopped);
    }

    [Fact]
    public void Cleaning_up_without_disabling_leaves_the_object_active_unlinked_and_without_callbacks()
    {
        using var scene = new BoardScene();
        var entity = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        var view = entity.coreView.Value;
        // Both callbacks add to one counter, so zero at the end proves that neither ran.
        var calls = 0;
        view.OnMerged += () => calls++;
        view.OnDestroyed += _ => calls++;

        view.CleanUpAndUnlinkView(false);
        view.RaiseMerged();
        view.RaiseDestroyed(entity);

        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Null(view.SceneObject.GetEntityLink()!.Entity);
        Assert.Empty(scene.Creation.Links);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Destroying_an_entity_takes_its_colliders_runs_its_callbacks_and_parks_the_view()
    {
        using var scene = new BoardScene();
        var entity = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        var view = entity.coreView.Value;
        // The callback has to receive the entity itself, although it is disabled by the end of the
        // frame.
        GameEntity? told = null;
        view.OnDestroyed += e => told = e;

        entity.isDestroyable = true;
        scene.Engine.RunFrames(1);

        Assert.Same(entity, told);
        Assert.False(entity.IsEnabled);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Null(view.SceneObject.GetComponent<CircleCollider2D>());
    }
}
