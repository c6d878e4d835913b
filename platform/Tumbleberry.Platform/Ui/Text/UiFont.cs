using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// A font of the canvas: font files (content-relative paths such as "fonts/NotoSans-Regular.ttf") tried in order,
/// the first that has a glyph drawing it, and optional heavier files for bold; without them bold is drawn thicker.
/// </summary>
public sealed class UiFont
{
    public UiFont(string name, IReadOnlyList<string> regularFaces, IReadOnlyList<string>? boldFaces = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(regularFaces);
        Name = name;
        RegularFaces = regularFaces;
        BoldFaces = boldFaces ?? [];
    }

    /// <summary>
    /// The window library's own font, which no file of the content folder feeds: for the screen that says those files
    /// are broken. Latin-1 only; other characters draw as '?'.
    /// </summary>
    public static UiFont BuiltIn { get; } = new("Built-in", []);

    public string Name { get; }

    public IReadOnlyList<string> RegularFaces { get; }

    public IReadOnlyList<string> BoldFaces { get; }

    /// <summary>The underlay and glow every label of this font shares unless it has a material of its own.</summary>
    public TextMaterial SharedMaterial { get; } = new();

    public override string ToString() => Name;
}

/// <summary>Drawing settings of text shared by labels: an underlay (offset shadow) and a glow around the glyphs.</summary>
public sealed class TextMaterial
{
    /// <summary>Transparent means no underlay.</summary>
    public Color UnderlayColor { get; set; } = Color.Clear;

    /// <summary>In canvas units; x right, y up.</summary>
    public Vector2 UnderlayOffset { get; set; } = new(3, -3);

    /// <summary>Transparent or a width of 0 means no glow.</summary>
    public Color GlowColor { get; set; } = Color.Clear;

    /// <summary>How far the glow reaches out from the glyphs, in canvas units.</summary>
    public float GlowWidth { get; set; }

    public TextMaterial Clone() => (TextMaterial)MemberwiseClone();
}

/// <summary>Four corner colours of a text's glyphs.</summary>
public readonly record struct CornerColors(Color TopLeft, Color TopRight, Color BottomLeft, Color BottomRight)
{
    public CornerColors(Color all)
        : this(all, all, all, all)
    {
    }
}

/// <summary>The size of a glyph at a font size. The box is the ink's cell from the pen at the line's top, y down.</summary>
public readonly record struct GlyphMetrics(float Advance, float BoxX, float BoxY, float BoxWidth, float BoxHeight, bool Found = true);

public readonly record struct LineMetrics(float LineHeight, float Ascent);

/// <summary>Font metrics for layout; the window driver answers from the real fonts.</summary>
public interface ITextMeasurer
{
    LineMetrics GetLineMetrics(UiFont? font, float size);

    GlyphMetrics GetGlyph(UiFont? font, int codepoint, bool bold, float size);

    /// <summary>Changes when answers may have changed (more glyphs loaded), so laid-out texts are laid out again.</summary>
    int Version { get; }
}

/// <summary>
/// Headless metrics: wide (East Asian) characters one em, blanks a quarter, everything else a little over half.
/// Good enough to lay out without a font; the window driver replaces it.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public int Version => 0;

    public LineMetrics GetLineMetrics(UiFont? font, float size) => new(size * 1.2f, size * 0.95f);

    public GlyphMetrics GetGlyph(UiFont? font, int codepoint, bool bold, float size)
    {
        var em = codepoint == ' ' ? 0.25f : TextBreaking.IsWide(codepoint) ? 1f : 0.55f;
        var advance = size * em * (bold ? 1.05f : 1f);
        return new GlyphMetrics(advance, 0, size * 0.1f, advance, size);
    }
}
