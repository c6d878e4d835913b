namespace Tumbleberry.Platform.Ui;

/// <summary>Clips the drawing and the hit testing of everything below it to its rectangle.</summary>
public sealed class Mask : Engine.Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn (it is hit-tested either way).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
