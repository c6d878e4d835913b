/*
 * Turns the marked properties of a request into URL parts, query parameters and headers, and
 * supplies error objects and log texts. MarkedProperties finds the properties by reflection, and
 * the injecting methods read each value with GetStringValueFromRequest, where null means not
 * given. InjectParametersToUrl fixes the order for URLs: placeholders, then the check for any left
 * over, then the query. Headers are filled by a separate call to SetHeaderParameters. The
 * UriBuilder extensions do the escaping and joining of the query.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi;

/// <summary>Fills a request's URL and headers from its marked properties, and builds the error answers.</summary>
public static partial class URApiUtils
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(URApiUtils));

    /// <summary>A "${name}" placeholder still in the URL; "$${" is the escaped form and stays as written.</summary>
    [GeneratedRegex(@"(?<!\$)\$\{[a-zA-Z0-9_\-\[\]]+\}")]
    private static partial Regex LeftPlaceholder();

    /// <summary>
    /// Null for kind None, so a caller that may pass None needs a fallback of its own. No raw bytes
    /// are attached.
    /// </summary>
    public static URErrorResponse? ParseErrorResponse(URBaseRequest? request, HttpError httpError, string? errorMessage) =>
        httpError == HttpError.None ? null : new URErrorResponse(request, httpError, errorMessage, null);

    public static URErrorResponse CreateGenericResponseParseError(URBaseRequest? request, string? errorMessage = null) =>
        new(request, HttpError.Unknown, errorMessage ?? "Cannot parse error response", null);

    /// <summary>The URL with its placeholders and query filled; null when a placeholder has no value.</summary>
    public static string? InjectParametersToUrl<T>(T request, string urlString)
        where T : URBaseRequest
    {
        ArgumentNullException.ThrowIfNull(request);
        // Uses the runtime type and not T, so properties of a derived request count even when the
        // caller holds it as URBaseRequest.
        var members = MarkedProperties(request.GetType());
        var url = InjectIncompleteUrlParametersToUrl(request, members, urlString);
        // Has to run before the query step, where UriBuilder would escape the braces and hide a
        // leftover. A filled-in value can't trigger it, since escaping turns "${" into "%24%7B".
        if (LeftPlaceholder().IsMatch(url))
        {
            Log.Error("There are still some variables that should have been injected: " + url);
            return null;
        }

        return InjectUrlQueryParametersToUrl(request, members, url);
    }

    /// <summary>
    /// Values are URI-escaped: a value from an answer or the player (a cid, an app id) cannot add path segments,
    /// a query or a fragment of its own.
    /// </summary>
    public static string InjectIncompleteUrlParametersToUrl<T>(T request, IReadOnlyList<PropertyInfo> members, string urlString)
        where T : URBaseRequest
    {
        ArgumentNullException.ThrowIfNull(members);
        var url = urlString ?? string.Empty;
        foreach (var member in members)
        {
            // A null value leaves its placeholder in place, and InjectParametersToUrl then gives
            // up. An empty string is a value and leaves nothing where the placeholder stood.
            if (GetStringValueFromRequest(member, request) is not { } value)
            {
                continue;
            }

            foreach (var attribute in member.GetCustomAttributes<URIncompleteUrlParameterAttribute>(true))
            {
                // For Name "cid" and value "a/b?c", "/x/${cid}" becomes "/x/a%2Fb%3Fc". Replace
                // covers each occurrence, and a name that the URL lacks changes nothing.
                url = url.Replace("${" + attribute.Name + "}", Uri.EscapeDataString(value), StringComparison.Ordinal);
                Log.Debug("Adding URL '" + attribute.Name + "' parameter to url: " + url);
            }
        }

        return url;
    }

    public static string InjectUrlQueryParametersToUrl<T>(T request, IReadOnlyList<PropertyInfo> members, string urlString)
        where T : URBaseRequest
    {
        ArgumentNullException.ThrowIfNull(members);
        var query = new List<KeyValuePair<string, string>>();
        foreach (var member in members)
        {
            if (GetStringValueFromRequest(member, request) is not { } value)
            {
                continue;
            }

            foreach (var attribute in member.GetCustomAttributes<URUrlQueryParameterAttribute>(true))
            {
                // Added raw because AddQueryComponent escapes it; escaped here as well, "a b"
                // would end as "a%2520b".
                query.Add(new(attribute.Name, value));
                Log.Debug("Adding URL '" + attribute.Name + "' parameter to url: " + urlString);
            }
        }

        // Anything but a web address is left for the sender's URL check, which names the fault.
        if (!Uri.TryCreate(urlString, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            return urlString;
        }

        try
        {
            // Runs even with no parameters to add, so the URL comes back in Uri's normalised form,
            // and a default port such as 443 for https is dropped in that case too.
            var builder = new UriBuilder(urlString);
            builder.AddQueryComponent(query);
            return builder.ToFixedString();
        }
        catch (UriFormatException)
        {
            return urlString;
        }
    }

    public static void SetHeaderParameters<T>(T request, IDictionary<string, string> headers)
        where T : URBaseRequest
    {
        ArgumentNullException.ThrowIfNull(request);
        SetHeaderParameters(request, MarkedProperties(request.GetType()), headers);
    }

    /// <summary>
    /// Names set later win. MarkedProperties lists the derived class first, so if a derived and a
    /// base property carry the same header name, the base one's value stays.
    /// </summary>
    public static void SetHeaderParameters<T>(T request, IReadOnlyList<PropertyInfo> members, IDictionary<string, string> headers)
        where T : URBaseRequest
    {
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(headers);
        foreach (var member in members)
        {
            if (GetStringValueFromRequest(member, request) is not { } value)
            {
                continue;
            }

            // URL marks reach the headers only with IncludeInHeaders; a header mark, handled last,
            // needs no such flag.
            foreach (var attribute in member.GetCustomAttributes<URIncompleteUrlParameterAttribute>(true).Where(a => a.IncludeInHeaders))
            {
                AppendHeaderParameter(headers, attribute.Name, value);
            }

            foreach (var attribute in member.GetCustomAttributes<URUrlQueryParameterAttribute>(true).Where(a => a.IncludeInHeaders))
            {
                AppendHeaderParameter(headers, attribute.Name, value);
            }

            foreach (var attribute in member.GetCustomAttributes<URHeaderParameterAttribute>(true))
            {
                AppendHeaderParameter(headers, attribute.Name, value);
            }
        }
    }

    // Header values are not logged: a marked header may carry a credential.
    public static void AppendHeaderParameter(IDictionary<string, string> dict, string name, string value)
    {
        ArgumentNullException.ThrowIfNull(dict);
        // Only decides the warning; the value is written either way. Sending one request object
        // twice warns, because its dictionary still holds the first call's headers.
        if (dict.ContainsKey(name))
        {
            Log.Warn("Header attribute '" + name + "' already in the header. Overwriting the value.");
        }

        dict[name] = value;
    }

    /// <summary>
    /// Numbers, dates and enums are IFormattable and use the invariant culture, so 1.5 is "1.5" on
    /// a machine that writes a decimal comma. Strings come back as they are, and a bool, which
    /// isn't IFormattable, gives "True" or "False".
    /// </summary>
    public static string? GetStringValueFromRequest<T>(PropertyInfo member, T request)
    {
        ArgumentNullException.ThrowIfNull(member);
        var value = member.GetValue(request);
        return value switch
        {
            null => null,
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }

    /// <summary>Header names only: values may be credentials.</summary>
    public static string CreateCallLogString(string serviceName, URBaseRequest request, string url, URRequestType method, bool isCached)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Only the length of the body goes into the text; a null body counts as 0 bytes and a null
        // timeout reads "Default".
        var text = new StringBuilder("Calling service ").Append(serviceName).Append('\n')
            .Append("  Path: ").Append(request.UrlPath).Append('\n')
            .Append("  URL: ").Append(url).Append('\n')
            .Append("  Method: ").Append(method).Append('\n')
            .Append("  Data bytes: ").Append(request.Body?.Length ?? 0).Append('\n')
            .Append("  SDK version: ").Append(URCommonConsts.SdkVersion).Append('\n')
            .Append("  Cached: ").Append(isCached).Append('\n')
            .Append("  Timeout: ").Append(request.Timeout?.ToString(CultureInfo.InvariantCulture) ?? "Default").Append('\n');
        foreach (var name in request.Headers.Keys)
        {
            text.Append("  Header: ").Append(name).Append('\n');
        }

        return text.ToString();
    }

    public static string CreateResponseLogString(URBaseRequest request, string url, string? data, HttpError error, string? errorMessage, bool isCached)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new StringBuilder("Response to service ").Append(request.UrlPath).Append('\n')
            .Append("  URL: ").Append(url).Append('\n')
            .Append("  Data: ").Append(data).Append('\n')
            .Append("  Error: ").Append(error).Append('\n')
            .Append("  Message: ").Append(errorMessage).Append('\n')
            .Append("  Cached: ").Append(isCached).Append('\n')
            .ToString();
    }

    /// <summary>Every instance property of the class and its bases, public or not, that carries a parameter mark.</summary>
    internal static IReadOnlyList<PropertyInfo> MarkedProperties(Type type)
    {
        var found = new List<PropertyInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Climbs from the class to its bases with DeclaredOnly, because reflection on the derived
        // class alone doesn't return private properties of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Indexers are left out since GetValue is called without index arguments. The name
                // is claimed last, so an unmarked redeclaration doesn't hide a marked base
                // property; if both are marked, the derived one is used and the base one skipped.
                if (property.GetIndexParameters().Length == 0 && property.IsDefined(typeof(URBaseUrlParameterAttribute), true) && names.Add(property.Name))
                {
                    found.Add(property);
                }
            }
        }

        return found;
    }
}

public static class UriBuilderExtension
{
    /// <summary>Appends key=value behind any query the URL has; the value is URI-escaped.</summary>
    public static void AddQueryComponent(this UriBuilder builder, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // UriBuilder.Query returns its text with a leading "?", so "?x=1" is cut to "x=1", and
        // adding "cid=5" makes it "x=1&cid=5".
        var existing = builder.Query.TrimStart('?');
        var component = Uri.EscapeDataString(key) + "=" + Uri.EscapeDataString(value ?? string.Empty);
        builder.Query = existing.Length == 0 ? component : existing + "&" + component;
    }

    /// <summary>
    /// Keeps the order given, and a repeated key is appended again rather than replaced.
    /// </summary>
    public static void AddQueryComponent(this UriBuilder builder, IEnumerable<KeyValuePair<string, string>> queryDict)
    {
        ArgumentNullException.ThrowIfNull(queryDict);
        foreach (var (key, value) in queryDict)
        {
            builder.AddQueryComponent(key, value);
        }
    }

    /// <summary>The URL without the scheme's default port.</summary>
    public static string ToFixedString(this UriBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if ((builder.Scheme == Uri.UriSchemeHttps && builder.Port == 443) || (builder.Scheme == Uri.UriSchemeHttp && builder.Port == 80))
        {
            // The value -1 tells UriBuilder to leave the port out, and it changes the builder
            // passed in. Https on 443 is shortened, while http on 443 keeps its port.
            builder.Port = -1;
        }

        return builder.Uri.AbsoluteUri;
    }
}
