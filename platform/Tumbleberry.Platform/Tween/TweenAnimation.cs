using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Tween;

/// <summary>What a <see cref="TweenAnimation"/> animates on its object.</summary>
public enum TweenAnimationKind
{
    Move,
    MoveLocal,
    Scale,

    /// <summary>Rotation about z to <see cref="TweenAnimation.Value"/>.X radians.</summary>
    Rotate,

    /// <summary>Alpha of the object's sprite renderer to <see cref="TweenAnimation.Value"/>.X.</summary>
    Fade,
    PunchScale,
    PunchPosition,

    /// <summary>Punch of the rotation about z by <see cref="TweenAnimation.Value"/>.X radians.</summary>
    PunchRotation,
    ShakePosition,
    Jump,

    /// <summary>Built by <see cref="TweenAnimation.Custom"/>.</summary>
    Custom,
}

/// <summary>
/// A tween set up on an object as data and played on demand. With <see cref="PlayOnEnable"/> its start and each later
/// enable rewind, rebuild and play it. The tween is kept after it completes so it can be rewound and replayed.
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    private bool _started;

    public TweenAnimationKind Kind { get; set; }

    /// <summary>End value, or strength for punches and shakes.</summary>
    public Vector3 Value { get; set; }

    public float Duration { get; set; } = 1f;

    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    public Func<float, float>? Curve { get; set; }

    public int Loops { get; set; } = 1;

    public LoopMode LoopMode { get; set; }

    /// <summary>For moves, scales and rotations: <see cref="Value"/> is added to the start value.</summary>
    public bool Relative { get; set; }

    public bool Unscaled { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public int Vibrato { get; set; } = 10;

    public float Elasticity { get; set; } = 1f;

    public float JumpPower { get; set; } = 1f;

    public int Jumps { get; set; } = 1;

    public Func<TweenAnimation, TweenRunner, TweenBase>? Custom { get; set; }

    public TweenBase? Current { get; private set; }

    /// <summary>Each time the tween completes.</summary>
    public event Action? Completed;

    /// <summary>Plays forward from where the tween stands, building it first if there is none.</summary>
    public void Play()
    {
        if (Current is null || Current.IsKilled)
        {
            Rebuild();
        }

        if (Current is { IsComplete: false })
        {
            Current.Play();
        }
    }

    public void Pause() => Current?.Pause();

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind() => Current?.Rewind();

    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Replaces the tween with a new one read from the current settings and values, paused.</summary>
    public void Rebuild()
    {
        Current?.Kill();
        var runner = TweenRunner.For(Engine);
        var tween = Build(runner);
        tween.WithDelay(Delay).Repeat(Loops == 0 ? 1 : Loops, LoopMode).Unscaled(Unscaled).OwnedBy(this).KeepAfterComplete();
        if (Curve is not null)
        {
            tween.WithCurve(Curve);
        }

        tween.WhenComplete(() => Completed?.Invoke());
        tween.Pause();
        Current = tween;
    }

    public void Kill(bool complete = false)
    {
        Current?.Kill(complete);
        Current = null;
    }

    // The first play waits for Start, so settings made right after AddComponent are in place.
    protected internal override void Start()
    {
        _started = true;
        PlayFromEnable();
    }

    protected internal override void OnEnable()
    {
        if (_started)
        {
            PlayFromEnable();
        }
    }

    private void PlayFromEnable()
    {
        if (!PlayOnEnable)
        {
            return;
        }

        Rewind();
        Rebuild();
        Current!.Play();
    }

    protected internal override void OnDestroy() => Kill();

    private TweenBase Build(TweenRunner runner)
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenAnimationKind.Move:
                return Shaped(runner.Move(t, Value, Duration));
            case TweenAnimationKind.MoveLocal:
                return Shaped(runner.MoveLocal(t, Value, Duration));
            case TweenAnimationKind.Scale:
                return Shaped(runner.Scale(t, Value, Duration));
            case TweenAnimationKind.Rotate:
                return Shaped(runner.Rotate(t, Value.X, Duration));
            case TweenAnimationKind.Fade:
            {
                var renderer = GetComponent<SpriteRenderer>()
                    ?? throw new InvalidOperationException($"A fade on '{SceneObject.Name}' needs a sprite renderer");
                return runner.Fade(renderer, Value.X, Duration).WithEase(Ease);
            }

            case TweenAnimationKind.PunchScale:
                return runner.PunchScale(t, Value, Duration, Vibrato, Elasticity);
            case TweenAnimationKind.PunchPosition:
                return runner.PunchPosition(t, Value, Duration, Vibrato, Elasticity);
            case TweenAnimationKind.PunchRotation:
                return runner.PunchRotation(t, Value.X, Duration, Vibrato, Elasticity);
            case TweenAnimationKind.ShakePosition:
                return runner.ShakePosition(t, Value, Duration, Vibrato);
            case TweenAnimationKind.Jump:
                return runner.Jump(t, Value, JumpPower, Jumps, Duration).WithEase(Ease);
            case TweenAnimationKind.Custom:
                return (Custom ?? throw new InvalidOperationException($"A custom tween animation on '{SceneObject.Name}' has no builder"))(this, runner);
            default:
                throw new InvalidOperationException($"Unknown tween animation kind {Kind}");
        }
    }

    private ValueTween<T> Shaped<T>(ValueTween<T> tween)
    {
        if (Relative)
        {
            tween.Relative();
        }

        return tween.WithEase(Ease);
    }
}
