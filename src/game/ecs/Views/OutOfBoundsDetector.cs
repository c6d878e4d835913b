using System.Numerics;
using Tarnwell.Components;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>
/// Watches the overflow zone: a settled object lying wholly inside it is flagged out of bounds, and loses the
/// flag when it is found only partly inside or leaves the zone. A second zone shows the warning line. The
/// detector is silent for an activation delay after it wakes, so the opening drop cannot trip it.
/// </summary>
public sealed class OutOfBoundsDetector : Behaviour
{
    private CancellationTokenSource? _cancellationToken;
    private bool _subscribed;

    [Injected(Optional = true)]
    private EntityConfigService? _entityConfigService { get; set; }

    public TriggerRelay2D? OutOfBoundsTrigger { get; set; }

    public TriggerRelay2D? ShowLineTrigger { get; set; }

    public OutOfBoundsLine? OutOfBoundsLine { get; set; }

    /// <summary>Seconds from waking until the detector is armed.</summary>
    public float ActivationDelay { get; set; } = 5f;

    /// <summary>True when the whole of <paramref name="other"/>'s box lies in the trigger's box.</summary>
    public static bool IsWithinTriggerBounds(Collider2D trigger, Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(other);
        var zone = trigger.Bounds;
        var box = other.Bounds;
        return Contains2D(zone, box.Min) && Contains2D(zone, box.Max);
    }

    public void OnOutOfBounds(Collider2D other)
    {
        if (!other.TryGetGameEntity(out var entity) || !entity!.hasFace || OutOfBoundsTrigger?.Collider is not { } zone)
        {
            return;
        }

        if (!IsWithinTriggerBounds(zone, other))
        {
            entity.isOutOfBounds = false;
            RestoreColours(entity);
            return;
        }

        if (!entity.isOutOfBounds && IsSettled(entity))
        {
            entity.isOutOfBounds = true;
        }
    }

    /// <summary>An object that leaves the zone is no longer out of bounds; otherwise it would fail the level from below.</summary>
    public void OnOutOfBoundsExit(Collider2D other)
    {
        if (!other.TryGetGameEntity(out var entity) || !entity!.hasFace || !entity.isOutOfBounds)
        {
            return;
        }

        entity.isOutOfBounds = false;
        RestoreColours(entity);
    }

    public void OnShowLineTrigger(Collider2D other)
    {
        if (other.TryGetGameEntity(out var entity) && IsSettled(entity!))
        {
            OutOfBoundsLine?.AddToSet(other);
        }
    }

    public void OnShowLineTriggerExit(Collider2D other)
    {
        if (other.TryGetGameEntity(out var entity) && entity!.hasFace)
        {
            OutOfBoundsLine?.RemoveFromSet(other);
        }
    }

    public async Task TaskDelayedActivation(float delay, CancellationToken token)
    {
        var target = SceneObject;
        target.SetActive(false);
        // The token is checked after the wait, so a cancel ends quietly instead of throwing.
        await Engine.Async.Delay(delay, cancellationToken: CancellationToken.None);
        if (!token.IsCancellationRequested && target.IsAlive)
        {
            target.SetActive(true);
        }
    }

    protected override void Awake()
    {
        if (OutOfBoundsTrigger?.Collider is { } zone && OutOfBoundsLine is not null)
        {
            var box = zone.Bounds;
            OutOfBoundsLine.Transform.Position = new Vector3((box.Min.X + box.Max.X) / 2f, box.Min.Y, box.Min.Z);
        }

        if (OutOfBoundsTrigger is not null)
        {
            OutOfBoundsTrigger.OnTriggerEnterEvents += OnOutOfBounds;
            OutOfBoundsTrigger.OnTriggerStayEvents += OnOutOfBounds;
            OutOfBoundsTrigger.OnTriggerExitEvents += OnOutOfBoundsExit;
        }

        if (ShowLineTrigger is not null)
        {
            ShowLineTrigger.OnTriggerEnterEvents += OnShowLineTrigger;
            ShowLineTrigger.OnTriggerStayEvents += OnShowLineTrigger;
            ShowLineTrigger.OnTriggerExitEvents += OnShowLineTriggerExit;
        }

        _subscribed = true;
        _cancellationToken?.Dispose();
        _cancellationToken = new CancellationTokenSource();

        // The wait resumes at the engine's update point even when the scene is built outside a frame.
        using (Engine.EnterContext())
        {
            TaskDelayedActivation(ActivationDelay, _cancellationToken.Token).Forget(nameof(TaskDelayedActivation));
        }
    }

    protected override void OnDestroy()
    {
        _cancellationToken?.Cancel();
        _cancellationToken?.Dispose();
        _cancellationToken = null;
        if (!_subscribed)
        {
            return;
        }

        if (OutOfBoundsTrigger is { IsAlive: true })
        {
            OutOfBoundsTrigger.OnTriggerEnterEvents -= OnOutOfBounds;
            OutOfBoundsTrigger.OnTriggerStayEvents -= OnOutOfBounds;
            OutOfBoundsTrigger.OnTriggerExitEvents -= OnOutOfBoundsExit;
        }

        if (ShowLineTrigger is { IsAlive: true })
        {
            ShowLineTrigger.OnTriggerEnterEvents -= OnShowLineTrigger;
            ShowLineTrigger.OnTriggerStayEvents -= OnShowLineTrigger;
            ShowLineTrigger.OnTriggerExitEvents -= OnShowLineTriggerExit;
        }
    }

    private static bool IsSettled(GameEntity entity) =>
        entity.hasFace && entity.face.CurrentFaceState is not (FaceState.BEFORE_DROP or FaceState.FALLING);

    private static bool Contains2D(Bounds zone, Vector3 point) =>
        point.X >= zone.Min.X && point.X <= zone.Max.X && point.Y >= zone.Min.Y && point.Y <= zone.Max.Y;

    /// <summary>Back to the colours the object was made with, which the red pulse overwrote.</summary>
    private void RestoreColours(GameEntity entity)
    {
        var prototype = entity.hasId ? _entityConfigService?.GetConfigEntity(entity.id.Id) : null;
        if (prototype is { hasSpriteColour: true })
        {
            entity.ReplaceSpriteColour(prototype.spriteColour.SpriteColor, prototype.spriteColour.AdditionalSpriteColor);
        }
        else
        {
            entity.ReplaceSpriteColour(Color.White, Color.White);
        }
    }
}
