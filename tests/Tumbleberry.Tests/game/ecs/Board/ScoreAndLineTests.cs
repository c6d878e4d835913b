/*
 * Checks the score and the drop line, two reactions to signals and aiming that need no real merge.
 * Scores are driven by signals fired by hand, the line by holding the pointer for a set time and
 * letting go.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

[Collection(SharedContexts.Name)]
public class ScoreAndLineTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 20)]
    [InlineData(3, 0)]
    [InlineData(40, 0)]
    public void A_merge_scores_the_chain_step_of_its_level_and_nothing_past_the_chain(int level, int expected)
    {
        using var board = new TestBoard();
        board.Start();
        var scored = board.Record<MergeScoreSignal>();
        // Starting from 5 points shows that a merge adds to the score: level 2 must give 25.
        board.Sandbox.Signals.Fire(new AddScoreSignal(5));

        // The objects are null, so the score can come only from the level and the position.
        board.Sandbox.Signals.Fire(new OnSuccessfulMergeSignal(level, null!, null!, null!, new Vector3(1, 2, 0)));

        Assert.Equal(5 + expected, board.Model.GameScore.Value);
        // A level past the chain still sends its signal, with a score of 0.
        Assert.Equal(new MergeScoreSignal(expected, new Vector3(1, 2, 0)), Assert.Single(scored));
        board.Sandbox.Signals.Fire(new OnGameStartedSignal());
        Assert.Equal(0, board.Model.GameScore.Value);
    }

    [Theory]
    [InlineData(0.3, false)]
    [InlineData(1.0, true)]
    public void The_drop_line_shows_only_when_the_aim_outlasts_its_delay_and_goes_on_release(double aimSeconds, bool shown)
    {
        using var board = new TestBoard();
        board.Start();
        var line = board.Sandbox.DropLine!;
        Assert.False(line.SceneObject.ActiveSelf);

        board.Pointer(0.8f, down: true);
        board.RunSeconds(aimSeconds);
        Assert.Equal(shown, line.IsShowing);
        Assert.Equal(shown, line.SceneObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(board.DropPoint.CurrentDropPointPosition, line.Transform.Position);
        }

        board.Pointer(0.8f, down: false);
        // Also covers the short aim: a delay still running at release must not show the line
        // afterwards.
        board.RunSeconds(1.0);
        Assert.False(line.IsShowing);
        Assert.False(line.SceneObject.ActiveSelf);
    }
}
