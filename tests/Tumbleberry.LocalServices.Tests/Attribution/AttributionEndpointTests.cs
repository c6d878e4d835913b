/*
 * Drives the attribution service over real HTTP against a LocalServicesHost running in the test
 * process. xUnit builds a new instance of the class for each test case, so InitializeAsync starts
 * a host on a data folder of its own and DisposeAsync stops it and removes the folder. StartBody
 * and EventBody build the JSON, Post sends it to whichever host _host holds at that moment, and
 * the tests then compare the answers with the state read directly from _host.Attribution. A
 * restart is played by disposing _host and assigning a new one from Start, which finds the same
 * folder again.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.Attribution;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.Attribution;

public sealed class AttributionEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Start sets no dev key in its options, so accepted requests here depend on the host running
    /// with the placeholder key.
    /// </summary>
    private const string Key = AttributionSettings.PlaceholderDevKey;

    /// <summary>
    /// The GUID keeps test cases apart, while the field keeps the path the same for both hosts of a
    /// restart test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-attribution-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Filled by InitializeAsync before the test body runs, hence the null-forgiving start value. A
    /// test that restarts must store the new host here, because Post takes the address from this
    /// field and DisposeAsync stops whatever it holds.
    /// </summary>
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync() => _host = await Start();

    /// <summary>
    /// The host is stopped before the folder goes, since files it still held open could block the
    /// deletion on Windows.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Passes the same folder on each call, so a second host sees what the first one stored.
    /// </summary>
    private Task<LocalServicesHost> Start() => LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder });

    /// <summary>
    /// The arguments go into the JSON unescaped, which lets callers break it on purpose. A null
    /// user becomes a bare JSON null instead of a quoted string, and consent is raw JSON: "null"
    /// gives null, an object text gives an object, and "\"yes\"" gives a string the service must
    /// refuse.
    /// </summary>
    private static string StartBody(string install, string? user = "user-1", string consent = "null", string key = Key) =>
        $$"""{"dev_key":"{{key}}","install_id":"{{install}}","app_id":"com.example.tumbleberry","customer_user_id":{{(user is null ? "null" : "\"" + user + "\"")}},"consent":{{consent}}}""";

    /// <summary>
    /// The values argument is raw JSON too, so a test can pass a null value, a number or an array
    /// in place of the usual object of strings.
    /// </summary>
    private static string EventBody(string install, string name, string values = """{"af_revenue":"1.99"}""") =>
        $$"""{"dev_key":"{{Key}}","install_id":"{{install}}","name":"{{name}}","values":{{values}}}""";

    /// <summary>
    /// Sends the text as plain bytes, so malformed JSON goes out untouched and no content type is
    /// set. The answer must itself be JSON, refusals included, or parsing throws and the test
    /// fails.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        using var answer = await _http.PostAsync(new Uri(_host.AttributionUrl + path), content);
        using var document = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The clone outlives the JsonDocument, which is disposed on return and would leave its own
        // elements unusable.
        return (answer.StatusCode, document.RootElement.Clone());
    }

    [Fact]
    public async Task The_first_start_of_an_install_brings_first_launch_conversion_data_and_later_starts_the_same_id_and_install_time_across_a_restart()
    {
        var (status, first) = await Post("/start", StartBody("install-1", consent: """{"gdpr_applies":true,"data_usage":false,"ads_personalization":false}"""));
        Assert.Equal(HttpStatusCode.OK, status);
        var id = first.GetProperty("attribution_id").GetString();
        var conversion = first.GetProperty("conversion");
        Assert.Equal(("organic", true), (conversion.GetProperty("source").GetString(), conversion.GetProperty("first_launch").GetBoolean()));
        // After this the first host's memory is out of reach, so an equal id and install time
        // below must come from the data folder.
        await _host.DisposeAsync();
        _host = await Start();

        var (_, again) = await Post("/start", StartBody("install-1", user: "user-2"));
        var (_, other) = await Post("/start", StartBody("install-2"));

        Assert.Equal(id, again.GetProperty("attribution_id").GetString());
        // Later starts still bring the conversion data, so a game killed before it kept the first answer learns it again.
        Assert.Equal((false, conversion.GetProperty("install_time").GetInt64()),
            (again.GetProperty("conversion").GetProperty("first_launch").GetBoolean(), again.GetProperty("conversion").GetProperty("install_time").GetInt64()));
        Assert.NotEqual(id, other.GetProperty("attribution_id").GetString());
        Assert.Equal(JsonValueKind.Object, other.GetProperty("conversion").ValueKind);
        // Two installs exist by now and install-1, started first, is expected at index 0. Its
        // second start sent user-2 and a null consent, and both replaced the earlier values. The
        // count of 2 is one start before the restart and one after.
        var install = _host.Attribution.Installs()[0];
        Assert.Equal(("install-1", id, "user-2", null, 2), (install.InstallId, install.AttributionId, install.CustomerUserId, install.Consent, install.Starts));
    }

    [Fact]
    public async Task Events_of_a_started_install_are_kept_in_order_and_app_open_data_is_handed_over_once_per_offer()
    {
        var (_, started) = await Post("/start", StartBody("install-1"));
        var id = started.GetProperty("attribution_id").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await Post("/events", EventBody("install-1", "af_purchase"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("/events", EventBody("install-1", "event_level_5_complete", """{"level":null}"""))).Status);
        // Two offers are made before the game asks, so they have to queue up instead of replacing
        // each other. An id that belongs to no install gets false.
        Assert.True(_host.Attribution.OfferAppOpen(id, new Dictionary<string, object?> { ["link"] = "tumbleberry://open", ["n"] = 1 }));
        Assert.True(_host.Attribution.OfferAppOpen(id, new Dictionary<string, object?> { ["link"] = "tumbleberry://again" }));
        Assert.False(_host.Attribution.OfferAppOpen("nobody", new Dictionary<string, object?>()));

        // The first call takes both offers in the order they were made, and the second finds the
        // list empty.
        var (_, offered) = await Post("/app-opens", $$"""{"dev_key":"{{Key}}","install_id":"install-1"}""");
        var (_, none) = await Post("/app-opens", $$"""{"dev_key":"{{Key}}","install_id":"install-1"}""");

        Assert.Equal(["tumbleberry://open", "tumbleberry://again"], offered.GetProperty("app_opens").EnumerateArray().Select(o => o.GetProperty("link").GetString()));
        Assert.Equal(0, none.GetProperty("app_opens").GetArrayLength());
        // Single also demands exactly one value per event. The JSON null sent for "level" must
        // come back as null, not as an empty text or a missing key.
        Assert.Equal(
            [("af_purchase", "af_revenue", (string?)"1.99"), ("event_level_5_complete", "level", null)],
            _host.Attribution.Events().Select(e => (e.Name, e.Values.Keys.Single(), e.Values.Values.Single())));
        Assert.All(_host.Attribution.Events(), e => Assert.Equal(id, e.AttributionId));
    }

    /// <summary>
    /// Each row gives path, body, expected status and error code, and runs after install-1 has been
    /// started. Rows that need a conflict therefore name "never-started". Several rows repeat a
    /// JSON key, which must be refused instead of letting one value win. The Replace("}", ...) row
    /// works because a null consent leaves a single closing brace in the body; a consent object
    /// would add a second match. The oversized row has a value of MaxBodyBytes characters, so the
    /// JSON around it pushes the body over the limit.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> Refusals => new()
    {
        { "/start", StartBody("install-1", key: "wrong-key"), HttpStatusCode.Unauthorized, "unauthorized" },
        { "/events", EventBody("install-1", "af_purchase").Replace(Key, "", StringComparison.Ordinal), HttpStatusCode.Unauthorized, "unauthorized" },
        { "/events", EventBody("never-started", "af_purchase"), HttpStatusCode.Conflict, "not_started" },
        { "/app-opens", $$"""{"dev_key":"{{Key}}","install_id":"never-started"}""", HttpStatusCode.Conflict, "not_started" },
        { "/start", "{\"dev_key\":", HttpStatusCode.BadRequest, "malformed" },
        { "/start", "[1]", HttpStatusCode.BadRequest, "malformed" },
        { "/start", StartBody(""), HttpStatusCode.BadRequest, "malformed" },
        { "/start", StartBody(new string('i', 65)), HttpStatusCode.BadRequest, "malformed" },
        { "/start", StartBody("install-1", consent: "\"yes\""), HttpStatusCode.BadRequest, "malformed" },
        { "/start", StartBody("install-1").Replace("\"customer_user_id\":\"user-1\",", "", StringComparison.Ordinal), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "Level_Up"), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "level-up"), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", ""), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", new string('a', 65)), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "af_purchase", """{"af_quantity":1}"""), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "af_purchase", "[]"), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "af_purchase", "{\"v\":\"" + new string('x', AttributionEndpoints.MaxBodyBytes) + "\"}"), HttpStatusCode.BadRequest, "malformed" },
        { "/start", StartBody("install-1").Replace("}", ",\"install_id\":\"install-9\"}", StringComparison.Ordinal), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "af_purchase").Replace("\"name\"", "\"name\":\"af_other\",\"name\"", StringComparison.Ordinal), HttpStatusCode.BadRequest, "malformed" },
        { "/events", EventBody("install-1", "af_purchase", """{"a":"1","a":"2"}"""), HttpStatusCode.BadRequest, "malformed" },
        { "/app-opens", $$"""{"dev_key":"{{Key}}","install_id":"install-1","dev_key":"{{Key}}"}""", HttpStatusCode.BadRequest, "malformed" },
        { "/start", StartBody("install-1").Replace("\"app_id\":\"com.example.tumbleberry\"", "\"app_id\":7", StringComparison.Ordinal), HttpStatusCode.BadRequest, "malformed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_call_says_why_and_leaves_nothing_behind(string path, string body, HttpStatusCode status, string error)
    {
        // Without this start, the event and app-open rows for install-1 could be refused as not
        // started instead of for the flaw they carry.
        await Post("/start", StartBody("install-1"));
        var before = _host.Attribution.Installs();

        var (answered, refusal) = await Post(path, body);

        Assert.Equal((status, error), (answered, refusal.GetProperty("error").GetString()));
        Assert.False(string.IsNullOrEmpty(refusal.GetProperty("message").GetString()));
        Assert.Empty(_host.Attribution.Events());
        // The list was taken after the valid start, so a refused second start must not alter the
        // stored install.
        Assert.Equal(before, _host.Attribution.Installs());
    }

    [Fact]
    public void A_game_pointed_at_separate_services_finds_the_attribution_service_and_both_sides_share_the_dev_key_variable()
    {
        // The lambdas take the place of the process environment, so the test neither reads nor
        // changes real variables.
        var location = ServicesLocation.FromEnvironment(name => name == ServicesLocation.AddressVariable ? "http://127.0.0.1:5080/" : null)!;

        Assert.Equal(new Uri("http://127.0.0.1:5080/attribution/v1"), location.AttributionUrl);
        // The host's own address must end in the same path as the one built from the variable, or
        // a game would miss the service in one of the two setups.
        Assert.Equal(new Uri(_host.BaseUrl, "attribution/v1"), _host.AttributionUrl);
        Assert.Equal(AttributionSettings.PlaceholderDevKey, ServicesLocation.AttributionDevKey(_ => null));
        // The variable name is written out here, so renaming it in the code breaks this test. With
        // the variable unset, the line above expects the placeholder key.
        Assert.Equal("key-1", ServicesLocation.AttributionDevKey(name => name == "TUMBLEBERRY_ATTRIBUTION_KEY" ? "key-1" : null));
    }
}
