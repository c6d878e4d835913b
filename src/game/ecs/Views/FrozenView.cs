/*
 * Switches an object between its normal look and its frozen look from the entity's isFrozen flag.
 * Initialize registers for both the frozen and the removed event and applies the current state at
 * once; both events lead to UpdateOnFrozen, which reads the flag itself, so running it twice gives
 * the same result. CleanUp drops the registrations but leaves the look and the body as they are.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>Shows the object inside ice while it is frozen, with a dynamic body; thawing gives back the body type of its physics.</summary>
public sealed class FrozenView : ViewListener, IGameFrozenListener, IGameFrozenRemovedListener
{
    private RigidBody2D? _rigidbody2D;

    public SpriteRenderer? DefaultVisualRenderer { get; set; }

    public SpriteRenderer? FrozenFruitSpriteRenderer { get; set; }

    public SceneObject? FrozenRoot { get; set; }

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entity.AddGameFrozenListener(this);
        entity.AddGameFrozenRemovedListener(this);
        UpdateOnFrozen(entity);
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasGameFrozenListener)
        {
            entity.RemoveGameFrozenListener(this, true);
        }

        if (entity.hasGameFrozenRemovedListener)
        {
            entity.RemoveGameFrozenRemovedListener(this, true);
        }
    }

    public void OnFrozen(GameEntity entity) => UpdateOnFrozen(entity);

    public void OnFrozenRemoved(GameEntity entity) => UpdateOnFrozen(entity);

    internal void UpdateOnFrozen(GameEntity entity)
    {
        // Awake normally fills the cache; the lookup repeats here while it is null, so the update
        // also works before Awake or when no parent has a body.
        var body = _rigidbody2D ??= GetComponentInParentObject();
        if (entity.isFrozen)
        {
            SetEnabled(DefaultVisualRenderer, false);
            FrozenRoot?.SetActive(true);
            if (FrozenFruitSpriteRenderer is not null && entity.hasSprite)
            {
                // Puts the entity's own sprite inside the ice; missing scale data clears the
                // renderer's sprite.
                FrozenFruitSpriteRenderer.Sprite = entity.sprite.AssignedSpriteScaleData?.Sprite;
            }

            if (body is not null)
            {
                body.BodyType = BodyType2D.Dynamic;
            }
        }
        else
        {
            SetEnabled(DefaultVisualRenderer, true);
            FrozenRoot?.SetActive(false);
            // Without a physics component there is no body type to restore, so the body keeps the
            // type it has.
            if (body is not null && entity.hasPhysics)
            {
                body.BodyType = entity.physics.BodyType2D;
            }
        }
    }

    protected override void Awake() => _rigidbody2D = GetComponentInParentObject();

    private static void SetEnabled(SpriteRenderer? renderer, bool enabled)
    {
        if (renderer is not null)
        {
            renderer.Enabled = enabled;
        }
    }

    private RigidBody2D? GetComponentInParentObject() => SceneObject.GetComponentInParent<RigidBody2D>();
}
