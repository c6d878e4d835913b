using System.Numerics;
using Raylib_cs;
using Tumbleberry.Platform.Diagnostics;
using FontFileInfo = Tumbleberry.Platform.Ui.FontFileInfo;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib.Text;

/// <summary>A face of a font: its file's bytes and what its tables say.</summary>
internal sealed record FontFace(string Name, byte[] Data, FontFileInfo Info);

/// <summary>A glyph's metrics at the atlas's base size and, once the texture holds it, its cell.</summary>
internal readonly record struct AtlasGlyph(bool Found, float OffsetX, float OffsetY, float Advance, float Width, float Height);

/// <summary>
/// One texture holding the glyphs of several faces that the texts asked for: a glyph comes from the first face
/// that has it. Metrics are loaded as texts are laid out; the texture is rebuilt (at most once a frame, before
/// drawing) when new glyphs were asked for, so an atlas holds the used code points, not whole scripts.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int BaseSize = 64;

    // The texture is mipmapped, so a small text samples an average of its glyph rather than every fifth texel (which
    // skipped a thin stroke at a cell's edge: the top bar of a Hangul syllable). Each level halves the gap between
    // cells, so the gap holds three levels apart: down to an eighth of the base size, the smallest the dialogs draw.
    private const int Padding = 8;
    private const int MinimumSet = 64;
    private const int MipBiasPercent = -125;

    private readonly IReadOnlyList<FontFace> _faces;
    private readonly Dictionary<int, AtlasGlyph> _metrics = [];
    private readonly Dictionary<int, Rectangle> _cells = [];
    private readonly HashSet<int> _wanted = [];
    private Texture2D _texture;
    private bool _hasTexture;
    private bool _stale;

    // The window library's own font: its texture is the library's, and a character it lacks takes its '?'.
    private bool _borrowed;

    public GlyphAtlas(string name, IReadOnlyList<FontFace> faces, bool fauxBold)
    {
        Name = name;
        this._faces = faces;
        FauxBold = fauxBold;
        var first = faces.Count > 0 ? faces[0].Info : null;
        var height = first is null ? 1f : Math.Max(1, first.Ascender - first.Descender);
        LineHeightPerSize = first is null ? 1.2f : (first.Ascender - first.Descender + Math.Max(0, first.LineGap)) / height;
        AscentPerSize = first is null ? 0.8f : first.Ascender / height;
    }

    /// <summary>
    /// The window library's own font, read from no file, so it draws whatever the content folder holds: its glyphs
    /// and their cells in the texture the library keeps, scaled to <see cref="BaseSize"/> like every atlas's.
    /// </summary>
    public static GlyphAtlas BuiltIn()
    {
        var font = Rl.GetFontDefault();
        var atlas = new GlyphAtlas("Built-in", [], fauxBold: true) { _borrowed = true, _texture = font.Texture, _hasTexture = true };
        var k = (float)BaseSize / Math.Max(1, font.BaseSize);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var cell = font.Recs[i];

            // Its glyphs carry no advance of their own: the library steps each by its width and a pixel.
            var advance = g.AdvanceX > 0 ? g.AdvanceX : cell.Width + 1;
            atlas._metrics[g.Value] = new AtlasGlyph(true, g.OffsetX * k, g.OffsetY * k, advance * k, cell.Width * k, cell.Height * k);
            atlas._cells[g.Value] = cell;
        }

        return atlas;
    }

    public string Name { get; }

    /// <summary>No heavier face: bold is drawn twice, a pixel apart.</summary>
    public bool FauxBold { get; }

    public float LineHeightPerSize { get; }

    public float AscentPerSize { get; }

    public Texture2D Texture => _texture;

    public bool HasTexture => _hasTexture;

    public int GlyphCount => _cells.Count;

    public AtlasGlyph Metrics(int codepoint)
    {
        if (_metrics.TryGetValue(codepoint, out var known))
        {
            return known;
        }

        if (_borrowed && _metrics.TryGetValue('?', out var unknown))
        {
            _metrics[codepoint] = unknown;
            _cells[codepoint] = _cells['?'];
            return unknown;
        }

        var face = FaceFor(codepoint);
        var glyph = face is null ? new AtlasGlyph(false, 0, 0, BaseSize * 0.5f, 0, 0) : Load(face, codepoint);
        _metrics[codepoint] = glyph;
        if (glyph.Found)
        {
            _wanted.Add(codepoint);
            _stale |= !_cells.ContainsKey(codepoint);
        }

        return glyph;
    }

    public bool TryGetCell(int codepoint, out Rectangle cell) => _cells.TryGetValue(codepoint, out cell);

    /// <summary>Rebuilds the texture when glyphs were asked for that it lacks.</summary>
    public void EnsureTexture()
    {
        // Asked every frame: a flag set as glyphs are asked for, not a comparison of the sets, which would make garbage.
        if (!_stale)
        {
            return;
        }

        PadSmallSet();
        var all = new List<GlyphInfo>();
        var loaded = new List<(nint Ptr, int Count)>();
        try
        {
            foreach (var group in _wanted.GroupBy(cp => FaceFor(cp)))
            {
                if (group.Key is not { } face)
                {
                    continue;
                }

                var cps = group.ToArray();
                var ptr = LoadGlyphs(face, cps);
                if (ptr == null)
                {
                    EngineConsole.LogWarning($"Font '{Name}': face {face.Name} gave no glyphs.");
                    continue;
                }

                loaded.Add(((nint)ptr, cps.Length));
                for (var i = 0; i < cps.Length; i++)
                {
                    all.Add(ptr[i]);
                }
            }

            if (all.Count == 0)
            {
                return;
            }

            var glyphs = all.ToArray();
            Rectangle* recs = null;
            Image image;
            fixed (GlyphInfo* g = glyphs)
            {
                // Skyline packing: the simple row packer gives up on small sets with tall glyphs and drops them.
                image = Rl.GenImageFontAtlas(g, &recs, glyphs.Length, BaseSize, Padding, 1);
            }

            var made = Rl.LoadTextureFromImage(image);
            Rl.GenTextureMipmaps(ref made);
            Rl.SetTextureFilter(made, TextureFilter.Trilinear);
            // A level and a quarter sharper than the screen's footprint asks: the averaged levels alone draw small texts grey.
            Rlgl.TextureParameters(made.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, MipBiasPercent);
            Rl.UnloadImage(image);
            if (_hasTexture)
            {
                Rl.UnloadTexture(_texture);
            }

            _texture = made;
            _hasTexture = true;
            _cells.Clear();
            for (var i = 0; i < glyphs.Length; i++)
            {
                _cells[glyphs[i].Value] = recs[i];
            }

            Rl.MemFree(recs);
            _stale = false;
        }
        finally
        {
            foreach (var (ptr, count) in loaded)
            {
                Rl.UnloadFontData((GlyphInfo*)ptr, count);
            }
        }
    }

    public void Dispose()
    {
        // Closing the window already took its textures with the GL context.
        if (_hasTexture && !_borrowed && Rl.IsWindowReady())
        {
            Rl.UnloadTexture(_texture);
        }

        _hasTexture = false;
    }

    /// <summary>
    /// Raylib packs with as many nodes as there are glyphs, and a set of a few tall glyphs (a two-character East Asian
    /// title) can leave one unpacked, drawn as a box. The printable ASCII glyphs of the faces keep every set large enough.
    /// </summary>
    private void PadSmallSet()
    {
        if (_wanted.Count >= MinimumSet)
        {
            return;
        }

        for (var cp = 0x21; cp <= 0x7E; cp++)
        {
            if (FaceFor(cp) is not null)
            {
                _wanted.Add(cp);
            }
        }
    }

    private FontFace? FaceFor(int codepoint)
    {
        foreach (var f in _faces)
        {
            if (f.Info.Has(codepoint))
            {
                return f;
            }
        }

        return null;
    }

    private static AtlasGlyph Load(FontFace face, int codepoint)
    {
        var ptr = LoadGlyphs(face, [codepoint]);
        if (ptr == null)
        {
            return new AtlasGlyph(false, 0, 0, BaseSize * 0.5f, 0, 0);
        }

        try
        {
            var g = ptr[0];
            return new AtlasGlyph(true, g.OffsetX, g.OffsetY, g.AdvanceX, g.Image.Width, g.Image.Height);
        }
        finally
        {
            Rl.UnloadFontData(ptr, 1);
        }
    }

    private static GlyphInfo* LoadGlyphs(FontFace face, int[] codepoints)
    {
        fixed (byte* data = face.Data)
        fixed (int* cps = codepoints)
        {
            return Rl.LoadFontData(data, face.Data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }
    }
}

/// <summary>Font metrics for the canvas layout, answered from the glyph atlases.</summary>
internal sealed class AtlasTextMeasurer(FontLibrary library) : Tumbleberry.Platform.Ui.ITextMeasurer
{
    public int Version => 0;

    public Tumbleberry.Platform.Ui.LineMetrics GetLineMetrics(Tumbleberry.Platform.Ui.UiFont? font, float size)
    {
        var atlas = library.Atlas(font, bold: false);
        return new(size * atlas.LineHeightPerSize, size * atlas.AscentPerSize);
    }

    public Tumbleberry.Platform.Ui.GlyphMetrics GetGlyph(Tumbleberry.Platform.Ui.UiFont? font, int codepoint, bool bold, float size)
    {
        var atlas = library.Atlas(font, bold);
        var g = atlas.Metrics(codepoint);
        var k = size / GlyphAtlas.BaseSize;
        var extra = bold && atlas.FauxBold ? Math.Max(1f, size * 0.04f) : 0f;
        return new(g.Advance * k + extra, g.OffsetX * k, g.OffsetY * k, g.Width * k + extra, g.Height * k, g.Found);
    }
}

internal static class VectorExtensions
{
    public static Vector2 Round(this Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
