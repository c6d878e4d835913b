/*
 * Plays child tweens and callbacks from a single playhead. The building methods give each child a
 * start time and stretch the duration to fit it; they throw once playback has begun. From then on,
 * Apply turns the sequence's own progress into a timeline time and sends each child to its local
 * time, then runs the callbacks that the step passed. The time of the last step decides both the
 * direction of travel and which callbacks are due.
 */
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tween;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. A tween added here leaves its
/// runner: the sequence places it. Build the sequence before it starts playing.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private readonly List<(float Start, TweenBase Tween)> _items = [];
    private readonly List<(float Time, Action Callback)> _calls = [];
    private float _lastStart;
    /// <summary>
    /// Starts below zero so that a callback at time 0 counts as passed on the first step.
    /// </summary>
    private float _previous = -1f;

    internal TweenSequence()
    {
        SetEase(Ease.Linear);
    }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public TweenSequence Then(TweenBase tween) => Place(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the tween added last.</summary>
    public TweenSequence With(TweenBase tween) => Place(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at a time of the timeline.</summary>
    public TweenSequence At(float time, TweenBase tween) => Place(Math.Max(0f, time), tween);

    /// <summary>Leaves a gap after everything added so far.</summary>
    public TweenSequence Wait(float seconds)
    {
        ThrowIfStarted();
        // A With after this starts where the gap starts, not where it ends: after 2 s of tweens,
        // Wait(1) gives a start of 2 and a duration of 3.
        _lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> after everything added so far.</summary>
    public TweenSequence Call(Action callback) => CallAt(Duration, callback);

    public TweenSequence CallAt(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        time = Math.Max(0f, time);
        _calls.Add((time, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var time = Duration > 0f ? Progress(local, loopIndex) * Duration : 0f;
        var goingBack = time < _previous;
        if (goingBack)
        {
            // Going back, later tweens are placed first, so when two drive the same value the
            // earlier one writes last.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                Place(_items[i], time);
            }
        }
        else
        {
            foreach (var item in _items)
            {
                Place(item, time);
            }

            foreach (var (at, callback) in _calls)
            {
                // Open at the old time and closed at the new: a callback at 1.0 runs on the step
                // from 0.9 to 1.0, not on the one from 1.0 to 1.1.
                if (at > _previous && at <= time)
                {
                    Run(callback);
                }
            }
        }

        _previous = time;
    }

    protected override void OnLoopStart(int loopIndex)
    {
        if (LoopMode == LoopMode.Yoyo)
        {
            return;
        }

        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i].Tween.HasBegun)
            {
                _items[i].Tween.Goto(0f);
            }
        }

        _previous = -1f;
    }

    protected override void OnRewound() => _previous = -1f;

    private protected override void OnKilled()
    {
        foreach (var (_, tween) in _items)
        {
            tween.Kill();
        }
    }

    private static void Place((float Start, TweenBase Tween) item, float time)
    {
        // A tween not yet reached is left alone, so it does not begin and read its start value too
        // early.
        if (time >= item.Start || item.Tween.HasBegun)
        {
            item.Tween.Goto(time - item.Start);
        }
    }

    private TweenSequence Place(float start, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (tween.Parent is not null || tween == this)
        {
            throw new InvalidOperationException("The tween is already in a sequence");
        }

        if (tween.IsKilled || tween.HasBegun)
        {
            throw new InvalidOperationException("Only a tween that has not started can join a sequence");
        }

        // An infinite length would make the duration infinite, leaving no usable timeline time.
        if (!tween.LengthKnown || float.IsInfinity(tween.TotalDuration))
        {
            throw new InvalidOperationException("A sequence needs tweens of known, finite length (no speed-based or endless tweens)");
        }

        // Leaving the runner keeps the tween from being advanced by both the runner and this
        // sequence.
        tween.Runner?.Forget(tween);
        tween.Runner = null;
        tween.Parent = this;
        _items.Add((start, tween));
        _lastStart = start;
        Duration = Math.Max(Duration, start + tween.TotalDuration);
        return this;
    }

    private void ThrowIfStarted()
    {
        if (HasBegun)
        {
            throw new InvalidOperationException("The sequence has started; add to it before it plays");
        }
    }

    private static void Run(Action callback)
    {
        // An exception is logged here so that later callbacks still run and Apply still records
        // its time.
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            EngineConsole.LogException(exception, "tween sequence callback");
        }
    }
}
