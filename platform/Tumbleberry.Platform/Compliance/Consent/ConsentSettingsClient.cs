/*
 * Fetches the consent settings of one settings id over HTTP and checks them before the platform
 * uses them. ConsentSdk creates a client per initialisation, awaits GetAsync and disposes the
 * client; GetAsync downloads the JSON, deserialises it into the wire records and passes it through
 * Check. ConsentSdk and TcString then index services by template id and encode vendors and
 * purposes without repeating these checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.Platform.Compliance.Consent;

/// <summary>One service of the platform's settings, as the services serve it.</summary>
/// <param name="VendorId">The service's number in the transparency framework's vendor list; 0 when it has none.</param>
/// <param name="Purposes">The framework's purposes (1 to 24) the service asks consent for.</param>
internal sealed record WireService(string TemplateId, string Name, bool Essential, int VendorId, int[]? Purposes);

/// <summary>The platform's settings of one settings id.</summary>
internal sealed record WireSettings(
    string SettingsId,
    bool ConsentRequired,
    string Language,
    int CmpId,
    int CmpVersion,
    int VendorListVersion,
    int PolicyVersion,
    string PublisherCountryCode,
    string Title,
    string Message,
    List<WireService> Services);

/// <summary>
/// ConsentSdk catches this type alone around the fetch and hands its message to the caller's error
/// callback, so the text must make sense by itself.
/// </summary>
internal sealed class ConsentSettingsException(string message) : Exception(message);

/// <summary>Reads the settings of a settings id; every way it can go wrong comes back as one clear message.</summary>
internal sealed class ConsentSettingsClient : IDisposable
{
    public const string RoutePrefix = "cmp/settings/";

    /// <summary>
    /// Web defaults match camelCase names regardless of case; skipping unmapped members lets the
    /// services add fields without breaking this reader.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    private readonly HttpClient _http;

    public ConsentSettingsClient(ConsentPlatformSettings settings)
    {
        var root = settings.ServicesUrl.ToString();
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = settings.Timeout })
        {
            // A relative route replaces whatever follows the last slash of the base, so a root
            // ending in /v1 would lose v1 without the added slash.
            BaseAddress = new Uri(root.EndsWith('/') ? root : root + "/"),
            Timeout = settings.Timeout,
        };
    }

    /// <exception cref="ConsentSettingsException">Unreachable, refused, unreadable or incomplete settings.</exception>
    public async Task<WireSettings> GetAsync(string settingsId)
    {
        HttpResponseMessage response;
        try
        {
            // Escaping keeps the id a single path segment: a/b is sent as a%2Fb.
            response = await _http.GetAsync(RoutePrefix + Uri.EscapeDataString(settingsId)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            // HttpClient reports an elapsed timeout as TaskCanceledException, so a slow service
            // ends here like an unreachable one.
            throw new ConsentSettingsException("The consent settings could not be fetched: " + e.Message);
        }

        using (response)
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Tested before parsing, so an error page is reported by its status code and not as
            // bad JSON.
            if (!response.IsSuccessStatusCode)
            {
                throw new ConsentSettingsException("The consent settings '" + settingsId + "' were refused (" + (int)response.StatusCode + ").");
            }

            WireSettings? settings;
            try
            {
                settings = JsonSerializer.Deserialize<WireSettings>(text, Json);
            }
            catch (JsonException e)
            {
                throw new ConsentSettingsException("The consent settings '" + settingsId + "' are not readable JSON: " + e.Message);
            }

            return Check(settingsId, settings);
        }
    }

    public void Dispose() => _http.Dispose();

    private static WireSettings Check(string settingsId, WireSettings? settings)
    {
        // The first matching arm wins, so order matters: null settings and null services are ruled
        // out before later arms dereference them. Vendor 65535 passes because it fills the
        // string's 16-bit vendor field, while purpose 25 fails against 24. Template ids differing
        // only in case count as distinct, matching the ordinal dictionary ConsentSdk builds, which
        // would throw on a duplicate.
        string? problem = settings switch
        {
            null => "are empty",
            { SettingsId: var id } when id != settingsId => "name another settings id",
            { Services: null or { Count: 0 } } => "list no service",
            { Language: not { Length: 2 } } => "have no two-letter language",
            { PublisherCountryCode: not { Length: 2 } } => "have no two-letter publisher country",
            { Title: null } or { Message: null } => "have no screen text",
            _ when settings.Services.Any(s => string.IsNullOrEmpty(s?.TemplateId) || s.Name is null) => "have a service without template id or name",
            _ when settings.Services.Any(s => s.VendorId is < 0 or > ushort.MaxValue || s.Purposes?.Any(p => p is < 1 or > TcString.PurposeCount) == true) =>
                "have a service with a vendor or purpose out of range",
            _ when settings.Services.GroupBy(s => s.TemplateId, StringComparer.Ordinal).Any(g => g.Count() > 1) => "list a template id twice",
            _ => null,
        };
        // A null problem implies non-null settings, since the first arm names null as one.
        return problem is null ? settings! : throw new ConsentSettingsException("The consent settings '" + settingsId + "' " + problem + ".");
    }
}
