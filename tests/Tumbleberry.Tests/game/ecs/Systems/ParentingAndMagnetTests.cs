/*
 * Checks two ways one object acts on another: a child that copies its parent's position and
 * rotation and is destroyed after it, and a magnet that pulls bodies towards itself. The parenting
 * test runs whole frames because the order of destruction across frames matters, while the magnet
 * test takes a single physics step and reads the resulting velocities.
 */
using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.BoardSystems;

[Collection(SharedContexts.Name)]
public class ParentingAndMagnetTests
{
    [Fact]
    public void A_child_follows_its_parent_and_goes_the_frame_after_it()
    {
        using var scene = new BoardScene();
        var parent = scene.Spawn(new Blueprint("parent", Body: BodyType2D.Kinematic), new(1, 2));
        var child = scene.Spawn(new Blueprint("child", Body: BodyType2D.Kinematic), new(5, 5));
        child.AddSimpleParent(parent);
        parent.coreView.Value.Transform.Rotation = 0.5f;

        scene.Engine.RunFrames(1);
        // The child started at (5, 5), so matching the parent's (1, 2) and 0.5 shows that both
        // values were copied within one frame.
        Assert.Equal((new Vector3(1, 2, 0), 0.5f), (child.coreView.Value.Transform.Position, child.coreView.Value.Transform.Rotation));

        parent.isDestroyable = true;
        scene.Engine.RunFrames(1);
        Assert.False(parent.IsEnabled);
        // In the frame that removes the parent, the child is merely flagged; it is still enabled
        // until the next frame takes it.
        Assert.True(child.IsEnabled && child.isDestroyable);

        scene.Engine.RunFrames(1);
        Assert.False(child.IsEnabled);
    }

    [Theory]
    [InlineData("circle")]
    [InlineData("box")]
    public void A_magnet_pulls_loose_bodies_by_the_inverse_square_and_leaves_kinematic_and_centred_ones(string shape)
    {
        using var scene = new BoardScene();
        // Without gravity, the velocities after the step come from the magnet alone.
        scene.Physics.Gravity = Vector2.Zero;
        var magnet = scene.Spawn(new Blueprint("magnet", Body: BodyType2D.Kinematic, Mergeable: false), new(0, 0));
        if (shape == "circle")
        {
            magnet.AddCircleMagnet(10f, Vector2.Zero, 4f, -1);
        }
        else
        {
            magnet.AddBoxMagnet(new Vector2(20f, 20f), Vector2.Zero, 4f, -1);
        }

        // Distances 2 and 4 give pulls in proportion to 1/4 and 1/16, hence the ratio of 4 checked
        // below. The levels differ so that the bodies do not count as equal objects that could
        // merge.
        var near = scene.Spawn(new Blueprint("near", Level: 1), new(2, 0));
        var far = scene.Spawn(new Blueprint("far", Level: 2), new(-4, 0));
        var held = scene.Spawn(new Blueprint("held", Level: 3, Body: BodyType2D.Kinematic), new(0, 3));
        // At distance zero an inverse square would divide by zero, so this body checks that its
        // velocity stays finite.
        var centred = scene.Spawn(new Blueprint("centred", Level: 4, Radius: 0.1f), new(0, 0));
        var centredBody = centred.physics.Rigidbody2D!;
        centredBody.Mass = 1f;

        scene.Engine.Step(0.02);

        var nearSpeed = near.physics.Rigidbody2D!.Velocity;
        var farSpeed = far.physics.Rigidbody2D!.Velocity;
        // The bodies sit on opposite sides of the magnet, so a pull towards it gives opposite
        // signs.
        Assert.True(nearSpeed.X < 0 && farSpeed.X > 0);
        Assert.Equal(4f, -nearSpeed.X / farSpeed.X, 1);
        Assert.Equal(Vector2.Zero, held.physics.Rigidbody2D!.Velocity);
        Assert.True(float.IsFinite(centredBody.Velocity.X) && float.IsFinite(centredBody.Velocity.Y));
    }
}
