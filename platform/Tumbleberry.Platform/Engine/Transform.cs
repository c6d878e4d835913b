/*
 * Stores local placement and the parent and child links, and computes world values by climbing the
 * parents on each read. World setters convert to local values and write through the local
 * properties, whose setters call Touch to take a new stamp and note the change in the engine's
 * log. SetParent is where links, root lists, scene, placement and activation are brought into line
 * together, so its order of steps matters.
 */
using System.Numerics;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// Position, rotation about z (radians, counter-clockwise) and scale, local to the parent.
/// World values are derived on demand; the trees are shallow, so no cache is kept to go stale.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    /// <summary>
    /// Starts at one, since a zero scale would collapse every child onto this transform's origin.
    /// </summary>
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localPosition;
    private float _localRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    /// <summary>
    /// Changes whenever this transform's world placement may have changed: its own local values, its
    /// parent, or any ancestor's. Stamps come from one counter per engine, so the newest always wins.
    /// Lets per-step readers (physics) skip the world maths for what did not move.
    /// </summary>
    public long WorldStamp
    {
        get
        {
            // The highest stamp on the way to the root. With 5 here, 9 on the parent and 7 above
            // it, the result is 9, so moving an ancestor shows without writing to its descendants.
            var stamp = Stamp;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p.Stamp > stamp)
                {
                    stamp = p.Stamp;
                }
            }

            return stamp;
        }
    }

    internal long Stamp { get; private set; }

    /// <summary>Which listing of the engine's change log holds this transform already.</summary>
    internal long ChangeLogEpoch { get; set; }

    public float LocalRotationDegrees
    {
        get => LocalRotation * (180f / MathF.PI);
        set => LocalRotation = value * (MathF.PI / 180f);
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        // Turned into the parent's space first: world (14, 0, 0) under an unrotated parent at (10,
        // 0, 0) with scale 2 is stored as (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        // Angles are added and not wrapped, so 3 radians under a parent at 3 reads as 6.
        get => Parent is null ? LocalRotation : Parent.Rotation + LocalRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public float RotationDegrees
    {
        get => Rotation * (180f / MathF.PI);
        set => Rotation = value * (MathF.PI / 180f);
    }

    /// <summary>The world scale, ignoring the skew a rotated non-uniform parent would give.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Right
    {
        get
        {
            // The local x axis in world space, always of unit length because scale is left out:
            // (1, 0, 0) unrotated, (0, 1, 0) after a quarter turn.
            var r = Rotation;
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    public Vector3 Up
    {
        get
        {
            var r = Rotation;
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }

    public int SiblingIndex
    {
        // A root takes its index from the scene's root list, or 0 if it has no scene.
        get => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (Parent is null)
            {
                SceneObject.Scene?.MoveRoot(SceneObject, value);
                return;
            }

            var list = Parent._children;
            // Removed before the clamp, so the upper limit is the end of the shortened list.
            // Moving A to 2 in A, B, C leaves B, C and then inserts at 2, giving B, C, A.
            // SetAsLastSibling relies on this clamp.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Local point of this transform to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotation, then translation, then the parent's own conversion. With scale 2,
        // a quarter turn and position (5, 0, 0), local (1, 0, 0) becomes (2, 0, 0), (0, 2, 0) and
        // finally (5, 2, 0).
        var p = local * _localScale;
        var (sin, cos) = MathF.SinCos(_localRotation);
        var rotated = new Vector3((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos), p.Z);
        var inParent = rotated + LocalPosition;
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    /// <summary>World point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order, so the outermost ancestor is undone first and
        // this transform's scale last.
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var p = inParent - LocalPosition;
        var (sin, cos) = MathF.SinCos(-LocalRotation);
        var unrotated = new Vector3((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos), p.Z);
        return new Vector3(Divide(unrotated.X, _localScale.X), Divide(unrotated.Y, _localScale.Y), Divide(unrotated.Z, _localScale.Z));
    }

    /// <summary>A direction of this transform's local space in world space (no translation, no scale).</summary>
    public Vector3 TransformDirection(Vector3 local)
    {
        var (sin, cos) = MathF.SinCos(Rotation);
        return new Vector3((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos), local.Z);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // make every climb to the root endless. The check comes before any change, so a throw
        // leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'.");
            }
        }

        // World values and active state depend on the parent links, so they are read before those
        // change.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null)
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        // A fresh stamp makes WorldStamp change even if the new ancestors all carry older stamps
        // than the previous ones.
        Touch();
        SceneObject.Engine.HierarchyChanged();
        // Without a parent it becomes a root of its own scene, or of the active scene if it has
        // none.
        if (parent is null)
        {
            (SceneObject.Scene ?? SceneObject.Engine.Scenes.ActiveScene).AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            // The whole subtree takes over the new parent's scene.
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }

        // Otherwise the local values stay as they are and the object takes a new place in the
        // world relative to its new parent.
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 is stored as 3.
            _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }

        // Comes last, so activation callbacks see the new parent, scene and placement.
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    public Transform? Find(string childName)
    {
        // Looks at direct children only and returns the first exact name match.
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == childName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Changes one side of the link; SceneObject.Teardown follows it with ClearParentForDestroy for
    /// the other.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>
    /// Drops the link alone: unlike SetParent it takes no stamp, adds no root and runs no
    /// activation.
    /// </summary>
    internal void ClearParentForDestroy() => Parent = null;

    private void Touch()
    {
        var engine = SceneObject.Engine;
        Stamp = engine.NextTransformStamp();
        // The log is optional; without one the stamps alone record the change.
        engine.TransformChanges?.Note(this);
    }

    /// <summary>
    /// Dividing by a zero scale gives 0 here, which keeps infinity and NaN out of the stored
    /// positions and scales.
    /// </summary>
    private static float Divide(float value, float by) => by == 0 ? 0 : value / by;
}
