/*
 * Turns a label's tagged string into runs of uniformly styled text plus a list of links. Parse
 * walks the string once, collecting characters in a buffer while its local functions keep the open
 * colors, sizes, bold depth and current link. A recognised tag that alters the style first flushes
 * the buffer as a run, so each run carries the style in force when its characters were read. The
 * text layouter consumes the runs, and a run's Link number is an index into the document's Links.
 */
using System.Globalization;
using System.Text;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>The style of a run of rich text. <see cref="SizeScale"/> multiplies the label's font size.</summary>
public readonly record struct RichStyle(Color? Color, float? Size, float SizeScale, bool Bold, int Link)
{
    /// <summary>
    /// Null color and size leave the choice to the label, 1 leaves its size unscaled, and -1 means
    /// no link, since 0 is a valid link index.
    /// </summary>
    public static readonly RichStyle Plain = new(null, null, 1f, false, -1);
}

public sealed record TextRun(string Text, RichStyle Style);

public sealed record TextLinkInfo(string Id, string Text);

public sealed record RichTextDocument(IReadOnlyList<TextRun> Runs, IReadOnlyList<TextLinkInfo> Links)
{
    /// <summary>
    /// Joined anew on each read; a br tag appears here as a line feed.
    /// </summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>
/// Reads the tags a label understands: &lt;color=#RRGGBB[AA]&gt;, &lt;size=N|N%&gt;, &lt;b&gt;, &lt;br&gt;, &lt;link="id"&gt;
/// and their closing tags. A tag it does not know, or a malformed one, stays in the text as typed; a closing
/// tag with nothing open is dropped.
/// </summary>
public static class RichTextParser
{
    public static RichTextDocument Parse(string? text, bool richText = true)
    {
        text ??= string.Empty;
        if (!richText)
        {
            // With rich text off, tags stay as literal characters in one plain run; empty text
            // gives no runs at all.
            return new RichTextDocument(text.Length == 0 ? [] : [new TextRun(text, RichStyle.Plain)], []);
        }

        var runs = new List<TextRun>();
        var links = new List<(string Id, StringBuilder Text)>();
        var colors = new Stack<Color>();
        var sizes = new Stack<(float? Size, float Scale)>();
        var bold = 0;
        var link = -1;
        var current = new StringBuilder();

        // Only the innermost open tag counts, so nested sizes replace each other: 50% inside 50%
        // gives 0.5, not 0.25.
        RichStyle Style() => new(
            colors.Count > 0 ? colors.Peek() : null,
            sizes.Count > 0 ? sizes.Peek().Size : null,
            sizes.Count > 0 ? sizes.Peek().Scale : 1f,
            bold > 0,
            link);

        // Must run before any style state changes, because Style() reads the state as it is now,
        // not as it was when the characters were buffered.
        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), Style()));
                if (link >= 0)
                {
                    // A link's text is gathered across runs, so a link that is partly bold still
                    // gets its whole text.
                    links[link].Text.Append(current);
                }

                current.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                // A second '<' before the '>' means the first one is plain text: in "1 < 2 <b>"
                // the first '<' is kept and "b" is still read as a tag.
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            current.Append(ch);
            i++;
        }

        Flush();
        return new RichTextDocument(runs, links.Select(l => new TextLinkInfo(l.Id, l.Text.ToString())).ToArray());

        bool TryApply(string tag)
        {
            var (name, value) = SplitTag(tag);
            switch (name)
            {
                case "br" or "br/" or "br /":
                    if (value is not null)
                    {
                        return false;
                    }

                    // A line break leaves the style alone, so it joins the buffer without a flush.
                    current.Append('\n');
                    return true;
                case "b" when value is null:
                    Flush();
                    bold++;
                    return true;
                case "/b" when value is null:
                    Flush();
                    // Bold is a depth, so nested tags need as many closings; a stray closing tag
                    // must not take it below zero and cancel a later opening.
                    bold = Math.Max(0, bold - 1);
                    return true;
                case "color" when value is not null && TryParseColor(value, out var c):
                    Flush();
                    colors.Push(c);
                    return true;
                case "/color" when value is null:
                    Flush();
                    colors.TryPop(out _);
                    return true;
                case "size" when value is not null && TryParseSize(value, out var size):
                    Flush();
                    sizes.Push(size);
                    return true;
                case "/size" when value is null:
                    Flush();
                    sizes.TryPop(out _);
                    return true;
                case "link" when value is not null:
                    Flush();
                    links.Add((value, new StringBuilder()));
                    // Links do not nest: opening one replaces the current one, and a closing tag
                    // ends linking altogether.
                    link = links.Count - 1;
                    return true;
                case "/link" when value is null:
                    Flush();
                    link = -1;
                    return true;
                default:
                    return false;
            }
        }
    }

    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        var hex = value.StartsWith('#') ? value[1..] : null;
        if (hex is null || (hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Six digits get an opaque alpha as lowest byte, so FF8000 becomes FF8000FF and both
            // forms unpack alike.
            v = (v << 8) | 0xFF;
        }

        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool TryParseSize(string value, out (float? Size, float Scale) size)
    {
        size = (null, 1f);
        var percent = value.EndsWith('%');
        var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        // Written as !(n > 0) so that NaN is refused along with zero and negatives.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0) || !float.IsFinite(n))
        {
            return false;
        }

        // "150%" gives (null, 1.5), which scales the label's size; "24" or "24px" gives (24, 1),
        // which replaces it.
        size = percent ? (null, n / 100f) : (n, 1f);
        return true;
    }

    private static (string Name, string? Value) SplitTag(string tag)
    {
        var eq = tag.IndexOf('=');
        if (eq < 0)
        {
            return (tag.Trim().ToLowerInvariant(), null);
        }

        var name = tag[..eq].Trim().ToLowerInvariant();
        var value = tag[(eq + 1)..].Trim();
        // The length test stops a lone quote from matching as both the opening and the closing
        // one.
        if (value.Length >= 2 && ((value[0] == '"' && value[^1] == '"') || (value[0] == '\'' && value[^1] == '\'')))
        {
            value = value[1..^1];
        }

        return (name, value);
    }
}
