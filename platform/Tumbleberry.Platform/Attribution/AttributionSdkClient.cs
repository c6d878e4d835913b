/*
 * Posts JSON to the attribution service and folds each outcome into one value. PostAsync turns a
 * reply, an unreadable reply or a failed connection into an AttributionAnswer, so callers check
 * IsSuccess or Unreachable rather than catch. One HttpClient, built from the settings, serves the
 * calls until Dispose.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Tumbleberry.Platform.Attribution;

/// <summary>The attribution service's wire, as the SDK speaks it: one JSON POST per call, never retried by the client itself.</summary>
internal sealed class AttributionSdkClient : IDisposable
{
    public const string StartPath = "start";
    public const string EventsPath = "events";
    public const string AppOpensPath = "app-opens";

    private readonly HttpClient _http;

    public AttributionSdkClient(AttributionSdkSettings settings)
    {
        var root = settings.BaseUrl.ToString();
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = settings.Timeout })
        {
            // Without the closing slash, URI resolution drops the last segment: "/v1" plus "start"
            // gives "/start", not "/v1/start".
            BaseAddress = new Uri(root.EndsWith('/') ? root : root + "/"),
            Timeout = settings.Timeout,
        };
    }

    public async Task<AttributionAnswer> PostAsync(string path, IReadOnlyDictionary<string, object?> body, CancellationToken token)
    {
        try
        {
            using var response = await _http.PostAsJsonAsync(path, body, token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            JsonElement root;
            try
            {
                using var document = JsonDocument.Parse(text);
                // Cloned because the document is disposed on leaving this block, while the answer
                // outlives it.
                root = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                return new AttributionAnswer((int)response.StatusCode, default, "The attribution service's answer could not be read.");
            }

            // An array, or a message that is not a string, falls back to the status text.
            var message = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                ? m.GetString()!
                : "The attribution service answered " + (int)response.StatusCode + ".";
            return new AttributionAnswer((int)response.StatusCode, root, message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !token.IsCancellationRequested)
        {
            // A timeout lands here as status 0; once the caller's token is cancelled, the filter
            // lets the exception through.
            return new AttributionAnswer(0, default, "The attribution service could not be reached: " + e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>One answer: its status (0 when none came), its JSON and what it says.</summary>
internal readonly record struct AttributionAnswer(int Status, JsonElement Body, string Message)
{
    public bool Unreachable => Status == 0;

    /// <summary>
    /// A 204 with an empty body fails to parse, leaves Body undefined and so is no success.
    /// </summary>
    public bool IsSuccess => Status is >= 200 and < 300 && Body.ValueKind == JsonValueKind.Object;
}
