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
    public static void Pull(List<Collider2D> colliders, Vector3 magnetPosition, float strength)
    {
        foreach (var collider in colliders)
        {
            var body = collider.AttachedBody;
            if (body is null || body.BodyType == BodyType2D.Kinematic)
            {
                continue;
            }

            var d = magnetPosition - collider.Transform.Position;
            var distanceSquared = (d.X * d.X) + (d.Y * d.Y);

            // A body on the magnet's own spot has no direction to be pulled in.
            if (distanceSquared <= 0f)
            {
                continue;
            }

            var direction = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
            body.AddForce(new Vector2(direction.X, direction.Y) * strength / distanceSquared, ForceMode2D.Force);
        }
    }
}
