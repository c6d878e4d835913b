using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.SandboxStore;

/// <summary>
/// The sandbox store's routes under "/sandbox-store/v1". The player is the one the backend session in the
/// "Authorization: Bearer" header belongs to, as a phone's store knows its signed-in account; a call without a good
/// session is refused, so no caller names whose purchases it sees or confirms.
/// </summary>
public static class SandboxStoreEndpoints
{
    public const string Prefix = "/sandbox-store/v1";
    public const int MaxBodyBytes = 4 * 1024;

    /// <param name="session">The backend user an auth token belongs to, or null for none.</param>
    /// <param name="answers">The host's test switch: a recorded purchase's answer may be dropped as a lost connection would.</param>
    public static void Map(IEndpointRouteBuilder app, SandboxStore store, Func<string?, string?> session, CommittedAnswers? answers = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(session);
        string? Account(HttpContext http) => session(BackendEndpoints.BearerToken(http));
        ApiResult WithAccount(HttpContext http, Func<string, ApiResult> run) => Account(http) is { } account ? run(account) : NoAccount();

        var v1 = app.MapGroup(Prefix);
        v1.MapGet("/products", (HttpContext http) => Write(http, store.Catalogue()));
        v1.MapGet("/purchases/pending", (HttpContext http) => Write(http, WithAccount(http, store.Pending)));
        v1.MapPost("/purchases/{token}/confirm", (HttpContext http, string token) => Write(http, WithAccount(http, account => store.Confirm(account, token))));
        v1.MapPost("/purchases", async (HttpContext http) =>
        {
            if (Account(http) is not { } account)
            {
                await Write(http, NoAccount()).ConfigureAwait(false);
                return;
            }

            var (body, refusal) = await ReadBody(http).ConfigureAwait(false);
            var result = refusal ?? store.Purchase(account, body!.Sku, body.Answer);
            if (result.IsSuccess && answers is not null && !await answers.DeliverAsync(http).ConfigureAwait(false))
            {
                return;
            }

            await Write(http, result).ConfigureAwait(false);
        });
    }

    private static ApiResult NoAccount() => ApiResult.Unauthorized("A valid backend auth token is required: the store knows the player by the session.");

    private static async Task<(PurchaseRequest? Body, ApiResult? Refusal)> ReadBody(HttpContext http)
    {
        if (await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false) is not { } read)
        {
            return (null, ApiResult.Error(413, "body_too_large", $"The body may be at most {MaxBodyBytes} bytes."));
        }

        try
        {
            return JsonSerializer.Deserialize<PurchaseRequest>(read.AsSpan(), WireJson.Options) is { Sku: not null, Answer: not null } body
                ? (body, null)
                : (null, ApiResult.BadRequest("The body is {\"sku\", \"answer\"}."));
        }
        catch (JsonException)
        {
            return (null, ApiResult.Error(400, "bad_json", "The body is not valid JSON: {\"sku\", \"answer\"}."));
        }
    }

    private static Task Write(HttpContext http, ApiResult result)
    {
        http.Response.StatusCode = result.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(result.Json, http.RequestAborted);
    }

    private sealed record PurchaseRequest(string? Sku, string? Answer);
}
