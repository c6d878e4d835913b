using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// A text element: rich text laid out in its rectangle from the driver's font metrics, with alignment,
/// word wrap, auto-size, a four-corner gradient and the font material's underlay and glow.
/// </summary>
public sealed class TextLabel : CanvasGraphic
{
    private string _text = string.Empty;
    private UiFont? _font;
    private float _fontSize = 36;
    private bool _bold;
    private HorizontalAlignment _alignment = HorizontalAlignment.Left;
    private VerticalAlignment _verticalAlignment = VerticalAlignment.Top;
    private bool _wordWrap = true;
    private bool _autoSize;
    private float _minFontSize = 18;
    private float _maxFontSize = 72;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private bool _useCornerColors;
    private CornerColors _gradient = new(Color.White);
    private TextMaterial? _material;
    private RichTextDocument? _parsed;
    private TextLayoutResult? _layout;
    private (UiRect Rect, int Version, ITextMeasurer? Measurer) _layoutKey;
    private TextLayoutResult? _measured;
    private (float Width, float Size, int Version, ITextMeasurer? Measurer) _measuredKey;
    private TextLayoutResult? _unbounded;
    private (float Width, float Size, int Version, ITextMeasurer? Measurer) _unboundedKey;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty, reparse: true);
    }

    public UiFont? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1f, value));
    }

    /// <summary>The whole text bold (rich text can also bold parts).</summary>
    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    public HorizontalAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _verticalAlignment;
        set => Set(ref _verticalAlignment, value);
    }

    public bool WordWrap
    {
        get => _wordWrap;
        set => Set(ref _wordWrap, value);
    }

    /// <summary>Picks the largest size between the bounds at which the text fits its rectangle.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => Set(ref _autoSize, value);
    }

    public float MinFontSize
    {
        get => _minFontSize;
        set => Set(ref _minFontSize, Math.Max(1f, value));
    }

    public float MaxFontSize
    {
        get => _maxFontSize;
        set => Set(ref _maxFontSize, Math.Max(1f, value));
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value, reparse: true);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool UseCornerColors
    {
        get => _useCornerColors;
        set => Set(ref _useCornerColors, value);
    }

    /// <summary>Multiplies each glyph's corners; drawn only while <see cref="UseCornerColors"/> is on.</summary>
    public CornerColors CornerColors
    {
        get => _gradient;
        set => Set(ref _gradient, value);
    }

    /// <summary>Applies a preset gradient and turns the gradient on.</summary>
    public void ApplyGradientPreset(CornerColors preset)
    {
        CornerColors = preset;
        UseCornerColors = true;
    }

    /// <summary>The label's own material, else its font's shared one (changing that changes every label of the font).</summary>
    public TextMaterial Material
    {
        get => _material ?? _font?.SharedMaterial ?? DefaultMaterial;
        set => _material = value;
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The font size the last layout used (differs from <see cref="FontSize"/> under auto-size).</summary>
    public float AppliedFontSize => GetLayout().FontSize;

    public IReadOnlyList<TextLinkInfo> Links => Document.Links;

    public RichTextDocument Document => _parsed ??= RichTextParser.Parse(_text, _richText);

    public float PreferredWidth => Measure(float.PositiveInfinity, _fontSize).Width;

    /// <summary>The height the text needs at its current width.</summary>
    public float PreferredHeight => Measure(LayoutRect.Rect.Width, _fontSize).Height;

    private static TextMaterial DefaultMaterial { get; } = new();

    /// <summary>New glyph metrics (the driver loaded more glyphs) lay the text out again.</summary>
    protected override bool AlwaysRebuild => _layout is null || _layoutKey.Version != Measurer.Version || !ReferenceEquals(_layoutKey.Measurer, Measurer);

    private ITextMeasurer Measurer => IsAlive ? CanvasSystem.Of(Engine).TextMeasurer : ApproximateTextMeasurer.Instance;

    /// <summary>Lays the text out at a width and size; the last answer is kept, as layout passes ask the same again.</summary>
    public TextLayoutResult Measure(float width, float size)
    {
        var m = Measurer;
        var key = (width, size, m.Version, m);
        if (_measured is not null && _measuredKey == key)
        {
            return _measured;
        }

        // The preferred width asks at no width limit and the preferred height at the current width, every layout
        // pass: the unbounded answer keeps a slot of its own so the two do not push each other out.
        if (float.IsPositiveInfinity(width))
        {
            if (_unbounded is null || _unboundedKey != key)
            {
                _unbounded = TextLayouter.Layout(Document, Settings(width, size), m);
                _unboundedKey = key;
            }

            return _unbounded;
        }

        _measured = TextLayouter.Layout(Document, Settings(width, size), m);
        _measuredKey = key;
        return _measured;
    }

    /// <summary>The layout in the current rectangle, laid out again only when something it depends on changed.</summary>
    public TextLayoutResult GetLayout()
    {
        var rect = LayoutRect.Rect;
        var m = Measurer;
        var key = (rect, m.Version, (ITextMeasurer?)m);
        if (_layout is not null && _layoutKey == key)
        {
            return _layout;
        }

        _layout = _autoSize ? FitSize(rect) : Measure(rect.Width, _fontSize);
        _layoutKey = key;
        return _layout;
    }

    /// <summary>Index into <see cref="Links"/> of the link under a screen point, or -1.</summary>
    public int GetLinkIndexAt(Vector2 screenPoint)
    {
        if (!IsAlive || !CanvasSystem.Of(Engine).ScreenToLocal(LayoutRect, screenPoint, out var local))
        {
            return -1;
        }

        var l = GetLayout();
        var origin = BlockOrigin(l);
        foreach (var g in l.Glyphs)
        {
            if (g.Link < 0)
            {
                continue;
            }

            var line = l.Lines.First(x => x.Top == g.LineTop);
            var x0 = origin.X + g.X;
            var yTop = origin.Y - g.LineTop;
            if (local.X >= x0 && local.X <= x0 + g.Metrics.Advance && local.Y <= yTop && local.Y >= yTop - line.Height)
            {
                return g.Link;
            }
        }

        return -1;
    }

    protected override void OnPopulateMesh(MeshBuilder vh, UiRect rect)
    {
        var l = GetLayout();
        var origin = BlockOrigin(l);
        var baseColor = Color;
        for (var i = 0; i < l.Glyphs.Count; i++)
        {
            var g = l.Glyphs[i];
            var m = g.Metrics;
            if (!m.Found || m.BoxWidth <= 0 || m.BoxHeight <= 0 || TextBreaking.IsBlank(g.Codepoint))
            {
                continue;
            }

            var c = g.Color is { } own ? own with { A = own.A * baseColor.A } : baseColor;
            var left = origin.X + g.X + m.BoxX;
            var top = origin.Y - g.LineTop - m.BoxY;
            var min = new Vector2(left, top - m.BoxHeight);
            var max = new Vector2(left + m.BoxWidth, top);
            Color tl = c, tr = c, bl = c, br = c;
            if (_useCornerColors)
            {
                tl = Multiply(c, _gradient.TopLeft);
                tr = Multiply(c, _gradient.TopRight);
                bl = Multiply(c, _gradient.BottomLeft);
                br = Multiply(c, _gradient.BottomRight);
            }

            var start = vh.VertexCount;
            vh.AddVertex(Glyph(min, bl, Vector2.Zero, i));
            vh.AddVertex(Glyph(new Vector2(min.X, max.Y), tl, new Vector2(0, 1), i));
            vh.AddVertex(Glyph(max, tr, Vector2.One, i));
            vh.AddVertex(Glyph(new Vector2(max.X, min.Y), br, new Vector2(1, 0), i));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    private static MeshVertex Glyph(Vector2 p, Color c, Vector2 uv, int index)
    {
        var v = MeshVertex.Simple(p, Rgba32.From(c), uv);
        v.Glyph = index + 1;
        return v;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The block's top-left in the element's own space.</summary>
    private Vector2 BlockOrigin(TextLayoutResult l)
    {
        var rect = LayoutRect.Rect;
        var x = rect.X;
        if (!_wordWrap)
        {
            x += _alignment switch
            {
                HorizontalAlignment.Center => (rect.Width - l.Width) / 2,
                HorizontalAlignment.Right => rect.Width - l.Width,
                _ => 0,
            };
        }

        var y = _verticalAlignment switch
        {
            VerticalAlignment.Middle => rect.YMax - ((rect.Height - l.Height) / 2),
            VerticalAlignment.Bottom => rect.Y + l.Height,
            _ => rect.YMax,
        };
        return new Vector2(x, y);
    }

    private TextLayoutSettings Settings(float width, float size) =>
        new(_font, size, width, _wordWrap, _alignment, _lineSpacing, _bold);

    private TextLayoutResult FitSize(UiRect rect)
    {
        float lo = Math.Min(_minFontSize, _maxFontSize), hi = Math.Max(_minFontSize, _maxFontSize);
        var best = Measure(rect.Width, lo);
        if (Fits(best, rect) && Fits(Measure(rect.Width, hi), rect))
        {
            return Measure(rect.Width, hi);
        }

        for (var step = 0; step < 12 && hi - lo > 0.25f; step++)
        {
            var mid = (lo + hi) / 2;
            var attempt = Measure(rect.Width, mid);
            if (Fits(attempt, rect))
            {
                best = attempt;
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return best;
    }

    private static bool Fits(TextLayoutResult l, UiRect rect) =>
        l.Height <= rect.Height + 0.01f && l.Lines.All(line => line.Width <= rect.Width + 0.01f);

    private void Set<T>(ref T field, T value, bool reparse = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (reparse)
        {
            _parsed = null;
        }

        _layout = null;
        _measured = null;
        _unbounded = null;
        SetVerticesDirty();
    }
}
