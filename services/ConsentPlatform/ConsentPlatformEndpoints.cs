using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tumbleberry.LocalServices.ConsentPlatform;

/// <summary>
/// The consent platform's settings: GET "/cmp/settings/{settingsId}" answers the settings document, or 404 with
/// {"error":"unknown_settings","message"} for an id the services do not know. No token: the settings are public.
/// </summary>
public static class ConsentPlatformEndpoints
{
    public const string Prefix = "/cmp";

    public static void Map(IEndpointRouteBuilder app, ConsentPlatformService service)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(service);
        app.MapGet(Prefix + "/settings/{settingsId}", (HttpContext http, string settingsId) =>
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            if (service.Answer(settingsId) is not { } answer)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return http.Response.WriteAsync(
                    JsonSerializer.Serialize(new { error = "unknown_settings", message = "No consent settings are known by this id." }), http.RequestAborted);
            }

            http.Response.StatusCode = StatusCodes.Status200OK;
            return http.Response.WriteAsync(answer, http.RequestAborted);
        });
    }
}
