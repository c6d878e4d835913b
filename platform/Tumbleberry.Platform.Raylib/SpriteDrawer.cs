using System.Numerics;
using Raylib_cs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib;

/// <summary>Clears to the main camera's background and draws every enabled sprite renderer back to front through it.</summary>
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

        var renderers = engine.Renderers.InDrawOrder(engine.SortingLayers);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Sprite is not { } sprite || !renderer.IsActiveAndEnabled || renderer.Color.A <= 0f
                || !textures.TryGet(sprite, out var texture))
            {
                continue;
            }

            if (!SpritePlacement.OnScreen(camera, renderer, pixelsPerUnit, out var destination, out var degrees))
            {
                continue;
            }

            var scale = renderer.Transform.LossyScale;
            var flipX = renderer.FlipX ^ (scale.X < 0);
            var flipY = renderer.FlipY ^ (scale.Y < 0);
            var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
            var origin = new Vector2(destination.Width, destination.Height) / 2f;
            Rl.DrawTexturePro(texture, source, destination, origin, degrees, ToRaylib(renderer.Color));
            tally.Sprite(texture.Id);
            DrawnLastFrame++;
        }
    }

    internal static Raylib_cs.Color ToRaylib(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
