using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>The overflow warning line: pulses while settled objects touch it and fades out when none do.</summary>
public sealed class OutOfBoundsLine : Behaviour
{
    private readonly HashSet<Collider2D> _touching = [];
    private float _clock;

    public SpriteRenderer? LineRenderer { get; set; }

    /// <summary>Seconds from transparent to opaque; a full pulse takes twice as long.</summary>
    public float PulseDuration { get; set; } = 0.5f;

    /// <summary>Alpha lost per second once nothing touches the line.</summary>
    public float FadeSpeed { get; set; } = 2f;

    public IReadOnlyCollection<Collider2D> Touching => _touching;

    public void AddToSet(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        _touching.Add(collider);
    }

    public void RemoveFromSet(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        _touching.Remove(collider);
    }

    protected override void Update()
    {
        if (LineRenderer is null)
        {
            return;
        }

        // Colliders destroyed or parked in a pool leave no exit behind.
        _touching.RemoveWhere(c => !c.IsAlive || !c.SceneObject.ActiveInHierarchy);
        var colour = LineRenderer.Color;
        if (_touching.Count > 0)
        {
            _clock += Engine.Time.DeltaTime;
            var phase = PulseDuration > 0 ? (_clock / PulseDuration) % 2f : 1f;
            LineRenderer.Color = colour.WithAlpha(1f - MathF.Abs(phase - 1f));
        }
        else
        {
            _clock = 0f;
            LineRenderer.Color = colour.WithAlpha(MathF.Max(0f, colour.A - (FadeSpeed * Engine.Time.DeltaTime)));
        }
    }
}
