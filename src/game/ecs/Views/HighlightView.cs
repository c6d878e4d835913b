/*
 * Moves an object's SortingGroup to the UI layer while its entity is highlighted and back to the
 * default layer afterwards. Initialize stores the entity, applies the current flag and then
 * registers for both highlight events, which pass true or false to ToggleHighlight. That method
 * checks the stored entity's face state first, so the entity must be stored before the call for
 * the check to apply.
 */
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>Draws a highlighted object (a power-up target, a tutorial pointer) above the board, on the "UI" layer.</summary>
public sealed class HighlightView : ViewListener, IHighlightListener, IHighlightRemovedListener
{
    private GameEntity? _gameEntity;

    public SortingGroup? SortingGroup { get; set; }

    public override void Initialize(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        _gameEntity = entity;
        ToggleHighlight(entity.isHighlight);
        entity.AddHighlightListener(this);
        entity.AddHighlightRemovedListener(this);
    }

    public override void CleanUp(GameEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.hasHighlightListener)
        {
            entity.RemoveHighlightListener(this, true);
        }

        if (entity.hasHighlightRemovedListener)
        {
            entity.RemoveHighlightRemovedListener(this, true);
        }
    }

    public void OnHighlight(GameEntity entity) => ToggleHighlight(true);

    public void OnHighlightRemoved(GameEntity entity) => ToggleHighlight(false);

    internal void ToggleHighlight(bool isPowerUpActive)
    {
        // The held object keeps its own layer.
        if (_gameEntity is { hasFace: true } && _gameEntity.face.CurrentFaceState == FaceState.BEFORE_DROP)
        {
            // In BEFORE_DROP neither true nor false touches the layer.
            return;
        }

        if (SortingGroup is not null)
        {
            SortingGroup.SortingLayerName = isPowerUpActive ? SortingLayers.UI : SortingLayers.Default;
        }
    }
}
