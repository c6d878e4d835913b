/*
 * Measures how long the power-up service keeps its lock after timed requests, drops, merges and
 * effect sequences. LockedFor steps the board until the lock opens and returns the scene time that
 * took, which the tests compare with the configured seconds. The recorded input lock signals show
 * whether overlapping causes gave one lock or several. Refused requests are checked through the
 * captured console.
 */
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

[Collection(SharedContexts.Name)]
public class PowerUpLockTests
{
    private const double Frame = BoardScene.Frame;

    // With settle off it returns in the very frame the timer ran out, before the routine has let go of the lock.
    private static double LockedFor(PowerUpBoard board, bool settle = true, double limit = 3)
    {
        var start = board.Scene.Seconds;
        // The limit ends the loop if the lock never opens; the time returned is then about 3 s,
        // which fails the range checks instead of hanging the test.
        while (board.Service.IsLocked && board.Scene.Seconds - start < limit)
        {
            board.Frames(1);
        }

        var locked = board.Scene.Seconds - start;
        if (settle)
        {
            board.Frames(1);
        }

        return locked;
    }

    /// <summary>
    /// The longer request wins in either order: 0.5 then 1.0 holds for 1.0, and 1.0 then 0.5 still
    /// holds for 1.0 because the shorter one can't cut it back.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.0f, 1.0)]
    [InlineData(1.0f, 0.5f, 1.0)]
    [InlineData(0.5f, 0.5f, 0.5)]
    public void A_later_request_only_extends_a_running_lock(float first, float second, double expected)
    {
        using var board = new PowerUpBoard();

        board.Service.RequestTimedLock(first);
        board.Service.RequestTimedLock(second);

        // The lock is observed at frame boundaries, so two frames either way are allowed.
        Assert.InRange(LockedFor(board), expected - (2 * Frame), expected + (2 * Frame));
        // Two requests must give a single lock and a single unlock, not a pair for each.
        Assert.Equal([true, false], board.Signals<RequestPowerUpInputLockSignal>().Select(s => s.InputLocked));
    }

    [Fact]
    public void Drops_and_merges_lock_for_their_configured_times_even_back_to_back()
    {
        using var board = new PowerUpBoard(new PowerUpConfigData { LockAfterDropTime = 0.5f, LockAfterMergeTime = 0.25f });

        board.Scene.Signals.Fire(new OnObjectDroppedSignal());
        // Without settling, the merge below arrives just after the drop's timer ran out and before
        // its routine finished, the moment at which a new lock could be lost.
        Assert.InRange(LockedFor(board, settle: false), 0.5 - (2 * Frame), 0.5 + (2 * Frame));

        var a = board.Scene.Spawn(new Blueprint("a"), System.Numerics.Vector2.Zero);
        // The entity is paired with itself since the signal alone is under test, not a real merge.
        board.Scene.Signals.Fire(new OnAcceptedMergeSignal(a, a, System.Numerics.Vector3.Zero));
        Assert.InRange(LockedFor(board), 0.25 - (2 * Frame), 0.25 + (2 * Frame));
        // One pair for both causes: the merge carried on the lock of the drop, and no unlock was
        // signalled between them.
        Assert.Equal([true, false], board.Signals<RequestPowerUpInputLockSignal>().Select(s => s.InputLocked));
    }

    /// <summary>
    /// With 0 no timer is requested, so the effect sequence is the sole reason for the lock; with
    /// 0.2 both reasons overlap.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void The_lock_holds_until_the_timer_ran_out_and_no_effect_plays(float timer)
    {
        using var board = new PowerUpBoard();
        if (timer > 0f)
        {
            board.Service.RequestTimedLock(timer);
        }

        board.Scene.Signals.Fire(new OnPowerUpFxSequenceSignal(true));
        board.Frames(30);
        Assert.True(board.Service.IsLocked);

        board.Scene.Signals.Fire(new OnPowerUpFxSequenceSignal(false));
        board.Frames(2);

        Assert.False(board.Service.IsLocked);
        Assert.Equal([true, false], board.Signals<RequestPowerUpInputLockSignal>().Select(s => s.InputLocked));
    }

    /// <summary>
    /// Zero is the boundary and counts as refused, just like a negative time. No lock signal may go
    /// out either, since no unlock would follow it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_request_without_a_positive_time_is_refused_with_a_warning(float seconds)
    {
        // Capturing starts before the board is built, so the warning is written while the capture
        // is active.
        using var console = new ConsoleCapture();
        using var board = new PowerUpBoard();

        board.Service.RequestTimedLock(seconds);

        Assert.False(board.Service.IsLocked);
        Assert.Empty(board.Signals<RequestPowerUpInputLockSignal>());
        Assert.NotEmpty(console.Containing("[Power Up Service] Trying to set a timed power-up lock with a timer of"));
    }
}
