using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Tarnwell.Components;

/// <summary>Hands the trigger contacts of its object to listeners: begun, persisting (each step) and ended.</summary>
public sealed class TriggerRelay2D : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    private Collider2D? _collider;

    public event Action<Collider2D>? OnTriggerEnterEvent;

    public event Action<Collider2D>? OnTriggerStayEvent;

    public event Action<Collider2D>? OnTriggerExitEvent;

    public Collider2D? Collider => _collider ??= SceneObject.GetComponent<Collider2D>();

    public void OnTriggerEnter(Collider2D other) => OnTriggerEnterEvent?.Invoke(other);

    public void OnTriggerStay(Collider2D other) => OnTriggerStayEvent?.Invoke(other);

    public void OnTriggerExit(Collider2D other) => OnTriggerExitEvent?.Invoke(other);
}
