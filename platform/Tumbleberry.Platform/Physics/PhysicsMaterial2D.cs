namespace Tumbleberry.Platform.Physics;

/// <summary>
/// Surface properties shared by the colliders that use it. A change applies to every body holding this
/// material, so an object that must differ gets a material of its own.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public const float DefaultFriction = 0.4f;

    private float _friction = DefaultFriction;
    private float _bounciness;

    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(float friction, float bounciness)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    // The bodies using it, in the order they came, told of each change. Kept by the material, not an event: a handler
    // would be a new delegate for every body that comes into the world, and a pooled object's body comes in again at
    // each reuse. Most materials have one body, which needs no list.
    private BodyHost? _user;
    private List<BodyHost>? _moreUsers;

    internal void AddUser(BodyHost host)
    {
        if (_user is null)
        {
            _user = host;
        }
        else
        {
            (_moreUsers ??= []).Add(host);
        }
    }

    internal void RemoveUser(BodyHost host)
    {
        if (!ReferenceEquals(_user, host))
        {
            _moreUsers?.Remove(host);
        }
        else if (_moreUsers is { Count: > 0 })
        {
            _user = _moreUsers[0];
            _moreUsers.RemoveAt(0);
        }
        else
        {
            _user = null;
        }
    }

    private void Changed()
    {
        if (_user is null)
        {
            return;
        }

        PhysicsWorld.ApplyMaterials(_user);
        if (_moreUsers is null)
        {
            return;
        }

        for (var i = 0; i < _moreUsers.Count; i++)
        {
            PhysicsWorld.ApplyMaterials(_moreUsers[i]);
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            var v = NonNegative(value, nameof(Friction));
            if (v != _friction)
            {
                _friction = v;
                Changed();
            }
        }
    }

    /// <summary>Restitution: 0 keeps nothing of the impact speed, 1 keeps all of it.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            var v = NonNegative(value, nameof(Bounciness));
            if (v != _bounciness)
            {
                _bounciness = v;
                Changed();
            }
        }
    }

    private static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(name, value, "Must be a finite value of 0 or more.");
}
