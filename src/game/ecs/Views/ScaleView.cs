/*
 * Copies the entity's uniform scale to the transform when a scale event arrives; Initialize only
 * registers and sets no scale itself.
 */
using System.Numerics;

namespace Game.Ecs;

/// <summary>Scales the whole object with the entity's uniform scale.</summary>
public sealed class ScaleView : ViewListener, IGameScaleListener
{
    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entity.AddGameScaleListener(this);
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasGameScaleListener)
        {
            entity.RemoveGameScaleListener(this, true);
        }
    }

    /// <summary>
    /// All three axes get the value: 0.5 gives (0.5, 0.5, 0.5).
    /// </summary>
    public void OnScale(GameEntity entity, float uniformScale) => Transform.LocalScale = Vector3.One * uniformScale;
}
