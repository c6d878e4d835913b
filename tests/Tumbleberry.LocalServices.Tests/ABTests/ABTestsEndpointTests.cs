/*
 * Starts the local services on a small file of A/B tests and speaks to their endpoints over real
 * HTTP. xUnit creates a new instance for each test case, so each has its own folder and host, and
 * a status change or a notification in one can't reach another. Body builds a signed request and
 * Post sends it; the tests then compare the JSON answer with what the host's ABTests object holds.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.ABTests;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.ABTests;

public sealed class ABTestsEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Two tests: a published one with three variants, the last with null data, and a draft whose
    /// key holds a slash and a question mark, so that it must be escaped in a path.
    /// </summary>
    private const string Tests = """
        [
          { "key": "t1", "slug": "s1", "status": "PUBLISHED", "startDate": "100", "endDate": "200",
            "variants": [ { "key": "a", "data": { "x": 1 } }, { "key": "b", "data": { "x": 2 } }, { "key": "c", "data": null } ] },
          { "key": "odd/key?x", "slug": "s2", "status": "DRAFT", "variants": [ { "key": "a", "data": {} } ] }
        ]
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-ab-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "abtests.json");
        await File.WriteAllTextAsync(file, Tests);
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder, ABTestsFile = file });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The host stops before its data folder is deleted, so that it no longer uses the files in
        // it.
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The extra text is raw JSON and must begin with a comma, as it is spliced in after userId:
    /// ,"type":"NEW_USER" becomes the last property of the object. Without a header argument the
    /// body is signed for its own user and timestamp, so a case that tests a bad signature has to
    /// pass its own header.
    /// </summary>
    private static string Body(string userId, string extra, string? header = null, long timestamp = 1767225600) =>
        "{\"requestTimestamp\":" + timestamp + ",\"header\":" + JsonSerializer.Serialize(header ?? ABTestsEndpoints.Sign(string.Empty, userId, timestamp))
        + ",\"userId\":" + JsonSerializer.Serialize(userId) + extra + "}";

    /// <summary>
    /// The text goes out as raw bytes, so broken JSON arrives just as written. The answer must be
    /// JSON even for a refusal, or parsing throws; Clone detaches the element from its document.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        using var answer = await _http.PostAsync(_host.ABTestsUrl + path, content);
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task Register_places_a_user_in_the_published_test_in_the_same_variant_every_time()
    {
        var first = await Post("/register", Body("user-1", ",\"type\":\"NEW_USER\""));
        // The user type differs from the first request on purpose: the variant must stay the same
        // all the same.
        var again = await Post("/register", Body("user-1", ",\"type\":\"EXISTING_USER\""));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(("ok", "t1", "s1", "PUBLISHED", "ASSIGNED", "100", "200"), (first.Body.GetProperty("status").GetString(), first.Body.GetProperty("testKey").GetString(),
            first.Body.GetProperty("testSlug").GetString(), first.Body.GetProperty("testStatus").GetString(), first.Body.GetProperty("testInstanceStatus").GetString(),
            first.Body.GetProperty("startDate").GetString(), first.Body.GetProperty("endDate").GetString()));
        Assert.Equal(first.Body.GetProperty("variantKey").GetString(), again.Body.GetProperty("variantKey").GetString());
        // Forty users are enough to meet all three variants: with an even spread, the chance of
        // missing one is below one in a million.
        var variants = new HashSet<string?>();
        for (var i = 0; i < 40; i++)
        {
            variants.Add((await Post("/register", Body("user-" + i, ",\"type\":\"NEW_USER\""))).Body.GetProperty("variantKey").GetString());
        }

        Assert.Equal(["a", "b", "c"], variants.Order());
    }

    [Fact]
    public async Task A_test_moved_out_of_publication_places_nobody_and_its_status_is_answered()
    {
        // Changed in the running host, so the requests below must see the new status without a
        // restart.
        _host.ABTests.SetStatus("t1", "USERS_RELEASED");

        var register = await Post("/register", Body("user-1", ",\"type\":\"NEW_USER\""));
        using var status = await _http.GetAsync(_host.ABTestsUrl + "/test/t1?appVersion=1.0");

        // An answer without testKey is how the service says that the user was placed in no test.
        Assert.False(register.Body.TryGetProperty("testKey", out _));
        Assert.Equal("USERS_RELEASED", JsonDocument.Parse(await status.Content.ReadAsStringAsync()).RootElement.GetProperty("testStatus").GetString());
    }

    [Fact]
    public async Task A_notification_for_an_escaped_key_reaches_its_test_and_is_kept()
    {
        // Escaping gives odd%2Fkey%3Fx; unescaped, the slash would split the path and the question
        // mark would begin a query.
        var path = "/test/" + Uri.EscapeDataString("odd/key?x") + "/notify-status";

        var answer = await Post(path, Body("user-1", ",\"testInstanceStatus\":\"REJECTED\",\"reason\":\"CLIENT_FORCED_TO_REJECT\""));
        using var status = await _http.GetAsync(_host.ABTestsUrl + "/test/" + Uri.EscapeDataString("odd/key?x"));

        Assert.Equal((HttpStatusCode.OK, "odd/key?x", "REJECTED"), (answer.Status, answer.Body.GetProperty("testKey").GetString(), answer.Body.GetProperty("testInstanceStatus").GetString()));
        // Exactly one notification is kept, under the unescaped key, and the draft status of the
        // test does not stand in its way.
        Assert.Equal(("user-1", "odd/key?x", "REJECTED", "CLIENT_FORCED_TO_REJECT"), Assert.Single(_host.ABTests.Notifications));
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
    }

    /// <summary>
    /// Apart from the cases about headers, user ids or malformed bodies, each body is properly
    /// signed, so the refusal comes from the one thing named. A missing user id answers BadRequest
    /// although the header is missing too, so that check comes before the signature. The oversized
    /// case pads with MaxBodyBytes characters, and the JSON around them takes it over the limit.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Refusals => new()
    {
        { "no header", "/register", "{\"requestTimestamp\":1,\"userId\":\"u\",\"type\":\"NEW_USER\"}", HttpStatusCode.Forbidden },
        { "a header for another user", "/register", Body("u", ",\"type\":\"NEW_USER\"", ABTestsEndpoints.Sign(string.Empty, "v", 1767225600)), HttpStatusCode.Forbidden },
        { "an unknown user type", "/register", Body("u", ",\"type\":\"OLD_USER\""), HttpStatusCode.BadRequest },
        { "no user id", "/register", "{\"requestTimestamp\":1,\"type\":\"NEW_USER\"}", HttpStatusCode.BadRequest },
        { "not JSON", "/register", "{\"requestTimestamp\":", HttpStatusCode.BadRequest },
        { "an array", "/register", "[]", HttpStatusCode.BadRequest },
        { "oversized", "/register", Body("u", ",\"type\":\"NEW_USER\",\"pad\":\"" + new string('x', ABTestsEndpoints.MaxBodyBytes) + "\""), HttpStatusCode.RequestEntityTooLarge },
        { "an unknown test", "/test/nope/notify-status", Body("u", ",\"testInstanceStatus\":\"ACCEPTED\""), HttpStatusCode.NotFound },
        { "an instance status outside the three", "/test/t1/notify-status", Body("u", ",\"testInstanceStatus\":\"PUBLISHED\""), HttpStatusCode.BadRequest },
        { "a reason outside the list", "/test/t1/notify-status", Body("u", ",\"testInstanceStatus\":\"REJECTED\",\"reason\":\"BORED\""), HttpStatusCode.BadRequest },
        { "a reason that is no text", "/test/t1/notify-status", Body("u", ",\"testInstanceStatus\":\"REJECTED\",\"reason\":5"), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_request_is_refused_with_an_error_record_and_changes_nothing(string why, string path, string body, HttpStatusCode status)
    {
        var answer = await Post(path, body);

        // A plain condition instead of Equal, so that a failure names the case.
        Assert.True(answer.Status == status, why + ": " + answer.Status);
        Assert.Equal("error", answer.Body.GetProperty("status").GetString());
        // Matters most for the notify-status cases, where a refused request must not be recorded
        // either.
        Assert.Empty(_host.ABTests.Notifications);
    }

    [Fact]
    public async Task The_status_of_an_unknown_test_is_not_found()
    {
        // Sent without a signature, so the unknown key alone decides the answer.
        using var answer = await _http.GetAsync(_host.ABTestsUrl + "/test/nope");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
