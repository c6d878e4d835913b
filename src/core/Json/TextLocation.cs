/*
 * Turns an index in a text into a line, a column and a one-line excerpt for error messages. Create
 * does all the work and is the only way to get an instance; ParseException carries the result
 * along with the last token.
 */
using System.Globalization;
using System.Text;

namespace Corvane.Core.JsonUtil;

/// <summary>A place in a text: its line and column and an excerpt around it with a caret at the place.</summary>
public sealed class TextLocation
{
    private TextLocation(string text, int position, int column, int line, string context)
    {
        Text = text;
        Position = position;
        Column = column;
        Line = line;
        Context = context;
    }

    public string Text { get; }

    public int Position { get; }

    public int Column { get; }

    public int Line { get; }

    public string Context { get; }

    /// <summary>
    /// Line and column count from zero, starting at offset: for "ab\ncd" with offset 0 and position
    /// 4, both are 1. With a contextSize of 2 the excerpt is " c^d".
    /// </summary>
    public static TextLocation Create(string str, int offset, int position, int contextSize)
    {
        ArgumentNullException.ThrowIfNull(str);
        var line = 0;
        var column = 0;
        // Lets position lie past the end of the text without reading beyond it.
        var walkEnd = Math.Min(position, str.Length);
        for (var i = offset; i < walkEnd; i++)
        {
            if (str[i] == '\n')
            {
                line++;
                column = 0;
            }
            else
            {
                column++;
            }
        }

        var start = Math.Max(position - contextSize, offset);
        var end = Math.Min(position + contextSize, str.Length);
        var excerpt = new StringBuilder(end > start ? str[start..end] : string.Empty);
        // The caret goes before the character at position, so none is added when position is at
        // the end of the text.
        if (position - start >= 0 && position - start < excerpt.Length)
        {
            excerpt.Insert(position - start, '^');
        }

        // Each replacement is one character for one, so the caret keeps its place.
        excerpt.Replace('\n', ' ').Replace('\t', ' ');
        return new TextLocation(str, position, column, line, excerpt.ToString());
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0},{1}) {2}", Column, Line, Context);
}

/// <summary>A syntax error of the pull reader, with where reading stopped and the token read last.</summary>
public sealed class ParseException : Exception
{
    public ParseException(string message, TextLocation location, string lastToken)
        : base(message)
    {
        Location = location;
        LastToken = lastToken;
    }

    public TextLocation Location { get; }

    public string LastToken { get; }
}
