/*
 * Holds one received answer as plain values and renders it for logs. The constructor keeps the
 * headers twice, once as received for listing and once under lower-case names for GetHeader. The
 * status enums are worked out from Status on each read.
 */
using System.Globalization;
using System.Text;

namespace Corvane.Core.Net;

public interface IWebResponse
{
    string? Text { get; }

    byte[]? Bytes { get; }

    int Status { get; }

    IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>
    /// Null when the header is absent or the name is null.
    /// </summary>
    string? GetHeader(string headerName);

    HtmlStatus HtmlStatus { get; }

    HtmlStatusCategory HtmlStatusCategory { get; }
}

/// <summary>An answer as received; header look-ups ignore case.</summary>
public sealed class BasicWebResponse : IWebResponse
{
    /// <summary>
    /// Counted in bytes; each one shows as two hex digits, so at most 1024 characters.
    /// </summary>
    private const int MaxBytesShown = 512;

    private readonly Dictionary<string, string> _lowerCaseHeaders;

    public BasicWebResponse(int status, string? text, byte[]? bytes, IReadOnlyDictionary<string, string>? headers)
    {
        Status = status;
        // Text and Bytes are stored as given, neither derived from the other, and the array is
        // shared with the caller.
        Text = text;
        Bytes = bytes;
        Headers = headers is null ? new Dictionary<string, string>() : new Dictionary<string, string>(headers);
        _lowerCaseHeaders = new Dictionary<string, string>(StringComparer.Ordinal);
        // Names that differ only in case share one entry here and the last one enumerated wins,
        // while Headers keeps both.
        foreach (var (name, value) in Headers)
        {
            _lowerCaseHeaders[name.ToLowerInvariant()] = value;
        }
    }

    public string? Text { get; }

    public byte[]? Bytes { get; }

    public int Status { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public HtmlStatus HtmlStatus => HtmlStatusUtils.ToHtmlStatus(Status);

    public HtmlStatusCategory HtmlStatusCategory => HtmlStatusUtils.ToHtmlStatusCategory(Status);

    public string? GetHeader(string headerName) =>
        headerName is not null && _lowerCaseHeaders.TryGetValue(headerName.ToLowerInvariant(), out var value) ? value : null;

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in Headers)
        {
            sb.AppendFormat(CultureInfo.InvariantCulture, "response.header: {0} = {1}\n", name, value);
        }

        sb.AppendFormat(CultureInfo.InvariantCulture, "response.Status = {0}\n", Status);
        var bytesCount = Bytes?.Length ?? 0;
        // Images show only their byte count, leaving out text and hex. A missing header compares
        // as null and falls through to the full form. The value's case matters here: "image/png"
        // matches, "Image/png" doesn't.
        if (GetHeader("Content-Type")?.StartsWith("image", StringComparison.Ordinal) == true)
        {
            sb.AppendFormat(CultureInfo.InvariantCulture, "response.BytesCount = {0}", bytesCount);
            return sb.ToString();
        }

        sb.AppendFormat(CultureInfo.InvariantCulture, "response.Text = {0}\n", Text);
        if (bytesCount == 0)
        {
            sb.Append("response.BytesCount = 0");
            return sb.ToString();
        }

        sb.Append("response.Bytes = [");
        // Three bytes 1, 2 and 255 print as [0102FF]; of 600 bytes the first 512 are printed,
        // followed by the dots.
        sb.Append(Convert.ToHexString(Bytes!, 0, Math.Min(bytesCount, MaxBytesShown)));
        sb.Append(bytesCount > MaxBytesShown ? " . . . ]" : "]");
        return sb.ToString();
    }
}
