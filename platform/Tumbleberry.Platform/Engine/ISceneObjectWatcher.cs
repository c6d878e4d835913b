namespace Tumbleberry.Platform.Engine;

/// <summary>
/// Told of the changes to its object that a per-step reader keeps a copy of (the physics world's body):
/// the layer, and the components that may listen. Moves go through <see cref="TransformChangeLog"/>.
/// </summary>
internal interface ISceneObjectWatcher
{
    void LayerChanged();

    /// <summary>A component came or went, or a behaviour was enabled or disabled.</summary>
    void ListenersChanged();
}
