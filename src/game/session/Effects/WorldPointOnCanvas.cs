using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>
/// Keeps a canvas element over the point of the board where its object stands: the effects service places
/// effects by world position, and canvas elements are laid out by their rectangles, not by their transforms.
/// The point is the object's position plus <see cref="Offset"/>, seen through the main camera.
/// </summary>
public sealed class WorldPointOnCanvas : Behaviour
{
    /// <summary>The element to place; it keeps its anchors and pivot.</summary>
    public LayoutRect? Target { get; set; }

    /// <summary>World units added to the object's position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>
    /// For a target with no parent element: the canvas whose units it is placed in (an attractor sits outside
    /// any canvas and works in its particles' canvas). None: the canvas above the target.
    /// </summary>
    public Func<Canvas?>? ReferenceCanvas { get; set; }

    /// <summary>Where on the screen the followed point shows; none without a main camera.</summary>
    public Vector2? ScreenPoint => Engine.Renderers.MainCamera is { } camera ? camera.WorldToScreen(Transform.Position + Offset) : null;

    /// <summary>
    /// The board point under the middle of a canvas element, seen through the main camera: what an effect that
    /// places itself by world position needs to stand on the element. None without a camera or off any canvas.
    /// </summary>
    public static Vector3? WorldPointUnder(GameEngine engine, LayoutRect element)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(element);
        if (engine.Renderers.MainCamera is not { } camera || element.SceneObject.GetComponentInParent<Canvas>() is null)
        {
            return null;
        }

        // The rows and fitters place the element only when laid out, which a headless frame never asks for.
        var canvases = CanvasSystem.Of(engine);
        canvases.UpdateLayout();
        return camera.ScreenToWorld(canvases.LocalToScreen(element, element.Rect.Center));
    }

    public void Place()
    {
        var target = Target;
        if (target is null || ScreenPoint is not { } screen)
        {
            return;
        }

        var canvases = CanvasSystem.Of(Engine);
        if (target.ParentRect is { } parent)
        {
            if (!canvases.ScreenToLocal(parent, screen, out var local))
            {
                return;
            }

            // The anchored position is measured from the point the pivot picks between the anchors.
            var rect = parent.Rect;
            var anchorLow = rect.Min + (rect.Size * target.AnchorMin);
            var anchorHigh = rect.Min + (rect.Size * target.AnchorMax);
            target.AnchoredPosition = local - Vector2.Lerp(anchorLow, anchorHigh, target.Pivot);
        }
        else if ((ReferenceCanvas?.Invoke() ?? target.SceneObject.GetComponentInParent<Canvas>()) is { } canvas)
        {
            target.AnchoredPosition = canvases.ScreenToCanvas(canvas, screen);
        }
    }

    protected override void OnEnable() => Place();

    // Late, so a move made by anything during the frame (the service placing a new effect) shows at once.
    protected override void LateUpdate() => Place();
}
