/*
 * Checks line breaking, measuring, alignment, auto-sizing, link hit-testing and mesh building.
 * GridMeasurer gives glyphs simple fixed widths, so the expected numbers can be worked out by
 * hand. The first tests call TextLayouter directly on parsed text; the later ones build a label on
 * a UiFixture canvas and read the results from it.
 */
using System.Numerics;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class TextLayoutTests
{
    private static readonly GridMeasurer Grid = new();

    /// <summary>
    /// Rebuilds each line's text from its slice of the shared glyph list. TrimEnd drops blanks at
    /// the end of a line, so the cases do not depend on whether the layout keeps the blank it broke
    /// at.
    /// </summary>
    private static string[] Lines(string text, float width, float size = 10)
    {
        var doc = RichTextParser.Parse(text);
        var l = TextLayouter.Layout(doc, new TextLayoutSettings(null, size, width), Grid);
        return l.Lines.Select(line => string.Concat(l.Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint))).TrimEnd()).ToArray();
    }

    // Letters are 10 wide, blanks 5, East Asian characters 20 (at size 10).
    [Theory]
    [InlineData("aaa bbb ccc", 65, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 64, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa  bbb", 30, new[] { "aaa", "bbb" })]
    // A word longer than the line breaks where it overflows.
    [InlineData("abcdefgh", 30, new[] { "abc", "def", "gh" })]
    [InlineData("one\ntwo<br>three", 1000, new[] { "one", "two", "three" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    // East Asian text breaks between any two characters.
    [InlineData("日本語のテキスト", 60, new[] { "日本語", "のテキ", "スト" })]
    [InlineData("한국어 텍스트", 60, new[] { "한국어", "텍스트" })]
    // A closing mark never starts a line: the character before it moves down with it.
    [InlineData("日本語。です", 60, new[] { "日本", "語。で", "す" })]
    // Mixed: the Latin word stays whole, the ideographs break around it.
    [InlineData("中文abc中文", 60, new[] { "中文", "abc中", "文" })]
    public void Lines_break_where_the_script_allows(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Widths_and_heights_come_from_the_metrics_of_each_size()
    {
        var doc = RichTextParser.Parse("ab <size=20>cd</size>\nx");
        var l = TextLayouter.Layout(doc, new TextLayoutSettings(null, 10, 1000), Grid);

        // The blank comes before the size tag, so it is measured at size 10 and adds 5: 65 in all.
        // The tallest run sets the line's height, 20 × 1.2 = 24, and the second line adds 10 × 1.2
        // = 12.
        Assert.Equal(10 + 10 + 5 + 20 + 20, l.Lines[0].Width);
        Assert.Equal(24, l.Lines[0].Height);
        Assert.Equal(24 + 12, l.Height);
        Assert.Equal(l.Lines[0].Width, l.Width);
    }

    /// <summary>
    /// "abc" is 30 wide in a width of 100, which leaves 70 over: none of it goes before the text on
    /// the left, half when centred, all on the right.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, 0)]
    [InlineData(HorizontalAlignment.Center, 35)]
    [InlineData(HorizontalAlignment.Right, 70)]
    public void Alignment_offsets_each_line_by_its_own_width(HorizontalAlignment alignment, float firstX)
    {
        var l = TextLayouter.Layout(RichTextParser.Parse("abc"), new TextLayoutSettings(null, 10, 100, Alignment: alignment), Grid);
        Assert.Equal(firstX, l.Glyphs[0].X);
    }

    [Fact]
    public void Label_auto_size_picks_the_largest_size_that_fits()
    {
        using var ui = new UiFixture();
        var label = UiBuilder.Label(ui.Canvas, "Title", "abcdefghij", null, 40, new Vector2(100, 100));
        label.AutoSize = true;
        label.MinFontSize = 5;
        label.MaxFontSize = 50;
        // With wrapping on, the word could break over several lines and a larger size would fit
        // the 100 units of height.
        label.WordWrap = false;

        // Ten letters one size wide in 100 units: size 10.
        Assert.InRange(label.AppliedFontSize, 9.75f, 10f);

        // Changing the text fits it again: two letters at 50 fill exactly 100 units, so the
        // maximum is reached.
        label.Text = "ab";
        Assert.Equal(50, label.AppliedFontSize);
    }

    [Fact]
    public void Link_under_a_screen_point_is_found_from_the_layout()
    {
        using var ui = new UiFixture();
        // Two lines of size 10 at the screen's top-left; each link starts 35 units in, after "see " and "and ".
        var label = UiBuilder.Label(ui.Canvas, "Body", "see <link=\"tosLink\">Terms</link>\nand <link=\"privacyPolicyLink\">Privacy</link>", null, 10, new Vector2(400, 100), preset: AnchorPreset.TopLeft);
        // Places the label before any point is tested. The points below count one canvas unit as
        // one pixel.
        ui.System.UpdateLayout();

        Assert.Equal(0, label.GetLinkIndexAt(new Vector2(37, 6)));
        Assert.Equal(-1, label.GetLinkIndexAt(new Vector2(5, 6)));
        Assert.Equal(1, label.GetLinkIndexAt(new Vector2(37, 12 + 6)));
        Assert.Equal(-1, label.GetLinkIndexAt(new Vector2(37, 40)));
        Assert.Equal("privacyPolicyLink", label.Links[1].Id);
    }

    [Fact]
    public void Label_mesh_has_a_quad_per_visible_glyph_with_the_corner_gradient()
    {
        using var ui = new UiFixture();
        var label = UiBuilder.Label(ui.Canvas, "Combo", "x 3", null, 10, new Vector2(100, 20));
        label.ApplyGradientPreset(new CornerColors(Rendering.Color.White, Rendering.Color.White, Rendering.Color.Black, Rendering.Color.Black));

        var mesh = label.GetMesh();

        // The blank gets no quad: two visible glyphs make 2 × 4 vertices and 2 × 6 indices. It
        // still takes a number, so the glyphs are 1 and 3.
        Assert.Equal(8, mesh.Vertices.Count);
        Assert.Equal(12, mesh.Indices.Count);
        Assert.Equal([1, 1, 1, 1, 3, 3, 3, 3], mesh.Vertices.Select(v => v.Glyph));
        // Mesh Y grows upwards, so the largest Y carries the white top corners.
        var top = mesh.Vertices.MaxBy(v => v.Position.Y);
        var bottom = mesh.Vertices.MinBy(v => v.Position.Y);
        Assert.Equal((255, 0), (top.Color.R, bottom.Color.R));
    }
}
