using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Collector;

/// <summary>
/// The analytics collector under "/collector": POST "/collector/" takes one event as UTF-8 JSON, POST
/// "/collector/id-mapping" one id-mapping event. A stored event is answered "ok" (text); every refusal is a 400 whose
/// text says what was wrong, never "ok", and nothing of a refused event is kept. An event with a number "n" is stored
/// once per user, number and kind (<see cref="EventId"/>): a copy is answered "ok" and dropped.
/// </summary>
public static class CollectorEndpoints
{
    public const string Prefix = "/collector";
    public const string IdMappingPath = "/id-mapping";
    public const int MaxBodyBytes = 64 * 1024;
    public const string Accepted = "ok";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Map(IEndpointRouteBuilder app, CollectorService collector)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(collector);
        var group = app.MapGroup(Prefix);
        group.MapPost("/", (HttpContext http) => Take(http, collector, CollectorRoute.Events));
        group.MapPost(IdMappingPath, (HttpContext http) => Take(http, collector, CollectorRoute.IdMapping));
    }

    /// <summary>What is wrong with an event posted on <paramref name="route"/>, or null when it is one to store.</summary>
    public static string? Check(JsonElement root, CollectorRoute route, string applicationId)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "The body must be one JSON object.";
        }

        if (!root.TryGetProperty("t", out var time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out _))
        {
            return "\"t\" must be a whole number of seconds.";
        }

        foreach (var name in (string[])["u", "a", "e"])
        {
            if (!root.TryGetProperty(name, out var text) || text.ValueKind != JsonValueKind.String)
            {
                return "\"" + name + "\" must be a text.";
            }
        }

        foreach (var name in (string[])["s", "d"])
        {
            if (!root.TryGetProperty(name, out var map) || !IsMapOfTexts(map))
            {
                return "\"" + name + "\" must be an object of texts.";
            }
        }

        if (root.TryGetProperty("p", out var payload) && payload.ValueKind != JsonValueKind.Null && !IsMapOfTexts(payload))
        {
            return "\"p\" must be null or an object of texts.";
        }

        if (root.TryGetProperty("n", out var number) && number.ValueKind != JsonValueKind.Null && (number.ValueKind != JsonValueKind.Number || !number.TryGetInt64(out _)))
        {
            return "\"n\" must be a whole number when it is given.";
        }

        var type = root.GetProperty("e").GetString();
        if (type is not ("i" or "l" or "c" or "r" or "s"))
        {
            return "\"e\" must be one of i, l, c, r, s.";
        }

        if (!string.Equals(root.GetProperty("a").GetString(), applicationId, StringComparison.Ordinal))
        {
            return "\"a\" is not the app id this collector takes.";
        }

        if (route == CollectorRoute.IdMapping && !(type == "c" && root.GetProperty("d").TryGetProperty("ev", out var ev) && ev.GetString() == "id_mapping"))
        {
            return "Only id-mapping events (\"e\" \"c\" with \"ev\" \"id_mapping\" in \"d\") are taken on " + Prefix + IdMappingPath + ".";
        }

        return null;
    }

    private static bool IsMapOfTexts(JsonElement map) =>
        map.ValueKind == JsonValueKind.Object && map.EnumerateObject().All(m => m.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null);

    private static async Task Take(HttpContext http, CollectorService collector, CollectorRoute route)
    {
        var read = await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false);
        string? body = null;
        try
        {
            body = read is { } bytes ? StrictUtf8.GetString(bytes) : null;
        }
        catch (DecoderFallbackException)
        {
        }

        if (collector.Reply is { } reply)
        {
            collector.Record(new CollectorRequest(route, body ?? string.Empty), refused: false);
            await Scripted(http, reply).ConfigureAwait(false);
            return;
        }

        string? refusal = null;
        EventId? id = null;
        if (read is null)
        {
            refusal = "The body is over " + MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes.";
        }
        else if (body is null)
        {
            refusal = "The body is not UTF-8 text.";
        }
        else
        {
            try
            {
                using var document = JsonBody.Parse(read.Value);
                refusal = Check(document.RootElement, route, collector.Settings.ApplicationId);
                id = refusal is null ? EventId.Of(document.RootElement) : null;
            }
            catch (JsonException)
            {
                refusal = "The body is not JSON.";
            }
        }

        // A refused body is not kept, so a client that keeps posting refused events costs the services nothing lasting.
        collector.Record(new CollectorRequest(route, body ?? string.Empty), refused: refusal is not null);
        if (refusal is not null)
        {
            await Write(http, 400, refusal).ConfigureAwait(false);
            return;
        }

        // A copy of an event already stored (sent again after a kill) is answered "ok" as well, and not stored twice; an
        // event of another kind under a number already taken is no copy and is stored.
        collector.Store(route, body!, id);
        await Write(http, 200, Accepted).ConfigureAwait(false);
    }

    private static async Task Scripted(HttpContext http, CollectorReply reply)
    {
        if (!reply.Hangs)
        {
            await Write(http, reply.Status, reply.Body).ConfigureAwait(false);
            return;
        }

        // Held until the caller gives up or the services stop; then the connection is dropped, so even a stop never
        // turns the hang into an answer, and a stopping host is not kept waiting.
        var stopping = http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var either = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            http.Abort();
        }
    }

    private static Task Write(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync(text, http.RequestAborted);
    }
}
