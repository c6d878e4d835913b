using nkast.Aether.Physics2D.Dynamics;
using NVector3 = System.Numerics.Vector3;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Platform.Physics;

// A step brings the bodies up to date with game code, steps the library and writes the dynamic poses
// back. With the simulation off it still takes in what game code did, so nothing piles up unread.
public sealed partial class PhysicsWorld
{
    // The library's body list as the pose write-back walks it.
    private Body[] _bodies = [];

    // The versions of the hierarchy and of the hosts that the hosts' BodiesBelow were worked out for.
    private long _belowHierarchy = -1;
    private long _belowHosts = -1;

    /// <summary>One fixed step's physics work (step and callbacks) outside the frame loop, for measuring.</summary>
    internal void RunFixedStep()
    {
        Step();
        RunCallbacks();
    }

    private void Step()
    {
        _steppedThisTick = false;
        if (_disposed)
        {
            return;
        }

        if (SimulationMode != SimulationMode2D.Automatic)
        {
            // Keep up with game code all the same, so nothing it moved or removed piles up unread.
            PushTransforms(prepareStep: false);
            _scanQueue.RemoveAll(static h =>
            {
                if (h.Index >= 0)
                {
                    return false;
                }

                h.ScanQueued = false;
                return true;
            });
            return;
        }

        var dt = _engine.Time.FixedDeltaTime;
        PushTransforms(prepareStep: true);
        _world.Step(dt);
        PullTransforms(dt);
        _steppedThisTick = true;
    }

    /// <summary>
    /// Whether a body of this world sits anywhere below the host's object. Worked out for every host at once, and only
    /// after the hierarchy or the hosts changed: each host marks the hosts above it, a few steps up, where looking
    /// down from each moving host walked its whole subtree.
    /// </summary>
    private bool HasBodiesBelow(BodyHost h)
    {
        var hierarchy = _engine.HierarchyVersion;
        if (_belowHierarchy != hierarchy || _belowHosts != _hostsVersion)
        {
            _belowHierarchy = hierarchy;
            _belowHosts = _hostsVersion;
            foreach (var host in _hosts)
            {
                host.BodiesBelow = false;
            }

            foreach (var host in _hosts)
            {
                for (var t = host.Transform.Parent; t is not null; t = t.Parent)
                {
                    if (t.SceneObject.Watcher is BodyHost above && ReferenceEquals(above.World, this) && above.Index >= 0)
                    {
                        above.BodiesBelow = true;
                    }
                }
            }
        }

        return h.BodiesBelow;
    }

    private static void PrepareConstrained(BodyHost h, Vector2 gravity)
    {
        var body = h.Body;
        if (!h.IsDynamic || !body.Awake)
        {
            return;
        }

        // The library only knows "gravity or none"; other scales are a force of their own.
        if (h.CustomGravity && h.Rigidbody is { } rb && rb.GravityScale != 0)
        {
            var f = gravity * (body.Mass * rb.GravityScale);
            body.ApplyForce(ref f);
        }

        if (h.FrozenAxes != BodyConstraints2D.None)
        {
            var v = body.LinearVelocity;
            body.LinearVelocity = new Vector2(
                (h.FrozenAxes & BodyConstraints2D.FreezePositionX) != 0 ? 0 : v.X,
                (h.FrozenAxes & BodyConstraints2D.FreezePositionY) != 0 ? 0 : v.Y);
        }
    }

    /// <summary>Writes the pose of every moving dynamic body back to its transform; lists every awake body for the contact pass.</summary>
    private void PullTransforms(float dt)
    {
        var linearRest = _settings.RestingLinearSpeed * _settings.RestingLinearSpeed;
        var angularRest = _settings.RestingAngularSpeed;
        // The library's own list, just walked by its step, so only awake bodies cost more than a glance. Copied out
        // first: its indexer goes through two objects for every body, which costs more than the glance.
        var count = _world.BodyList.Count;
        if (_bodies.Length < count)
        {
            _bodies = new Body[Math.Max(count, _bodies.Length * 2)];
        }

        _world.BodyList.CopyTo(_bodies, 0);
        var bodies = _bodies.AsSpan(0, count);
        foreach (var body in bodies)
        {
            if (!body.Awake || body.BodyType == BodyType.Static || body.Tag is not BodyHost h)
            {
                continue;
            }

            if (h.WantsCollisions || _staticListeners > 0 || HasPairs(h))
            {
                QueueScan(h);
            }

            if (body.BodyType != BodyType.Dynamic)
            {
                continue;
            }

            if (h.FrozenAxes != BodyConstraints2D.None)
            {
                var held = body.Position;
                if ((h.FrozenAxes & BodyConstraints2D.FreezePositionX) != 0)
                {
                    held.X = h.FrozenPosition.X;
                }

                if ((h.FrozenAxes & BodyConstraints2D.FreezePositionY) != 0)
                {
                    held.Y = h.FrozenPosition.Y;
                }

                body.SetTransformIgnoreContacts(ref held, body.Rotation);
            }

            var v = body.LinearVelocity;
            var resting = v.LengthSquared() < linearRest && MathF.Abs(body.AngularVelocity) < angularRest;
            h.RestingFor = resting ? h.RestingFor + dt : 0;

            var pos = body.Position;
            var rotation = body.Rotation;
            if (pos.X == h.X && pos.Y == h.Y && rotation == h.Rotation)
            {
                continue;
            }

            // The world knows the pose it writes; only bodies below this one (rare) must hear of the move.
            var t = h.Transform;
            _transformChanges.Paused = true;
            try
            {
                t.Position = new NVector3(pos.X, pos.Y, t.Position.Z);
                t.Rotation = rotation;
            }
            finally
            {
                _transformChanges.Paused = false;
            }

            if (t.ChildCount > 0 && HasBodiesBelow(h))
            {
                _transformChanges.Note(t);
            }

            // Keep what the transform reads back, so rounding through a parent is not taken for a move.
            var back = t.Position;
            h.X = back.X;
            h.Y = back.Y;
            h.Rotation = t.Rotation;
            h.Stamp = t.WorldStamp;
        }

        // A removed body must not be kept alive by the copy.
        bodies.Clear();
    }
}
