using System.Numerics;

namespace Tumbleberry.Platform.Rendering;

public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}

/// <summary>How to draw a sprite once into a texture when no image file stands behind it.</summary>
public sealed record SpriteRecipe(
    SpriteShape Shape,
    int PixelWidth,
    int PixelHeight,
    Color Fill,
    Color Outline = default,
    float OutlineWidth = 0,
    float CornerRadius = 0);

/// <summary>
/// An image in world units: a content key (a PNG of the asset catalogue) or a recipe.
/// The window driver turns either into a cached texture.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, string? key, SpriteRecipe? recipe, int pixelWidth, int pixelHeight, float pixelsPerUnit, Vector2 pivot)
    {
        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        Name = name;
        Key = key;
        Recipe = recipe;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
    }

    public string Name { get; }

    public string? Key { get; }

    public SpriteRecipe? Recipe { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot in 0..1 of the sprite's size, from the bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    public static Sprite FromKey(string key, int pixelWidth, int pixelHeight, float pixelsPerUnit = 100f, Vector2? pivot = null) =>
        new(key, key, null, pixelWidth, pixelHeight, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f));

    public static Sprite FromRecipe(string name, SpriteRecipe recipe, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return new(name, null, recipe, recipe.PixelWidth, recipe.PixelHeight, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f));
    }

    public override string ToString() => Name;
}
