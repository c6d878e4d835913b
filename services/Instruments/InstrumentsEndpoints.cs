using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.KeyValue;

namespace Tumbleberry.LocalServices.Instruments;

/// <summary>What the instruments backend answers, and the secret its answers are signed with.</summary>
public sealed record InstrumentsBackendSettings
{
    /// <summary>Signs every answer; the client checks the location answers with the same secret. A fresh random one by default, which no client knows.</summary>
    public string SharedSecret { get; init; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The address answered; null answers the caller's own address as the services see it (on loopback, 127.0.0.1).</summary>
    public string? IpAddress { get; init; }

    public string Country { get; init; } = "DE";

    public string City { get; init; } = "Berlin";

    /// <summary>Latitude and longitude, as one text.</summary>
    public string Location { get; init; } = "52.52,13.40";

    // The secret stays out of every log line, the record's text form included.
    public override string ToString() => nameof(InstrumentsBackendSettings) + " { Country = " + Country + ", City = " + City + " }";
}

/// <summary>
/// The instruments backend under "/instruments": the caller's public address, the address with where it is, and the
/// server time. Each answer is {"responseTimestamp","header","status":"ok",…} with "header" the digest of the timestamp,
/// the answer's own values and the secret, each followed by "-", as the framework's REST answers are signed. No token:
/// nothing here is the player's.
/// </summary>
public static class InstrumentsEndpoints
{
    public const string Prefix = "/instruments";

    public static void Map(IEndpointRouteBuilder app, InstrumentsBackendSettings settings, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        var instruments = app.MapGroup(Prefix);
        instruments.MapGet("/ip", (HttpContext http) =>
        {
            var ip = AddressOf(http, settings);
            return Write(http, clock, settings, [ip], now => new { responseTimestamp = now, header = string.Empty, status = "ok", ipAddress = ip });
        });
        instruments.MapGet("/ipAndLocation", (HttpContext http) =>
        {
            var ip = AddressOf(http, settings);
            return Write(http, clock, settings, [ip, settings.Country, settings.City, settings.Location], now => new
            {
                responseTimestamp = now,
                header = string.Empty,
                status = "ok",
                ipAddress = ip,
                country = settings.Country,
                city = settings.City,
                location = settings.Location,
            });
        });
        instruments.MapGet("/", (HttpContext http) => Write(http, clock, settings, [], now => new { responseTimestamp = now, header = string.Empty, status = "ok" }));
    }

    /// <summary>The answer's signature: the timestamp and each value, each followed by "-", then the secret, digested.</summary>
    public static string Sign(long timestamp, IEnumerable<string?> values, string secret)
    {
        ArgumentNullException.ThrowIfNull(values);
        return KeyValueStore.Digest(string.Concat(values.Prepend(timestamp.ToString(CultureInfo.InvariantCulture)).Select(v => v + "-")) + secret);
    }

    private static string AddressOf(HttpContext http, InstrumentsBackendSettings settings) =>
        settings.IpAddress ?? http.Connection.RemoteIpAddress?.MapToIPv4().ToString() ?? string.Empty;

    private static Task Write<T>(HttpContext http, TimeProvider clock, InstrumentsBackendSettings settings, string?[] signed, Func<long, T> answer)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var node = JsonSerializer.SerializeToNode(answer(now))!;
        node["header"] = Sign(now, signed, settings.SharedSecret);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync(node.ToJsonString(), http.RequestAborted);
    }
}
