using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// Two colliders in contact, as the world tracks them from step to step. The collision objects and their
/// point arrays are kept and refilled, so a contact that lasts costs no garbage per step; the points are worked
/// out only when a handler reads them. An ended pair is reused, with those, for a later contact.
/// </summary>
internal sealed class ContactPair
{
    private static readonly ContactPoint2D[] NoPoints = [];
    private ContactPoint2D[] _pointsA = NoPoints;
    private ContactPoint2D[] _pointsB = NoPoints;
    private Collision2D? _collisionA;
    private Collision2D? _collisionB;
    private Collider2D? _a;
    private Collider2D? _b;
    private Manifold _manifold;
    private AetherTransform _transformFirst;
    private AetherTransform _transformSecond;
    private float _radiusFirst;
    private float _radiusSecond;
    private bool _aIsFirst;
    private bool _pointsTaken = true;
    private bool _parked;
    private Contact? _touching;
    private List<Contact>? _moreTouching;

    public long Key { get; private set; }

    public Collider2D A => _a!;

    public Collider2D B => _b!;

    // The serials the colliders had when the pair began: a collider that left and came back is another pair.
    public int SerialA { get; private set; }

    public int SerialB { get; private set; }

    public bool IsTrigger { get; private set; }

    /// <summary>Starts the pair afresh for two colliders; only the kept arrays and collision objects carry over.</summary>
    public void Begin(long key, Collider2D a, Collider2D b, bool isTrigger, int generation)
    {
        Key = key;
        _a = a;
        _b = b;
        SerialA = a.Serial;
        SerialB = b.Serial;
        IsTrigger = isTrigger;
        Generation = generation;
        _collisionA?.Between(a, b);
        _collisionB?.Between(b, a);
    }

    /// <summary>Lets go of everything the ended pair still points at, so a pooled pair keeps no object alive.</summary>
    public void Forget()
    {
        _a = null;
        _b = null;
        _collisionA?.Forget();
        _collisionB?.Forget();
        _manifold = default;
        _pointsTaken = true;
        _parked = false;
        ReleaseTouching();
        Generation = 0;
        InLive = false;
        Ended = false;
        Muted = false;
    }

    public int Generation { get; set; }

    /// <summary>Set aside: asleep with nobody listening to its stays. Counted on both colliders of a solid pair, so a pass skips those with none.</summary>
    public bool Parked
    {
        get => _parked;
        set
        {
            if (_parked == value)
            {
                return;
            }

            _parked = value;
            if (!IsTrigger)
            {
                var change = value ? 1 : -1;
                A.ParkedPairs += change;
                B.ParkedPairs += change;
            }
        }
    }

    /// <summary>How many of the library's contacts between the two colliders touch now.</summary>
    public int TouchingCount { get; private set; }

    public Contact TouchingAt(int index) => index == 0 ? _touching! : _moreTouching![index - 1];

    public void AddTouching(Contact contact)
    {
        if (TouchingCount == 0)
        {
            _touching = contact;
        }
        else
        {
            (_moreTouching ??= []).Add(contact);
        }

        TouchingCount++;
    }

    public bool RemoveTouching(Contact contact)
    {
        if (TouchingCount == 0)
        {
            return false;
        }

        if (ReferenceEquals(_touching, contact))
        {
            // The first place is taken by the next one, if any: the order among them does not matter.
            if (TouchingCount > 1)
            {
                _touching = _moreTouching![^1];
                _moreTouching.RemoveAt(_moreTouching.Count - 1);
            }
            else
            {
                _touching = null;
            }

            TouchingCount--;
            return true;
        }

        if (_moreTouching is not null && _moreTouching.Remove(contact))
        {
            TouchingCount--;
            return true;
        }

        return false;
    }

    public void ReleaseTouching()
    {
        _touching = null;
        _moreTouching?.Clear();
        TouchingCount = 0;
    }

    public bool InLive { get; set; }

    public bool Ended { get; set; }

    /// <summary>Moving and touching, but no handler wants its stays: they are not offered until it is refreshed.</summary>
    public bool Muted { get; set; }

    /// <summary>
    /// Keeps what this step's touching points are worked out from (the library's manifold and the two poses), so a
    /// contact whose points nobody reads costs a copy, not the world manifold. <paramref name="aIsFixtureA"/> when A is
    /// the contact's first fixture.
    /// </summary>
    public void TakeContact(Contact contact, bool aIsFixtureA)
    {
        _manifold = contact.Manifold;
        contact.FixtureA.Body.GetTransform(out _transformFirst);
        contact.FixtureB.Body.GetTransform(out _transformSecond);
        _radiusFirst = contact.FixtureA.Shape.Radius;
        _radiusSecond = contact.FixtureB.Shape.Radius;
        _aIsFirst = aIsFixtureA;
        _pointsTaken = false;
    }

    /// <summary>The side's touching points of the last contact taken.</summary>
    public ContactPoint2D[] PointsFor(bool sideA)
    {
        if (!_pointsTaken)
        {
            TakePoints();
        }

        return sideA ? _pointsA : _pointsB;
    }

    private void TakePoints()
    {
        _pointsTaken = true;
        ContactSolver.WorldManifold.Initialize(ref _manifold, ref _transformFirst, _radiusFirst, ref _transformSecond, _radiusSecond, out var normal, out var points);
        var count = _manifold.PointCount;
        if (_pointsA.Length != count)
        {
            _pointsA = count == 0 ? NoPoints : new ContactPoint2D[count];
            _pointsB = count == 0 ? NoPoints : new ContactPoint2D[count];
        }

        // The library's normal runs from its first fixture to its second; each side is told the way it is pushed.
        var n = normal.ToNumerics();
        var towardsA = _aIsFirst ? -n : n;
        for (var i = 0; i < count; i++)
        {
            var p = points[i].ToNumerics();
            _pointsA[i] = new ContactPoint2D(p, towardsA);
            _pointsB[i] = new ContactPoint2D(p, -towardsA);
        }
    }

    /// <summary>The side's collision object, holding this step's points, or none for an exit.</summary>
    public Collision2D CollisionFor(bool sideA, bool ending)
    {
        var collision = sideA ? _collisionA ??= new Collision2D(A, B) : _collisionB ??= new Collision2D(B, A);
        collision.Show(this, sideA, ending);
        return collision;
    }
}
