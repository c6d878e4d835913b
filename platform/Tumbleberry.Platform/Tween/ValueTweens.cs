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

public static class TweenMaths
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
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenMath<T> math;
    private readonly T target;
    private float? speed;
    private bool relative;
    private bool hasFrom;
    private T from = default!;
    private T start = default!;
    private T end = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T target, float duration, TweenMath<T> math)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.math = math;
        this.target = target;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => start;

    public T EndValue => end;

    internal override bool LengthKnown => speed is null || HasBegun;

    /// <summary>Sets the value to <paramref name="startValue"/> at once and tweens from there.</summary>
    public ValueTween<T> From(T startValue)
    {
        ThrowIfPlaced();
        from = startValue;
        hasFrom = true;
        setter(startValue);
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public ValueTween<T> Relative()
    {
        ThrowIfPlaced();
        relative = true;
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

        speed = unitsPerSecond;
        return this;
    }

    protected override void OnBegin()
    {
        start = hasFrom ? from : getter();
        end = relative ? math.Add(start, target) : target;
        if (speed is { } s)
        {
            Duration = math.Distance(start, end) / s;
        }
    }

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var progress = Progress(local, loopIndex);
        setter(math.Lerp(start, end, LoopMode == LoopMode.Incremental ? loopIndex + progress : progress));
    }
}

/// <summary>Swings a value away from its start and back, dying down; it ends on the start value.</summary>
public sealed class PunchTween<T> : TweenBase
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenMath<T> math;
    private readonly T strength;
    private readonly int vibrato;
    private readonly float elasticity;
    private T start = default!;

    internal PunchTween(Func<T> getter, Action<T> setter, T strength, float duration, int vibrato, float elasticity, TweenMath<T> math)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.math = math;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(elasticity, 0f, 1f);
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
    }

    protected override void OnBegin() => start = getter();

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var t = Progress(local, loopIndex);

        // vibrato half-swings over the length; swings back past the start are scaled by the elasticity.
        var swing = MathF.Sin(MathF.PI * vibrato * t);
        if (swing < 0f)
        {
            swing *= elasticity;
        }

        var amount = t >= 1f ? 0f : swing * (1f - t);
        setter(math.Lerp(start, math.Add(start, strength), amount));
    }
}

/// <summary>Jolts a vector around its start along random directions in the x-y plane, dying down; it ends on the start value.</summary>
public sealed class ShakeTween : TweenBase
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] points;
    private Vector3 start;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float randomness, Random random)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
        var count = Math.Max(1, vibrato);
        points = new Vector3[count + 1];

        // Each jolt turns away from the last by up to 180° less the spread that randomness allows.
        var angle = (float)(random.NextDouble() * Math.PI * 2);
        var spread = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        for (var i = 0; i < count; i++)
        {
            var fade = 1f - (float)i / count;
            points[i] = new Vector3(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y, 0f) * fade;
            angle += MathF.PI + ((float)random.NextDouble() * 2f - 1f) * spread;
        }

        points[count] = Vector3.Zero;
    }

    protected override void OnBegin() => start = getter();

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var t = Progress(local, loopIndex) * (points.Length - 1);
        var i = Math.Min((int)t, points.Length - 2);
        var offset = Vector3.Lerp(points[i], points[i + 1], t - i);
        setter(start + offset);
    }
}

/// <summary>Moves a position to an end point in a number of hops of a given height.</summary>
public sealed class JumpTween : TweenBase
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 target;
    private readonly float power;
    private readonly int jumps;
    private Vector3 start;

    internal JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 target, float power, int jumps, float duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.target = target;
        this.power = power;
        this.jumps = Math.Max(1, jumps);
        Duration = Math.Max(0f, duration);
    }

    protected override void OnBegin() => start = getter();

    protected override void Apply(float local, int loopIndex, bool backwards)
    {
        var linear = Duration > 0f ? local / Duration : 1f;
        var progress = Progress(local, loopIndex);
        var along = Vector3.Lerp(start, target, progress);

        // Each hop is a parabola over its share of the time, peaking at the power.
        var hop = linear >= 1f ? 0f : linear * jumps % 1f;
        along.Y += power * 4f * hop * (1f - hop);
        setter(along);
    }
}
