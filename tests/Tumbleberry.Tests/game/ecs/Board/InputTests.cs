/*
 * Checks how pointer input turns into taps, releases and drops, and which lock requests stop it.
 * Each test starts its own TestBoard, records signals from the scene bus, feeds the pointer or
 * fires a request, then runs frames and compares the recorded signals with the state of the input
 * service. A recorder sees only what is fired after it subscribes, so it is set up before the
 * action under test.
 */
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Board;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other. These need that,
/// because TestBoard resets the contexts of Contexts.sharedInstance when it is made and when it is
/// disposed.
/// </summary>
[Collection(SharedContexts.Name)]
public class InputTests
{
    /// <summary>
    /// GameplayOnly and All both stop the drop; they differ in the pointer map, which GameplayOnly
    /// leaves on.
    /// </summary>
    public static TheoryData<InputLockType, bool, bool, bool> Locks => new()
    {
        // type, locked after, pointer map enabled after, a drop still goes through
        { InputLockType.None, false, true, true },
        { InputLockType.Unlocked, false, true, true },
        { InputLockType.GameplayOnly, true, true, false },
        { InputLockType.All, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Each_lock_type_sets_the_gameplay_lock_and_the_pointer_map(InputLockType type, bool locked, bool mapEnabled, bool drops)
    {
        using var board = new TestBoard();
        board.Start();
        var dropped = board.Record<OnObjectDroppedSignal>();

        board.Sandbox.Signals.Fire(new RequestInputLockSignal(type));
        board.DropAt(0.5f);

        Assert.Equal(locked, board.Sandbox.Input.IsGameplayInputLocked);
        Assert.Equal(mapEnabled, board.Sandbox.Input.IsPlayerInputEnabled);
        Assert.Equal(drops ? 1 : 0, dropped.Count);
        // None is refused with this log line and changes nothing, so its other results equal those
        // of a board that was never locked.
        Assert.Equal(type == InputLockType.None, board.LogLines.Any(l => l.Contains("[Gameplay Input Service] Invalid Input Lock request. Skipping.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_resume_after_a_full_lock_clears_the_gameplay_lock_but_leaves_the_pointer_map_off_until_unlocked()
    {
        using var board = new TestBoard();
        board.Start();
        var dropped = board.Record<OnObjectDroppedSignal>();
        board.Sandbox.Signals.Fire(new RequestInputLockSignal(InputLockType.All));

        board.Sandbox.Signals.Fire(new OnGameResumedSignal(false));
        board.DropAt(0.5f);
        // The resume opens only one of two gates: the gameplay lock is gone, yet the drop comes to
        // nothing because the pointer map is still off.
        Assert.False(board.Sandbox.Input.IsGameplayInputLocked);
        Assert.Empty(dropped);

        board.Sandbox.Signals.Fire(new RequestInputLockSignal(InputLockType.Unlocked));
        board.DropAt(0.5f);
        Assert.Single(dropped);
    }

    [Fact]
    public void A_lock_type_outside_the_list_is_refused()
    {
        using var board = new TestBoard();
        board.Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => board.Sandbox.Input.OnRequestInputLock(new RequestInputLockSignal((InputLockType)7)));
    }

    [Fact]
    public void The_tap_carries_the_board_point_and_the_release_the_clamped_x_at_the_drop_height()
    {
        using var board = new TestBoard();
        board.Start();
        var taps = board.Record<OnTapInitiatedSignal>();
        var releases = board.Record<OnTapReleasedSignal>();

        board.Pointer(1.5f, down: true, y: -1f);
        board.Frames(2);
        // An x of 9 lies past the right corner, so the release must report the corner's own x,
        // with no inset for the size of the held object.
        board.Pointer(9f, down: false, y: -1f);
        board.Frames();

        var tap = Assert.Single(taps).TapPosition;
        Assert.Equal(1.5f, tap.X, 3);
        Assert.Equal(-1f, tap.Y, 3);
        var release = Assert.Single(releases).TapReleasePosition;
        Assert.Equal(BoardSandbox.BottomRight.X, release.X, 3);
        Assert.Equal(BoardSandbox.TopLeft.Y, release.Y, 3);
    }

    [Theory]
    [InlineData(4.5f)]
    [InlineData(-4.7f)]
    [InlineData(0f)]
    public void A_press_off_the_board_or_without_a_frame_of_aim_drops_nothing(float y)
    {
        using var board = new TestBoard();
        board.Start();
        var dropped = board.Record<OnObjectDroppedSignal>();
        var taps = board.Record<OnTapInitiatedSignal>();

        // Press and release fed together reach the same frame: no frame of aim comes between them.
        board.Engine.Pointer.Feed(board.Sandbox.ScreenPoint(new(0.5f, y, 0f)), isDown: false, pressed: true, released: true);
        board.Frames(2);

        Assert.Empty(dropped);
        // Only y = 0 lies between the two corners, so only that press counts as a tap. It still
        // drops nothing, because its release comes in the same frame.
        Assert.Equal(y > BoardSandbox.BottomRight.Y && y < BoardSandbox.TopLeft.Y ? 1 : 0, taps.Count);
        Assert.False(board.Sandbox.Input.IsValidInputInitiated);
        Assert.NotNull(board.DropPoint.HeldObject);
    }
}
