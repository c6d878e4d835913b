using System.Text;

namespace Tarnwell.Framework.Core.Network;

public static class NetExtensions
{
    /// <summary>
    /// The URL with the parameters added to its query, in the dictionary's order: keys and values are
    /// percent-escaped, joined by "&amp;" to a query the URL already has, and placed before a fragment.
    /// </summary>
    public static string AppendQueryParams(this string url, IReadOnlyDictionary<string, string>? parameters)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (parameters is null || parameters.Count == 0)
        {
            return url.TrimEnd('&');
        }

        var hash = url.IndexOf('#', StringComparison.Ordinal);
        var head = hash < 0 ? url : url[..hash];
        var fragment = hash < 0 ? string.Empty : url[hash..];

        var built = new StringBuilder(head);
        var query = head.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            built.Append('?');
        }
        else if (query < head.Length - 1 && head[^1] != '&')
        {
            built.Append('&');
        }

        var first = true;
        foreach (var (key, value) in parameters)
        {
            if (!first)
            {
                built.Append('&');
            }

            built.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
            first = false;
        }

        return built.Append(fragment).ToString();
    }
}
