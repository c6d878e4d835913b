/*
 * Covers the mode a selected power-up puts the game in: which objects are marked as targets, which
 * signals go out on entering, swapping and leaving, and which presses reach the power-up. Tests
 * assign SelectedPowerUp on the gameplay model and mostly assert at once, without stepping a
 * frame, as the service reacts during the assignment. Board lays out the usual four objects and
 * Marks turns their state into a short string to compare. Frames matter where input is unlocked
 * after a delay and where a click has to be processed.
 */
using System.Numerics;
using CommandSystem.Signals;
using Game.Ecs;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

[Collection(SharedContexts.Name)]
public class PowerUpModeTests
{
    private static readonly Blueprint Berry = new("berry");
    /// <summary>
    /// Can be ruled out in two ways, by not being mergeable or by its tag, while the coin below is
    /// ruled out by its tag.
    /// </summary>
    private static readonly Blueprint Box = new("box", Mergeable: false, Tags: [ObjectTagType.BOX]);
    private static readonly Blueprint Coin = new("coin", Tags: [ObjectTagType.COLLECTIBLE]);

    private static (GameEntity Berry, GameEntity Box, GameEntity Coin, GameEntity Untappable) Board(PowerUpBoard board)
    {
        var berry = board.Scene.Spawn(Berry, new Vector2(-2f, 0f));
        var box = board.Scene.Spawn(Box, new Vector2(0f, 0f));
        var coin = board.Scene.Spawn(Coin, new Vector2(2f, 0f));
        // Shares the berry's blueprint but gets no tappable component, so it shows that being
        // otherwise suitable is not enough to become a target.
        var plain = board.Scene.Spawn(Berry, new Vector2(0f, 3f));
        foreach (var entity in new[] { berry, box, coin })
        {
            entity.AddTappable(false, false, TapActionType.NONE);
        }

        return (berry, box, coin, plain);
    }

    /// <summary>
    /// An entity shows its tap type if it is highlighted and tappable, and "-" otherwise.
    /// hasTappable is tested first because the component is read after it. A berry and a coin
    /// marked around an unmarked box read "HAMMER,-,HAMMER".
    /// </summary>
    private static string Marks(params GameEntity[] entities) =>
        string.Join(",", entities.Select(e => e.isHighlight && e.hasTappable && e.tappable.IsTappable ? e.tappable.TapType.ToString() : "-"));

    /// <summary>
    /// Order is berry, box, coin, plain. Requiring a merge drops the box, excluding COLLECTIBLE
    /// drops the coin, and in the last row the box fails on both counts and is still dropped once.
    /// </summary>
    [Theory]
    [InlineData(false, ObjectTagType.NONE, "HAMMER,HAMMER,HAMMER,-")]
    [InlineData(true, ObjectTagType.NONE, "HAMMER,-,HAMMER,-")]
    [InlineData(false, ObjectTagType.COLLECTIBLE, "HAMMER,HAMMER,-,-")]
    [InlineData(true, ObjectTagType.BOX, "HAMMER,-,HAMMER,-")]
    public void Selecting_a_power_up_pauses_play_and_marks_the_objects_it_may_act_on(bool requiresMerge, ObjectTagType excluded, string expected)
    {
        using var board = new PowerUpBoard();
        var (berry, box, coin, plain) = Board(board);

        board.Model.SelectedPowerUp.Value = new StandInPowerUp(TapActionType.HAMMER, requiresMerge, excluded);

        Assert.Equal(expected, Marks(berry, box, coin, plain));
        Assert.True(board.Service.IsPowerUpActive.Value);
        Assert.Equal([new PauseGameSignal(true)], board.Signals<PauseGameSignal>());
        Assert.Equal([ScreenEnum.ActivatePowerUp], board.Signals<NavigationRequestSignal>().Select(s => s.To));
        Assert.Equal([InputLockType.GameplayOnly], board.Signals<RequestInputLockSignal>().Select(s => s.Type));
    }

    /// <summary>
    /// The three objects share one blueprint, so their flags alone decide. Without the merge
    /// requirement, being locked for a merge or an objective does not matter and all three are
    /// offered.
    /// </summary>
    [Theory]
    [InlineData(true, "FERTILIZE,-,-")]
    [InlineData(false, "FERTILIZE,FERTILIZE,FERTILIZE")]
    public void A_power_up_that_works_through_a_merge_is_not_offered_objects_mid_merge_or_objectives(bool requiresMerge, string expected)
    {
        using var board = new PowerUpBoard();
        var free = board.Scene.Spawn(Berry, new Vector2(-2f, 0f));
        var merging = board.Scene.Spawn(Berry, new Vector2(0f, 0f));
        var objective = board.Scene.Spawn(Berry, new Vector2(2f, 0f));
        foreach (var entity in new[] { free, merging, objective })
        {
            entity.AddTappable(false, false, TapActionType.NONE);
        }

        // Set before the selection, because the marks are worked out when the power-up is
        // selected.
        merging.isLockedForMerge = true;
        objective.isObjective = true;

        board.Model.SelectedPowerUp.Value = new StandInPowerUp(TapActionType.FERTILIZE, requiresMerge);

        Assert.Equal(expected, Marks(free, merging, objective));
    }

    [Fact]
    public void A_second_selection_swaps_the_marks_without_leaving_the_mode()
    {
        using var board = new PowerUpBoard();
        var (berry, box, coin, _) = Board(board);
        board.Model.SelectedPowerUp.Value = new StandInPowerUp(TapActionType.HAMMER);
        // Drops the signals from entering the mode, so the assertions below see just what the swap
        // sent.
        board.ClearSignals();

        board.Model.SelectedPowerUp.Value = new StandInPowerUp(TapActionType.FERTILIZE, requiresMerge: true, excluded: ObjectTagType.COLLECTIBLE);

        // The fertilizer needs a merge, which rules out the box, and excludes COLLECTIBLE, which
        // rules out the coin.
        Assert.Equal("FERTILIZE,-,-", Marks(berry, box, coin));
        Assert.False(box.isHighlight);
        // The old mark has to be gone completely: a box still holding HAMMER would carry a tap
        // type from a power-up that is no longer selected.
        Assert.Equal(TapActionType.NONE, box.tappable.TapType);
        Assert.Single(board.Signals<RefreshPowerUpSignal>());
        Assert.Empty(board.Signals<PauseGameSignal>());
        Assert.Empty(board.Signals<NavigationRequestSignal>());
        Assert.True(board.Service.IsPowerUpActive.Value);
    }

    [Fact]
    public void Clearing_the_selection_returns_to_gameplay_and_unlocks_input_a_moment_later()
    {
        using var board = new PowerUpBoard();
        var (berry, box, coin, _) = Board(board);
        board.Model.SelectedPowerUp.Value = new StandInPowerUp(TapActionType.HAMMER);
        board.ClearSignals();

        board.Model.SelectedPowerUp.Value = null;

        Assert.False(board.Service.IsPowerUpActive.Value);
        Assert.Equal("-,-,-", Marks(berry, box, coin));
        // Checked apart from Marks, which shows "-" as soon as one of its conditions fails and
        // would hide a highlight left on an untappable object.
        Assert.False(berry.isHighlight || box.isHighlight || coin.isHighlight);
        Assert.Equal([new PauseGameSignal(false)], board.Signals<PauseGameSignal>());
        Assert.Equal([ScreenEnum.GameMode], board.Signals<NavigationRequestSignal>().Select(s => s.To));
        Assert.Empty(board.Signals<RequestInputLockSignal>());

        board.Frames(3);
        // The unlock must not come at once: it is absent after 3 frames and present after 8, so
        // the delay may vary between those bounds.
        Assert.Empty(board.Signals<RequestInputLockSignal>());
        board.Frames(5);
        Assert.Equal([InputLockType.Unlocked], board.Signals<RequestInputLockSignal>().Select(s => s.Type));
    }

    [Theory]
    [InlineData("target", true)]
    [InlineData("untappable", false)]
    [InlineData("nothing", false)]
    public void A_press_hands_only_a_tappable_object_under_it_to_the_selected_power_up(string where, bool expected)
    {
        using var board = new PowerUpBoard();
        var (berry, box, _, plain) = Board(board);
        // Excluding BOX leaves the box unmarked though it has a tappable component, which makes it
        // the "untappable" case at the origin.
        var model = new StandInPowerUp(TapActionType.HAMMER, excluded: ObjectTagType.BOX);
        board.Model.SelectedPowerUp.Value = model;
        var point = where switch
        {
            "target" => new Vector2(-2f, 0f),
            "untappable" => new Vector2(0f, 0f),
            _ => new Vector2(-3.5f, 3.5f),
        };

        board.Click(point);

        Assert.Equal(expected ? [berry] : [], model.Executed);
        Assert.DoesNotContain(box, model.Executed);
        Assert.DoesNotContain(plain, model.Executed);
    }

    [Fact]
    public void Without_a_selection_a_press_on_a_tappable_object_does_nothing()
    {
        using var board = new PowerUpBoard();
        var (berry, _, _, _) = Board(board);
        // Makes the berry look like a valid hammer target by hand, so the missing selection is the
        // one thing left to stop the press.
        berry.ReplaceTappable(true, false, TapActionType.HAMMER);

        board.Click(new Vector2(-2f, 0f));

        Assert.False(berry.isHammered);
    }
}
