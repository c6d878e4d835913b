using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Tween;

/// <summary>
/// Plays tweens. On an engine it advances them once per frame in the update phase, by the scaled or the
/// unscaled frame time as each tween asks; tweens whose owner object was destroyed are killed first.
/// A tween made during an advance moves from the next one on.
/// </summary>
public sealed class TweenRunner : IDisposable
{
    private readonly List<TweenBase> _active = [];
    private readonly Random _random;
    private readonly IDisposable? _hook;
    private TweenBase[] _buffer = new TweenBase[16];

    /// <summary>A runner advanced by hand with <see cref="Advance"/>.</summary>
    public TweenRunner(int seed = 1) => _random = new Random(seed);

    public TweenRunner(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _random = new Random(engine.Options.Seed);
        _hook = engine.Loop.Add(FrameOrder.Tweens, () => Advance(engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime));
    }

    /// <summary>The engine's runner, made on first use.</summary>
    public static TweenRunner For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(e => new TweenRunner(e));
    }

    public IReadOnlyList<TweenBase> Active => _active;

    public void Advance(float scaledSeconds, float unscaledSeconds)
    {
        var count = _active.Count;
        if (count == 0)
        {
            return;
        }

        if (_buffer.Length < count)
        {
            _buffer = new TweenBase[Math.Max(count, _buffer.Length * 2)];
        }

        _active.CopyTo(_buffer);
        for (var i = 0; i < count; i++)
        {
            var tween = _buffer[i];
            _buffer[i] = null!;
            if (tween.IsKilled || tween.Runner != this)
            {
                continue;
            }

            if (tween.OwnerIsGone)
            {
                tween.Kill();
                continue;
            }

            tween.Advance(tween.Clock == TweenClock.Scaled ? scaledSeconds : unscaledSeconds);
        }
    }

    /// <summary>Kills every tween of <paramref name="owner"/>, at its end value with <paramref name="complete"/>; returns how many.</summary>
    public int Kill(object owner, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var killed = 0;
        foreach (var tween in _active.ToArray())
        {
            if (ReferenceEquals(tween.Owner, owner))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void KillAll()
    {
        foreach (var tween in _active.ToArray())
        {
            tween.Kill();
        }
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new ValueTween<float>(getter, setter, to, duration, BuiltInTweenMath.Float));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, to, duration, BuiltInTweenMath.Vector2));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, to, duration, BuiltInTweenMath.Vector3));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Add(new ValueTween<Color>(getter, setter, to, duration, BuiltInTweenMath.Color));

    /// <summary>Tweens only the alpha of a colour.</summary>
    public ValueTween<float> Fade(Func<Color> getter, Action<Color> setter, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, a => setter(getter() with { A = a }), alpha, duration);
    }

    public PunchTween<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween<Vector3>(getter, setter, strength, duration, vibrato, elasticity, BuiltInTweenMath.Vector3));

    public PunchTween<float> Punch(Func<float> getter, Action<float> setter, float strength, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween<float>(getter, setter, strength, duration, vibrato, elasticity, BuiltInTweenMath.Float));

    /// <param name="randomness">0 shakes back and forth on one line; up to 180 turns each jolt anywhere.</param>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration,
        int vibrato = 10, float randomness = 90f) =>
        Add(new ShakeTween(getter, setter, strength, duration, vibrato, randomness, _random));

    public JumpTween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float power, int jumps, float duration) =>
        Add(new JumpTween(getter, setter, to, power, jumps, duration));

    public TweenSequence Sequence() => Add(new TweenSequence());

    public void Dispose()
    {
        _hook?.Dispose();
        KillAll();
    }

    internal void Forget(TweenBase tween)
    {
        if (tween.Runner == this)
        {
            _active.Remove(tween);
            tween.Runner = null;
        }
    }

    private T Add<T>(T tween)
        where T : TweenBase
    {
        tween.Runner = this;
        _active.Add(tween);
        return tween;
    }
}
