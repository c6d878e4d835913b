namespace Tumbleberry.Platform.Physics;

// Implemented by behaviours on a collider's object. They are called in the frame's contact phase, after
// the physics step, and only while the behaviour is active and enabled. Changes made from them (bodies,
// colliders, layers, destroys) are safe and take effect in the next step.

/// <summary>A solid contact began this step.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision2D collision);
}

/// <summary>A solid contact that began in an earlier step still touches: once per step.</summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision2D collision);
}

/// <summary>
/// A stay handler's say over the stays of a contact that sleeps: every body of it is asleep or static, so
/// nothing about it changes. Asked at each such stay; a handler that declines is not called. Once every
/// handler of both colliders declines, the contact is set aside at no cost until one of its bodies wakes, is
/// moved or changed, a listener comes or goes, or <see cref="PhysicsWorld.RefreshContacts"/> asks again.
/// Stay handlers without this hear every stay.
/// </summary>
public interface ISleepingStayFilter
{
    bool WantsSleepingStay(Collision2D collision);
}

/// <summary>
/// A stay handler's say over the stays of a contact while its bodies move: false promises that its stays of this
/// contact would do nothing until <see cref="PhysicsWorld.RefreshContacts"/> is asked for either object. Once every
/// handler of both colliders declines (or none is there), the contact's stays are no longer offered until then, until
/// a listener comes or goes, or the contact ends; its enter and exit still come. Asked at the first stay and after
/// each of those. Stay handlers without this hear every stay.
/// </summary>
public interface IStayFilter
{
    bool WantsStays(Collision2D collision);
}

/// <summary>A solid contact ended: the shapes parted, a collider went away, or the layers stopped colliding.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision2D collision);
}

/// <summary>A trigger overlap began this step; the collider passed in is the one on the far side.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider2D other);
}

/// <summary>A trigger overlap goes on: once per step.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider2D other);
}

public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider2D other);
}
