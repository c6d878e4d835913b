using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Physics;

/// <summary>One point of a touching contact, in world space.</summary>
/// <param name="Point">Where the two shapes touch.</param>
/// <param name="Normal">Unit direction from the other collider towards this one: the way this one is pushed.</param>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A solid contact as one of its two colliders sees it. The world keeps one per contact and side, refills it
/// for each call and hands it on to a later contact once this one has ended, so what must outlive a callback is
/// copied out of it.
/// </summary>
public sealed class Collision2D
{
    private ContactPair? _pair;
    private Collider2D? _collider;
    private Collider2D? _other;
    private bool _sideA;
    private bool _ending;

    internal Collision2D(Collider2D collider, Collider2D other) => Between(collider, other);

    /// <summary>The receiving object's own collider.</summary>
    public Collider2D Collider => _collider!;

    public Collider2D Other => _other!;

    public SceneObject OtherObject => Other.SceneObject;

    public RigidBody2D? OtherBody => Other.AttachedBody;

    /// <summary>The touching points of this step; empty for an exit. Worked out when first read in a step.</summary>
    public IReadOnlyList<ContactPoint2D> Contacts => _pair is null || _ending ? [] : _pair.PointsFor(_sideA);

    internal void Show(ContactPair pair, bool sideA, bool ending)
    {
        _pair = pair;
        _sideA = sideA;
        _ending = ending;
    }

    /// <summary>Takes the two colliders of a pair that begins; the world reuses the object with its pair.</summary>
    internal void Between(Collider2D collider, Collider2D other)
    {
        _collider = collider;
        _other = other;
    }

    internal void Forget()
    {
        _pair = null;
        _collider = null;
        _other = null;
    }
}

/// <summary>A ray or point query hit.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);

/// <summary>An axis-aligned box in world space; z has no depth and is the object's z.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => Size * 0.5f;

    /// <summary>Inclusive on every face, so a point on the edge is inside.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;
}
