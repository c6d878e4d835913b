/*
 * Drives the collector over real HTTP and then reads the events and requests it kept straight from
 * the running host. Each test gets its own host and its own temporary folder; Post sends one body
 * and returns the status and text of the answer. Tests that restart the services dispose _host and
 * assign a new one over the same folder, so _host must hold a live host again when the test ends.
 * Most bodies are made by ordinal text replacement on a few sample events.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.Collector;

public sealed class CollectorEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The other bodies are cut from this text by Replace, so its spelling, member order and lack
    /// of spaces matter. A pattern that no longer matches would leave the event valid. The outer
    /// "t" is a bare number and the one inside "p" is quoted, which lets a pattern hit just the
    /// outer one.
    /// </summary>
    private const string Custom = """{"t":1772443800,"u":"user-1","a":"tumbleberrya","e":"c","s":{"i":"1","st":"0"},"d":{"ev":"level_play","app_version":"1.2.3"},"p":{"level_number":"3","o":"1","t":"1772443800"}}""";
    private const string IdMapping = """{"t":1772443800,"u":"user-1","a":"tumbleberrya","e":"c","s":{"i":"1","st":"0"},"d":{"ev":"id_mapping","app_version":"1.2.3"},"p":{"appsflyer_id":"af-1","idfa":null}}""";
    private const string Install = """{"t":1772443800,"u":"user-1","a":"tumbleberrya","e":"i","s":{"i":"1","st":"0"},"d":{"idfa_gaid":null,"tz":"-05:00:00"},"p":null}""";

    /// <summary>
    /// Named once per test instance, so a restart inside a test finds the data of the host before
    /// it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-collector-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync() => _host = await Start();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The host has to stop before the folder that holds its data is deleted.
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    private Task<LocalServicesHost> Start() => LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder });

    private async Task<(HttpStatusCode Status, string Body)> Post(string path, string body, HttpClient? client = null)
    {
        // Sent as plain bytes, which sets no Content-Type header, so the collector has to take a
        // body without one.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // An empty path posts to the collector's root. The trailing slash of CollectorUrl makes
        // "id-mapping" resolve to collector/id-mapping instead of replacing the last segment.
        using var answer = await (client ?? _http).PostAsync(new Uri(_host.CollectorUrl, path), content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Events_are_answered_ok_and_kept_in_arrival_order_with_their_route_across_a_restart()
    {
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", Custom));
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("id-mapping", IdMapping));
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", Install));
        // Stopping here means the events read below can only come from what was written to the
        // folder.
        await _host.DisposeAsync();

        _host = await Start();

        // Bodies are compared as whole texts, so an event must be stored exactly as sent, and both
        // routes share one arrival order.
        Assert.Equal([(CollectorRoute.Events, Custom), (CollectorRoute.IdMapping, IdMapping), (CollectorRoute.Events, Install)],
            _host.Collector.Events().Select(e => (e.Route, e.Body)));
        Assert.Equal(new Uri(_host.BaseUrl, "collector/"), _host.CollectorUrl);
    }

    /// <summary>
    /// Each row holds a label, the path below the collector, the body and the exact message
    /// expected. A row changes one thing in a valid event, so the message points at that fault. In
    /// the last row the level number alone is 65536 digits long, and the members around it take the
    /// body over the limit.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "not JSON", "", "{\"t\":", "The body is not JSON." },
        { "not an object", "", "[1,2]", "The body must be one JSON object." },
        { "no t", "", Custom.Replace("\"t\":1772443800,", "", StringComparison.Ordinal), "\"t\" must be a whole number of seconds." },
        { "t as text", "", Custom.Replace("\"t\":1772443800", "\"t\":\"1772443800\"", StringComparison.Ordinal), "\"t\" must be a whole number of seconds." },
        { "t a fraction", "", Custom.Replace("\"t\":1772443800", "\"t\":1.5", StringComparison.Ordinal), "\"t\" must be a whole number of seconds." },
        { "no u", "", Custom.Replace("\"u\":\"user-1\",", "", StringComparison.Ordinal), "\"u\" must be a text." },
        { "a null", "", Custom.Replace("\"a\":\"tumbleberrya\"", "\"a\":null", StringComparison.Ordinal), "\"a\" must be a text." },
        { "e a number", "", Custom.Replace("\"e\":\"c\"", "\"e\":2", StringComparison.Ordinal), "\"e\" must be a text." },
        { "no s", "", Custom.Replace("\"s\":{\"i\":\"1\",\"st\":\"0\"},", "", StringComparison.Ordinal), "\"s\" must be an object of texts." },
        { "s with a number", "", Custom.Replace("\"i\":\"1\"", "\"i\":1", StringComparison.Ordinal), "\"s\" must be an object of texts." },
        { "d a text", "", Custom.Replace("\"d\":{\"ev\":\"level_play\",\"app_version\":\"1.2.3\"}", "\"d\":\"x\"", StringComparison.Ordinal), "\"d\" must be an object of texts." },
        { "p a list", "", Custom.Replace("\"p\":{\"level_number\":\"3\",\"o\":\"1\",\"t\":\"1772443800\"}", "\"p\":[]", StringComparison.Ordinal), "\"p\" must be null or an object of texts." },
        { "e unknown", "", Custom.Replace("\"e\":\"c\"", "\"e\":\"x\"", StringComparison.Ordinal), "\"e\" must be one of i, l, c, r, s." },
        { "another app", "", Custom.Replace("tumbleberrya", "otherapp", StringComparison.Ordinal), "\"a\" is not the app id this collector takes." },
        { "custom on id-mapping", "id-mapping", Custom, "Only id-mapping events (\"e\" \"c\" with \"ev\" \"id_mapping\" in \"d\") are taken on /collector/id-mapping." },
        { "install on id-mapping", "id-mapping", Install, "Only id-mapping events (\"e\" \"c\" with \"ev\" \"id_mapping\" in \"d\") are taken on /collector/id-mapping." },
        { "n a text", "", Custom.Replace("\"p\":", "\"n\":\"7\",\"p\":", StringComparison.Ordinal), "\"n\" must be a whole number when it is given." },
        { "over 64 KB", "", Custom.Replace("\"3\"", "\"" + new string('9', CollectorEndpoints.MaxBodyBytes) + "\"", StringComparison.Ordinal), "The body is over 65536 bytes." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_body_that_is_no_event_for_the_route_is_refused_with_a_message_and_nothing_is_kept(string fault, string path, string body, string message)
    {
        var (status, text) = await Post(path, body);

        Assert.Equal((HttpStatusCode.BadRequest, message), (status, text));
        // The label is passed as the failure message, so a failing row says which fault was let
        // through.
        Assert.True(_host.Collector.Events().Count == 0, fault);
    }

    /// <summary>
    /// The only "}}" in Custom is at its end, so this closes "p" and adds "n":7 as the last outer
    /// member.
    /// </summary>
    private static readonly string Numbered = Custom.Replace("}}", "},\"n\":7}", StringComparison.Ordinal);

    // Posted in this order; each says whether the collector keeps it.
    public static TheoryData<string, string, bool> Copies => new()
    {
        { "the first", Numbered, true },
        { "sent again after a failed upload", Numbered.Replace("\"o\":\"1\"", "\"o\":\"0\"", StringComparison.Ordinal), false },
        { "made again after a kill, later", Numbered.Replace("1772443800", "1772443861", StringComparison.Ordinal).Replace("\"level_number\":\"3\"", "\"level_number\":\"4\"", StringComparison.Ordinal).Replace("\"st\":\"0\"", "\"st\":\"5\"", StringComparison.Ordinal), false },
        { "another event under the number", Numbered.Replace("level_play", "level_win", StringComparison.Ordinal), true },
        { "that one sent again", Numbered.Replace("level_play", "level_win", StringComparison.Ordinal), false },
        { "another type under the number", Numbered.Replace("\"e\":\"c\"", "\"e\":\"r\"", StringComparison.Ordinal), true },
        { "another user", Numbered.Replace("user-1", "user-2", StringComparison.Ordinal), true },
        { "no number", Custom, true },
        { "no number, again", Custom, true },
    };

    [Fact]
    public async Task A_copy_of_a_numbered_event_is_answered_ok_and_dropped_and_any_other_event_is_kept()
    {
        // All rows go to one collector in order, as whether a row is a copy depends on those
        // before it. A later "t", another "level_number" and another "st" still make a copy, while
        // another user, "e" or "ev" under number 7 makes a new event. Six of the nine rows are
        // kept.
        foreach (var row in Copies)
        {
            // A dropped copy gets the same answer as a kept event, so the sender has no reason to
            // send it again.
            Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", (string)row[1]));
        }

        // Events without a number cannot be told apart, so each is kept.
        Assert.Equal(Copies.Where(r => (bool)r[2]).Select(r => (string)r[1]), _host.Collector.Events().Select(e => e.Body));
    }

    [Fact]
    public async Task A_collector_database_of_an_earlier_build_still_drops_the_copies_of_what_it_holds()
    {
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", Numbered));
        // The host is stopped so that the database can be changed by hand between two runs.
        await _host.DisposeAsync();
        // Without pooling, closing the connection really releases the file before the next host
        // opens it.
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "collector", "backend.db"), Pooling = false }.ToString()))
        {
            old.Open();
            using var command = old.CreateCommand();
            // Swaps the key table for one that knows just the user and the number. The event
            // posted above stays in the database, so the next start has old ids and a stored event
            // to work from.
            command.CommandText = """
                DROP TABLE collector_event_keys;
                CREATE TABLE collector_event_ids (user TEXT NOT NULL, number INTEGER NOT NULL, PRIMARY KEY (user, number));
                INSERT INTO collector_event_ids VALUES ('user-1', 7);
                """;
            command.ExecuteNonQuery();
        }

        _host = await Start();
        var other = Numbered.Replace("level_play", "level_win", StringComparison.Ordinal);
        // The first body is a copy of the stored event and is dropped. The second shares user-1
        // and number 7 but has another "ev", so the old id must not block it. The third is a copy
        // of the second.
        foreach (var body in (string[])[Numbered, other, other])
        {
            Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", body));
        }

        Assert.Equal([Numbered, other], _host.Collector.Events().Select(e => e.Body));
    }

    [Fact]
    public async Task The_requests_kept_are_the_latest_few_and_a_refused_one_keeps_no_body()
    {
        // Adds 16 KB of digits but stays under the size limit, so the refusal is for the app id
        // and the body is large enough for keeping it to matter.
        var refused = Custom.Replace("tumbleberrya", "otherapp", StringComparison.Ordinal).Replace("\"3\"", "\"" + new string('9', 16 * 1024) + "\"", StringComparison.Ordinal);
        // Goes 50 past the capacity, so the oldest requests have to fall out of the list.
        for (var i = 0; i < CollectorService.ReceivedCapacity + 50; i++)
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await Post("", refused)).Status);
        }

        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", Custom));

        var kept = _host.Collector.ReceivedRequests;
        Assert.Equal(CollectorService.ReceivedCapacity, kept.Count);
        // The newest request is last. The others left are refused ones, which are listed but with
        // an empty body.
        Assert.All(kept.SkipLast(1), r => Assert.Empty(r.Body));
        Assert.Equal(Custom, kept[^1].Body);
    }

    [Fact]
    public async Task A_body_of_exactly_64_KB_is_taken()
    {
        // Empties the level number first, so that the bytes of the rest can be counted. If the
        // rest takes B bytes, 65536 - B digits bring the body to exactly the limit. The empty pair
        // of quotes occurs once, so the second Replace fills just that value.
        var body = Custom.Replace("\"3\"", "\"\"", StringComparison.Ordinal);
        body = body.Replace("\"\"", "\"" + new string('9', CollectorEndpoints.MaxBodyBytes - Encoding.UTF8.GetByteCount(body)) + "\"", StringComparison.Ordinal);

        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", body));
    }

    [Fact]
    public async Task A_body_that_is_not_UTF_8_is_refused()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue one. The two closing
        // braces are cut off and put back, so the bad bytes sit inside the object. Post cannot
        // send this, as it encodes a string and so produces valid UTF-8.
        using var content = new ByteArrayContent([.. Encoding.UTF8.GetBytes(Custom[..^2]), 0xC3, 0x28, (byte)'}', (byte)'}']);
        using var answer = await _http.PostAsync(_host.CollectorUrl, content);

        Assert.Equal((HttpStatusCode.BadRequest, "The body is not UTF-8 text."), (answer.StatusCode, await answer.Content.ReadAsStringAsync()));
    }

    public static TheoryData<string, int, string> Scripts => new()
    {
        { "unavailable", 503, "The collector is unavailable." },
        { "empty", 200, "" },
        { "newline", 200, "ok\n" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task A_scripted_answer_replaces_the_collectors_own_until_it_is_taken_back(string script, int status, string body)
    {
        // Names other than the first two fall to the newline reply, so a new row in Scripts needs
        // an arm of its own here.
        _host.Collector.AnswerWith(script switch
        {
            "unavailable" => CollectorReply.Unavailable,
            "empty" => CollectorReply.EmptyOk,
            _ => CollectorReply.OkWithNewline,
        });

        Assert.Equal(((HttpStatusCode)status, body), await Post("", Custom));
        _host.Collector.AnswerWith(null);
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("", Custom));

        // Both posts are listed as received, but just the second is kept as an event: a scripted
        // answer also stops the storing.
        Assert.Single(_host.Collector.Events());
        Assert.Equal([Custom, Custom], _host.Collector.ReceivedRequests.Select(r => r.Body));
    }

    [Fact]
    public async Task A_hanging_collector_never_answers_not_even_when_the_services_stop()
    {
        _host.Collector.AnswerWith(CollectorReply.Hang);
        // A one-second limit keeps the wait short; HttpClient reports its own timeout as
        // TaskCanceledException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => Post("", Custom, impatient));
        // Left unawaited on the client with the ten-second limit, so it is still open when the
        // host stops.
        var held = Post("", Custom);
        // Waits until the held request has arrived, the timed-out one being the first of the two.
        // Stopping earlier could merely refuse the connection and prove nothing about a hanging
        // request.
        while (_host.Collector.ReceivedRequests.Count < 2)
        {
            await Task.Delay(10);
        }

        await _host.DisposeAsync();
        // Stopping must break the connection without an answer. It also has to happen within ten
        // seconds, or the client's timeout would raise another exception.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => held);

        _host = await Start();
        Assert.Empty(_host.Collector.Events());
    }
}
