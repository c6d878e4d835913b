/*
 * Follows one drop from aim to release and on to the next held object. The pointer is pressed, the
 * frames run so that the held object follows it, and the release turns the object from a
 * kinematic, merge-locked body into a dynamic one that falls.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

[Collection(SharedContexts.Name)]
public class DropPlayTests
{
    [Fact]
    public void An_aimed_release_drops_the_held_object_counts_the_move_and_holds_the_next_half_a_second_later()
    {
        using var board = new TestBoard(moveLimit: 20);
        board.Start();
        var dropped = board.Record<OnObjectDroppedSignal>();
        var first = board.DropPoint.HeldObject;
        Assert.NotNull(first);
        var entity = first.linkedEntity!;
        Assert.True(entity.isLockedForMerge);
        Assert.Equal(BodyType2D.Kinematic, first.SceneObject.GetComponent<RigidBody2D>()!.BodyType);

        board.Pointer(1.0f, down: true);
        board.Frames(3);
        Assert.Equal(1.0f, board.DropPoint.CurrentDropPointPosition.X, 3);
        Assert.Equal(1.0f, first.Transform.Position.X, 3);
        board.Pointer(1.0f, down: false);
        board.Frames();
        // Taken after the frame that handles the release, so the half second is measured from the
        // drop itself.
        var releasedAt = board.Seconds;

        Assert.Single(dropped);
        Assert.Null(board.DropPoint.HeldObject);
        Assert.Equal(1, board.Model.MoveCounter);
        Assert.Equal(19, board.Model.RemainingMoves.Value);
        Assert.False(entity.isLockedForMerge);
        Assert.True(entity.hasTappable);
        Assert.Equal(BodyType2D.Dynamic, first.SceneObject.GetComponent<RigidBody2D>()!.BodyType);
        // The component must agree with the rigid body checked above.
        Assert.Equal(BodyType2D.Dynamic, entity.physics.BodyType2D);
        Assert.Equal(first.SceneObject.Layer, PhysicsWorld.Of(board.Engine).NameToLayer(PhysicsLayers.Interactive));

        var startY = first.Transform.Position.Y;
        // Gives up after one second, so a missing next object fails the range check instead of
        // looping forever.
        while (board.DropPoint.HeldObject is null && board.Seconds < releasedAt + 1)
        {
            board.Frames();
        }

        // The object is looked for only between frames, so it may be noticed up to two frames
        // late.
        Assert.InRange(board.Seconds - releasedAt, 0.5 - 1e-6, 0.5 + (2 * TestBoard.Frame));
        Assert.NotSame(first, board.DropPoint.HeldObject);
        Assert.True(first.Transform.Position.Y < startY - 0.5f, "the dropped object did not fall");
    }
}
