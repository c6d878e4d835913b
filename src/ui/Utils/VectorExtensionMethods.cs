/*
 * Draws a random vector from the box spanned by two corner vectors, and moves 2D vectors into and
 * out of 3D ones by picking or filling components.
 */
using System.Numerics;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Engine;

namespace Game.Utils;

public static class VectorExtensionMethods
{
    /// <summary>Each component drawn between the two vectors' values of it, both ends included.</summary>
    public static Vector3 RandomizeWith(this Vector3 source, Vector3 otherVector) =>
        source.RandomizeWith(otherVector, FrameworkEngine.Current.Random);

    public static Vector3 RandomizeWith(this Vector3 source, Vector3 otherVector, SeededRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // Three draws in the order X, Y, Z, so a seed repeats the same vector only while that
        // order stays.
        return new Vector3(
            Between(source.X, otherVector.X, random),
            Between(source.Y, otherVector.Y, random),
            Between(source.Z, otherVector.Z, random));
    }

    public static Vector3 X0Y(this Vector2 vector) => new(vector.X, 0f, vector.Y);

    public static Vector3 X1Y(this Vector2 vector) => new(vector.X, 1f, vector.Y);

    public static Vector2 XZ(this Vector3 vector) => new(vector.X, vector.Z);

    public static Vector2 XY(this Vector3 vector) => new(vector.X, vector.Y);

    /// <summary>
    /// Sorts the ends before drawing, so either vector may hold the larger value: 5 and 2 draw from
    /// 2 to 5.
    /// </summary>
    private static float Between(float a, float b, SeededRandom random) => random.Range(Math.Min(a, b), Math.Max(a, b));
}
