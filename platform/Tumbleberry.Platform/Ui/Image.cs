/*
 * Builds the mesh of a rectangular canvas element showing a sprite or a plain colour, whole,
 * nine-sliced or partly filled. The property setters only store a value and mark the vertices
 * dirty; the geometry comes later, when OnPopulateMesh reads those fields and picks one of three
 * ways to add quads. Texture coordinates run from 0 to 1 over the sprite, starting at the
 * bottom-left like the rectangle.
 */
using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

public enum ImageType
{
    Simple,

    /// <summary>Nine slices: the borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only the <see cref="Image.FillAmount"/> part is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or, with none, a plain colour) stretched over the element's rectangle.</summary>
public sealed class Image : CanvasGraphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private FillMethod _fillMethod;
    private bool _fillFromEnd;
    private Vector4 _border;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Fill from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd
    {
        get => _fillFromEnd;
        set
        {
            _fillFromEnd = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder
    {
        get => _border;
        set
        {
            // Negative borders become 0 component by component, so no slice edge lands outside the
            // rectangle.
            _border = Vector4.Max(value, Vector4.Zero);
            SetVerticesDirty();
        }
    }

    public override Sprite? MainTexture => _sprite;

    /// <summary>Sizes the element to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            // One canvas unit per sprite pixel; SetSize subtracts the anchors' span, so the result
            // holds for stretched anchors too.
            LayoutRect.SetSize(new Vector2(_sprite.PixelWidth, _sprite.PixelHeight));
        }
    }

    protected override void OnPopulateMesh(MeshBuilder vh, UiRect rect)
    {
        var c = Rgba32.From(Color);
        switch (_type)
        {
            // Slicing needs both a sprite, whose pixel size scales the borders, and a non-zero
            // border; otherwise the default case draws one stretched quad.
            case ImageType.Sliced when _sprite is not null && _border != Vector4.Zero:
                AddSliced(vh, rect, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, c);
                break;
            default:
                AddQuad(vh, rect.Min, rect.Max, c, Vector2.Zero, Vector2.One);
                break;
        }
    }

    private void AddFilled(MeshBuilder vh, UiRect rect, Rgba32 c)
    {
        if (_fillAmount <= 0)
        {
            return;
        }

        Vector2 min = rect.Min, max = rect.Max, uvMin = Vector2.Zero, uvMax = Vector2.One;
        var axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
        // The same fractions cut the rectangle and the texture, so the sprite is cropped, not
        // squeezed. Filling 0.25 from the end gives 0.75 to 1: a rectangle from -50 to 50 draws 25
        // to 50.
        var lo = _fillFromEnd ? 1 - _fillAmount : 0;
        var hi = _fillFromEnd ? 1 : _fillAmount;
        if (axis == 0)
        {
            (min.X, max.X) = (rect.X + (rect.Width * lo), rect.X + (rect.Width * hi));
            (uvMin.X, uvMax.X) = (lo, hi);
        }
        else
        {
            (min.Y, max.Y) = (rect.Y + (rect.Height * lo), rect.Y + (rect.Height * hi));
            (uvMin.Y, uvMax.Y) = (lo, hi);
        }

        AddQuad(vh, min, max, c, uvMin, uvMax);
    }

    private void AddSliced(MeshBuilder vh, UiRect rect, Rgba32 c)
    {
        var s = _sprite!;
        // At least 1, because the borders are divided by it below.
        var w = Math.Max(1, s.PixelWidth);
        var h = Math.Max(1, s.PixelHeight);
        // Borders wider than the element shrink together, keeping their proportions.
        var shrinkX = Math.Min(1f, rect.Width / Math.Max(_border.X + _border.Z, 1e-6f));
        // With a bottom of 30 and a top of 10 in a height of 20, the factor is 0.5: they become 15
        // and 5, and the middle row vanishes. The tiny minimum avoids dividing by zero when both
        // borders are 0.
        var shrinkY = Math.Min(1f, rect.Height / Math.Max(_border.Y + _border.W, 1e-6f));
        float[] xs = [rect.X, rect.X + (_border.X * shrinkX), rect.XMax - (_border.Z * shrinkX), rect.XMax];
        float[] ys = [rect.Y, rect.Y + (_border.Y * shrinkY), rect.YMax - (_border.W * shrinkY), rect.YMax];
        // Uses the unshrunk borders, so a shrunken slice still shows its full strip of the sprite:
        // 10 pixels of 40 end at 0.25.
        float[] us = [0, _border.X / w, 1 - (_border.Z / w), 1];
        float[] vs = [0, _border.Y / h, 1 - (_border.W / h), 1];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Skips slices without area, such as those of a zero border or a middle squeezed
                // out by the shrinking.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }
}
