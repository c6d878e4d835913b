using System.Numerics;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>Pulls the bodies of the target layers inside a magnet's circle towards it, by the inverse square.</summary>
public sealed class CircleMagnetSystem : IExecuteSystem
{
    private readonly Group<GameEntity> _group;

    public CircleMagnetSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.CircleMagnet, GameMatcher.CoreView));
    }

    public void Execute()
    {
        foreach (var entity in _group.GetEntities())
        {
            var view = entity.coreView.Value;
            if (view is not { IsAlive: true })
            {
                continue;
            }

            var magnet = entity.circleMagnet;
            var p = view.Transform.Position;
            var centre = new Vector2(p.X, p.Y) + magnet.CircleMagnetOffset;
            var found = PhysicsWorld.Of(view.Engine).OverlapCircleAll(centre, magnet.CircleMagnetRange, magnet.CircleMagnetTargetLayerMask);
            Magnets.Pull(found, p, magnet.CircleMagnetStrength);
        }
    }
}

/// <summary>Pulls the bodies of the target layers inside a magnet's box towards it, by the inverse square.</summary>
public sealed class RectMagnetSystem : IExecuteSystem
{
    private readonly Group<GameEntity> _group;

    public RectMagnetSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.BoxMagnet, GameMatcher.CoreView));
    }

    public void Execute()
    {
        foreach (var entity in _group.GetEntities())
        {
            var view = entity.coreView.Value;
            if (view is not { IsAlive: true })
            {
                continue;
            }

            var magnet = entity.boxMagnet;
            var p = view.Transform.Position;
            var centre = new Vector2(p.X, p.Y) + magnet.BoxMagnetOffset;
            var found = PhysicsWorld.Of(view.Engine).OverlapBoxAll(centre, magnet.BoxMagnetSize, 0f, magnet.BoxMagnetTargetLayerMask);
            Magnets.Pull(found, p, magnet.BoxMagnetStrength);
        }
    }
}

internal static class Magnets
{
    private const float MinimumDistance = 1e-5f;

    public static void Pull(List<Collider2D> colliders, Vector3 magnetPosition, float strength)
    {
        foreach (var collider in colliders)
        {
            var body = collider.AttachedBody;
            if (body is null || body.BodyType == BodyType2D.Kinematic)
            {
                continue;
            }

            // The pull lies in the board's plane: depth neither weakens it nor turns it. A body on (or all but on)
            // the magnet's own spot has no direction to be pulled in and would get an unbounded force.
            var d = magnetPosition - collider.Transform.Position;
            var planar = new Vector2(d.X, d.Y);
            var distanceSquared = planar.LengthSquared();
            if (!(distanceSquared > MinimumDistance * MinimumDistance))
            {
                continue;
            }

            var force = planar / MathF.Sqrt(distanceSquared) * strength / distanceSquared;
            if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
            {
                continue;
            }

            body.AddForce(force, ForceMode2D.Force);
        }
    }
}
