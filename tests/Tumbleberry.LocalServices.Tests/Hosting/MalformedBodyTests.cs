using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.ABTests;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Hosting;

/// <summary>
/// Every route of every service that takes a body, met with each kind of malformed JSON: a 4xx, and no service's
/// database changed. The routes come from the host itself, so one added without a row here fails the table.
/// </summary>
public sealed partial class MalformedBodyTests : IAsyncLifetime
{
    private const string ServerKey = "malformed-body-server-key";
    private const string AdminKey = "malformed-body-admin-key-0123456789";
    private const string AppId = "c-app";
    private const string UserId = "0123456789abcdef0123456789abcdef";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-malformed-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
    private readonly List<string> _warnings = [];
    private LocalServicesHost _host = null!;
    private HttpClient _http = null!;
    private Credentials _credentials = null!;

    public async Task InitializeAsync()
    {
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = _folder,
            Clock = _clock,
            Backend = new BackendSettings { ServerKey = ServerKey },
            KeyValue = new KeyValueSettings { AdminKey = AdminKey, RefreshSampleEvent = false },
            Warn = message =>
            {
                lock (_warnings)
                {
                    _warnings.Add(message);
                }
            },
        });
        _http = new HttpClient { BaseAddress = _host.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        using var login = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device") { Content = Utf8("{\"device_id\":\"malformed-device\",\"create\":true}") };
        login.Headers.Add(BackendEndpoints.ServerKeyHeader, ServerKey);
        using var answer = await _http.SendAsync(login);
        using var signedIn = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var session = signedIn.RootElement.GetProperty("auth_token").GetString()!;
        var refresh = signedIn.RootElement.GetProperty("refresh_token").GetString()!;
        var cid = _host.Suite.CidFor(UserId);
        var jwt = _host.Suite.Sign($$"""{"playerId":{{cid}},"appId":"{{AppId}}","exp":{{_clock.Now.ToUnixTimeSeconds() + 3600}}}""");
        _credentials = new Credentials(session, refresh, jwt, cid.ToString(CultureInfo.InvariantCulture));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>What the body of a route is made from: a well-formed body of the route, as bytes.</summary>
    public static TheoryData<string> Kinds => [.. Malformations.Keys];

    private static readonly Dictionary<string, Func<byte[], byte[]>> Malformations = new(StringComparer.Ordinal)
    {
        ["a lone high surrogate escape in every text"] = body => InEveryText(body, @"\ud800"),
        ["a lone low surrogate escape in every text"] = body => InEveryText(body, @"\udc00"),
        ["a surrogate pair escaped the wrong way round in every text"] = body => InEveryText(body, @"\udc00\ud800"),
        ["a byte that is never UTF-8 in every text"] = body => InEveryText(body, [0xFF]),
        ["an overlong UTF-8 form in every text"] = body => InEveryText(body, [0xC0, 0xAF]),
        ["a surrogate encoded as UTF-8 in every text"] = body => InEveryText(body, [0xED, 0xA0, 0x80]),
        ["a UTF-8 sequence cut short in every text"] = body => InEveryText(body, [0xE2, 0x82]),
        ["a lone surrogate escape in a member's name"] = body => [.. "{\"x\\ud800\":1,"u8, .. body.AsSpan(1)],
        ["an escape that is no escape"] = body => InEveryText(body, @"\q"),
        ["the text cut in half"] = body => body[..(body.Length / 2)],
        ["its first member given twice"] = body => [.. "{"u8, .. FirstMember(body), .. ","u8, .. body.AsSpan(1)],
        ["its first member given twice, once escaped"] = body => [.. "{"u8, .. EscapeFirstLetter(FirstMember(body)), .. ","u8, .. body.AsSpan(1)],
    };

    /// <summary>A route (its pattern as the host has it), a well-formed body for it, and whether it checks a caller before it reads the body.</summary>
    private sealed record Row(string Pattern, string Body, bool Gated = false);

    private static readonly Row[] Rows =
    [
        new("/v1/auth/device", """{"device_id":"another-device","create":true,"username":"name","vars":{"k":"v"}}""", Gated: true),
        new("/v1/auth/refresh", """{"refresh_token":"@refresh"}""", Gated: true),
        new("/v1/account/custom/link", """{"custom_id":"custom"}""", Gated: true),
        new("/v1/account/custom/unlink", """{"custom_id":"custom"}""", Gated: true),
        new("/v1/economy/grant", """{"request_id":"r1","amounts":{"coins":5}}""", Gated: true),
        new("/v1/economy/purchase-intent", """{"request_id":"r2","item_id":"item","receipt":"receipt"}""", Gated: true),
        new("/v1/economy/purchase", """{"request_id":"r3","item_id":"item","receipt":"receipt"}""", Gated: true),
        new("/v1/energies/grant", """{"request_id":"r4","amounts":{"lives":1}}""", Gated: true),
        new("/v1/energies/spend", """{"request_id":"r5","amounts":{"lives":1}}""", Gated: true),
        new("/v1/inventory/grant", """{"request_id":"r6","amounts":{"hammer":1}}""", Gated: true),
        new("/v1/inventory/consume", """{"request_id":"r7","amounts":{"hammer":1}}""", Gated: true),
        new("/v1/stats/update", """{"request_id":"r8","updates":[{"id":"wins","value":1,"operator":"add"}]}""", Gated: true),
        new("/v1/streaks/update", """{"request_id":"r9","amounts":{"daily":1}}""", Gated: true),
        new("/v1/streaks/claim", """{"request_id":"r10","ids":["daily"],"claim_total_reward":false}""", Gated: true),
        new("/v1/achievements/update", """{"request_id":"r11","amounts":{"first":1}}""", Gated: true),
        new("/v1/achievements/claim", """{"request_id":"r12","ids":["first"],"claim_total_reward":false}""", Gated: true),
        new("{*path:nonfile}", """{"any":"thing"}"""),
        new("/sandbox-store/v1/purchases", """{"sku":"coins_small","answer":"approve"}""", Gated: true),
        new("/sandbox-store/v1/purchases/{token}/confirm", """{"any":"thing"}"""),
        new("/kv/get", """{"namespace":"game","key":"config","variantKey":"default"}"""),
        new("/kv/admin/{ns}/{key}/{variant}", """{"version":"1","id":"spring"}""", Gated: true),
        new("/gateway/get-auth-token", """{"appId":"c-app","networkId":"50","userId":"user"}"""),
        new("/gateway/get-integration-auth-token", """{"appId":"c-app","networkId":"50","userId":"user"}"""),
        new("/gateway/iap/screen", """{"appId":"c-app","cid":"100000001","userId":"user"}"""),
        new("/gateway/users", """{"appId":"c-app","userId":"user","player_name":"name"}"""),
        new("/capi/cids/map", """{"fromNetwork":50,"uids":["user"]}""", Gated: true),
        new("/capi/track/events", """{"batches":[{"records":[{"ctrackEvent":"level_start","level":"1"}]}]}""", Gated: true),
        new("/capi/track/logEncryptAssociate", """{"key":"k","encryptFields":["email"],"email":"a@b.c"}""", Gated: true),
        new("/capi/messaging/v1/app/{appId}/channel/email/id/{cid}", """{"email":"a@b.c","locale":"en_US"}""", Gated: true),
        new("/capi/messaging/v1/app/{appId}/channel/email/consent_v2", """{"email":"a@b.c"}""", Gated: true),
        new("/capi/messaging/v1/app/{appId}/channel/email/id/{cid}/optouts", """{"apps":[{"app_id":"c-app","opt_out":1}]}""", Gated: true),
        new("/kit/optimize/v3/assignments", """{"appId":"c-app","environment":"production","cid":"100000001","assignments":[{"experiment":"e"}],"includeGamewideExperiments":true}""", Gated: true),
        new("/kit/optimize/v3/events", """{"appId":"c-app","environment":"production","cid":"100000001","events":[{"experiment":"e","type":"view","eventPayload":"p"}]}""", Gated: true),
        new("/kit/{**rest}", """{"any":"thing"}"""),
        new("/collector/", """{"t":1773133200,"u":"user","a":"app","e":"c","s":{"k":"v"},"d":{"ev":"level_start"},"p":null,"n":1}"""),
        new("/collector/id-mapping", """{"t":1773133200,"u":"user","a":"app","e":"c","s":{"k":"v"},"d":{"ev":"id_mapping"},"n":2}"""),
        .. new[]
        {
            "/legal/amended", "/get-user-data", "/accept", "/consent/accept", "/consent/deny", "/age-gate-data", "/ccpa/accept", "/ccpa/deny",
            "/personal-data/show", "/personal-data/verify-email", "/personal-data/delete",
        }.Select(path => new Row("/consent/v2" + path,
            """{"appId":"app","appVersion":"1","userId":"user","platform":"android","sdkVersion":"1","language":"en","requestNonce":"n","requestTimestamp":1773133200,"header":"h","routeHeader":"r","email":"a@b.c","emailVerificationCode":"1","ageInput":"18-34","ageCollectedTime":"2026-03-10T09:00:00Z","locale":"en"}""")),
        new("/ab/v2/register", """{"userId":"user","requestTimestamp":1773133200,"header":"h","type":"NEW_USER"}"""),
        new("/ab/v2/test/{testKey}/notify-status",
            $$"""{"userId":"user","requestTimestamp":1773133200,"header":"{{ABTestsEndpoints.Sign(string.Empty, "user", 1773133200)}}","testInstanceStatus":"ACCEPTED"}""", Gated: true),
        new("/attribution/v1/start", """{"dev_key":"key","install_id":"install","app_id":"app","customer_user_id":"user","consent":{"k":"v"}}"""),
        new("/attribution/v1/events", """{"dev_key":"key","install_id":"install","name":"level_start","values":{"k":"v"}}"""),
        new("/attribution/v1/app-opens", """{"dev_key":"key","install_id":"install"}"""),
    ];

    [Fact]
    public void Every_route_that_takes_a_body_has_a_row()
    {
        var missing = BodyRoutes().Select(r => r.RoutePattern.RawText!).Where(p => !Rows.Any(row => row.Pattern == p)).ToList();
        var stale = Rows.Select(row => row.Pattern).Where(p => !BodyRoutes().Any(r => r.RoutePattern.RawText == p)).ToList();

        Assert.True(missing.Count == 0, "Routes without a row: " + string.Join(", ", missing));
        Assert.True(stale.Count == 0, "Rows of no route: " + string.Join(", ", stale));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_malformed_body_is_refused_with_a_4xx_on_every_route_and_changes_no_database(string kind)
    {
        var faults = new List<string>();
        foreach (var route in BodyRoutes())
        {
            var row = Rows.Single(r => r.Pattern == route.RoutePattern.RawText);
            var before = Databases();
            var body = Malformations[kind](Encoding.UTF8.GetBytes(Filled(row.Body)));

            var (status, answer) = await Send(route, row, body);

            if ((int)status is < 400 or >= 500)
            {
                faults.Add($"{Method(route)} {row.Pattern}: {status} {answer}");
            }
            else if (Databases() != before)
            {
                faults.Add($"{Method(route)} {row.Pattern}: {status}, and a database changed");
            }
        }

        Assert.True(faults.Count == 0, kind + ":\n" + string.Join("\n", faults));
        Assert.Empty(_warnings);
    }

    /// <summary>The rows of routes that check their caller first carry what lets them through, or the table would test only the gate.</summary>
    [Fact]
    public async Task A_gated_route_s_well_formed_body_gets_past_its_gate()
    {
        var refused = new List<string>();
        foreach (var route in BodyRoutes())
        {
            var row = Rows.Single(r => r.Pattern == route.RoutePattern.RawText);
            if (row.Gated)
            {
                var (status, answer) = await Send(route, row, Encoding.UTF8.GetBytes(Filled(row.Body)));
                if (status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                {
                    refused.Add($"{row.Pattern}: {status} {answer}");
                }
            }
        }

        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    private string Filled(string body) => body.Replace("@refresh", _credentials.Refresh, StringComparison.Ordinal);

    private IEnumerable<RouteEndpoint> BodyRoutes() =>
        _host.Routes.Where(r => r.Metadata.GetMetadata<IHttpMethodMetadata>() is not { HttpMethods: var methods } || methods.Any(m => m is not ("GET" or "HEAD")));

    private static string Method(RouteEndpoint route) =>
        route.Metadata.GetMetadata<IHttpMethodMetadata>() is { HttpMethods: [var method, ..] } ? method : "POST";

    private async Task<(HttpStatusCode Status, string Body)> Send(RouteEndpoint route, Row row, byte[] body)
    {
        var path = RouteValue().Replace(row.Pattern, m => m.Groups[1].Value switch
        {
            "appId" => AppId,
            "cid" => _credentials.Cid,
            "testKey" => "drop_speed_2026",
            "*path:nonfile" or "**rest" => "no-such-route",
            _ => "x",
        });
        using var request = new HttpRequestMessage(new HttpMethod(Method(route)), path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var authorization = path switch
        {
            _ when path.StartsWith("/v1/", StringComparison.Ordinal) || path.StartsWith("/sandbox-store/", StringComparison.Ordinal) => "Bearer " + _credentials.Session,
            _ when path.StartsWith("/capi/", StringComparison.Ordinal) => "JWT." + _credentials.Jwt,
            _ when path.StartsWith("/kit/", StringComparison.Ordinal) => "token JWT." + _credentials.Jwt,
            _ => null,
        };
        foreach (var (name, value) in new[]
        {
            ("Authorization", authorization), (BackendEndpoints.ServerKeyHeader, ServerKey), (KeyValueEndpoints.AdminKeyHeader, AdminKey),
            ("app-id", AppId), ("auth-type", "app"), ("client-id", "1"),
        })
        {
            if (value is not null)
            {
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var answer = await _http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Every row of every table of the services' databases, as one text.</summary>
    private string Databases()
    {
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(_folder, BackendDatabase.FileName, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            var tables = new List<string>();
            using (var names = connection.CreateCommand())
            {
                names.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
                using var reader = names.ExecuteReader();
                while (reader.Read())
                {
                    tables.Add(reader.GetString(0));
                }
            }

            foreach (var table in tables)
            {
                using var rows = connection.CreateCommand();
                rows.CommandText = $"SELECT * FROM \"{table}\" ORDER BY 1";
                using var reader = rows.ExecuteReader();
                text.Append(file).Append(' ').Append(table).Append('\n');
                while (reader.Read())
                {
                    for (var i = 0; i < reader.FieldCount; i++)
                    {
                        text.Append(reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture)).Append('|');
                    }

                    text.Append('\n');
                }
            }
        }

        return text.ToString();
    }

    private static byte[] InEveryText(byte[] body, string escape) => InEveryText(body, Encoding.ASCII.GetBytes(escape));

    // Each text value, not the members' names, so the route still finds the members it reads.
    private static byte[] InEveryText(byte[] body, byte[] inserted)
    {
        var text = Encoding.UTF8.GetString(body);
        var marked = Text().Replace(text, m => m.Groups["name"].Success ? m.Value : m.Value[..^1] + "\u0001\"");
        var parts = marked.Split('\u0001');
        return [.. parts.SelectMany((part, i) => i == 0 ? Encoding.UTF8.GetBytes(part) : [.. inserted, .. Encoding.UTF8.GetBytes(part)])];
    }

    private static byte[] FirstMember(byte[] body)
    {
        using var document = JsonDocument.Parse(body);
        var first = document.RootElement.EnumerateObject().First();
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(first.Name) + ":" + first.Value.GetRawText());
    }

    private static byte[] EscapeFirstLetter(byte[] member) =>
        [.. "\"\\u00"u8, .. Encoding.ASCII.GetBytes(((int)member[1]).ToString("x2", CultureInfo.InvariantCulture)), .. member.AsSpan(2)];

    private static StringContent Utf8(string json) => new(json, Encoding.UTF8, "application/json");

    // A text and, when it names a member, the colon after it: names are matched too, so no match starts inside one.
    [GeneratedRegex("""
        "(?:[^"\\]|\\.)*"(?<name>\s*:)?
        """)]
    private static partial Regex Text();

    [GeneratedRegex(@"\{([^}]+)\}")]
    private static partial Regex RouteValue();

    private sealed record Credentials(string Session, string Refresh, string Jwt, string Cid);
}
