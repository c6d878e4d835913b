using System.Numerics;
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
        foreach (var atlas in fonts.Atlases)
        {
            atlas.EnsureTexture();
        }

        Rlgl.DrawRenderBatchActive();
        tally.Flushed();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var item in items)
            {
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

        var mesh = item.Mesh;
        var tint = item.CanvasGraphic.StateTint;
        tally.Bind(textureId);
        // The batcher keeps its texture only across quad draws, so each triangle goes as a quad with its last corner doubled.
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            for (var k = 0; k < 4; k++)
            {
                var v = mesh.Vertices[mesh.Indices[i + Math.Min(k, 2)]];
                var (r, g, b, a) = Tint(v.Color, tint, item.Alpha);
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f((region.X + (v.Uv0.X * region.Width)) / pageWidth, (region.Y + ((1 - v.Uv0.Y) * region.Height)) / pageHeight);
                var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), item.ToScreen);
                Rlgl.Vertex2f(p.X, p.Y);
            }

            Rlgl.End();
        }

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
        var layout = label.GetLayout();
        var material = label.Material;
        var scale = item.Canvas.Root.PixelsPerUnit;
        if (material.GlowColor.A > 0 && material.GlowWidth > 0)
        {
            var w = material.GlowWidth * scale;
            var glow = material.GlowColor with { A = material.GlowColor.A * 0.35f };
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4;
                DrawGlyphs(label, layout, item, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, glow);
            }
        }

        if (material.UnderlayColor.A > 0)
        {
            DrawGlyphs(label, layout, item, new Vector2(material.UnderlayOffset.X, -material.UnderlayOffset.Y) * scale, material.UnderlayColor);
        }

        DrawGlyphs(label, layout, item, Vector2.Zero, null);
    }

    /// <summary>Draws the label's glyph quads, shifted by a screen offset, in their own colours or one flat colour.</summary>
    private void DrawGlyphs(TextLabel label, TextLayoutResult layout, UiDrawItem item, Vector2 offset, UiColor? flat)
    {
        var mesh = item.Mesh;
        var tint = label.StateTint;
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            var first = mesh.Vertices[mesh.Indices[i]];
            if (first.Glyph <= 0 || first.Glyph > layout.Glyphs.Count)
            {
                continue;
            }

            var glyph = layout.Glyphs[first.Glyph - 1];
            var atlas = fonts.Atlas(label.Font, glyph.Bold);
            if (!atlas.HasTexture || !atlas.TryGetCell(glyph.Codepoint, out var cell))
            {
                continue;
            }

            tally.Bind(atlas.Texture.Id);
            var passes = glyph.Bold && atlas.FauxBold ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                var shift = offset + new Vector2(pass * Math.Max(1f, glyph.Size * 0.04f * item.Canvas.Root.PixelsPerUnit), 0);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(atlas.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (var k = 0; k < 4; k++)
                {
                    var v = mesh.Vertices[mesh.Indices[i + Math.Min(k, 2)]];
                    var c = flat is { } f ? Rgba32.From(f with { A = f.A * (v.Color.A / 255f) }) : v.Color;
                    var (r, g, b, a) = Tint(c, tint, item.Alpha);
                    Rlgl.Color4ub(r, g, b, a);
                    var u = (cell.X + (v.Uv0.X * cell.Width)) / atlas.Texture.Width;
                    var t = (cell.Y + ((1 - v.Uv0.Y) * cell.Height)) / atlas.Texture.Height;
                    Rlgl.TexCoord2f(u, t);
                    var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), item.ToScreen) + shift;
                    Rlgl.Vertex2f(p.X, p.Y);
                }

                Rlgl.End();
            }
        }

        Rlgl.SetTexture(0);
    }
}
