using Raylib_cs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// GPU textures of sprites, made once and kept. A content sprite is served as its atlas page and its rectangle there;
/// the pages are decoded on a worker once the first frame is on screen and uploaded when a frame first draws from
/// them, so a first frame that needs none of them (the splash) neither waits for them nor holds their pixels. A sprite the atlas lacks comes
/// from its own PNG; a recipe is drawn into pixels of its own. A sprite that cannot be made is logged once and skipped.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const string MagnifiedFormat = "Sprite '{0}' is drawn at {1:0.00}× the {2}×{3} pixels the atlas keeps of its {4}×{5}; it looks blurred until the atlas keeps it larger.";

    private readonly AssetCatalogue? _assets;
    private readonly SpriteAtlas _atlas;
    private readonly Task<Image>?[] _decoding;
    private readonly Texture2D?[] _pages;
    private readonly bool[] _failed;
    private readonly Dictionary<string, Texture2D?> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<SpriteRecipe, Texture2D> _byRecipe = [];
    private readonly HashSet<string> _magnified = new(StringComparer.Ordinal);

    public TextureCache(AssetCatalogue? assets, SpriteAtlas atlas)
    {
        _assets = assets;
        _atlas = atlas;
        _pages = new Texture2D?[atlas.Pages.Count];
        _decoding = new Task<Image>?[atlas.Pages.Count];
        _failed = new bool[atlas.Pages.Count];
    }

    /// <summary>
    /// Starts decoding the pages not yet asked for, on a worker. The window calls it once its first frame is on screen:
    /// before that the decoding would only hold the start back, and tens of megabytes of pixels with it.
    /// </summary>
    public void StartDecoding()
    {
        for (var i = 0; i < _decoding.Length; i++)
        {
            if (_pages[i] is null && _decoding[i] is null && !_failed[i])
            {
                var page = _atlas.Pages[i];
                _decoding[i] = Task.Run(() => Decode(page));
            }
        }
    }

    /// <summary>
    /// Uploads one page whose decoding is through, if any: the opening frames call it, so the game's first frame does
    /// not pay for the upload.
    /// </summary>
    public void UploadDecoded()
    {
        for (var i = 0; i < _decoding.Length; i++)
        {
            if (_decoding[i] is { IsCompleted: true })
            {
                _ = Page(i);
                return;
            }
        }
    }

    /// <summary>How much larger than the size it opened with the window shows the game.</summary>
    public float Enlargement { get; set; } = 1f;

    public int Count => _byKey.Count + _byRecipe.Count + _pages.Count(p => p.HasValue);

    /// <summary>The texture to draw <paramref name="sprite"/> from and its rectangle there.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture, out Rectangle source)
    {
        if (sprite.Recipe is { } recipe)
        {
            if (!_byRecipe.TryGetValue(recipe, out texture))
            {
                texture = FromRecipe(recipe);
                _byRecipe[recipe] = texture;
            }

            source = new Rectangle(0, 0, texture.Width, texture.Height);
            return true;
        }

        if (sprite.Key is not { } key)
        {
            texture = default;
            source = default;
            return false;
        }

        if (_atlas.TryGet(key, out var region) && Page(region.Page) is { } page)
        {
            texture = page;
            source = Source(sprite, region);
            return true;
        }

        if (!_byKey.TryGetValue(key, out var cached))
        {
            cached = FromContent(key);
            _byKey[key] = cached;
        }

        texture = cached.GetValueOrDefault();
        source = new Rectangle(0, 0, texture.Width, texture.Height);
        return cached.HasValue;
    }

    /// <summary>Whether <paramref name="sprite"/> is kept smaller than it is drawn here and has not been logged as magnified yet.</summary>
    public bool Watches(Sprite sprite) =>
        sprite.Key is { } key && _atlas.TryGet(key, out var region) && region.Width < sprite.PixelWidth && !_magnified.Contains(key);

    /// <summary>
    /// Notes that <paramref name="sprite"/> was drawn at <paramref name="pixelsPerTexel"/> screen pixels per texel of
    /// its stored rectangle. The atlas keeps some sprites at a fraction of the size they were drawn at; one drawn
    /// larger than it is kept would look blurred, so the first time that happens it is logged.
    /// </summary>
    public void Drawn(Sprite sprite, float pixelsPerTexel)
    {
        if (sprite.Key is not { } key || !_atlas.TryGet(key, out var region))
        {
            return;
        }

        // A window grown past the size the game is laid out for enlarges everything; that is no fault of the atlas.
        pixelsPerTexel /= Enlargement;

        // Rounding of the reduced rectangle and of the layout's floats stays inside this.
        const float tolerance = 1.01f;
        if (pixelsPerTexel > tolerance && region.Width < sprite.PixelWidth && _magnified.Add(key))
        {
            EngineConsole.LogWarning(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                MagnifiedFormat,
                key,
                pixelsPerTexel,
                region.Width,
                region.Height,
                sprite.PixelWidth,
                sprite.PixelHeight));
        }
    }

    /// <summary>
    /// The white square shapes draw from, once its page is on the GPU: plain rectangles then need no texture switch.
    /// Asking does not load the page, so a frame of plain shapes alone never waits for it.
    /// </summary>
    public bool TryGetShapes(out Texture2D texture, out Rectangle source)
    {
        if (_atlas.Shapes is { } region && region.Page < _pages.Length && _pages[region.Page] is { } page)
        {
            texture = page;
            source = new Rectangle(region.X, region.Y, region.Width, region.Height);
            return true;
        }

        texture = default;
        source = default;
        return false;
    }

    public void Dispose()
    {
        // Shapes go back to the batcher's own texture before the page they were drawn from is gone.
        Rl.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        for (var i = 0; i < _pages.Length; i++)
        {
            if (_pages[i] is { } texture)
            {
                Rl.UnloadTexture(texture);
            }
            else if (_decoding[i] is { } pending)
            {
                // A page never drawn from: its decoded pixels are still on the native heap.
                Rl.UnloadImage(pending.GetAwaiter().GetResult());
            }

            _pages[i] = null;
            _decoding[i] = null;
        }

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

    /// <summary>
    /// The sprite's rectangle of its page. One kept halved whole times rounds its size up to whole pixels; the page's
    /// own mipmap level would have covered the unrounded size, so that is the rectangle drawn.
    /// </summary>
    private static Rectangle Source(Sprite sprite, AtlasRegion region)
    {
        for (var halved = 2; region.Width < sprite.PixelWidth && halved <= sprite.PixelWidth; halved *= 2)
        {
            if ((sprite.PixelWidth + halved - 1) / halved == region.Width && (sprite.PixelHeight + halved - 1) / halved == region.Height)
            {
                return new Rectangle(region.X, region.Y, (float)sprite.PixelWidth / halved, (float)sprite.PixelHeight / halved);
            }
        }

        return new Rectangle(region.X, region.Y, region.Width, region.Height);
    }

    /// <summary>The page's texture, uploading it (and freeing its decoded pixels) the first time it is asked for.</summary>
    private Texture2D? Page(int index)
    {
        if (_pages[index] is { } ready)
        {
            return ready;
        }

        if (_failed[index])
        {
            return null;
        }

        // A page asked for before the decoding started (a first frame that draws from it) is decoded here and now.
        var pending = _decoding[index];
        _decoding[index] = null;
        var image = pending is null ? Decode(_atlas.Pages[index]) : pending.GetAwaiter().GetResult();
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                _failed[index] = true;
                EngineConsole.LogWarning($"Atlas page '{_atlas.Pages[index].Key}' is not a readable PNG; its sprites come from their own files.");
                return null;
            }

            var texture = Rl.LoadTextureFromImage(image);
            // Content art is drawn large and shown small; mipmaps keep it from shimmering. Made by the renderer: made
            // with the pixels on a worker, their chain kept some 45 MB more of the process resident.
            Rl.GenTextureMipmaps(ref texture);
            Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
            _pages[index] = texture;
            if (_atlas.Shapes is { } shapes && shapes.Page == index)
            {
                Rl.SetShapesTexture(texture, new Rectangle(shapes.X, shapes.Y, shapes.Width, shapes.Height));
            }

            return texture;
        }
        finally
        {
            Rl.UnloadImage(image);
            NativeHeap.Trim();
        }
    }

    // Read by the native library: not through a managed array of the file's megabytes.
    private static Image Decode(AtlasPage page) => Rl.LoadImage(page.FullPath);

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
        if (_assets is null || !_assets.TryFind(key, ".png", out var entry))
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
