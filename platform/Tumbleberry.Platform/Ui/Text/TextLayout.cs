/*
 * Places styled text as glyphs on lines, using the advances and line heights a measurer supplies.
 * TextLayouter.Layout flattens the document's runs to code points, fills a line until the next
 * glyph would overflow, and asks TextBreaking where that line may be cut. Its local EndLine then
 * gives the finished line its positions and moves down to the next. Coordinates run right and down
 * from the block's top left, and TextLabel turns them into its own upward y.
 */
using System.Text;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Where lines may break: after blanks for alphabetic scripts, between any two East Asian characters.</summary>
public static class TextBreaking
{
    // Punctuation that must not start a line, and brackets that must not end one.
    private const string NoLineStart = "、。，．・：；？！ー）」』】〉》〕｝］,.!?:;)]}…‥ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    private const string NoLineEnd = "「『（【〈《〔｛［([{";

    /// <summary>Characters set one em wide that break on their own: Han, kana, Hangul, CJK punctuation, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x303F) or (>= 0x3040 and <= 0x30FF) or (>= 0x3130 and <= 0x318F)
            or (>= 0x3190 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>
    /// A no-break space is not listed, so it neither allows a break nor gets trimmed at a line's
    /// end.
    /// </summary>
    public static bool IsBlank(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Whether a line may break between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        // Blanks are tested first because the ideographic space also counts as wide. A blank stays
        // on the line it follows, so "a b" can break only before the b.
        if (IsBlank(after))
        {
            return false;
        }

        if (IsBlank(before))
        {
            return true;
        }

        if (!IsWide(before) && !IsWide(after))
        {
            return false;
        }

        // One wide neighbour is enough to allow a break, unless the punctuation rules forbid it.
        return !Contains(NoLineStart, after) && !Contains(NoLineEnd, before);
    }

    /// <summary>
    /// Code points above 0xFFFF are ruled out before the cast, which would cut them short: 0x23001
    /// would become 0x3001, the comma '、', and match wrongly.
    /// </summary>
    private static bool Contains(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp, StringComparison.Ordinal);
}

/// <summary>One placed glyph. X is the pen's position from the block's left; LineTop its line's top from the block's top (y down).</summary>
public readonly record struct LaidGlyph(int Codepoint, float X, float LineTop, float Baseline, float Size, bool Bold, Color? Color, int Link, GlyphMetrics Metrics);

/// <summary>
/// GlyphCount includes trailing blanks, while Width leaves them out.
/// </summary>
public readonly record struct LaidLine(int FirstGlyph, int GlyphCount, float Width, float Top, float Height);

/// <summary>
/// Width is that of the widest line; FontSize is the size asked for, even where runs set their own.
/// </summary>
public sealed record TextLayoutResult(IReadOnlyList<LaidGlyph> Glyphs, IReadOnlyList<LaidLine> Lines, float Width, float Height, float FontSize);

public sealed record TextLayoutSettings(
    UiFont? Font,
    float FontSize,
    float MaxWidth,
    bool WordWrap = true,
    HorizontalAlignment Alignment = HorizontalAlignment.Left,
    float LineSpacing = 1f,
    bool ForceBold = false);

/// <summary>Lays rich-text runs out in lines from the font's metrics.</summary>
public static class TextLayouter
{
    /// <summary>
    /// Returns at least one line, so empty text still has a height.
    /// </summary>
    public static TextLayoutResult Layout(RichTextDocument doc, TextLayoutSettings s, ITextMeasurer measurer)
    {
        var glyphs = new List<LaidGlyph>();
        var lines = new List<LaidLine>();
        var pending = new List<(int Cp, RichStyle Style)>();
        // Flattened across runs, so a style change in the middle of a word does not create a place
        // to break.
        foreach (var run in doc.Runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                pending.Add((rune.Value, run.Style));
            }
        }

        // A zero, negative or infinite width turns wrapping off, and with it the alignment in
        // EndLine.
        var wrap = s.WordWrap && s.MaxWidth > 0 && float.IsFinite(s.MaxWidth);
        var line = new List<LaidGlyph>();
        float top = 0, blockWidth = 0;

        // A run's own size replaces the label's before scaling: 36 with a scale of 1.5 gives 54.
        float SizeOf(RichStyle st) => (st.Size ?? s.FontSize) * st.SizeScale;

        LaidGlyph Make(int cp, RichStyle st)
        {
            var size = SizeOf(st);
            var bold = st.Bold || s.ForceBold;
            // The zero positions are placeholders; EndLine sets them once the line's content and
            // ascent are known.
            return new LaidGlyph(cp, 0, 0, 0, size, bold, st.Color, st.Link, measurer.GetGlyph(s.Font, cp, bold, size));
        }

        void EndLine(List<LaidGlyph> content, float fallbackSize)
        {
            var count = content.Count;
            // Trailing blanks do not count towards the width, so they cannot push centered or
            // right-aligned text off its place.
            while (count > 0 && TextBreaking.IsBlank(content[count - 1].Codepoint))
            {
                count--;
            }

            var height = 0f;
            var ascent = 0f;
            if (content.Count == 0)
            {
                // An empty line has no glyph to take a height from, so it uses the given size.
                var m = measurer.GetLineMetrics(s.Font, fallbackSize);
                (height, ascent) = (m.LineHeight, m.Ascent);
            }

            foreach (var g in content)
            {
                // The largest glyph size sets the height and the shared baseline, so mixed sizes
                // stand on one line.
                var m = measurer.GetLineMetrics(s.Font, g.Size);
                height = Math.Max(height, m.LineHeight);
                ascent = Math.Max(ascent, m.Ascent);
            }

            var width = 0f;
            for (var i = 0; i < count; i++)
            {
                width += content[i].Metrics.Advance;
            }

            // With a maximum of 200 and a line of 120, centering starts at 40. Unwrapped lines
            // start at 0, and TextLabel shifts the block as a whole.
            var offset = s.Alignment switch
            {
                HorizontalAlignment.Center when wrap => (s.MaxWidth - width) / 2,
                HorizontalAlignment.Right when wrap => s.MaxWidth - width,
                _ => 0f,
            };
            var first = glyphs.Count;
            var x = offset;
            foreach (var g in content)
            {
                glyphs.Add(g with { X = x, LineTop = top, Baseline = top + ascent });
                x += g.Metrics.Advance;
            }

            lines.Add(new LaidLine(first, content.Count, width, top, height));
            blockWidth = Math.Max(blockWidth, width);
            top += height * s.LineSpacing;
        }

        var lineWidth = 0f;
        var lastSize = s.FontSize;
        for (var i = 0; i < pending.Count; i++)
        {
            var (cp, style) = pending[i];
            // Updated before the newline test, so an empty line takes the size styled on its own
            // line feed.
            lastSize = SizeOf(style);
            if (cp == '\n')
            {
                EndLine(line, lastSize);
                line = [];
                lineWidth = 0;
                continue;
            }

            // Skipped so that a CR LF pair breaks the line once.
            if (cp == '\r')
            {
                continue;
            }

            var g = Make(cp, style);
            // A blank may overhang instead of wrapping, and a glyph wider than the whole line is
            // still placed when the line is empty. The small margin absorbs float rounding.
            if (wrap && !TextBreaking.IsBlank(cp) && line.Count > 0 && lineWidth + g.Metrics.Advance > s.MaxWidth + 0.001f)
            {
                // Break at the last place the line may break; a word longer than the line breaks where it overflows.
                var at = line.Count;
                // k is the index of the first glyph to carry over; k equal to the count tests a
                // break right before the new glyph. If "ab cd" overflows at d, c|d is refused and
                // blank|c accepted, so "ab " ends and c moves down to meet d.
                for (var k = line.Count; k > 0; k--)
                {
                    var next = k < line.Count ? line[k].Codepoint : cp;
                    if (TextBreaking.CanBreakBetween(line[k - 1].Codepoint, next))
                    {
                        at = k;
                        break;
                    }

                    if (k == 1)
                    {
                        at = line.Count;
                    }
                }

                var carried = line.GetRange(at, line.Count - at);
                line.RemoveRange(at, line.Count - at);
                EndLine(line, lastSize);
                line = carried;
                // The carried glyphs already occupy the new line, so its width must start from
                // theirs.
                lineWidth = carried.Sum(c => c.Metrics.Advance);
            }

            // Blanks after a typed newline are kept as indentation. Index i - 1 exists, since a
            // finished line means earlier characters were read.
            if (line.Count == 0 && lines.Count > 0 && TextBreaking.IsBlank(cp) && wrap && pending[i - 1].Cp != '\n')
            {
                // Blanks at a wrapped line's start are swallowed by the break.
                continue;
            }

            line.Add(g);
            lineWidth += g.Metrics.Advance;
        }

        // Text ending in a line feed gets one more empty line, so "a\n" has two.
        if (line.Count > 0 || lines.Count == 0 || (pending.Count > 0 && pending[^1].Cp == '\n'))
        {
            EndLine(line, lastSize);
        }

        var last = lines[^1];
        // Taken from the last line rather than from top, which would add line spacing below the
        // text.
        var height = last.Top + last.Height;
        return new TextLayoutResult(glyphs, lines, blockWidth, height, s.FontSize);
    }

    /// <summary>The code points a text would draw (tags removed), for building glyph atlases.</summary>
    public static IEnumerable<int> CodepointsOf(string? text, bool richText = true)
    {
        var doc = RichTextParser.Parse(text, richText);
        var sb = new StringBuilder();
        foreach (var r in doc.Runs)
        {
            sb.Append(r.Text);
        }

        foreach (var rune in sb.ToString().EnumerateRunes())
        {
            // Drops the control characters below the space, including the line feeds that br tags
            // produce.
            if (rune.Value >= ' ')
            {
                yield return rune.Value;
            }
        }
    }
}
