/*
 * Carries purchasing's calls to the sandbox store over HTTP and turns the JSON answers into the
 * wire records declared at the end. The product, pending, purchase and confirm calls differ only
 * in verb, path and body, and all run through SendAsync, which adds the session token and reads
 * the reply. A refused call, an unreachable store or an unreadable record surfaces as
 * SandboxStoreException, whose Code tells them apart.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.Platform.Purchasing;

/// <summary>The sandbox store's wire, as the platform's purchasing speaks it. Receipts never reach a log line.</summary>
internal sealed class SandboxStoreClient : IDisposable
{
    /// <summary>
    /// Record property names become the wire names, so OrderId travels as order_id; renaming a
    /// property changes the protocol.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly HttpClient _http;
    private readonly Func<string?> _session;

    public SandboxStoreClient(SandboxStoreSettings settings)
    {
        var root = settings.BaseUrl.ToString();
        _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = settings.Timeout })
        {
            // Relative paths replace whatever follows the base's last slash: without the closing
            // one, "products" against ".../v1" would drop "v1".
            BaseAddress = new Uri(root.EndsWith('/') ? root : root + "/"),
            Timeout = settings.Timeout,
        };
        _session = settings.SessionToken;
    }

    public Task<List<WireProduct>> GetProductsAsync() => SendAsync<List<WireProduct>>(HttpMethod.Get, "products", null);

    public Task<List<WirePurchase>> GetPendingAsync() => SendAsync<List<WirePurchase>>(HttpMethod.Get, "purchases/pending", null);

    public Task<WireAnswer> PurchaseAsync(string sku, string answer) => SendAsync<WireAnswer>(HttpMethod.Post, "purchases", new WirePurchaseRequest(sku, answer));

    /// <summary>
    /// The token is escaped so that a slash in it stays within one path segment. JsonElement is a
    /// struct, so an empty or unreadable body yields its default rather than null, and any success
    /// status counts as confirmed.
    /// </summary>
    public Task ConfirmAsync(string purchaseToken) =>
        SendAsync<JsonElement>(HttpMethod.Post, "purchases/" + Uri.EscapeDataString(purchaseToken) + "/confirm", null);

    /// <summary>
    /// Cancels calls still in flight, which then fail as "unreachable".
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <exception cref="SandboxStoreException">The store refused the call or could not be reached.</exception>
    private async Task<T> SendAsync<T>(HttpMethod method, string path, object? body)
    {
        using var request = new HttpRequestMessage(method, path);
        if (_session() is { Length: > 0 } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        }

        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            // Timeouts land here too, so the store may already have acted on the request.
            throw new SandboxStoreException(null, "unreachable", "The sandbox store could not be reached: " + e.Message);
        }

        using (response)
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // An error body that is not JSON reads as null, so a 503 with an HTML page gives
                // code "error" and a message naming 503.
                var error = TryRead<WireError>(text);
                throw new SandboxStoreException(response.StatusCode, error?.Error ?? "error", error?.Message ?? "The sandbox store answered " + (int)response.StatusCode + ".");
            }

            return TryRead<T>(text) ?? throw new SandboxStoreException(response.StatusCode, "malformed", "The sandbox store's answer could not be read.");
        }
    }

    private static T? TryRead<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Json);
        }
        catch (JsonException)
        {
            return default;
        }
    }
}

internal sealed class SandboxStoreException(HttpStatusCode? status, string code, string message) : Exception(message)
{
    /// <summary>
    /// Null when no answer came; a "malformed" failure carries a success status.
    /// </summary>
    public HttpStatusCode? Status { get; } = status;

    public string Code { get; } = code;
}

internal sealed record WireProduct(string Sku, string Title, string Description, decimal Price, string Currency, string PriceText);

/// <summary>
/// The record's generated text form includes the receipt and token, so keep it out of logs.
/// </summary>
internal sealed record WirePurchase(string Sku, string OrderId, string PurchaseToken, string Receipt);

internal sealed record WirePurchaseRequest(string Sku, string Answer);

internal sealed record WireAnswer(string Status, WirePurchase? Purchase);

internal sealed record WireError(string? Error, string? Message);
