using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.UIEffects;

public static class UICanvasFinderHelper
{
    /// <summary>The rectangle of the nearest nested canvas at or above the transform; the root is never a candidate.</summary>
    public static LayoutRect? FindMainLayerCanvas(Transform? fromWhichTransform)
    {
        for (var t = fromWhichTransform; t is not null && t.Parent is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.LayoutRect;
            }
        }

        return null;
    }
}
