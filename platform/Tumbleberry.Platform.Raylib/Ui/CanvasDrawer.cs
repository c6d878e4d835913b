using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Raylib.Text;
using Tumbleberry.Platform.Ui;
using Rl = Raylib_cs.Raylib;
using UiColor = Tumbleberry.Platform.Rendering.Color;

namespace Tumbleberry.Platform.Raylib.Ui;

/// <summary>
/// Draws the canvases after the sprites: every graphic's mesh as textured triangles, texts from their glyph
/// atlases with the material's glow and underlay behind them, each clipped by its masks.
/// </summary>
internal sealed class CanvasDrawer(GameEngine engine, TextureCache textures, FontLibrary fonts, DrawTally tally)
{
    // A run of quads asks the batcher for room once; a batch holds thousands, so a run stays well inside one.
    private const int QuadsPerRun = 512;

    private readonly List<GlyphQuad> _quads = [];
    private readonly QuadRun _batch = new();
    private UiRect? _scissor;

    public void Draw()
    {
        var system = CanvasSystem.Of(engine);
        var items = system.BuildDrawList();
        if (items.Count == 0)
        {
            return;
        }

        // Laying the texts out asked the atlases for their glyphs; give those to the textures before drawing.
        fonts.EnsureTextures();

        Rlgl.DrawRenderBatchActive();
        tally.Flushed();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                SetScissor(item.ScreenClip);
                if (item.CanvasGraphic is TextLabel label)
                {
                    DrawText(label, item);
                }
                else
                {
                    DrawGraphic(item);
                }
            }
        }
        finally
        {
            SetScissor(null);
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            tally.Flushed();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static (byte R, byte G, byte B, byte A) Tint(Rgba32 c, UiColor tint, float alpha) =>
        ((byte)Math.Clamp(c.R * tint.R, 0, 255), (byte)Math.Clamp(c.G * tint.G, 0, 255), (byte)Math.Clamp(c.B * tint.B, 0, 255), (byte)Math.Clamp(c.A * tint.A * alpha, 0, 255));

    private void SetScissor(UiRect? clip)
    {
        if (clip == _scissor)
        {
            return;
        }

        if (_scissor is not null)
        {
            Rl.EndScissorMode();
        }

        // Either way the batch is drawn out before the clip changes.
        tally.Flushed();
        _scissor = clip;
        if (clip is { } c)
        {
            Rl.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
    }

    private void DrawGraphic(UiDrawItem item)
    {
        // A plain rectangle samples the page's white square when the page is there, so it needs no texture of its own.
        var textureId = Rlgl.GetTextureIdDefault();
        Rectangle region = new(0, 0, 1, 1);
        float pageWidth = 1, pageHeight = 1;
        if (item.CanvasGraphic.MainTexture is { } sprite && textures.TryGet(sprite, out var texture, out var source))
        {
            (textureId, region, pageWidth, pageHeight) = (texture.Id, source, texture.Width, texture.Height);
            if (textures.Watches(sprite))
            {
                textures.Drawn(sprite, LargestMagnification(item, source));
            }
        }
        else if (textures.TryGetShapes(out var page, out var white))
        {
            (textureId, region, pageWidth, pageHeight) = (page.Id, white, page.Width, page.Height);
        }

        var vertices = CollectionsMarshal.AsSpan(item.Mesh.Vertices);
        var indices = CollectionsMarshal.AsSpan(item.Mesh.Indices);
        var tint = item.CanvasGraphic.StateTint;
        tally.Bind(textureId);
        var triangles = indices.Length / 3;
        _batch.Reset();
        // The batcher keeps its texture only across quad draws, so each triangle goes as a quad with its last corner doubled.
        for (var i = 0; i < triangles * 3; i += 3)
        {
            _batch.Quad(textureId, Math.Min(triangles - (i / 3), QuadsPerRun));
            for (var k = 0; k < 4; k++)
            {
                ref readonly var v = ref vertices[indices[i + Math.Min(k, 2)]];
                _batch.Color(Tint(v.Color, tint, item.Alpha));
                Rlgl.TexCoord2f((region.X + (v.Uv0.X * region.Width)) / pageWidth, (region.Y + ((1 - v.Uv0.Y) * region.Height)) / pageHeight);
                var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), item.ToScreen);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }

        _batch.Close();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Screen pixels per texel of <paramref name="source"/> along the most stretched direction of any of the mesh's
    /// triangles: a sliced image stretches its middle and keeps its corners, so each triangle counts on its own.
    /// </summary>
    private static float LargestMagnification(UiDrawItem item, Rectangle source)
    {
        var mesh = item.Mesh;
        var size = new Vector2(source.Width, source.Height);
        var largest = 0f;
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var t1 = (new Vector2(b.Uv0.X, b.Uv0.Y) - new Vector2(a.Uv0.X, a.Uv0.Y)) * size;
            var t2 = (new Vector2(c.Uv0.X, c.Uv0.Y) - new Vector2(a.Uv0.X, a.Uv0.Y)) * size;
            var det = (t1.X * t2.Y) - (t2.X * t1.Y);
            if (MathF.Abs(det) < 1e-3f)
            {
                continue;
            }

            var pa = Vector2.Transform(new Vector2(a.Position.X, a.Position.Y), item.ToScreen);
            var p1 = Vector2.Transform(new Vector2(b.Position.X, b.Position.Y), item.ToScreen) - pa;
            var p2 = Vector2.Transform(new Vector2(c.Position.X, c.Position.Y), item.ToScreen) - pa;

            // The map from texels to screen pixels, and its largest singular value.
            var m11 = ((p1.X * t2.Y) - (p2.X * t1.Y)) / det;
            var m12 = ((p2.X * t1.X) - (p1.X * t2.X)) / det;
            var m21 = ((p1.Y * t2.Y) - (p2.Y * t1.Y)) / det;
            var m22 = ((p2.Y * t1.X) - (p1.Y * t2.X)) / det;
            var squares = (m11 * m11) + (m12 * m12) + (m21 * m21) + (m22 * m22);
            var area = (m11 * m22) - (m12 * m21);
            var stretch = MathF.Sqrt((squares + MathF.Sqrt(MathF.Max(0f, (squares * squares) - (4 * area * area)))) / 2);
            largest = MathF.Max(largest, stretch);
        }

        return largest;
    }

    private void DrawText(TextLabel label, UiDrawItem item)
    {
        var quads = ResolveGlyphs(label, item);
        if (quads.Length == 0)
        {
            return;
        }

        var material = label.Material;
        var scale = item.Canvas.Root.PixelsPerUnit;
        if (material.GlowColor.A > 0 && material.GlowWidth > 0)
        {
            var w = material.GlowWidth * scale;
            var glow = material.GlowColor with { A = material.GlowColor.A * 0.35f };
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4;
                DrawGlyphs(quads, label, item, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, glow);
            }
        }

        if (material.UnderlayColor.A > 0)
        {
            DrawGlyphs(quads, label, item, new Vector2(material.UnderlayOffset.X, -material.UnderlayOffset.Y) * scale, material.UnderlayColor);
        }

        DrawGlyphs(quads, label, item, Vector2.Zero, null);
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The label's glyph triangles with their atlas cells looked up and their corners placed on the screen once, for
    /// the glow's, the underlay's and the text's passes to share.
    /// </summary>
    private ReadOnlySpan<GlyphQuad> ResolveGlyphs(TextLabel label, UiDrawItem item)
    {
        _quads.Clear();
        var layout = label.GetLayout();
        var vertices = CollectionsMarshal.AsSpan(item.Mesh.Vertices);
        var indices = CollectionsMarshal.AsSpan(item.Mesh.Indices);
        GlyphAtlas? regular = null, bold = null;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var index = vertices[indices[i]].Glyph;
            if (index <= 0 || index > layout.Glyphs.Count)
            {
                continue;
            }

            var glyph = layout.Glyphs[index - 1];
            var atlas = glyph.Bold ? bold ??= fonts.Atlas(label.Font, true) : regular ??= fonts.Atlas(label.Font, false);
            if (!atlas.HasTexture || !atlas.TryGetCell(glyph.Codepoint, out var cell))
            {
                continue;
            }

            var quad = new GlyphQuad
            {
                Texture = atlas.Texture.Id,
                BoldShift = glyph.Bold && atlas.FauxBold ? Math.Max(1f, glyph.Size * 0.04f * item.Canvas.Root.PixelsPerUnit) : 0,
            };
            for (var k = 0; k < 4; k++)
            {
                ref readonly var v = ref vertices[indices[i + Math.Min(k, 2)]];
                quad.Corners[k] = new GlyphCorner(
                    Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), item.ToScreen),
                    (cell.X + (v.Uv0.X * cell.Width)) / atlas.Texture.Width,
                    (cell.Y + ((1 - v.Uv0.Y) * cell.Height)) / atlas.Texture.Height,
                    v.Color);
            }

            _quads.Add(quad);
        }

        return CollectionsMarshal.AsSpan(_quads);
    }

    /// <summary>Draws the label's glyph quads, shifted by a screen offset, in their own colours or one flat colour.</summary>
    private void DrawGlyphs(ReadOnlySpan<GlyphQuad> quads, TextLabel label, UiDrawItem item, Vector2 offset, UiColor? flat)
    {
        var tint = label.StateTint;
        _batch.Reset();
        for (var q = 0; q < quads.Length; q++)
        {
            ref readonly var quad = ref quads[q];
            tally.Bind(quad.Texture);
            var passes = quad.BoldShift > 0 ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                var shift = offset + new Vector2(pass * quad.BoldShift, 0);
                _batch.Quad(quad.Texture, Math.Min(quads.Length - q, QuadsPerRun) * 2);
                for (var k = 0; k < 4; k++)
                {
                    var corner = quad.Corners[k];
                    var c = flat is { } f ? Rgba32.From(f with { A = f.A * (corner.Color.A / 255f) }) : corner.Color;
                    _batch.Color(Tint(c, tint, item.Alpha));
                    Rlgl.TexCoord2f(corner.U, corner.V);
                    var p = corner.Position + shift;
                    Rlgl.Vertex2f(p.X, p.Y);
                }
            }
        }

        _batch.Close();
    }

    private readonly record struct GlyphCorner(Vector2 Position, float U, float V, Rgba32 Color);

    [InlineArray(4)]
    private struct GlyphCorners
    {
        private GlyphCorner _first;
    }

    private struct GlyphQuad
    {
        public uint Texture;
        public float BoldShift;
        public GlyphCorners Corners;
    }

    /// <summary>
    /// Keeps one quad draw open across quads of the same texture, so the batcher is asked for room and told the
    /// texture once a run rather than once a quad; the vertices and their order are the same either way.
    /// </summary>
    private sealed class QuadRun
    {
        private uint _texture;
        private int _room;
        private bool _open;
        private (byte R, byte G, byte B, byte A) _color;
        private bool _hasColor;

        public void Reset() => _hasColor = false;

        /// <summary>Opens room for the next quad: a new run when the texture changes or the room is used up.</summary>
        public void Quad(uint texture, int ahead)
        {
            if (_open && _texture == texture && _room > 0)
            {
                _room--;
                return;
            }

            Close();
            _room = Math.Max(1, ahead);
            // Asking for room may draw the batch out, which is only safe between draws.
            Rlgl.CheckRenderBatchLimit(4 * _room);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            _texture = texture;
            _open = true;
            _room--;
        }

        public void Color((byte R, byte G, byte B, byte A) color)
        {
            // The batcher keeps the colour until it is set again.
            if (_hasColor && color == _color)
            {
                return;
            }

            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            _color = color;
            _hasColor = true;
        }

        public void Close()
        {
            if (_open)
            {
                Rlgl.End();
                _open = false;
            }
        }
    }
}
