/*
 * Each test runs against a real host over a fresh temporary folder. Put writes through the HTTP
 * admin route while Stored reads straight from the host's store, so a write is checked by another
 * path than the one that made it. Restart disposes the host and boots a new one over the same data
 * folder, which is how persistence, seeding and the sample event's refresh are exercised. The
 * tests share _host, _clock and _seed with these helpers, so a change to _seed takes effect only
 * at the next boot.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.KeyValue;

/// <summary>The store's database, its seed, the admin write and the sample event, on a free port with a hand-moved clock.</summary>
public sealed class KeyValueAdminTests : IAsyncLifetime
{
    private const string AdminKey = "admin-key-of-this-test-0123456789";
    private const string Secret = "kv-admin-test-secret";
    /// <summary>
    /// Has no "events" member, unlike the seeded game document, so the two can be told apart after
    /// a restart.
    /// </summary>
    private const string Doc = "{\"version\":1,\"id\":\"spring\"}";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-kv-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));
    private readonly HttpClient _http = new();
    private LocalServicesHost _host = null!;
    /// <summary>
    /// Read by Boot only when it builds its default settings. While it is null the store still
    /// starts with the sample event's documents, which several tests rely on.
    /// </summary>
    private string? _seed;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        await Boot();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Settings passed in replace the defaults whole, so a caller must repeat the secret and the
    /// admin key if it needs them. The defaults turn the sample refresh off, which keeps a boot
    /// from changing the game document under tests that compare it.
    /// </summary>
    private async Task Boot(KeyValueSettings? settings = null)
    {
        _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            Clock = _clock,
            Warn = _ => { },
            KeyValue = settings ?? new KeyValueSettings { SharedSecret = Secret, AdminKey = AdminKey, RefreshSampleEvent = false, DataFile = _seed },
        });
    }

    /// <summary>
    /// The old host is disposed first because both use the same data folder. Afterwards _host is a
    /// new object, so read it again rather than holding on to its store.
    /// </summary>
    private async Task Restart(KeyValueSettings? settings = null)
    {
        await _host.DisposeAsync();
        await Boot(settings);
    }

    /// <summary>
    /// The address is namespace/key/variant, already escaped for a URL. A null key sends no header
    /// at all, which is a different case from a wrong key. The caller disposes the answer.
    /// </summary>
    private async Task<HttpResponseMessage> Put(string address, string body, string? key = AdminKey, string mediaType = "application/json")
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(_host.KeyValueUrl + "/admin/" + address))
        {
            Content = new StringContent(body, Encoding.UTF8, mediaType),
        };
        if (key is not null)
        {
            request.Headers.Add(KeyValueEndpoints.AdminKeyHeader, key);
        }

        return await _http.SendAsync(request);
    }

    /// <summary>
    /// Null when the store has no value at that address.
    /// </summary>
    private string? Stored(string ns, string key, string variant) => _host.KeyValue.Find(ns, key, variant).Json;

    /// <summary>
    /// Parsing and printing again removes differences in whitespace, but members keep their order,
    /// so a reordered document would still compare as different.
    /// </summary>
    private static string Canonical(string json) => JsonNode.Parse(json)!.ToJsonString();

    [Fact]
    public async Task An_admin_write_is_read_back_by_the_game_and_outlives_a_restart_over_the_seed()
    {
        using (var written = await Put("tumble_berry/tb_game_config/control", Doc))
        {
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }

        var read = "{\"namespace\":\"tumble_berry\",\"variantKey\":\"control\",\"key\":\"tb_game_config\"}";
        using (var answer = await _http.PostAsync(new Uri(_host.KeyValueUrl + "/get"), new StringContent(read, Encoding.UTF8, "application/json")))
        {
            using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            Assert.Equal("spring", body.RootElement.GetProperty("value").GetProperty("id").GetString());
        }

        await Restart();

        Assert.Equal(Canonical(Doc), Canonical(Stored("tumble_berry", "tb_game_config", "control")!));
    }

    [Fact]
    public async Task The_seed_fills_the_database_once_and_later_seeds_only_add_what_it_lacks()
    {
        _seed = Path.Combine(_folder, "kvstore.json");
        // The database already exists from InitializeAsync, so these entries go in as ones it
        // lacks.
        await File.WriteAllTextAsync(_seed, """{"ns":{"a":{"control":{"n":1}},"b":{"control":{"n":2}}}}""");
        await Restart();
        using (var written = await Put("ns/a/control", "{\"n\":10}"))
        {
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }

        await File.WriteAllTextAsync(_seed, """{"ns":{"a":{"control":{"n":100}},"b":{"control":{"n":200}},"c":{"control":{"n":3}}}}""");
        await Restart();

        // Key a keeps the admin's 10 over the seed's 100, b keeps the first seed's 2 over 200, and
        // only c, which was missing, is taken from the second seed.
        Assert.Equal("{\"n\":10}", Stored("ns", "a", "control"));
        Assert.Equal("{\"n\":2}", Stored("ns", "b", "control"));
        Assert.Equal("{\"n\":3}", Stored("ns", "c", "control"));

        // A seed that no longer reads leaves the values the database has.
        await File.WriteAllTextAsync(_seed, "{ not json");
        await Restart();

        // The bad seed is reported in SeedProblem, while Unavailable stays null because the store
        // goes on serving what it has.
        Assert.NotNull(_host.KeyValue.SeedProblem);
        Assert.Null(_host.KeyValue.Unavailable);
        Assert.Equal("{\"n\":2}", Stored("ns", "b", "control"));
    }

    [Fact]
    public async Task Values_a_damaged_database_still_holds_are_read_back_before_the_seed()
    {
        using (var written = await Put("tumble_berry/tb_game_config/control", Doc))
        {
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }

        // Later rows fill the file's last pages, where the damage goes.
        for (var i = 0; i < 200; i++)
        {
            // Each value is 210 characters, so 200 of them come to about 42,000, roughly ten times
            // the 4096 bytes overwritten below.
            _host.KeyValue.Put("pad", "k" + i, "control", "{\"pad\":\"" + new string('x', 200) + "\"}");
        }

        // The file is changed only once the host has let go of it. Boot is then called directly,
        // since Restart would dispose the host a second time.
        await _host.DisposeAsync();
        var path = Path.Combine(_folder, "data", BackendDatabase.FileName);
        var bytes = await File.ReadAllBytesAsync(path);
        // Overwrites the last 4096 bytes in place, so the file keeps its length and is damaged
        // rather than cut short.
        bytes.AsSpan(bytes.Length - 4096).Fill(0xff);
        await File.WriteAllBytesAsync(path, bytes);
        await Boot();

        Assert.NotNull(_host.DatabaseRecovery);
        Assert.True(_host.KeyValue.Salvaged > 0);
        // The seed has a document at this same address, so finding Doc here shows that the
        // salvaged value went in first and the seed did not replace it.
        Assert.Equal(Canonical(Doc), Canonical(Stored("tumble_berry", "tb_game_config", "control")!));
    }

    /// <summary>
    /// A missing key gives 401; a key that was sent but is not accepted gives 403, also when the
    /// host has no admin key to compare with. The prefix row shows that a partial match is not
    /// enough.
    /// </summary>
    public static TheoryData<string, string?, bool, HttpStatusCode> Refused => new()
    {
        { "no key", null, true, HttpStatusCode.Unauthorized },
        { "a wrong key", "not-the-admin-key", true, HttpStatusCode.Forbidden },
        { "the key's prefix", AdminKey[..8], true, HttpStatusCode.Forbidden },
        { "any key while the host set none", AdminKey, false, HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task An_admin_write_without_the_key_is_refused_and_changes_nothing(string situation, string? key, bool hostHasKey, HttpStatusCode status)
    {
        if (!hostHasKey)
        {
            await Restart(new KeyValueSettings { SharedSecret = Secret, RefreshSampleEvent = false });
        }

        // Read after the possible restart, so the comparison below covers the refused write alone.
        var before = Stored("tumble_berry", "tb_game_config", "control");

        using var answer = await Put("tumble_berry/tb_game_config/control", Doc, key);

        Assert.True(answer.StatusCode == status, situation + ": " + answer.StatusCode);
        await AssertError(answer);
        Assert.Equal(before, Stored("tumble_berry", "tb_game_config", "control"));
        // Doc's own id is "spring", so this also rules out a value stored under the document's id
        // instead of the address.
        Assert.Null(Stored("tumble_berry", "spring", "control"));
    }

    [Fact]
    public async Task An_admin_write_from_another_machine_is_refused_even_with_the_key()
    {
        // The test's client connects over loopback, so the endpoint is called directly with a
        // context whose remote address can be chosen. The key is the right one, which leaves the
        // address as the reason for the 403.
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse("192.168.1.20");
        http.Request.Headers[KeyValueEndpoints.AdminKeyHeader] = AdminKey;
        http.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(Doc));
        http.Response.Body = new MemoryStream();

        await KeyValueEndpoints.AdminWrite(http, _host.KeyValue, "tumble_berry", "spring", "control");

        Assert.Equal(403, http.Response.StatusCode);
        Assert.Null(Stored("tumble_berry", "spring", "control"));
    }

    /// <summary>
    /// A body that cannot be read as one JSON document, or is too large, gives CouldNotReadBody; a
    /// readable body that is not an object, or a bad address, gives InvalidRequest. The overlong
    /// variant is one character past its limit. The oversized body has MaxBodyBytes of padding, and
    /// the JSON around it adds the 10 bytes that take it over.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, int> Malformed => new()
    {
        { "not JSON", "tumble_berry/spring/control", "{\"id\":", HttpStatusCode.BadRequest, KeyValueEndpoints.CouldNotReadBody },
        { "two documents", "tumble_berry/spring/control", "{} {}", HttpStatusCode.BadRequest, KeyValueEndpoints.CouldNotReadBody },
        { "duplicate members", "tumble_berry/spring/control", "{\"id\":\"a\",\"id\":\"b\"}", HttpStatusCode.BadRequest, KeyValueEndpoints.CouldNotReadBody },
        { "no body", "tumble_berry/spring/control", "", HttpStatusCode.BadRequest, KeyValueEndpoints.CouldNotReadBody },
        { "an array", "tumble_berry/spring/control", "[1,2]", HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "a text", "tumble_berry/spring/control", "\"spring\"", HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "a control character in the key", "tumble_berry/spr%0Aing/control", Doc, HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "an overlong variant", "tumble_berry/spring/" + new string('v', KeyValueEndpoints.MaxAddressPart + 1), Doc, HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "an oversized body", "tumble_berry/spring/control", "{\"pad\":\"" + new string('x', KeyValueEndpoints.MaxBodyBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge, KeyValueEndpoints.CouldNotReadBody },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_admin_write_gets_a_clear_refusal_and_changes_nothing(string situation, string address, string body, HttpStatusCode status, int code)
    {
        // The count would reveal a value stored under any new address, including the malformed
        // ones, where the Stored check below looks at a single address.
        var count = _host.KeyValue.Count();

        using var answer = await Put(address, body);

        Assert.True(answer.StatusCode == status, situation + ": " + answer.StatusCode);
        Assert.Equal(code, await AssertError(answer));
        Assert.Equal(count, _host.KeyValue.Count());
        Assert.Null(Stored("tumble_berry", "spring", "control"));
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_refused()
    {
        // Built by hand because Put sends its text through StringContent, which would encode it as
        // valid UTF-8.
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(_host.KeyValueUrl + "/admin/tumble_berry/spring/control"))
        {
            Content = new ByteArrayContent([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D]),
        };
        request.Headers.Add(KeyValueEndpoints.AdminKeyHeader, AdminKey);

        using var answer = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Null(Stored("tumble_berry", "spring", "control"));
    }

    /// <summary>The sample's window as (start, live seconds) hours from the clock's now; null: the seed's own.</summary>
    public static TheoryData<string, double?, double, bool> Windows => new()
    {
        { "the seed's window, long past", null, 0, true },
        { "a run that ended an hour ago", -25, 24, true },
        { "a run that ends right now", -24, 24, true },
        { "a run not yet begun", 2, 24, true },
        { "a live run is kept", -3, 24, false },
    };

    /// <summary>
    /// With the clock at 12:00 on 4 May, the row -25 and 24 starts at 11:00 on 3 May and ends at
    /// 11:00 on 4 May, an hour ago. The row -24 and 24 ends at exactly 12:00 and counts as over.
    /// The row -3 and 24 began at 09:00 and runs until 09:00 the next day, so it must stay
    /// untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public async Task Each_start_gives_the_sample_event_a_window_around_now_unless_it_is_live(string situation, double? startHours, double liveHours, bool moved)
    {
        if (startHours is { } hours)
        {
            // The entry is a node inside the document, so the edits below are part of the text
            // that is sent.
            var document = SampleEntry(out var entry);
            entry["start_datetime"] = _clock.Now.AddHours(hours).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            entry["live_time_seconds"] = (long)(liveHours * 3600);
            using var written = await Put("tumble_berry/tb_game_config/control", document.ToJsonString());
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }

        var before = SampleEntry(out _)["events"]!.ToJsonString();
        // These settings leave RefreshSampleEvent at its default, so unlike Boot's own settings
        // they let the refresh run on this start.
        await Restart(new KeyValueSettings { SharedSecret = Secret, AdminKey = AdminKey });

        var after = SampleEntry(out var refreshed);
        if (!moved)
        {
            Assert.Equal(before, after["events"]!.ToJsonString());
            return;
        }

        var start = DateTimeOffset.Parse(refreshed["start_datetime"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        var live = refreshed["live_time_seconds"]!.GetValue<long>();
        // Both comparisons are strict: a window that starts or ends exactly now would not pass.
        Assert.True(start < _clock.Now && _clock.Now < start.AddSeconds(live), situation);
        Assert.True(refreshed["enabled"]!.GetValue<bool>(), situation);
    }

    [Fact]
    public async Task With_the_refresh_off_or_the_sample_removed_the_game_document_stays_as_written()
    {
        var seeded = Stored("tumble_berry", "tb_game_config", "control");
        // The clock outlives the host, so the next boot sees a time 400 days later and still has
        // to leave the document alone.
        _clock.Advance(TimeSpan.FromDays(400));
        await Restart();
        Assert.Equal(seeded, Stored("tumble_berry", "tb_game_config", "control"));

        var withoutSample = "{\"events\":{}}";
        using (var written = await Put("tumble_berry/tb_game_config/control", withoutSample))
        {
            Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        }

        // The refresh is on this time, but with no sample entry to move it must neither add one
        // nor rewrite the text, which is why the comparison is made without Canonical.
        await Restart(new KeyValueSettings { SharedSecret = Secret, AdminKey = AdminKey });

        Assert.Equal(withoutSample, Stored("tumble_berry", "tb_game_config", "control"));
    }

    [Fact]
    public void The_sample_event_has_its_document_and_a_repeat_achievement_of_five_milestones_in_track_order()
    {
        var document = JsonNode.Parse(Stored("tumble_berry", SampleEvent.EventKey, "control")!)!;
        Assert.Equal(SampleEvent.EventKey, document["id"]!.GetValue<string>());
        Assert.Equal(SampleEvent.EventKey, document["rules_data"]!["type"]!.GetValue<string>());
        Assert.Equal("EventHudScoreView", document["theme_data"]!["hud_score_asset"]!.GetValue<string>());
        var doober = document["theme_data"]!["doober_asset"]!.GetValue<string>();
        // The theme gives the asset by bare name, so a content file with that name has to exist;
        // renaming one without the other fails here.
        Assert.NotNull(LocalServicesHost.FindContentFile("content/" + doober + ".json"));

        // The achievement comes from the seed file's catalogue and the document from the store, so
        // this ties the two together. The lookup throws if the document names a category that the
        // catalogue lacks.
        var achievement = Catalogue.Load(LocalServicesHost.FindSeedFile()!).AchievementById[document["achievement_category_id"]!.GetValue<string>()];
        Assert.Equal(SampleEvent.EventKey, achievement.Id);
        Assert.Equal(SampleEvent.EventKey, achievement.Category);
        Assert.True(achievement.Repeat);
        // Sorting first makes this a check of which ids exist, not of the order in which they are
        // listed.
        Assert.Equal(["m01", "m02", "m03", "m04", "m05"], achievement.SubAchievements.Select(s => s.Id).Order(StringComparer.Ordinal));
        // Sorting the counts by value must give the same sequence as sorting them by id, so they
        // may not fall from m01 to m05. Counts of 5, 10, 20 would pass and 10, 5, 20 would fail;
        // equal neighbours pass.
        Assert.Equal(achievement.SubAchievements.Select(s => s.MaxCount).Order(), achievement.SubAchievements.OrderBy(s => s.Id, StringComparer.Ordinal).Select(s => s.MaxCount));
    }

    /// <summary>
    /// Parses a new copy at each call, so changes to the entry reach the store only when the
    /// returned document is written with Put. It throws if the sample event is not in the document.
    /// </summary>
    private JsonObject SampleEntry(out JsonObject entry)
    {
        var document = JsonNode.Parse(Stored("tumble_berry", "tb_game_config", "control")!)!.AsObject();
        entry = document["events"]![SampleEvent.EventKey]!.AsObject();
        return document;
    }

    /// <summary>
    /// Checks the error shape shared by the refusals and returns the code, which a caller may
    /// compare or ignore. The answer stays the caller's to dispose.
    /// </summary>
    private static async Task<int> AssertError(HttpResponseMessage answer)
    {
        using var error = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("error", error.RootElement.GetProperty("status").GetString());
        Assert.False(string.IsNullOrEmpty(error.RootElement.GetProperty("errorMessage").GetString()));
        return error.RootElement.GetProperty("errorCode").GetInt32();
    }
}
