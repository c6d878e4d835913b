using NVector2 = System.Numerics.Vector2;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbleberry.Platform.Physics;

// Game code moves, rescales and relayers objects between steps; the bodies catch up in one pass before
// the next step or query, and only for what changed: moved transforms from the change log, layer and
// listener changes from the hosts marked dirty.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyHost> _dirtyHosts = [];
    private readonly List<Engine.Transform> _followScratch = [];

    /// <summary>Called by a host's object when its layer or listeners changed; applied at the next exchange.</summary>
    internal void MarkDirty(BodyHost host)
    {
        if (!host.Dirty && !_disposed)
        {
            host.Dirty = true;
            _dirtyHosts.Add(host);
        }
    }

    /// <summary>Brings bodies up to date with what game code did to their objects since the last exchange.</summary>
    private void PushTransforms(bool prepareStep)
    {
        var moved = _transformChanges.Take();
        for (var i = 0; i < moved.Count; i++)
        {
            Follow(moved[i]);
        }

        for (var i = 0; i < _dirtyHosts.Count; i++)
        {
            var h = _dirtyHosts[i];
            h.Dirty = false;
            if (h.Index < 0)
            {
                continue;
            }

            var layer = h.SceneObject.Layer;
            if (layer != h.Layer)
            {
                ChangeLayer(h, layer);
            }

            // A listener added, removed, enabled or disabled changes which contacts are worth tracking.
            if (h.ListenersChanged)
            {
                h.ListenersChanged = false;
                RefreshInterest(h);
                Unmute(h);
                QueueScan(h);
            }
        }

        _dirtyHosts.Clear();
        if (!prepareStep)
        {
            return;
        }

        var gravity = _world.Gravity;
        for (var i = _constrainedHosts.Count - 1; i >= 0; i--)
        {
            var h = _constrainedHosts[i];
            if (h.Index < 0 || (!h.CustomGravity && h.FrozenAxes == BodyConstraints2D.None))
            {
                h.InConstrainedList = false;
                _constrainedHosts[i] = _constrainedHosts[^1];
                _constrainedHosts.RemoveAt(_constrainedHosts.Count - 1);
                continue;
            }

            PrepareConstrained(h, gravity);
        }
    }

    /// <summary>A moved transform moves every body at or below it.</summary>
    private void Follow(Engine.Transform moved)
    {
        var stack = _followScratch;
        stack.Add(moved);
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var o = t.SceneObject;
            if (!o.IsAlive)
            {
                continue;
            }

            if (o.Watcher is BodyHost h && ReferenceEquals(h.World, this) && h.Index >= 0)
            {
                SyncPose(h);
            }

            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
            {
                stack.Add(children[i]);
            }
        }
    }

    private void SyncPose(BodyHost h)
    {
        var t = h.Transform;
        var stamp = t.WorldStamp;
        if (stamp == h.Stamp)
        {
            return;
        }

        h.Stamp = stamp;
        var p = t.Position;
        var rotation = t.Rotation;
        if (p.X != h.X || p.Y != h.Y || rotation != h.Rotation)
        {
            Teleport(h, p.X, p.Y, rotation);
            QueueScan(h);
        }

        var s = t.LossyScale;
        if (s.X != h.Scale.X || s.Y != h.Scale.Y)
        {
            h.Scale = new NVector2(s.X, s.Y);
            RebuildShapes(h);
        }
    }

    private static void Teleport(BodyHost h, float x, float y, float rotation)
    {
        var at = new Vector2(x, y);
        h.Body.SetTransform(ref at, rotation);
        h.X = x;
        h.Y = y;
        h.Rotation = rotation;
        h.FrozenPosition = new NVector2(x, y);
        if (h.IsDynamic)
        {
            h.Body.Awake = true;
        }
    }

    private void ChangeLayer(BodyHost h, int layer)
    {
        h.Layer = layer;
        foreach (var c in h.Colliders)
        {
            foreach (var f in c.Fixtures)
            {
                SetFilter(f, c, layer);
            }
        }

        QueueScan(h);
    }
}
