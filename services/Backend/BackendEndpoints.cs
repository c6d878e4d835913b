/*
 * Maps the backend's HTTP routes onto BackendService methods and turns what they return, or the
 * refusals they throw, into JSON responses. The two auth posts go through WithKey, which checks
 * the server key; the other posts and the reads go through one of the two Authorised overloads,
 * which check a bearer token; health and the fallback check nothing. Posts then pass ReadBody,
 * which limits, parses and hashes the body, and Guard, which turns an ApiRefusal into its result.
 * Whatever else is thrown travels up to the middleware that UseJsonErrors adds.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>The game backend's routes under "/v1". Bodies are read here, within a size limit, and parsed strictly.</summary>
public static class BackendEndpoints
{
    /// <summary>
    /// 16384 bytes. ReadBody enforces it and TooLarge quotes it to the client, so both follow a
    /// change made here.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;
    public const string ServerKeyHeader = "X-Server-Key";

    /// <param name="answers">The test switch that drops or holds committed changes' answers; none delivers them all.</param>
    public static void Map(IEndpointRouteBuilder app, BackendService service, CommittedAnswers? answers = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(service);
        var committed = answers ?? new CommittedAnswers();
        var v1 = app.MapGroup("/v1");

        v1.MapGet("/health", (HttpContext http) => Write(http, service.Health()));

        v1.MapPost("/auth/device", (HttpContext http) => WithKey<DeviceAuthRequest>(http, service, service.AuthenticateDevice));
        v1.MapPost("/auth/refresh", (HttpContext http) => WithKey<RefreshRequest>(http, service, service.RefreshSession));

        v1.MapGet("/account", (HttpContext http) => Authorised(http, service, service.Account));
        // The body hash is dropped here, as for purchase-intent below, because these service
        // methods take none; the other authorised posts hand it on, so that a repeated request can
        // be matched to its first body.
        v1.MapPost("/account/custom/link", (HttpContext http) => Authorised<CustomIdRequest>(http, service, committed, (u, r, _) => service.LinkCustom(u, r)));
        v1.MapPost("/account/custom/unlink", (HttpContext http) => Authorised<CustomIdRequest>(http, service, committed, (u, r, _) => service.UnlinkCustom(u, r)));

        v1.MapGet("/economy", (HttpContext http) => Authorised(http, service, service.GetEconomy));
        v1.MapGet("/economy/wallet", (HttpContext http) => Authorised(http, service, service.GetWallet));
        v1.MapPost("/economy/grant", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.GrantCurrencies));
        v1.MapPost("/economy/purchase-intent", (HttpContext http) => Authorised<PurchaseRequest>(http, service, committed, (u, r, _) => service.PurchaseIntent(u, r)));
        v1.MapPost("/economy/purchase", (HttpContext http) => Authorised<PurchaseRequest>(http, service, committed, service.Purchase));

        v1.MapGet("/energies", (HttpContext http) => Authorised(http, service, service.GetEnergies));
        v1.MapPost("/energies/grant", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.GrantEnergies));
        v1.MapPost("/energies/spend", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.SpendEnergies));

        v1.MapGet("/inventory", (HttpContext http) => Authorised(http, service, service.GetInventory));
        v1.MapPost("/inventory/grant", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.GrantItems));
        v1.MapPost("/inventory/consume", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.ConsumeItems));

        v1.MapGet("/stats", (HttpContext http) => Authorised(http, service, service.GetStats));
        v1.MapPost("/stats/update", (HttpContext http) => Authorised<StatsUpdateRequest>(http, service, committed, service.UpdateStats));

        v1.MapGet("/streaks", (HttpContext http) => Authorised(http, service, service.GetStreaks));
        v1.MapPost("/streaks/update", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.UpdateStreaks));
        v1.MapPost("/streaks/claim", (HttpContext http) => Authorised<IdsRequest>(http, service, committed, service.ClaimStreaks));

        v1.MapGet("/achievements", (HttpContext http) => Authorised(http, service, service.GetAchievements));
        v1.MapPost("/achievements/update", (HttpContext http) => Authorised<AmountsRequest>(http, service, committed, service.UpdateAchievements));
        v1.MapPost("/achievements/claim", (HttpContext http) => Authorised<IdsRequest>(http, service, committed, service.ClaimAchievements));

        // Reached when no route above matches, and answered without asking for credentials, so an
        // unknown path gets a 404 in the same JSON form as other refusals.
        app.MapFallback((HttpContext http) => Write(http, ApiResult.NotFound($"No route {http.Request.Method} {http.Request.Path}.")));
    }

    /// <summary>
    /// Answers every failure nothing else caught with a JSON body like any refusal, and never with a stack trace: 503
    /// for a database another program holds locked past the wait, 500 otherwise. The transaction of the failed
    /// change was rolled back, so nothing changed.
    /// </summary>
    /// <param name="warn">Told, in one line, of each failure answered 500: it is a fault of the services, and the answer alone leaves no trace.</param>
    public static void UseJsonErrors(IApplicationBuilder app, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Only what runs later in the pipeline is covered, so this has to be registered ahead of
        // whatever should be caught.
        app.Use(async (http, next) =>
        {
            try
            {
                // An exception passes on uncaught once the response has started, since its status
                // and headers can no longer be changed, or once the client has gone, since nobody
                // is left to read an answer.
                await next(http).ConfigureAwait(false);
            }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                // Only a SqliteException that IsBusy recognises becomes a 503 and goes unreported;
                // other database errors are answered 500 and passed to warn.
                var busy = e is SqliteException sqlite && BackendDatabase.IsBusy(sqlite);
                var result = busy
                    ? ApiResult.Error(503, "busy", "The backend's database is locked by another program; nothing was changed. Try again later.")
                    : ApiResult.Error(500, "internal", "The backend failed on this request; nothing was changed.");
                if (!busy)
                {
                    // The path is the caller's and the message may run to lines of its own: kept to the one line.
                    warn?.Invoke($"The services failed on {http.Request.Method} {http.Request.Path} ({e.GetType().Name}: {e.Message}); it was answered 500 and nothing was changed."
                        .ReplaceLineEndings(" "));
                }

                // Drops the status, headers and body a handler may have set before it failed.
                // Clear throws on a started response, which the filter above has ruled out.
                http.Response.Clear();
                await Write(http, result).ConfigureAwait(false);
            }
        });
    }

    /// <summary>
    /// Status and content type are set before the write, because writing the body sends the
    /// headers.
    /// </summary>
    private static Task Write(HttpContext http, ApiResult result)
    {
        http.Response.StatusCode = result.Status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(result.Json, http.RequestAborted);
    }

    /// <summary>
    /// Returns null when the header is missing or does not begin with exactly "Bearer ", capitals
    /// included. "Bearer  abc " gives "abc", and a prefix with nothing after it gives an empty
    /// string rather than null, so Authenticate has to judge both.
    /// </summary>
    internal static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string Prefix = "Bearer ";
        return header.StartsWith(Prefix, StringComparison.Ordinal) ? header[Prefix.Length..].Trim() : null;
    }

    /// <summary>
    /// For the reads: there is no body to parse, and the answer does not pass through
    /// CommittedAnswers.
    /// </summary>
    private static Task Authorised(HttpContext http, BackendService service, Func<string, ApiResult> run)
    {
        var user = service.Authenticate(BearerToken(http));
        return user is null
            ? Write(http, ApiResult.Unauthorized("A valid auth token is required."))
            : Write(http, Guard(() => run(user)));
    }

    /// <summary>
    /// For the posts of a signed-in player. The token is checked before the body is read, so a
    /// caller without a session gets 401 whatever was sent.
    /// </summary>
    private static async Task Authorised<T>(HttpContext http, BackendService service, CommittedAnswers answers, Func<string, T, string, ApiResult> run)
        where T : class
    {
        var user = service.Authenticate(BearerToken(http));
        if (user is null)
        {
            await Write(http, ApiResult.Unauthorized("A valid auth token is required.")).ConfigureAwait(false);
            return;
        }

        var (body, hash, refusal) = await ReadBody<T>(http).ConfigureAwait(false);
        // A refusal from ReadBody skips run altogether. Without a refusal the body is non-null,
        // which is what body! relies on.
        var result = refusal ?? Guard(() => run(user, body!, hash));
        // run has returned by now, so whatever it changed is already stored. Only successes are
        // put to DeliverAsync; when it returns false nothing is written here, while refusals are
        // written regardless.
        if (result.IsSuccess && !await answers.DeliverAsync(http).ConfigureAwait(false))
        {
            return;
        }

        await Write(http, result).ConfigureAwait(false);
    }

    /// <summary>
    /// For the calls that come before a player has a session. A missing key header reads as an
    /// empty string and is put to IsServerKey like any other value, before the body is read.
    /// </summary>
    private static async Task WithKey<T>(HttpContext http, BackendService service, Func<T, ApiResult> run)
        where T : class
    {
        if (!service.IsServerKey(http.Request.Headers[ServerKeyHeader].ToString()))
        {
            await Write(http, ApiResult.Unauthorized("A valid server key is required.")).ConfigureAwait(false);
            return;
        }

        var (body, _, refusal) = await ReadBody<T>(http).ConfigureAwait(false);
        await Write(http, refusal ?? Guard(() => run(body!))).ConfigureAwait(false);
    }

    /// <summary>
    /// Lets service methods refuse from any depth by throwing ApiRefusal. Other exceptions are left
    /// alone on purpose of the filter in UseJsonErrors, which answers 503 or 500.
    /// </summary>
    private static ApiResult Guard(Func<ApiResult> run)
    {
        try
        {
            return run();
        }
        catch (ApiRefusal refusal)
        {
            return refusal.Result;
        }
    }

    /// <summary>
    /// Returns either a body with its hash, or a refusal with a null body and an empty hash, never
    /// both; callers test the refusal first.
    /// </summary>
    private static async Task<(T? Body, string Hash, ApiResult? Refusal)> ReadBody<T>(HttpContext http)
        where T : class
    {
        // Null from the bounded read is taken to mean that the body went over the limit.
        if (await BoundedBody.ReadAsync(http, MaxBodyBytes).ConfigureAwait(false) is not { } read)
        {
            return (null, "", TooLarge());
        }

        // The array may be longer than what was read, so only the first read.Count bytes are
        // parsed and hashed.
        var buffer = read.Array!;
        var length = read.Count;
        if (length == 0)
        {
            return (null, "", ApiResult.BadRequest("A JSON body is required."));
        }

        var bytes = buffer.AsSpan(0, length);
        try
        {
            var body = JsonSerializer.Deserialize<T>(bytes, WireJson.Options);
            if (body is null)
            {
                // The JSON literal null parses without an exception but yields no object, so it
                // needs its own refusal.
                return (null, "", ApiResult.BadRequest("The body must be a JSON object."));
            }

            // The hash covers the raw bytes, not the parsed object: the same fields sent with
            // other spacing or order give another hash, so a client must resend identical bytes
            // for its retry to count as the same request.
            return (body, Convert.ToHexString(SHA256.HashData(bytes)), null);
        }
        catch (JsonException e)
        {
            // Tells the client where parsing failed when the serializer knows the place; the
            // exception's own message is left out.
            var where = e.Path is null ? "" : $" at {e.Path}";
            return (null, "", ApiResult.Error(400, "bad_json", $"The body is not valid JSON for this request{where}."));
        }
    }

    private static ApiResult TooLarge() => ApiResult.Error(413, "body_too_large", $"The body may be at most {MaxBodyBytes} bytes.");
}
