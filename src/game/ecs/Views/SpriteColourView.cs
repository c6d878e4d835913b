/*
 * Passes the entity's two colours to two renderers when a colour event arrives; Initialize only
 * registers, so the renderers keep their colours until then, and CleanUp unregisters without
 * resetting them.
 */
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>Tints the object's sprites with the entity's colours.</summary>
public sealed class SpriteColourView : ViewListener, IGameSpriteColourListener
{
    public SpriteRenderer? SpriteRenderer { get; set; }

    public SpriteRenderer? AdditionalSpriteRenderer { get; set; }

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entity.AddGameSpriteColourListener(this);
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasGameSpriteColourListener)
        {
            entity.RemoveGameSpriteColourListener(this, true);
        }
    }

    /// <summary>
    /// Each renderer is optional on its own; a missing one is skipped and the other still gets its
    /// colour.
    /// </summary>
    public void OnSpriteColour(GameEntity entity, Color spriteColor, Color additionalSpriteColor)
    {
        if (SpriteRenderer is not null)
        {
            SpriteRenderer.Color = spriteColor;
        }

        if (AdditionalSpriteRenderer is not null)
        {
            AdditionalSpriteRenderer.Color = additionalSpriteColor;
        }
    }
}
