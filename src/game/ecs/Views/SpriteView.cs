/*
 * Shows an entity's main sprite and an optional second sprite on two renderers. Initialize
 * registers for sprite events and, when the entity already has a sprite, passes its stored values
 * to OnSprite, so the first display and later changes take the same path. OnSprite works from its
 * arguments alone and keeps no state of its own between calls.
 */
using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>Puts the entity's sprite, and the optional second sprite over it, on the object's renderers.</summary>
public sealed class SpriteView : ViewListener, IGameSpriteListener
{
    public SpriteRenderer? SpriteRenderer { get; set; }

    public SpriteRenderer? AdditionalSpriteRenderer { get; set; }

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entity.AddGameSpriteListener(this);
        if (SpriteRenderer is not null)
        {
            // Only the main renderer's scale is reset, and only here; OnSprite leaves it alone.
            SpriteRenderer.Transform.LocalScale = Vector3.One;
        }

        if (entity.hasSprite)
        {
            var sprite = entity.sprite;
            OnSprite(entity, sprite.AssignedSpriteScaleData, sprite.AdditionalSprite, sprite.AdditionalSpriteScale, sprite.AdditionalSpriteOffset, sprite.AdditionalSpriteSortOrder);
        }
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasGameSpriteListener)
        {
            entity.RemoveGameSpriteListener(this, true);
        }
    }

    public void OnSprite(
        GameEntity entity,
        SpriteScaleData? assignedSpriteScaleData,
        Sprite? additionalSprite,
        float additionalSpriteScale,
        Vector2 additionalSpriteOffset,
        int additionalSpriteSortOrder)
    {
        if (SpriteRenderer is not null)
        {
            // Null scale data clears the main sprite.
            SpriteRenderer.Sprite = assignedSpriteScaleData?.Sprite;
        }

        var additional = AdditionalSpriteRenderer;
        if (additional is null)
        {
            return;
        }

        if (additionalSprite is null)
        {
            // Hidden by disabling alone; the old sprite stays assigned until a new one comes, when
            // the renderer is enabled again.
            additional.Enabled = false;
            return;
        }

        additional.Sprite = additionalSprite;
        additional.Enabled = true;
        additional.Transform.LocalScale = Vector3.One * additionalSpriteScale;
        // The offset is measured from the parent transform, with local depth set to zero.
        additional.Transform.LocalPosition = new Vector3(additionalSpriteOffset.X, additionalSpriteOffset.Y, 0f);
        additional.SortingOrder = additionalSpriteSortOrder;
    }
}
