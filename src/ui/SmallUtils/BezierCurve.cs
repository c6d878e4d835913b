/*
 * Evaluates position, velocity and direction along a cubic Bezier curve whose control points move
 * with its object. GetDirection builds on GetVelocity, and t is clamped to 0..1 throughout. Points
 * must hold at least four entries.
 */
using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework;

/// <summary>A cubic curve through four local points of its object, evaluated in world space.</summary>
public sealed class BezierCurve : Behaviour
{
    private const float MinimumSpeed = 0.00001f;

    public Vector3[] Points { get; set; } = DefaultPoints();

    public static Vector3[] DefaultPoints() => [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];

    public Vector3 GetPoint(float t)
    {
        var (p0, p1, p2, p3) = (Points[0], Points[1], Points[2], Points[3]);
        t = Math.Clamp(t, 0f, 1f);
        var u = 1f - t;
        var local = (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
        return Transform.TransformPoint(local);
    }

    public Vector3 GetVelocity(float t)
    {
        var (p0, p1, p2, p3) = (Points[0], Points[1], Points[2], Points[3]);
        t = Math.Clamp(t, 0f, 1f);
        var u = 1f - t;
        var derivative = (3f * u * u * (p1 - p0)) + (6f * u * t * (p2 - p1)) + (3f * t * t * (p3 - p2));
        // Subtracting the position takes the translation back out, since a derivative is an offset
        // and not a place. The default points give (3, 0, 0) before the transform at every t.
        return Transform.TransformPoint(derivative) - Transform.Position;
    }

    public Vector3 GetDirection(float t)
    {
        var velocity = GetVelocity(t);
        var length = velocity.Length();
        // Coinciding points can give no speed; zero is returned rather than dividing by it.
        return length > MinimumSpeed ? velocity / length : Vector3.Zero;
    }
}
