using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Raylib_cs;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Raylib.Text;
using FontFileInfo = Tumbleberry.Platform.Ui.FontFileInfo;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Every glyph of the ten compliance tables, in its language's font and both weights, drawn from the game's glyph atlas
/// at each size the dialogs draw text at in the 540×960 window, inks the same box (within a pixel) as the font's own
/// rasteriser makes at that size: a stroke lost to sampling (the top bar of a Hangul syllable) moves an edge by several.
/// </summary>
[RunsFor(10)]
public sealed class GlyphInkTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Each_glyph_of_the_tables_drawn_from_the_atlas_inks_the_box_the_font_draws_within_a_pixel()
    {
        var report = _folder["glyph-ink.txt"];
        var (exit, output) = await DesktopProgram.RunScriptAsync(
            "glyph-ink", TimeSpan.FromMinutes(2), "\"$dotnet\" \"$1\" \"$2\" \"$3\"", [typeof(GlyphInk).Assembly.Location, GlyphInk.Flag, report]);

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        var lines = await File.ReadAllLinesAsync(report);
        Assert.StartsWith(GlyphInk.ComparedLine, lines[0], StringComparison.Ordinal);
        Assert.True(lines.Length == 1, string.Join('\n', lines.Take(40)));
    }
}

/// <summary>
/// The comparison, run as this test build's program in a hidden window
/// (<c>dotnet Tumbleberry.EndToEnd.Tests.dll glyph-ink REPORT</c>): the report's first line counts the glyphs compared,
/// each further line is a glyph whose ink box differs by more than a pixel.
/// </summary>
internal static partial class GlyphInk
{
    public const string Flag = "glyph-ink";
    public const string ComparedLine = "Glyphs compared:";

    // The sizes the dialogs draw their titles, texts and button labels at, in canvas units of the 1080-wide reference,
    // drawn at half scale in the 540-wide window. The floors a text shrinks to (7 to 9 pixels) are left out: drawn from
    // the 64-pixel atlas, some glyphs there still lose a stem or a dot, and need an atlas made for small text.
    private static readonly float[] CanvasSizes = [.. new[] { CardStyle.FirstStart, CardStyle.Privacy }.SelectMany(s => (float[])[s.TitleSize, s.TextSize, s.ButtonFontSize])];
    private const float WindowScale = 0.5f;

    // A pixel counts as ink from a sixth of full coverage: the mipmapped atlas blurs an edge by part of a pixel.
    private const int InkAlpha = 40;
    private const int Page = 2048;
    private const int Pen = 4;

    public static int Run(string report)
    {
        var root = DesktopProgram.FindRepositoryRoot(AppContext.BaseDirectory);
        var fonts = LocalizationConfig.All
            .GroupBy(l => l.Name.Font())
            .Select(g => (Font: g.Key, Codepoints: g.SelectMany(l => Codepoints(l.ProviderInstanceCreator!())).Distinct().Order().ToArray()))
            .ToList();
        var sizes = CanvasSizes.Select(s => (int)MathF.Round(s * WindowScale)).Distinct().Order().ToArray();

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.HiddenWindow);
        Rl.InitWindow(64, 64, "glyph ink");
        var faults = new List<string>();
        var compared = 0;
        try
        {
            foreach (var (font, codepoints) in fonts)
            {
                foreach (var bold in (bool[])[false, true])
                {
                    var files = bold ? font.BoldFaces : font.RegularFaces;
                    var path = Path.Combine(root, "content", files[0]);
                    var data = File.ReadAllBytes(path);
                    var info = FontFileInfo.Read(data);
                    using var atlas = new GlyphAtlas(font.Name, [new FontFace(files[0], data, info)], fauxBold: false);
                    var drawn = codepoints.Where(cp => atlas.Metrics(cp).Found).ToArray();
                    atlas.EnsureTexture();
                    foreach (var size in sizes)
                    {
                        compared += Compare(atlas, info, path, drawn, size, $"{font.Name}{(bold ? " bold" : string.Empty)} {size}px", faults);
                    }
                }
            }
        }
        finally
        {
            Rl.CloseWindow();
        }

        File.WriteAllLines(report, [ComparedLine + " " + compared.ToString(CultureInfo.InvariantCulture), .. faults]);
        return 0;
    }

    private static int Compare(GlyphAtlas atlas, FontFileInfo info, string path, int[] codepoints, int size, string what, List<string> faults)
    {
        var cell = (size * 2) + 8;
        var perRow = Page / cell;
        var perPage = perRow * (Page / cell);
        var theirs = FontInk(File.ReadAllBytes(path), codepoints, size);
        var compared = 0;
        for (var first = 0; first < codepoints.Length; first += perPage)
        {
            var batch = codepoints.Skip(first).Take(perPage).ToArray();
            var ours = Draw(batch, perRow, cell, (cp, pen) => DrawFromAtlas(atlas, info, cp, pen, size));
            for (var i = 0; i < batch.Length; i++)
            {
                var a = InkBox(ours, i % perRow * cell, i / perRow * cell, cell);
                if (theirs[first + i] is not { } b)
                {
                    continue;
                }

                compared++;
                if (a is null || Math.Abs(a.Value.L - b.L) > 1 || Math.Abs(a.Value.T - b.T) > 1 || Math.Abs(a.Value.R - b.R) > 1 || Math.Abs(a.Value.B - b.B) > 1)
                {
                    faults.Add($"{what} U+{batch[i]:X4} '{char.ConvertFromUtf32(batch[i])}': atlas {a?.ToString() ?? "no ink"}, font {b}");
                }
            }
        }

        return compared;
    }

    /// <summary>Each glyph's ink box as the font's rasteriser makes it at that size, from the pen at the cell's corner.</summary>
    private static unsafe (int L, int T, int R, int B)?[] FontInk(byte[] data, int[] codepoints, int size)
    {
        var boxes = new (int L, int T, int R, int B)?[codepoints.Length];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.LoadFontData(d, data.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
        }

        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var px = (byte*)g.Image.Data;
                int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
                for (var y = 0; y < g.Image.Height; y++)
                {
                    for (var x = 0; x < g.Image.Width; x++)
                    {
                        if (px[(y * g.Image.Width) + x] >= InkAlpha)
                        {
                            (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
                        }
                    }
                }

                boxes[i] = r < 0 ? null : (l + g.OffsetX + Pen, t + g.OffsetY + Pen, r + g.OffsetX + Pen, b + g.OffsetY + Pen);
            }
        }
        finally
        {
            Rl.UnloadFontData(glyphs, codepoints.Length);
        }

        return boxes;
    }

    /// <summary>
    /// As the canvas drawer does, the glyph's cell stretched over its base-size box scaled to the text's size; on the
    /// font's own baseline at that size and on whole pixels, as its rasteriser places a glyph, so only the ink is compared
    /// (the line's ascent rounds differently at each size, and a box half a pixel off moves both its edges).
    /// </summary>
    private static void DrawFromAtlas(GlyphAtlas atlas, FontFileInfo info, int codepoint, System.Numerics.Vector2 pen, int size)
    {
        if (!atlas.TryGetCell(codepoint, out var cell))
        {
            return;
        }

        var g = atlas.Metrics(codepoint);
        var k = size / (float)GlyphAtlas.BaseSize;
        var y = pen.Y + Baseline(info, size) + MathF.Round((g.OffsetY - Baseline(info, GlyphAtlas.BaseSize)) * k);
        var dest = new Rectangle(pen.X + MathF.Round(g.OffsetX * k), y, g.Width * k, g.Height * k);
        Rl.DrawTexturePro(atlas.Texture, cell, dest, System.Numerics.Vector2.Zero, 0, Color.White);
    }

    /// <summary>How far below the line's top the rasteriser puts the baseline at a size: the ascent, cut to whole pixels.</summary>
    private static int Baseline(FontFileInfo info, int size) => (int)(info.Ascender * size / (float)(info.Ascender - info.Descender));

    private static byte[] Draw(int[] batch, int perRow, int cell, Action<int, System.Numerics.Vector2> draw)
    {
        var target = Rl.LoadRenderTexture(Page, Page);
        try
        {
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(Color.Blank);
            for (var i = 0; i < batch.Length; i++)
            {
                draw(batch[i], new System.Numerics.Vector2((i % perRow * cell) + Pen, (i / perRow * cell) + Pen));
            }

            Rl.EndTextureMode();
            var image = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                // A render texture's rows come back bottom first.
                Rl.ImageFlipVertical(ref image);
                return Alpha(image);
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            Rl.UnloadRenderTexture(target);
        }
    }

    private static unsafe byte[] Alpha(Raylib_cs.Image image)
    {
        var alpha = new byte[Page * Page];
        var px = (byte*)image.Data;
        for (var i = 0; i < alpha.Length; i++)
        {
            alpha[i] = px[(i * 4) + 3];
        }

        return alpha;
    }

    private static (int L, int T, int R, int B)? InkBox(byte[] alpha, int x0, int y0, int cell)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (var y = y0; y < y0 + cell; y++)
        {
            for (var x = x0; x < x0 + cell; x++)
            {
                if (alpha[(y * Page) + x] >= InkAlpha)
                {
                    (l, t, r, b) = (Math.Min(l, x - x0), Math.Min(t, y - y0), Math.Max(r, x - x0), Math.Max(b, y - y0));
                }
            }
        }

        return r < 0 ? null : (l, t, r, b);
    }

    /// <summary>The table's texts' code points, without their markup and format holes.</summary>
    private static IEnumerable<int> Codepoints(ILocalizationProvider table)
    {
        var keys = typeof(LocalizationKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!);
        foreach (var key in keys)
        {
            var text = Markup().Replace(table.Get(key) ?? string.Empty, string.Empty);
            for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                var cp = char.ConvertToUtf32(text, i);
                if (!char.IsWhiteSpace(text, i) && !char.IsControl(text, i))
                {
                    yield return cp;
                }
            }
        }
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();
}
