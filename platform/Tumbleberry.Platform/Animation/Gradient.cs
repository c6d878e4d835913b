using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Animation;

/// <summary>A colour key of a <see cref="Gradient"/>; the key's alpha is ignored (alpha has keys of its own).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Interpolates linearly between neighbouring keys.</summary>
    Blend,

    /// <summary>Takes the first key at or after the time, with no interpolation.</summary>
    Fixed,
}

/// <summary>
/// A colour gradient over 0..1: colour keys for red, green and blue, alpha keys for alpha, each kept sorted by
/// time. Evaluation clamps the time to 0..1. A new gradient is opaque white (two white keys, two alpha 1 keys).
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient()
    {
    }

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        Mode = mode;
    }

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces both key lists; each is sorted by time (stable, so equal times keep their order).</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        _colorKeys = [.. colors.OrderBy(k => k.Time)];
        _alphaKeys = [.. alphas.OrderBy(k => k.Time)];
    }

    public Color Evaluate(float time)
    {
        time = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var rgb = _colorKeys.Length == 0
            ? Color.White
            : Sample(_colorKeys, time, k => k.Time, k => k.Color, static (a, b, t) => new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t)));
        var alpha = _alphaKeys.Length == 0
            ? 1f
            : Sample(_alphaKeys, time, k => k.Time, k => k.Alpha, (a, b, t) => a + ((b - a) * t));
        return rgb with { A = alpha };
    }

    private T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp)
    {
        if (time <= timeOf(keys[0]))
        {
            return valueOf(keys[0]);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var right = keys[i];
            var rightTime = timeOf(right);
            if (time > rightTime)
            {
                continue;
            }

            if (Mode == GradientMode.Fixed)
            {
                return valueOf(right);
            }

            var left = keys[i - 1];
            var leftTime = timeOf(left);
            var span = rightTime - leftTime;
            return span <= 0f ? valueOf(right) : lerp(valueOf(left), valueOf(right), (time - leftTime) / span);
        }

        return valueOf(keys[^1]);
    }
}
