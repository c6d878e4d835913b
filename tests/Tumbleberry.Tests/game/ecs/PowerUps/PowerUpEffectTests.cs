using System.Numerics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Actions;
using Tumbleberry.Tests.GameEcs.Actions;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which keeps these boards
/// from overlapping with those of the other classes under this name.
/// </summary>
[Collection(SharedContexts.Name)]
public class PowerUpEffectTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hammered_object_runs_the_hammer_actions_and_its_detector_actions_then_goes(bool hasDetector)
    {
        var hammer = new Probe();
        var detector = new Probe();
        using var board = new PowerUpBoard(new PowerUpConfigData { HammerActions = [hammer] });
        var berry = board.Scene.Spawn(new Blueprint("berry"), Vector2.Zero);
        if (hasDetector)
        {
            // Given to the entity in one of the two cases, so the hammer's configured actions are
            // shown to run once with or without a detector.
            berry.AddMergeDetector(0, [detector]);
        }

        berry.isHammered = true;
        board.Frames(3);

        Assert.False(berry.IsEnabled);
        Assert.Single(hammer.Runs);
        Assert.Equal(hasDetector ? 1 : 0, detector.Runs.Count);
        Assert.Equal([true, false], board.Signals<OnPowerUpFxSequenceSignal>().Select(s => s.SequenceIsActive));
    }

    [Fact]
    public void A_fertilized_object_is_offered_to_the_merge_as_a_pair_with_itself()
    {
        using var board = new PowerUpBoard();
        var berry = board.Scene.Spawn(new Blueprint("berry", Level: 2), Vector2.Zero);
        // The box can't merge. It is flagged alongside the berry to show that it yields no merge
        // and stays on the board, yet loses its flag as well.
        var box = board.Scene.Spawn(new Blueprint("box", Mergeable: false), new Vector2(3f, 0f));

        berry.isFertilize = true;
        box.isFertilize = true;
        board.Frames(4);

        var merge = Assert.Single(board.Scene.Merges);
        Assert.Same(berry, merge.EntityA);
        // Both sides are the same entity: fertilizing needs no second berry nearby.
        Assert.Same(berry, merge.EntityB);
        Assert.False(berry.isFertilize || box.isFertilize);
        Assert.True(box.IsEnabled);
    }

    [Theory]
    [InlineData("locked for merge")]
    [InlineData("objective")]
    [InlineData("collectible")]
    public void A_fertilized_object_that_cannot_merge_when_the_effect_strikes_is_left_alone_and_its_item_given_back(string state)
    {
        using var board = new PowerUpBoard();
        // Each case sets up one obstacle and leaves the other two off; "collectible", for example,
        // comes from the tag while both flags stay false.
        var berry = board.Scene.Spawn(new Blueprint("berry", Level: 2, Tags: state == "collectible" ? [ObjectTagType.COLLECTIBLE] : null), Vector2.Zero);
        berry.isLockedForMerge = state == "locked for merge";
        berry.isObjective = state == "objective";

        berry.isFertilize = true;
        board.Frames(4);

        Assert.Empty(board.Scene.Merges);
        Assert.True(berry.IsEnabled);
        Assert.Equal([berry], board.Fertilizer.GivenBack);
    }

    [Theory]
    [InlineData(TapActionType.HAMMER)]
    [InlineData(TapActionType.FERTILIZE)]
    public void An_object_destroyed_before_its_effect_is_left_alone_and_its_item_given_back(TapActionType power)
    {
        var hammer = new Probe();
        using var board = new PowerUpBoard(new PowerUpConfigData { HammerActions = [hammer] });
        var berry = board.Scene.Spawn(new Blueprint("berry"), Vector2.Zero);
        var model = power == TapActionType.HAMMER ? board.Hammer : board.Fertilizer;

        // Both marks are in place before the first frame, so the effect systems meet an entity
        // that is already on its way out.
        berry.isDestroyable = true;
        berry.isHammered = power == TapActionType.HAMMER;
        berry.isFertilize = power == TapActionType.FERTILIZE;
        board.Frames(3);

        Assert.False(berry.IsEnabled);
        // The entity is gone in either case, so its absence proves nothing about the hammer; the
        // empty run list does.
        Assert.Empty(hammer.Runs);
        Assert.Empty(board.Scene.Merges);
        Assert.Empty(board.Signals<OnPowerUpFxSequenceSignal>());
        Assert.Equal([berry], model.GivenBack);
    }

    [Fact]
    public void Tapping_with_the_hammer_selected_breaks_the_object_under_the_pointer()
    {
        using var board = new PowerUpBoard();
        var berry = board.Scene.Spawn(new Blueprint("berry"), Vector2.Zero);
        berry.AddTappable(false, false, TapActionType.NONE);
        board.Model.SelectedPowerUp.Value = new StandInPowerUp(TapActionType.HAMMER);

        // The click goes to where the view stands, read at that moment, and needs a view to be
        // present on the entity.
        board.Click(berry.coreView.Value!.Transform.Position is var p ? new Vector2(p.X, p.Y) : default);
        board.Frames(2);

        Assert.False(berry.IsEnabled);
    }
}
