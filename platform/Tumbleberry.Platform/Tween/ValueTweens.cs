using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Tween;

/// <summary>The arithmetic a tween needs of its value type.</summary>
public sealed class TweenMath<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, float> distance)
{
    /// <summary>Unclamped: overshooting eases go past the end value.</summary>
    public Func<T, T, float, T> Lerp { get; } = lerp;

    public Func<T, T, T> Add { get; } = add;

    public Func<T, T, float> Distance { get; } = distance;
}

/// <summary>The arithmetic of the value types the tween runner moves out of the box.</summary>
public static class BuiltInTweenMath
{
    public static TweenMath<float> Float { get; } = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => MathF.Abs(b - a));

    public static TweenMath<Vector2> Vector2 { get; } = new(
        (a, b, t) => a + (b - a) * t, (a, b) => a + b, System.Numerics.Vector2.Distance);

    public static TweenMath<Vector3> Vector3 { get; } = new(
        (a, b, t) => a + (b - a) * t, (a, b) => a + b, System.Numerics.Vector3.Distance);

    public static TweenMath<Color> Color { get; } = new(
        (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
        (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A),
        (a, b) => new System.Numerics.Vector4(b.R - a.R, b.G - a.G, b.B - a.B, b.A - a.A).Length());
}

/// <summary>Moves a value from where it is when the tween begins to an end value.</summary>
public sealed class ValueTween<T> : TweenBase
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private readonly T _target;
    private float? _speed;
    private bool _relative;
    private bool _hasFrom;
    private T _from = default!;
    private T _start = default!;
    private T _end = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T target, float duration, TweenMath<T> math)
    {
        this._getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this._setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this._math = math;
        this._target = target;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => _start;

    public T EndValue => _end;

    internal override bool LengthKnown => _speed is null || HasBegun;

    /// <summary>Sets the value to <paramref name="startValue"/> at once and tweens from there.</summary>
    public ValueTween<T> From(T startValue)
    {
        ThrowIfPlaced();
        _from = startValue;
        _hasFrom = true;
        _setter(startValue);
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public ValueTween<T> Relative()
    {
        ThrowIfPlaced();
        _relative = true;
        return this;
    }

    /// <summary>Moves at this many units per second instead of over the given duration.</summary>
    public ValueTween<T> AtSpeed(float unitsPerSecond)
    {
        ThrowIfPlaced();
        if (unitsPerSecond <= 0f || !float.IsFinite(unitsPerSecond))
        {
            throw new ArgumentOutOfRangeException(nameof(unitsPerSecond), unitsPerSecond, "speed must be positive");
        }

        _speed = unitsPerSecond;
        return this;
    }

    protected override void OnBegin()
    {
        _start = _hasFrom ? _from : _getter();
        _end = _relative ? _math.Add(_start, _target) : _target;
        if (_speed is { } s)
        {
            Duration = _math.Distance(_start, _end) / s;
        }
    }

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var progress = Progress(local, loopIndex);
        _setter(_math.Lerp(_start, _end, LoopMode == LoopMode.Incremental ? loopIndex + progress : progress));
    }
}

/// <summary>Swings a value away from its start and back, dying down; it ends on the start value.</summary>
public sealed class PunchTween<T> : TweenBase
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private readonly T _strength;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private T _start = default!;

    internal PunchTween(Func<T> getter, Action<T> setter, T strength, float duration, int vibrato, float elasticity, TweenMath<T> math)
    {
        this._getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this._setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this._math = math;
        this._strength = strength;
        this._vibrato = Math.Max(1, vibrato);
        this._elasticity = Math.Clamp(elasticity, 0f, 1f);
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
    }

    protected override void OnBegin() => _start = _getter();

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var t = Progress(local, loopIndex);

        // vibrato half-swings over the length; swings back past the start are scaled by the elasticity.
        var swing = MathF.Sin(MathF.PI * _vibrato * t);
        if (swing < 0f)
        {
            swing *= _elasticity;
        }

        var amount = t >= 1f ? 0f : swing * (1f - t);
        _setter(_math.Lerp(_start, _math.Add(_start, _strength), amount));
    }
}

/// <summary>Jolts a vector around its start along random directions in the x-y plane, dying down; it ends on the start value.</summary>
public sealed class ShakeTween : TweenBase
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private Vector3 _start;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float randomness, Random random)
    {
        this._getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this._setter = setter ?? throw new ArgumentNullException(nameof(setter));
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
        var count = Math.Max(1, vibrato);
        _points = new Vector3[count + 1];

        // Each jolt turns away from the last by up to 180° less the spread that randomness allows.
        var angle = (float)(random.NextDouble() * Math.PI * 2);
        var spread = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < count; i++)
        {
            var fade = 1f - (float)i / count;
            _points[i] = new Vector3(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y, 0f) * fade;
            angle += MathF.PI + ((float)random.NextDouble() * 2f - 1f) * spread;
        }

        _points[count] = Vector3.Zero;
    }

    protected override void OnBegin() => _start = _getter();

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var t = Progress(local, loopIndex) * (_points.Length - 1);
        var i = Math.Min((int)t, _points.Length - 2);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], t - i);
        _setter(_start + offset);
    }
}

/// <summary>Moves a position to an end point in a number of hops of a given height.</summary>
public sealed class JumpTween : TweenBase
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _target;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _start;

    internal JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 target, float power, int jumps, float duration)
    {
        this._getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this._setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this._target = target;
        this._power = power;
        this._jumps = Math.Max(1, jumps);
        Duration = Math.Max(0f, duration);
    }

    protected override void OnBegin() => _start = _getter();

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var linear = Duration > 0f ? local / Duration : 1f;
        var progress = Progress(local, loopIndex);
        var along = Vector3.Lerp(_start, _target, progress);

        // Each hop is a parabola over its share of the time, peaking at the power.
        var hop = linear >= 1f ? 0f : linear * _jumps % 1f;
        along.Y += _power * 4f * hop * (1f - hop);
        _setter(along);
    }
}
