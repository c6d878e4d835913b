using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>Puts every sprite renderer of its object tree on one sorting layer, so an object moves between layers whole.</summary>
public sealed class SortingGroup : Component
{
    private string _sortingLayerName = SortingLayers.Default;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? SortingLayers.Default;
            foreach (var renderer in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                renderer.SortingLayer = _sortingLayerName;
            }
        }
    }
}
