using System.Numerics;
using Raylib_cs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// Clears to the main camera's background and draws every enabled sprite and trail renderer back to front through
/// it; a trail that sorts level with a sprite goes behind it. Sprites come as rectangles of the atlas pages, so a run
/// of sprites of one page is one draw call of the batcher.
/// </summary>
internal sealed class SpriteDrawer(GameEngine engine, TextureCache textures, DrawTally tally)
{
    public int DrawnLastFrame { get; private set; }

    public void Draw()
    {
        DrawnLastFrame = 0;
        var camera = engine.Renderers.MainCamera;
        if (camera is null)
        {
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }

        Rl.ClearBackground(ToRaylib(camera.BackgroundColor));
        var pixelsPerUnit = camera.UnitsPerPixel > 0 ? 1f / camera.UnitsPerPixel : 0f;
        if (pixelsPerUnit == 0f)
        {
            return;
        }

        var trails = engine.Renderers.TrailsInDrawOrder(engine.SortingLayers);
        var nextTrail = 0;
        var renderers = engine.Renderers.InDrawOrder(engine.SortingLayers);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var layer = engine.SortingLayers.IndexOf(renderer.SortingLayer);
            while (nextTrail < trails.Count && SortsBefore(trails[nextTrail], layer, renderer.SortingOrder))
            {
                DrawTrail(trails[nextTrail++], camera, pixelsPerUnit);
            }

            if (renderer.Sprite is not { } sprite || !renderer.IsActiveAndEnabled || renderer.Color.A <= 0f
                || !textures.TryGet(sprite, out var texture, out var source))
            {
                continue;
            }

            if (!SpritePlacement.OnScreen(camera, renderer, pixelsPerUnit, out var destination, out var degrees))
            {
                continue;
            }

            if (textures.Watches(sprite))
            {
                textures.Drawn(sprite, MathF.Max(MathF.Abs(destination.Width / source.Width), MathF.Abs(destination.Height / source.Height)));
            }

            var scale = renderer.Transform.LossyScale;
            var flipX = renderer.FlipX ^ (scale.X < 0);
            var flipY = renderer.FlipY ^ (scale.Y < 0);
            source.Width = flipX ? -source.Width : source.Width;
            source.Height = flipY ? -source.Height : source.Height;
            var origin = new Vector2(destination.Width, destination.Height) / 2f;
            Rl.DrawTexturePro(texture, source, destination, origin, degrees, ToRaylib(renderer.Color));
            tally.Sprite(texture.Id);
            DrawnLastFrame++;
        }

        while (nextTrail < trails.Count)
        {
            DrawTrail(trails[nextTrail++], camera, pixelsPerUnit);
        }
    }

    private bool SortsBefore(TrailRenderer trail, int layer, int order)
    {
        var trailLayer = engine.SortingLayers.IndexOf(trail.SortingLayer);
        return trailLayer < layer || (trailLayer == layer && trail.SortingOrder <= order);
    }

    /// <summary>Segments from the oldest point to the newest, of one width, each in the gradient's colour for its age.</summary>
    private void DrawTrail(TrailRenderer trail, Camera camera, float pixelsPerUnit)
    {
        if (!trail.IsActiveAndEnabled || trail.Time <= 0f)
        {
            return;
        }

        var width = trail.WidthMultiplier * pixelsPerUnit;
        if (width <= 0.5f)
        {
            return;
        }

        // Shapes draw from the atlas page's white square once that page is loaded, else from the batcher's plain texture.
        tally.Bind(textures.TryGetShapes(out var shapes, out _) ? shapes.Id : Rlgl.GetTextureIdDefault());
        var now = engine.Time.Time;
        var points = trail.Points;
        for (var i = 1; i < points.Count; i++)
        {
            var age = (float)Math.Clamp((now - points[i].Time) / trail.Time, 0.0, 1.0);
            var colour = ToRaylib(trail.ColorGradient.Evaluate(age));
            var from = camera.WorldToScreen(new Vector3(points[i - 1].Position, 0f));
            var to = camera.WorldToScreen(new Vector3(points[i].Position, 0f));
            Rl.DrawLineEx(from, to, width, colour);
            Rl.DrawCircleV(to, width / 2f, colour);
        }
    }

    internal static Raylib_cs.Color ToRaylib(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
