using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Rendering;

/// <summary>Draws a sprite at its object's transform, ordered by sorting layer, then order, then registration.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public string SortingLayer { get; set; } = SortingLayers.Default;

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Drawn size in world units before the transform's scale; the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.Size ?? Vector2.Zero;
        set => _size = value;
    }

    internal long Sequence { get; set; }

    /// <summary>World-space corners are this centre and half-extents, with the transform's rotation.</summary>
    public (Vector2 Center, Vector2 HalfExtents, float Rotation) WorldPlacement()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var drawn = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var offset = (new Vector2(0.5f, 0.5f) - pivot) * drawn;
        var rotation = t.Rotation;
        var (sin, cos) = MathF.SinCos(rotation);
        var rotated = new Vector2((offset.X * cos) - (offset.Y * sin), (offset.X * sin) + (offset.Y * cos));
        var p = t.Position;
        return (new Vector2(p.X, p.Y) + rotated, drawn / 2, rotation);
    }

    protected internal override void OnEnable() => Engine.Renderers.Add(this);

    protected internal override void OnDisable() => Engine.Renderers.Remove(this);
}
