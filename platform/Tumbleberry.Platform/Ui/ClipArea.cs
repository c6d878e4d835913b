namespace Tumbleberry.Platform.Ui;

/// <summary>Clips the drawing and the hit testing of everything below it to its rectangle.</summary>
public sealed class ClipArea : Engine.Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn (it is hit-tested either way).</summary>
    public bool DrawsOwnGraphic { get; set; } = true;

    public LayoutRect LayoutRect => SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();
}
