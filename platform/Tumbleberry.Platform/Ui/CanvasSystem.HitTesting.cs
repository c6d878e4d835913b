using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ui;

// Hit testing walks the draw list front first, so what is drawn on top is hit first; a graphic counts only
// where its groups let the pointer through and its canvas has an enabled pointer receiver.
public sealed partial class CanvasSystem
{
    private readonly List<UiHit> _topHit = new(1);

    /// <summary>Whether a screen point falls on a hit-testable element (the board asks before it takes a tap).</summary>
    public bool IsOverUi(Vector2 screenPoint) => TopHit(screenPoint) is not null;

    /// <summary>The hit-testable graphics under a screen point, front first.</summary>
    public List<UiHit> HitTest(Vector2 screen)
    {
        var hits = new List<UiHit>();
        HitTest(screen, hits, firstOnly: false);
        return hits;
    }

    /// <summary>The front graphic under a screen point: asked every frame, so it makes no list.</summary>
    internal CanvasGraphic? TopHit(Vector2 screen)
    {
        _topHit.Clear();
        HitTest(screen, _topHit, firstOnly: true);
        return _topHit.Count > 0 ? _topHit[0].CanvasGraphic : null;
    }

    private void HitTest(Vector2 screen, List<UiHit> hits, bool firstOnly)
    {
        UpdateLayout();
        Walk();
        for (var i = _walk.Count - 1; i >= 0; i--)
        {
            var w = _walk[i];
            if (!w.Blocks || !w.CanvasGraphic.TakesPointer || !ReceiverEnabled(w.Batch))
            {
                continue;
            }

            var p = ScreenToCanvas(w.Batch, screen);
            if (w.Clip is { } clip && !clip.Contains(p))
            {
                continue;
            }

            if (!Matrix3x2.Invert(w.ToCanvas, out var inverse))
            {
                continue;
            }

            var local = Vector2.Transform(p, inverse);
            if (w.CanvasGraphic.LayoutRect.Rect.Contains(local) && w.CanvasGraphic.HitsAt(local))
            {
                hits.Add(new UiHit(w.CanvasGraphic, p));
                if (firstOnly)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Whether the groups above an object leave it interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            // Asked by every interactive element each frame: the components go by index, with no list made.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiGroup { IsAlive: true } g)
                {
                    continue;
                }

                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoresParents)
                {
                    return true;
                }
            }
        }

        return true;
    }

    private static bool ReceiverEnabled(Canvas batch)
    {
        for (Canvas? c = batch; c is not null; c = c.ParentCanvas)
        {
            if (c.GetComponent<PointerReceiver>() is { } r)
            {
                return r.Enabled && r.IsActiveAndEnabled;
            }
        }

        return false;
    }
}
