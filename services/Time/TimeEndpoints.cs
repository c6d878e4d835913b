using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tumbleberry.LocalServices.Time;

/// <summary>
/// The time endpoint: a GET of its address answers the services' clock in Unix epoch seconds, so a client can
/// measure how far its own clock is off. No token: the time is no secret.
/// </summary>
public static class TimeEndpoints
{
    public const string Path = "/time";
    public const string TimestampMember = "responseTimestamp";

    public static void Map(IEndpointRouteBuilder app, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(clock);
        app.MapGet(Path, (HttpContext http) =>
        {
            var now = clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            http.Response.StatusCode = StatusCodes.Status200OK;
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            return http.Response.WriteAsync("{\"" + TimestampMember + "\":" + now + "}", http.RequestAborted);
        });
    }
}
