/*
 * Starts a host with a configured place and a ManualClock set to Start, then reads its instruments
 * endpoints over HTTP. Get checks the status and cache header and returns the body, from which the
 * theory recomputes the signed header and compares it with the one received. The remaining tests
 * cover a configured address and the text form of the settings.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Instruments;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Instruments;

public sealed class InstrumentsEndpointTests : IAsyncLifetime
{
    private const string Secret = "instruments-test-secret";
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-instruments-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private LocalServicesHost _host = null!;

    public async Task InitializeAsync() => _host = await LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = _folder,
        Clock = new ManualClock(Start),
        Instruments = new InstrumentsBackendSettings { SharedSecret = Secret, Country = "FR", City = "Lyon", Location = "45.76,4.84" },
    });

    /// <summary>
    /// The host goes before the folder, because its data files live there and an open file can
    /// block the delete.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    private async Task<JsonElement> Get(string path)
    {
        using var answer = await _http.GetAsync(new Uri(_host.InstrumentsUrl + path));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("no-store", answer.Headers.CacheControl?.ToString());
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The clone outlives the JsonDocument, which is disposed on return; reading the plain
        // RootElement afterwards would throw.
        return body.RootElement.Clone();
    }

    public static TheoryData<string, string[], string> Reads => new()
    {
        { "/ip", ["ipAddress"], "127.0.0.1" },
        { "/ipAndLocation", ["ipAddress", "country", "city", "location"], "127.0.0.1 FR Lyon 45.76,4.84" },
        { "/", [], "" },
        { "", [], "" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public async Task Each_read_answers_ok_with_the_services_time_and_a_header_signing_the_time_its_values_and_the_secret(string path, string[] fields, string values)
    {
        var answer = await Get(path);

        var timestamp = answer.GetProperty("responseTimestamp").GetInt64();
        string[] read = [.. fields.Select(f => answer.GetProperty(f).GetString()!)];
        // The timestamp can be compared exactly because the host runs on the test's clock and not
        // on the system's.
        Assert.Equal((Start.ToUnixTimeSeconds(), "ok", values), (timestamp, answer.GetProperty("status").GetString(), string.Join(' ', read)));
        var signed = string.Concat(read.Prepend(timestamp.ToString(CultureInfo.InvariantCulture)).Select(v => v + "-")) + Secret;
        Assert.Equal(KeyValueStore.Digest(signed), answer.GetProperty("header").GetString());
    }

    [Fact]
    public async Task A_configured_address_is_answered_in_place_of_the_caller_s()
    {
        // The host from InitializeAsync is still running, so this one gets its own subfolder,
        // which DisposeAsync deletes along with the rest.
        await using var other = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(_folder, "other"),
            Instruments = new InstrumentsBackendSettings { IpAddress = string.Empty },
        });
        using var answer = await _http.GetAsync(new Uri(other.InstrumentsUrl + "/ip"));
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());

        Assert.Equal(string.Empty, body.RootElement.GetProperty("ipAddress").GetString());
    }

    [Fact]
    public void The_settings_text_never_carries_the_secret() =>
        Assert.DoesNotContain(Secret, new InstrumentsBackendSettings { SharedSecret = Secret }.ToString(), StringComparison.Ordinal);
}
