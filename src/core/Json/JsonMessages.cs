namespace Corvane.Core.JsonUtil;

internal static class JsonMessages
{
    private const int WholeTextLimit = 1024;
    private const int ExcerptRadius = 256;

    /// <summary>
    /// The text an error message quotes: whole when short, else the part around <paramref name="index"/>,
    /// so a failure in a large document does not copy the document into every message and log line.
    /// </summary>
    public static string Quote(string text, int index)
    {
        if (text.Length <= WholeTextLimit)
        {
            return text;
        }

        var start = Math.Clamp(index - ExcerptRadius, 0, text.Length);
        var end = Math.Clamp(index + ExcerptRadius, start, text.Length);
        return (start > 0 ? "..." : string.Empty) + text[start..end] + (end < text.Length ? "..." : string.Empty);
    }
}
