/*
 * Serves four loopback routes around one stored record per upload. A POST to the users path checks
 * the gateway token and the body, then stores the player's name and wallet in the suite under the
 * player's id. The gateway page checks an integration token, reads the records stored for that
 * token's player and renders the last one as HTML. The page ends in a link to the store-return
 * route, which, like the store-open route, rebuilds the requested address and hands it to the
 * running game through AppLinks. The suite's stored records are what the upload and the page
 * share.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>
/// The web store hand-off's two ends on loopback: the gateway's "/users", where the game leaves the player's snapshot
/// under its gateway token, and a small gateway page that shows it to the holder of the player's integration token.
/// </summary>
public static class WebStoreEndpoints
{
    public const string UsersPath = GatewayEndpoints.Prefix + "/users";
    public const string PagePath = "/connect/gateway";
    /// <summary>
    /// Users writes under this kind and Page reads under it; after a change, snapshots stored under
    /// the former value are no longer found.
    /// </summary>
    public const string RecordKind = "webstore_user";
    public const string StoreReturnPath = "/store-return/";
    public const string StoreOpenPath = "/store-open/";

    /// <param name="links">Where the store-open and store-return pages hand their address; none answers them as a page without a game.</param>
    public static void Map(IEndpointRouteBuilder app, SuiteService suite, AppLinks? links = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(suite);
        app.MapPost(UsersPath, (HttpContext http) => GatewayEndpoints.Serve(http, suite, Users));
        app.MapGet(PagePath, (HttpContext http) => Page(http, suite).WriteAsync(http));
        // The handler does not read the {app} segment by itself. It reaches the game as part of
        // the whole address that AppLink rebuilds.
        app.MapGet(StoreOpenPath + "{app}", (HttpContext http) => AppLink(http, links).WriteAsync(http));
        app.MapGet(StoreReturnPath + "{app}", (HttpContext http) => AppLink(http, links).WriteAsync(http));
    }

    /// <summary>
    /// Path base and query string are put back so the game gets the address as it was opened. A
    /// null links makes the comparison with true fail, so it ends in the same 503 as a delivery
    /// that returns false.
    /// </summary>
    private static Answer AppLink(HttpContext http, AppLinks? links)
    {
        var request = http.Request;
        var link = new Uri(request.Scheme + "://" + request.Host + request.PathBase + request.Path + request.QueryString, UriKind.Absolute);
        return links?.Deliver(link) == true
            ? Html(200, "<p>Back to the game: it takes it from here.</p>")
            : Html(503, "<p>Start the game, then open this link again.</p>");
    }

    /// <summary>
    /// Answers 401 for the token, 400 for the shape and 403 for a foreign cid, in that order, and
    /// stores nothing until the three checks have passed.
    /// </summary>
    private static Answer Users(SuiteService suite, JsonElement body, string? authorization)
    {
        if (GatewayEndpoints.BearerUser(suite, authorization) is not { } tokenUser)
        {
            return Answer.Refuse(401, "A live gateway token is required as \"Authorization: Bearer <token>\".");
        }

        // Kinds are tested before Text is called, since TryGetProperty throws on an element that
        // is not an object. An amount of "5" passes, a bare number 5 gives 400, and an empty
        // wallet passes because All is true for no entries. The client data is only checked for
        // being an object, not stored.
        if (!body.TryGetProperty("user_data", out var user) || user.ValueKind != JsonValueKind.Object
            || Text(user, "cid") is not { } cid || Text(user, "player_name") is not { } name
            || !user.TryGetProperty("wallet", out var wallet) || wallet.ValueKind != JsonValueKind.Array
            || !wallet.EnumerateArray().All(static w => w.ValueKind == JsonValueKind.Object && Text(w, "key") is not null && Text(w, "amount") is not null)
            || !body.TryGetProperty("client_data", out var client) || client.ValueKind != JsonValueKind.Object)
        {
            return Answer.Refuse(400, "\"user_data\" must hold texts \"cid\" and \"player_name\" and a \"wallet\" of keys and amounts; \"client_data\" an object.");
        }

        // The record's key comes from the token, and the body's cid must match it as text: for
        // player 7, "7" passes and "07" is refused.
        var playerId = suite.CidFor(tokenUser);
        if (cid != playerId.ToString(CultureInfo.InvariantCulture))
        {
            return Answer.Refuse(403, "The \"cid\" is not the gateway token's player.");
        }

        // The wallet is written whole, including members not checked above, which is how
        // currency_name reaches Page.
        suite.Store(playerId, RecordKind, JsonSerializer.Serialize(new { player_name = name, wallet }));
        return Answer.Ok(new { status = "ok" });
    }

    private static Answer Page(HttpContext http, SuiteService suite)
    {
        var query = http.Request.Query;
        var token = query["token"].ToString();
        var player = query["player_id"].ToString();
        // A missing token reads as an empty string and fails the prefix test. The prefix is cut
        // off before the check, and the pattern demands claims together with a null second value.
        if (!token.StartsWith("JWT.", StringComparison.Ordinal) || suite.CheckIntegrationToken(token["JWT.".Length..]) is not ({ } claims, null))
        {
            return Html(401, "<p>This link has expired. Open the store from the game again.</p>");
        }

        var tokenPlayer = claims.GetProperty("playerId").GetInt64();
        // The player_id is optional. When given, it must equal the token's player, and the lookup
        // below uses the token's id either way.
        if (!string.IsNullOrEmpty(player) && player != tokenPlayer.ToString(CultureInfo.InvariantCulture))
        {
            return Html(403, "<p>This link belongs to another player.</p>");
        }

        var stored = suite.StoredRecords(tokenPlayer, RecordKind);
        var page = new StringBuilder("<h1>Web store</h1>");
        // Without a snapshot the page is still a 200, just without name and wallet.
        if (stored.Count > 0)
        {
            using var snapshot = JsonDocument.Parse(stored[^1]);
            page.Append("<p>").Append(WebUtility.HtmlEncode(snapshot.RootElement.GetProperty("player_name").GetString())).Append("</p><ul>");
            foreach (var item in snapshot.RootElement.GetProperty("wallet").EnumerateArray())
            {
                // Users guarantees a key but not a currency name, so a missing, empty or non-text
                // name falls back to the key.
                var label = Text(item, "currency_name") ?? Text(item, "key");
                page.Append("<li>").Append(WebUtility.HtmlEncode(label)).Append(": ").Append(WebUtility.HtmlEncode(Text(item, "amount"))).Append("</li>");
            }

            page.Append("</ul>");
        }

        var landing = query["landing"].ToString();
        if (!string.IsNullOrEmpty(landing))
        {
            page.Append("<p>").Append(WebUtility.HtmlEncode(landing)).Append("</p>");
        }

        // Two encodings for two places: the app id is escaped so that "a/b" stays one path
        // segment, then the finished address is HTML-encoded for the attribute.
        var back = http.Request.Scheme + "://" + http.Request.Host + StoreReturnPath + Uri.EscapeDataString(claims.GetProperty("appId").GetString() ?? string.Empty);
        page.Append("<p><a href=\"").Append(WebUtility.HtmlEncode(back)).Append("\">Back to the game</a></p>");
        return Html(200, page.ToString());
    }

    /// <summary>
    /// The body goes in as it is, so callers must HTML-encode the values they put into it.
    /// </summary>
    private static Answer Html(int status, string body) =>
        new(status, "<!doctype html><html><head><meta charset=\"utf-8\"><title>Web store</title></head><body>" + body + "</body></html>", "text/html; charset=utf-8");

    /// <summary>
    /// Gives null for a missing member, a non-text value and an empty text alike, so callers need
    /// one null test. The element must be a JSON object.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(value.GetString()) ? value.GetString() : null;
}
