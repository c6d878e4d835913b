using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

/// <summary>The walls and their lid keep every body between them: a fruit flung up over either wall comes back down onto the board.</summary>
[Collection(SharedContexts.Name)]
public sealed class BoardWallsTests
{
    // Up from the board and sideways, fast enough to clear a wall's top when nothing covers it.
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0f, -3f)]
    [InlineData(1.5f, 1.2f)]
    [InlineData(-1f, -5f)]
    public void A_fruit_flung_up_past_a_wall_stays_between_the_walls_and_falls_back_onto_the_board(float x, float sideways)
    {
        var layout = new LevelLayoutData();
        using var board = new TestBoard(layout: layout);
        layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = board.Configs["berry"], Position = new Vector2(x, 1.5f) });
        board.Start();
        var berry = Assert.Single(board.OnBoard("berry"));
        var body = berry.coreView.Value.SceneObject.GetComponent<RigidBody2D>()!;
        body.Velocity = new Vector2(sideways, 14f);

        // Ever after, the berry's centre stays between the walls, and it comes back down onto the board.
        var widest = 0f;
        for (var end = board.Seconds + 5; board.Seconds < end;)
        {
            board.Frames();
            widest = MathF.Max(widest, MathF.Abs(berry.coreView.Value.Transform.Position.X));
        }

        Assert.True(widest <= BoardSandbox.BottomRight.X, $"the berry went {widest:F2} from the middle, past a wall");
        Assert.InRange(berry.coreView.Value.Transform.Position.Y, BoardSandbox.BottomRight.Y, BoardSandbox.TopLeft.Y);
    }
}
