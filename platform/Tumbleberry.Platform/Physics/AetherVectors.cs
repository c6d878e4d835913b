using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NumericsVector2 = System.Numerics.Vector2;

namespace Tumbleberry.Platform.Physics;

/// <summary>The one crossing between the physics library's vectors and System.Numerics.</summary>
internal static class AetherVectors
{
    public static AetherVector2 ToAether(this NumericsVector2 v) => new(v.X, v.Y);

    public static NumericsVector2 ToNumerics(this AetherVector2 v) => new(v.X, v.Y);
}
