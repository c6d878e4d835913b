using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Raylib.Text;

/// <summary>
/// The fonts' files, read once from the content folder, and one glyph atlas per font and weight.
/// A face that is missing or unreadable is logged once and left out of its font; the game's start has refused
/// to go on without the standard fonts' faces by then. <see cref="UiFont.BuiltIn"/> reads no file.
/// </summary>
internal sealed class FontLibrary(AssetCatalogue? assets, UiFont defaultFont) : IDisposable
{
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(UiFont Font, bool Bold), GlyphAtlas> _atlases = [];
    private GlyphAtlas? _builtIn;

    public UiFont DefaultFont { get; } = defaultFont;

    /// <summary>Gives the glyphs the texts asked for to the atlases' textures; asked every frame, so it makes nothing.</summary>
    public void EnsureTextures()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.EnsureTexture();
        }
    }

    public GlyphAtlas Atlas(UiFont? font, bool bold)
    {
        font ??= DefaultFont;
        if (ReferenceEquals(font, UiFont.BuiltIn))
        {
            return _builtIn ??= GlyphAtlas.BuiltIn();
        }

        var heavy = bold && font.BoldFaces.Count > 0;
        var key = (font, heavy);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            var files = heavy ? font.BoldFaces : font.RegularFaces;
            var loaded = files.Select(Face).OfType<FontFace>().ToList();
            if (loaded.Count == 0)
            {
                EngineConsole.LogError($"Font '{font.Name}' has no readable face; its texts are not drawn.");
            }

            atlas = new GlyphAtlas(font.Name + (heavy ? " bold" : string.Empty), loaded, fauxBold: !heavy);
            _atlases[key] = atlas;
        }

        return atlas;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            a.Dispose();
        }

        _atlases.Clear();
        _builtIn?.Dispose();
        _builtIn = null;
    }

    private FontFace? Face(string path)
    {
        if (_faces.TryGetValue(path, out var known))
        {
            return known;
        }

        FontFace? face = null;
        try
        {
            var (data, info) = FontFiles.Read(assets, path);
            face = new FontFace(path, data, info);
        }
        catch (FontFileException e)
        {
            // The start checks the standard fonts (FontFiles.Check); a font of a test or a tool may lack a face.
            EngineConsole.LogWarning(e.Message);
        }

        _faces[path] = face;
        return face;
    }
}
