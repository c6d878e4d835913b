using System.Text.RegularExpressions;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>How the web store's links are read and written.</summary>
public static partial class WebStoreUrls
{
    public const string StoreOpenPath = "/store-open/";
    public const string StoreReturnPath = "/store-return/";
    public const string GatewayPath = "/connect/gateway";

    /// <summary>
    /// An address with its "token" and "duuid" values replaced: the integration token opens the player's web store
    /// account and the device id ties it to the device, so neither belongs in a log.
    /// </summary>
    public static string Redact(string? url) => url is null ? string.Empty : SecretValue().Replace(url, "$1=[redacted]");

    /// <summary>
    /// Links the service acts on: absolute, of a listed host (ordinal: the host list is what the operating system
    /// registered), and over https, since processing answers with the player's snapshot and integration token. A
    /// loopback host may use http: the in-process web store listens on http only, and nothing leaves the machine.
    /// </summary>
    public static bool IsAcceptedLink(string? url, IReadOnlyList<string>? hosts, out bool refusedForScheme)
    {
        refusedForScheme = false;
        if (string.IsNullOrEmpty(url) || hosts is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        var host = HostOf(url, uri);
        if (!hosts.Any(h => string.Equals(h, host, StringComparison.Ordinal)))
        {
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            return true;
        }

        refusedForScheme = true;
        return false;
    }

    // Uri lower-cases the host; the comparison must see the letters as the link wrote them.
    private static string HostOf(string url, Uri uri)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0)
        {
            return uri.Host;
        }

        start += 3;
        var at = url.IndexOf('@', start);
        var end = url.IndexOfAny(['/', '?', '#'], start);
        if (end < 0)
        {
            end = url.Length;
        }

        if (at >= 0 && at < end)
        {
            start = at + 1;
        }

        var authority = url[start..end];
        if (authority.StartsWith('['))
        {
            return uri.Host;
        }

        var colon = authority.LastIndexOf(':');
        return colon < 0 ? authority : authority[..colon];
    }

    [GeneratedRegex("(?i)\\b(token|duuid)=[^&#\\s]*")]
    private static partial Regex SecretValue();
}
