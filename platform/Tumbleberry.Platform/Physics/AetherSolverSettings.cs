using nkast.Aether.Physics2D;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The library keeps its solver settings in process-wide static fields. They are set here, once, before the
/// first world is made; nothing else writes them, so every world in the process steps alike.
/// </summary>
internal static class AetherSolverSettings
{
    private static readonly object Gate = new();
    private static bool _applied;

    public static void EnsureApplied()
    {
        lock (Gate)
        {
            if (_applied)
            {
                return;
            }

            Settings.VelocityIterations = 8;
            Settings.PositionIterations = 3;
            Settings.TOIVelocityIterations = 8;
            Settings.TOIPositionIterations = 20;

            // Time-of-impact against static bodies for every body, so a fast fall cannot pass a wall.
            Settings.ContinuousPhysics = true;
            Settings.AllowSleep = true;

            // Polygons reach the library already convex and counter-clockwise (see PolygonCollider2D).
            Settings.UseConvexHullPolygons = false;
            _applied = true;
        }
    }
}
