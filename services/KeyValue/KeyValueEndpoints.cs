/*
 * Serves a JSON key-value store over HTTP, with two ways to read a value and one to replace it.
 * Map binds the routes to one store and one clock, and the class keeps no state of its own. The
 * API read takes the value's address from a JSON body, the content-delivery read from the path and
 * a request hash; both end in Answer, which looks the value up and signs the reply's timestamp.
 * The admin write clears its checks on caller, key, address and body before it reaches the store.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.KeyValue;

/// <summary>
/// The key-value store's routes under "/kv": the API read (POST "/kv/get"), the content-delivery read
/// (GET "/kv/get/{namespace}/{key}/{variant}") and the admin write (PUT "/kv/admin/{namespace}/{key}/{variant}").
/// Answers carry a signature of their timestamp; every refusal is {"status":"error","errorCode","errorMessage"}
/// with a 4xx or 5xx status.
/// </summary>
public static class KeyValueEndpoints
{
    public const string Prefix = "/kv";
    /// <summary>
    /// 16,384 bytes, for API reads and admin writes alike, so it also bounds the size of a value an
    /// admin write can store.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;

    // The store's codes, as its client knows them.
    public const int CouldNotCreateResponse = 10003;
    /// <summary>
    /// Covers a body that is too large (413), empty or unparsable (both 400).
    /// </summary>
    public const int CouldNotReadBody = 10005;
    /// <summary>
    /// Shared by refusals with status 400, 401 and 403, so a caller needs the HTTP status to tell
    /// them apart.
    /// </summary>
    public const int InvalidRequest = 10006;

    /// <summary>The header an admin write carries its key in.</summary>
    public const string AdminKeyHeader = "X-Admin-Key";

    /// <summary>The longest namespace, key or variant an admin write may name.</summary>
    public const int MaxAddressPart = 128;

    public static void Map(IEndpointRouteBuilder app, KeyValueStore store, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        var kv = app.MapGroup(Prefix);
        kv.MapPost("/get", (HttpContext http) => ApiRead(http, store, clock));
        kv.MapGet("/get/{ns}/{key}/{variant}", (HttpContext http, string ns, string key, string variant) =>
            CdnRead(http, store, clock, ns, key, variant));
        kv.MapPut("/admin/{ns}/{key}/{variant}", (HttpContext http, string ns, string key, string variant) =>
            AdminWrite(http, store, ns, key, variant));
    }

    /// <summary>
    /// Replaces one value. Only a caller on this machine that shows the admin key may write, and only one whole
    /// JSON object: anything else is refused before the store is touched.
    /// </summary>
    internal static async Task AdminWrite(HttpContext http, KeyValueStore store, string ns, string key, string variant)
    {
        // An unknown peer address (null) fails the pattern and is refused like a remote one.
        if (http.Connection.RemoteIpAddress is not { } peer || !IPAddress.IsLoopback(peer))
        {
            await WriteError(http, 403, InvalidRequest, "Admin writes are taken from this machine only.").ConfigureAwait(false);
            return;
        }

        // A missing header reads as an empty text, which gets 401; a key that is present but wrong
        // gets 403 below.
        var offered = http.Request.Headers[AdminKeyHeader].ToString();
        if (offered.Length == 0)
        {
            await WriteError(http, 401, InvalidRequest, $"An admin write needs the admin key in \"{AdminKeyHeader}\".").ConfigureAwait(false);
            return;
        }

        if (!store.IsAdminKey(offered))
        {
            await WriteError(http, 403, InvalidRequest, "The admin key does not match.").ConfigureAwait(false);
            return;
        }

        // The first bad part decides, and the check runs before the body is read.
        if ((BadAddress(ns) ?? BadAddress(key) ?? BadAddress(variant)) is { } address)
        {
            await WriteError(http, 400, InvalidRequest, address).ConfigureAwait(false);
            return;
        }

        // Just one half of the pair is set, so a null body guarantees a refusal to send.
        var (body, refusal) = await ReadBody(http).ConfigureAwait(false);
        if (body is not { } bytes)
        {
            await WriteError(http, refusal!.Value.Status, refusal.Value.Code, refusal.Value.Message).ConfigureAwait(false);
            return;
        }

        string json;
        try
        {
            // Duplicate members would leave which one the game reads to its parser; they are refused here.
            using var document = JsonBody.Parse(bytes);
            // An array, a number or a bare null is valid JSON and parses, so the kind needs its
            // own check.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                await WriteError(http, 400, InvalidRequest, "The value must be a JSON object.").ConfigureAwait(false);
                return;
            }

            // The raw text is a string of its own and outlives the document, which is disposed on
            // leaving the block. It keeps the sender's spacing and member order.
            json = document.RootElement.GetRawText();
        }
        catch (JsonException e)
        {
            await WriteError(http, 400, CouldNotReadBody, "The body is not one JSON document: " + e.Message).ConfigureAwait(false);
            return;
        }

        store.Put(ns, key, variant, json);
        await Write(http, 200, "{\"status\":\"ok\"}").ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the refusal text, or null for a usable part: 128 characters pass, 129 do not.
    /// </summary>
    private static string? BadAddress(string part) =>
        part.Length is 0 or > MaxAddressPart || part.Any(char.IsControl)
            ? $"A namespace, key or variant is 1 to {MaxAddressPart} characters without control characters."
            : null;

    private static async Task ApiRead(HttpContext http, KeyValueStore store, TimeProvider clock)
    {
        var (body, refusal) = await ReadBody(http).ConfigureAwait(false);
        if (body is not { } bytes)
        {
            await WriteError(http, refusal!.Value.Status, refusal.Value.Code, refusal.Value.Message).ConfigureAwait(false);
            return;
        }

        string? contextNamespace, key, variant;
        try
        {
            using var document = JsonBody.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                await WriteError(http, 400, InvalidRequest, "The body must be a JSON object.").ConfigureAwait(false);
                return;
            }

            contextNamespace = Text(document.RootElement, "namespace");
            variant = Text(document.RootElement, "variantKey");
            key = Text(document.RootElement, "key");
        }
        catch (JsonException)
        {
            await WriteError(http, 400, CouldNotReadBody, "The body is not JSON.").ConfigureAwait(false);
            return;
        }

        // A body that parsed holds nothing but UTF-8.
        store.Record(Encoding.UTF8.GetString(bytes));
        // Text turns a missing or non-string member into null, so those cases and an empty text
        // are refused together. The body is already recorded by then: {"key":"a"} is recorded and
        // still answered with 400.
        if (string.IsNullOrEmpty(contextNamespace) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(variant))
        {
            await WriteError(http, 400, InvalidRequest, "\"namespace\", \"variantKey\" and \"key\" must be non-empty texts.").ConfigureAwait(false);
            return;
        }

        await Answer(http, store, clock, contextNamespace, key, variant).ConfigureAwait(false);
    }

    private static Task CdnRead(HttpContext http, KeyValueStore store, TimeProvider clock, string ns, string key, string variant)
    {
        var query = http.Request.Query;
        var hash = query["h"].ToString();
        var userId = query["u"].ToString();
        if (string.IsNullOrEmpty(hash) || string.IsNullOrEmpty(userId))
        {
            return WriteError(http, 400, InvalidRequest, "The query needs \"h\" and \"u\".");
        }

        // The hash is recomputed from the user id and the full address, so one made for a certain
        // key does not open another.
        var expected = Encoding.UTF8.GetBytes(store.RequestHash(userId, ns, key, variant));
        // The comparison takes the same time wherever equal-length hashes differ; a different
        // length simply counts as no match. Bytes are compared, so letter case matters.
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(hash)))
        {
            return WriteError(http, 403, InvalidRequest, "The request hash \"h\" does not match.");
        }

        return Answer(http, store, clock, ns, key, variant);
    }

    private static Task Answer(HttpContext http, KeyValueStore store, TimeProvider clock, string contextNamespace, string key, string variant)
    {
        // A null json means failure, and the code then picks the answer: 0 becomes a 500 with
        // CouldNotCreateResponse, any other code goes out unchanged with a 404.
        var (json, code, error) = store.Find(contextNamespace, key, variant);
        if (json is null)
        {
            return code == 0
                ? WriteError(http, 500, CouldNotCreateResponse, error ?? "The store has no values.")
                : WriteError(http, 404, code, error ?? "Not found.");
        }

        // Read once and used for both the field and the signature; two readings could fall in
        // different seconds and the signature would not match.
        var timestamp = clock.GetUtcNow().ToUnixTimeSeconds();
        var answer = new StringBuilder();
        // The stored text is spliced in unquoted, so it must be valid JSON itself: {"a":1} ends
        // the answer as "value":{"a":1}}.
        answer.Append("{\"responseTimestamp\":").Append(timestamp.ToString(CultureInfo.InvariantCulture))
            .Append(",\"header\":").Append(JsonSerializer.Serialize(store.Sign(timestamp)))
            .Append(",\"status\":\"ok\",\"value\":").Append(json).Append('}');
        return Write(http, 200, answer.ToString());
    }

    /// <summary>
    /// Callers check first that the body is an object, because TryGetProperty throws on any other
    /// kind. Names match case-sensitively.
    /// </summary>
    private static string? Text(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Returns either the bytes or a ready refusal and writes nothing itself, leaving the response
    /// to the caller.
    /// </summary>
    private static async Task<(ArraySegment<byte>? Body, (int Status, int Code, string Message)? Refusal)> ReadBody(HttpContext http)
    {
        // Null from the bounded read is taken as a body over the limit; an empty body comes back
        // with a count of 0 and is refused separately.
        if (await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false) is not { } read)
        {
            return (null, TooLarge());
        }

        return read.Count == 0 ? (null, (400, CouldNotReadBody, "A JSON body is required.")) : (read, null);
    }

    private static (int, int, string) TooLarge() => (413, CouldNotReadBody, $"The body may be at most {MaxBodyBytes} bytes.");

    /// <summary>
    /// Serializing the message adds its quotes and escapes those inside it, as in the text that
    /// names "h" and "u".
    /// </summary>
    private static Task WriteError(HttpContext http, int status, int code, string message) =>
        Write(http, status, "{\"status\":\"error\",\"errorCode\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"errorMessage\":" + JsonSerializer.Serialize(message) + "}");

    /// <summary>
    /// Status and headers are set before the body, since they can no longer change once the
    /// response has started. A client that disconnects cancels the write.
    /// </summary>
    private static Task Write(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync(json, http.RequestAborted);
    }
}
