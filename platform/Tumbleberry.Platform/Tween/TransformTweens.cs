/*
 * Binds the runner's general tweens to properties of a transform or sprite renderer. Each
 * extension method hands the runner a getter and a setter lambda over the target, makes the
 * target's scene object the tween's owner, and returns the tween so the caller can go on
 * configuring it. TweenAnimation.Build selects among these methods by its Kind. The lambdas hold
 * the target itself, so ownership is what ties the tween's life to the object's.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Tween;

/// <summary>Tweens of scene object properties; each is owned by the object, so it dies with it.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The target is read through the lambda, not here: by TweenBase's contract the start value is
    /// taken once the delay has passed, so a delayed move starts from wherever the object stands by
    /// then.
    /// </summary>
    public static ValueTween<Vector3> Move(this TweenRunner runner, Transform transform, Vector3 to, float duration) =>
        Owned(runner.To(() => transform.Position, v => transform.Position = v, to, duration), transform);

    public static ValueTween<Vector3> MoveLocal(this TweenRunner runner, Transform transform, Vector3 to, float duration) =>
        Owned(runner.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration), transform);

    /// <summary>
    /// Tweens do not exclude each other: a Scale and a PunchScale running on one transform both
    /// write LocalScale, and the later write in a frame wins.
    /// </summary>
    public static ValueTween<Vector3> Scale(this TweenRunner runner, Transform transform, Vector3 to, float duration) =>
        Owned(runner.To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration), transform);

    /// <summary>Turns about z to <paramref name="radians"/>.</summary>
    public static ValueTween<float> Rotate(this TweenRunner runner, Transform transform, float radians, float duration) =>
        Owned(runner.To(() => transform.LocalRotation, v => transform.LocalRotation = v, radians, duration), transform);

    /// <summary>
    /// The defaults for vibrato and elasticity equal those of TweenAnimation, so change them
    /// together.
    /// </summary>
    public static PunchTween<Vector3> PunchScale(this TweenRunner runner, Transform transform, Vector3 strength, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Owned(runner.Punch(() => transform.LocalScale, v => transform.LocalScale = v, strength, duration, vibrato, elasticity), transform);

    public static PunchTween<Vector3> PunchPosition(this TweenRunner runner, Transform transform, Vector3 strength, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Owned(runner.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, strength, duration, vibrato, elasticity), transform);

    /// <summary>Punches the rotation about z by <paramref name="radians"/> from where it stands.</summary>
    public static PunchTween<float> PunchRotation(this TweenRunner runner, Transform transform, float radians, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Owned(runner.Punch(() => transform.LocalRotation, v => transform.LocalRotation = v, radians, duration, vibrato, elasticity), transform);

    /// <summary>
    /// TweenAnimation passes no randomness, so its shakes take the default given here.
    /// </summary>
    public static ShakeTween ShakePosition(this TweenRunner runner, Transform transform, Vector3 strength, float duration,
        int vibrato = 10, float randomness = 90f) =>
        Owned(runner.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, strength, duration, vibrato, randomness), transform);

    /// <summary>
    /// Writes Position, as Move does, while PunchPosition and ShakePosition write LocalPosition.
    /// </summary>
    public static JumpTween Jump(this TweenRunner runner, Transform transform, Vector3 to, float power, int jumps, float duration) =>
        Owned(runner.Jump(() => transform.Position, v => transform.Position = v, to, power, jumps, duration), transform);

    public static ValueTween<float> Fade(this TweenRunner runner, SpriteRenderer renderer, float alpha, float duration)
    {
        // Checked up front because the lambdas would touch the renderer only when they are called.
        ArgumentNullException.ThrowIfNull(renderer);
        var tween = runner.Fade(() => renderer.Color, c => renderer.Color = c, alpha, duration);
        // Set directly, since Owned takes a Transform and a renderer is at hand here.
        tween.SetOwner(renderer.SceneObject);
        return tween;
    }

    /// <summary>
    /// Shares renderer.Color with Fade, and each write replaces the whole colour, so the two
    /// running at once on one renderer overwrite each other.
    /// </summary>
    public static ValueTween<Color> Tint(this TweenRunner runner, SpriteRenderer renderer, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var tween = runner.To(() => renderer.Color, c => renderer.Color = c, to, duration);
        tween.SetOwner(renderer.SceneObject);
        return tween;
    }

    /// <summary>
    /// Generic so that callers get back the concrete tween type, which TweenAnimation needs to
    /// apply Relative to a ValueTween.
    /// </summary>
    private static T Owned<T>(T tween, Transform transform)
        where T : TweenBase
    {
        // The owner is the scene object, not the transform's target value or lambda: OwnerIsGone
        // checks only scene objects and components for being alive, and treats other owners as
        // still there.
        tween.SetOwner(transform.SceneObject);
        return tween;
    }
}
