using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tween;

/// <summary>How a tween with several loops starts each new loop.</summary>
public enum LoopMode
{
    /// <summary>Back to the start value.</summary>
    Restart,

    /// <summary>Back and forth.</summary>
    Yoyo,

    /// <summary>Each loop goes on from where the last ended.</summary>
    Incremental,
}

/// <summary>Which clock moves a tween.</summary>
public enum TweenClock
{
    /// <summary>The game clock: frozen while the time scale is 0.</summary>
    Scaled,

    /// <summary>Real time, whatever the time scale.</summary>
    Unscaled,
}

/// <summary>
/// Something that changes over time. A tween waits its delay, then reads its start value and runs its loops;
/// at the end it sits exactly on its end value. A tween is advanced by its <see cref="TweenRunner"/> or, inside
/// a sequence, placed by the sequence. Main thread only.
/// </summary>
public abstract class TweenBase
{
    // Double, so endless loops keep their timing over hours of play.
    private double _position;
    private int _loop;
    private bool _begun;

    /// <summary>Length of one loop, in seconds, not counting the delay.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopMode LoopMode { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>When set, shapes progress instead of <see cref="Ease"/> (an animation curve over 0..1).</summary>
    public Func<float, float>? Curve { get; private set; }

    public TweenClock Clock { get; private set; }

    /// <summary>Killed when it completes (the default); otherwise it stays to be rewound or restarted.</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>The object the tween belongs to: kill-by-owner finds it, and a scene object or component owner that is destroyed kills it.</summary>
    public object? Owner { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Seconds played, delay included.</summary>
    public float Position => (float)_position;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal TweenRunner? Runner { get; set; }

    internal TweenSequence? Parent { get; set; }

    internal bool HasBegun => _begun;

    public event Action? Completed;

    public event Action? Killed;

    /// <summary>After every change of the animated value.</summary>
    public event Action? Updated;

    internal void SetEase(Ease ease)
    {
        Ease = ease;
        Curve = null;
    }

    internal void SetCurve(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Curve = curve;
    }

    internal void SetDelay(float seconds)
    {
        ThrowIfPlaced();
        Delay = Math.Max(0f, seconds);
    }

    internal void SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        ThrowIfPlaced();
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be positive, or -1 for endless");
        }

        Loops = loops;
        LoopMode = mode;
    }

    internal void SetUnscaled(bool unscaled = true)
    {
        Clock = unscaled ? TweenClock.Unscaled : TweenClock.Scaled;
    }

    internal void SetOwner(object? owner)
    {
        Owner = owner;
    }

    /// <summary>Keeps the tween after it completes, so it can be rewound and played again.</summary>
    internal void SetKeep()
    {
        AutoKill = false;
    }

    internal void AddCompleted(Action callback)
    {
        Completed += callback;
    }

    internal void AddKilled(Action callback)
    {
        Killed += callback;
    }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    /// <summary>Puts the animated value back to its start value, if it started, and pauses at position 0.</summary>
    public void Rewind()
    {
        if (IsKilled)
        {
            return;
        }

        if (_begun)
        {
            _loop = 0;
            Apply(0f, 0, backwards: true);
            OnRewound();
            RaiseUpdated();
        }

        _position = 0d;
        IsComplete = false;
        IsPlaying = false;
    }

    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Jumps to the end value (the end of the current loop for endless loops) and completes.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        if (Loops < 0)
        {
            Begin();
            IsComplete = false;
            Apply(Duration, _loop, backwards: false);
            RaiseUpdated();
            Finish();
            return;
        }

        Goto(TotalDuration);
    }

    /// <summary>Stops the tween for good where it stands, or at its end value with <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete)
        {
            var auto = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = auto;
        }

        IsKilled = true;
        IsPlaying = false;
        Runner?.Forget(this);
        OnKilled();
        Raise(Killed, "killed callback");
    }

    /// <summary>Moves by <paramref name="seconds"/> of its clock.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || IsComplete || IsKilled || seconds <= 0f)
        {
            return;
        }

        Goto(_position + seconds);
    }

    /// <summary>Places the tween at a position (delay included), passing through every loop end on the way.</summary>
    internal void Goto(double target)
    {
        if (IsKilled)
        {
            return;
        }

        // Beginning can fix the length (speed-based tweens), so it comes before the clamp.
        if (!_begun && target >= Delay)
        {
            Begin();
        }

        var total = TotalDuration;
        target = Math.Clamp(target, 0d, total);
        var movingBack = target < _position;
        _position = target;
        if (!_begun)
        {
            return;
        }

        IsComplete = false;
        var t = Math.Max(0d, target - Delay);
        if (Duration <= 0f)
        {
            Apply(Duration, Math.Max(0, Loops - 1), backwards: false);
            RaiseUpdated();
            Finish();
            return;
        }

        var last = Loops < 0 ? int.MaxValue : Loops - 1;
        var wanted = (int)Math.Min(Math.Floor(t / Duration), last);
        if (movingBack && wanted < _loop)
        {
            _loop = wanted;
            OnLoopStart(_loop);
        }

        while (_loop < wanted)
        {
            Apply(Duration, _loop, backwards: false);
            _loop++;
            OnLoopStart(_loop);
        }

        var local = (float)Math.Min(t - (double)_loop * Duration, Duration);
        Apply(local, _loop, movingBack);
        RaiseUpdated();
        if (target >= total)
        {
            Finish();
        }
    }

    /// <summary>Eased progress for an in-loop time, after the yoyo turn.</summary>
    protected float Progress(float local, int loopIndex)
    {
        var forward = LoopMode == LoopMode.Yoyo && loopIndex % 2 == 1 ? Duration - local : local;
        var linear = Duration > 0f ? forward / Duration : 1f;
        return Curve is { } curve ? curve(linear) : Easing.Evaluate(Ease, linear);
    }

    /// <summary>Reads the start value and anything derived from it; called once, when the delay has passed.</summary>
    protected virtual void OnBegin()
    {
    }

    /// <summary>Sets the animated value for an in-loop time.</summary>
    protected abstract void Apply(float local, int loopIndex, bool backwards);

    protected virtual void OnLoopStart(int loopIndex)
    {
    }

    protected virtual void OnRewound()
    {
    }

    private protected virtual void OnKilled()
    {
    }

    private void Begin()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        OnBegin();
    }

    private void Finish()
    {
        IsComplete = true;
        Raise(Completed, "completion callback");
        if (AutoKill && Parent is null)
        {
            Kill();
        }
    }

    private void RaiseUpdated()
    {
        if (Updated is not null)
        {
            Raise(Updated, "update callback");
        }
    }

    private void Raise(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception exception)
        {
            EngineConsole.LogException(exception, "tween " + what);
        }
    }

    private protected void ThrowIfPlaced()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence cannot change its timing; change it before adding it");
        }
    }

    /// <summary>False while the length depends on the start value, which is read only when the tween begins.</summary>
    internal virtual bool LengthKnown => true;

    internal bool OwnerIsGone => Owner switch
    {
        SceneObject o => !o.IsAlive,
        Component c => !c.IsAlive,
        _ => false,
    };
}
