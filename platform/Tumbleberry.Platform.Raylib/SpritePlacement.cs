using System.Numerics;
using Raylib_cs;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Raylib;

/// <summary>Where the window draws a sprite renderer: its screen rectangle, centred on its place, and its angle.</summary>
public static class SpritePlacement
{
    /// <summary>The renderer's rectangle on screen and its angle in degrees; false when it lies wholly off screen.</summary>
    public static bool OnScreen(Camera camera, SpriteRenderer renderer, float pixelsPerUnit, out Rectangle destination, out float degrees)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        var (center, halfExtents, rotation) = renderer.WorldPlacement();
        var at = camera.WorldToScreen(new Vector3(center, 0f));
        var size = halfExtents * 2f * pixelsPerUnit;
        destination = new Rectangle(at.X, at.Y, size.X, size.Y);

        // World angles turn anticlockwise with y up; the screen's y points down.
        degrees = -rotation * (180f / MathF.PI);

        // The rotated rectangle fits in a circle of half its diagonal.
        var reach = size.Length() / 2f;
        return !(at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > camera.PixelWidth || at.Y - reach > camera.PixelHeight);
    }
}
