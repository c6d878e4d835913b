using System.Numerics;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Util;

/// <summary>
/// Small frame-by-frame tweens of one property of one object. Each applies its value for the current time in
/// the call itself, then once per frame at the update point, advancing its own timer by the frame's scaled or
/// unscaled delta.
/// Linear moves, scales and fades (the overloads with <c>delay</c>) expect a live target and always end at
/// <c>to</c>, a cancellation jumping them there. The others stop quietly when their target dies or is
/// deactivated, and a cancellation leaves them where they are.
/// </summary>
public static class AnimationUtils
{
    private const string ScaleCurveSkipped = "[UniScaleCurve] Duration of Scale coroutine is zero. Skipping coroutine.";
    private const string ColourCurveSkipped = "[UniScaleCurve] Duration of Colour UI Gradient coroutine is zero. Skipping coroutine.";

    public static Task UniFade(Image image, CancellationToken cancellationToken, Color from, Color to, float delay, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Snapping(image.Engine, cancellationToken, delay, useTimescale, u => image.Color = Color.Lerp(from, to, u), () => image.Color = to);
    }

    public static Task UniFade(SpriteRenderer spriteRenderer, CancellationToken cancellationToken, Color from, Color to, float delay, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        return Snapping(spriteRenderer.Engine, cancellationToken, delay, useTimescale,
            u => spriteRenderer.Color = Color.Lerp(from, to, u), () => spriteRenderer.Color = to);
    }

    public static Task UniScale(Transform targetTransform, CancellationToken cancellationToken, Vector3 from, Vector3 to, float delay, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        return Snapping(targetTransform.SceneObject.Engine, cancellationToken, delay, useTimescale,
            u => targetTransform.LocalScale = Vector3.Lerp(from, to, u), () => targetTransform.LocalScale = to);
    }

    public static Task UniMove(Transform transform, CancellationToken cancellationToken, Vector3 from, Vector3 to, float delay, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Snapping(transform.SceneObject.Engine, cancellationToken, delay, useTimescale,
            u => transform.Position = Vector3.Lerp(from, to, u), () => transform.Position = to);
    }

    /// <summary>Moves the anchored position; the vectors' z is ignored.</summary>
    public static Task UniMove(LayoutRect rectTransform, CancellationToken cancellationToken, Vector3 from, Vector3 to, float delay, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var a = new Vector2(from.X, from.Y);
        var b = new Vector2(to.X, to.Y);
        return Snapping(rectTransform.Engine, cancellationToken, delay, useTimescale,
            u => rectTransform.AnchoredPosition = Vector2.Lerp(a, b, u), () => rectTransform.AnchoredPosition = b);
    }

    public static Task UniFade(UiGroup canvasGroup, CancellationToken cancellationToken, float from, float to, float duration, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return Guarded(canvasGroup.Engine, () => IsLive(canvasGroup), cancellationToken, duration, useTimescale,
            u => canvasGroup.Alpha = from + (u * (to - from)), () => canvasGroup.Alpha = to);
    }

    public static Task UniResize(SpriteRenderer spriteRenderer, CancellationToken cancellationToken, Vector2 startSize, Vector2 endSize, float duration, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        return Guarded(spriteRenderer.Engine, () => IsLive(spriteRenderer), cancellationToken, duration, useTimescale,
            u => spriteRenderer.Size = Vector2.Lerp(startSize, endSize, u), () => spriteRenderer.Size = endSize);
    }

    /// <summary>The curve picks the point between <paramref name="from"/> and <paramref name="to"/>; it cannot overshoot either.</summary>
    public static Task UniMoveCurve(Transform transform, CancellationToken cancellationToken, Vector3 from, Vector3 to, AnimationCurve curve, float duration, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(curve);
        return Guarded(transform.SceneObject.Engine, () => IsLive(transform), cancellationToken, duration, useTimescale,
            u => transform.Position = Vector3.Lerp(from, to, Math.Clamp(curve.Evaluate(u), 0f, 1f)),
            () => transform.Position = Vector3.Lerp(from, to, Math.Clamp(curve.Evaluate(1f), 0f, 1f)),
            clampTime: false);
    }

    public static Task UniColourUiGradient(CanvasGraphic image, CancellationToken cancellationToken, Gradient gradient, float duration, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(gradient);
        return Guarded(image.Engine, () => IsLive(image), cancellationToken, duration, useTimescale,
            u => image.Color = gradient.Evaluate(u), () => image.Color = gradient.Evaluate(1f), clampTime: false);
    }

    /// <summary>The curve's value is the uniform scale, unclamped; the time runs from <paramref name="startTValue"/> to <paramref name="endTValue"/>.</summary>
    public static async Task UniScaleCurve(Transform targetTransform, CancellationToken cancellationToken, AnimationCurve? curve,
        float startTValue, float endTValue, float duration, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(targetTransform);
        if (curve is null || duration <= 0)
        {
            Logger.Global.Error(ScaleCurveSkipped, targetTransform.SceneObject);
            return;
        }

        // Its own loop, as Guarded runs it, without the closures and the second state machine: the preview and
        // every pop play one.
        var engine = targetTransform.SceneObject.Engine;
        var timer = 0f;
        while (timer < duration && !cancellationToken.IsCancellationRequested && IsLive(targetTransform))
        {
            var u = Math.Clamp(timer / duration, 0f, 1f);
            targetTransform.LocalScale = Vector3.One * curve.Evaluate(startTValue + ((endTValue - startTValue) * u));
            timer += Delta(engine, useTimescale);
            await engine.Async.NextFrame();
        }

        // The end scale is set on a live target even after a cancellation.
        if (IsLive(targetTransform))
        {
            targetTransform.LocalScale = Vector3.One * curve.Evaluate(endTValue);
        }
    }

    public static Task UniColourUiGradientCurve(CanvasGraphic image, CancellationToken cancellationToken, AnimationCurve? curve, Gradient gradient,
        float duration, bool useTimescale)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(gradient);
        if (curve is null || duration <= 0)
        {
            Logger.Global.Error(ColourCurveSkipped, image.SceneObject);
            return Task.CompletedTask;
        }

        return Guarded(image.Engine, () => IsLive(image), cancellationToken, duration, useTimescale,
            u => image.Color = gradient.Evaluate(curve.Evaluate(u)), () => image.Color = gradient.Evaluate(curve.Evaluate(1f)), clampTime: false);
    }

    /// <summary>
    /// Sweeps a text's colour, or all four corners of its gradient when it draws one. With
    /// <paramref name="preserveExistingGradient"/> a text with a gradient gets its own corners back at the end.
    /// </summary>
    public static Task UniColourTextGradientCurve(TextLabel text, CancellationToken cancellationToken, AnimationCurve? curve, Gradient gradient,
        float duration, bool useTimescale, bool preserveExistingGradient)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(gradient);
        if (curve is null || duration <= 0)
        {
            Logger.Global.Error(ColourCurveSkipped, text.SceneObject);
            return Task.CompletedTask;
        }

        var saved = text.CornerColors;
        void Apply(Color c)
        {
            if (text.UseCornerColors)
            {
                text.CornerColors = new CornerColors(c);
            }
            else
            {
                text.Color = c;
            }
        }

        return Guarded(text.Engine, () => IsLive(text), cancellationToken, duration, useTimescale,
            u => Apply(gradient.Evaluate(curve.Evaluate(u))),
            () =>
            {
                if (!preserveExistingGradient)
                {
                    Apply(gradient.Evaluate(curve.Evaluate(1f)));
                }
                else if (text.UseCornerColors)
                {
                    text.CornerColors = saved;
                }
            },
            clampTime: false);
    }

    private static bool IsLive(Component component) => component.IsAlive && component.SceneObject.ActiveInHierarchy;

    private static bool IsLive(Transform transform) => transform.SceneObject.IsAlive && transform.SceneObject.ActiveInHierarchy;

    private static float Delta(GameEngine engine, bool useTimescale) => useTimescale ? engine.Time.DeltaTime : engine.Time.UnscaledDeltaTime;

    private static async Task Snapping(GameEngine engine, CancellationToken token, float duration, bool useTimescale, Action<float> step, Action end)
    {
        var timer = 0f;
        while (timer < duration && !token.IsCancellationRequested)
        {
            step(Math.Clamp(timer / duration, 0f, 1f));
            timer += Delta(engine, useTimescale);
            await engine.Async.NextFrame();
        }

        end();
    }

    private static async Task Guarded(GameEngine engine, Func<bool> live, CancellationToken token, float duration, bool useTimescale,
        Action<float> step, Action? end, bool clampTime = true)
    {
        var timer = 0f;
        while (timer < duration && !token.IsCancellationRequested && live())
        {
            var u = timer / duration;
            step(clampTime ? Math.Clamp(u, 0f, 1f) : u);
            timer += Delta(engine, useTimescale);
            await engine.Async.NextFrame();
        }

        if (end is not null && !token.IsCancellationRequested && live())
        {
            end();
        }
    }
}
