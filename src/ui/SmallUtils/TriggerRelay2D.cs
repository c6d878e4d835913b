using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tarnwell.Components;

/// <summary>Hands the trigger contacts of its object's collider to whoever listens, so a zone needs no code of its own.</summary>
public sealed class TriggerRelay2D : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    private Collider2D? _collider;

    public event Action<Collider2D>? OnTriggerEnterEvents;

    public event Action<Collider2D>? OnTriggerStayEvents;

    public event Action<Collider2D>? OnTriggerExitEvents;

    /// <summary>The object's own collider, looked up on first use.</summary>
    public Collider2D? Collider => _collider is { IsAlive: true } ? _collider : _collider = GetComponent<Collider2D>();

    public void OnTriggerEnter(Collider2D other) => OnTriggerEnterEvents?.Invoke(other);

    public void OnTriggerStay(Collider2D other) => OnTriggerStayEvents?.Invoke(other);

    public void OnTriggerExit(Collider2D other) => OnTriggerExitEvents?.Invoke(other);
}
