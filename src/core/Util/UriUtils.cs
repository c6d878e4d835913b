using System.Text;

namespace Corvane.Core.Util;

/// <summary>
/// Query strings as lists of name-value pairs. Names and values are escaped when a query is built and
/// unescaped when one is read, so a pair survives the round trip whatever characters it holds.
/// </summary>
public static class UriUtils
{
    private static readonly char[] PairSeparators = ['&', ';'];

    /// <summary>The pairs of the query of an absolute address; none for a missing or relative address.</summary>
    public static KeyValueList<string, string>? GetQueryInfoList(Uri? uri)
    {
        if (uri is null || !uri.IsAbsoluteUri)
        {
            return null;
        }

        var pairs = new KeyValueList<string, string>();
        var query = uri.Query.Trim('?');
        foreach (var part in query.Split(PairSeparators, StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split('=', 2, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 0)
            {
                continue;
            }

            pairs.Add(Uri.UnescapeDataString(pieces[0]), pieces.Length > 1 ? Uri.UnescapeDataString(pieces[1]) : string.Empty);
        }

        return pairs;
    }

    /// <summary>The address with the pairs appended to its query; unchanged when there is nothing to add.</summary>
    public static Uri? AddQueryInfoList(Uri? uri, IReadOnlyCollection<KeyValuePair<string, string?>>? list)
    {
        if (uri is null || list is null || list.Count == 0)
        {
            return uri;
        }

        var builder = new UriBuilder(uri);
        var query = new StringBuilder();
        var existing = builder.Query;
        if (existing.Length > 1)
        {
            query.Append(existing, 1, existing.Length - 1).Append('&');
        }

        var first = true;
        foreach (var (name, value) in list)
        {
            if (!first)
            {
                query.Append('&');
            }

            first = false;
            query.Append(Uri.EscapeDataString(name ?? string.Empty)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }

        builder.Query = query.ToString();
        return builder.Uri;
    }
}
