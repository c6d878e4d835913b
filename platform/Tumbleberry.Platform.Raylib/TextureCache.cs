using Raylib_cs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// GPU textures of sprites, made once and kept: content images by key (looked up in the asset catalogue)
/// and recipes drawn into pixels. A sprite that cannot be made is logged once and then skipped.
/// </summary>
internal sealed class TextureCache(AssetCatalogue? assets) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<SpriteRecipe, Texture2D> _byRecipe = [];

    public int Count => _byKey.Count + _byRecipe.Count;

    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (sprite.Recipe is { } recipe)
        {
            if (!_byRecipe.TryGetValue(recipe, out texture))
            {
                texture = FromRecipe(recipe);
                _byRecipe[recipe] = texture;
            }

            return true;
        }

        if (sprite.Key is not { } key)
        {
            texture = default;
            return false;
        }

        if (!_byKey.TryGetValue(key, out var cached))
        {
            cached = FromContent(key);
            _byKey[key] = cached;
        }

        texture = cached.GetValueOrDefault();
        return cached.HasValue;
    }

    public void Dispose()
    {
        foreach (var t in _byKey.Values)
        {
            if (t is { } texture)
            {
                Rl.UnloadTexture(texture);
            }
        }

        foreach (var t in _byRecipe.Values)
        {
            Rl.UnloadTexture(t);
        }

        _byKey.Clear();
        _byRecipe.Clear();
    }

    private static unsafe Texture2D FromRecipe(SpriteRecipe recipe)
    {
        var pixels = RecipeRasterizer.Rasterize(recipe);
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = Math.Max(1, recipe.PixelWidth),
                Height = Math.Max(1, recipe.PixelHeight),
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };

            // The upload copies the pixels; the managed array may go afterwards.
            var texture = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private Texture2D? FromContent(string key)
    {
        if (assets is null || !assets.TryFind(key, ".png", out var entry))
        {
            EngineConsole.LogWarning($"Sprite '{key}': no PNG with that key in the content folder; it is not drawn.");
            return null;
        }

        var image = Rl.LoadImageFromMemory(".png", File.ReadAllBytes(entry.FullPath));
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                EngineConsole.LogWarning($"Sprite '{key}': {entry.RelativePath} is not a readable PNG; it is not drawn.");
                return null;
            }

            var texture = Rl.LoadTextureFromImage(image);
            // Content art is drawn large and shown small; mipmaps keep it from shimmering.
            Rl.GenTextureMipmaps(ref texture);
            Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
