/*
 * Exercises the instruments client for public address, location and server time, end to end over
 * local HTTP. Backend starts a real local host with a fixed clock, or a LoopbackPeer plays back a
 * chosen answer; Register then loads a client for that URL into the global ServiceLocator, and
 * Read makes one call and pumps frames until a callback is heard. Host and client share one
 * secret, so an answer's signature can be checked and tampering shows up as "error". The locator
 * is process-wide and must be destroyed between registrations and after each test.
 */
using System.Text.Json.Nodes;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Instruments;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Instruments;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.GameMeta;
using Tumbleberry.Tests.Net;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tumbleberry.Tests.Source.Services;

/// <summary>The instruments client, registered by the test as a feature would, against the real local backend or a scripted peer.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class InstrumentsTests : IAsyncLifetime
{
    private const string Secret = "instruments-secret-0123456789abc";
    private static readonly DateTimeOffset Now = new(2026, 12, 1, 8, 30, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly RequestWorld _world = new();
    private readonly List<LocalServicesHost> _hosts = [];

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Order matters: the services go first so none is left calling a closing host, and the folder
    /// last because the hosts keep their data in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        ServiceLocator.Instance.Destroy();
        _world.Dispose();
        foreach (var host in _hosts)
        {
            await host.DisposeAsync();
        }

        _folder.Dispose();
    }

    private async Task<string> Backend(string? ipAddress = null)
    {
        // Each host gets its own data folder and a clock held at Now, so several can run in one
        // test and the server time can be compared exactly.
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = _folder[Guid.NewGuid().ToString("N")],
            Clock = new ManualClock(Now),
            Instruments = new InstrumentsBackendSettings { SharedSecret = Secret, IpAddress = ipAddress, Country = "GB", City = "London", Location = "51.50,-0.12" },
        });
        // Kept for DisposeAsync; the caller only receives the URL and could not stop the host
        // itself.
        _hosts.Add(host);
        return host.InstrumentsUrl.ToString();
    }

    /// <summary>
    /// The URL is set for the known environments and the environment is then chosen, so passing
    /// Unknown yields a client with no address to call. Loading must succeed, or the test stops
    /// here.
    /// </summary>
    private static InstrumentsService Register(string baseUrl, AppEnvironment environment = AppEnvironment.Production)
    {
        var service = new InstrumentsService(InstrumentsSettings.ForEveryEnvironment(baseUrl, Secret) with { Environment = environment });
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?> { [typeof(IInstrumentsService)] = service }));
        return service;
    }

    /// <summary>Each read's answer as text: what its success callback heard, or "error".</summary>
    private static readonly (string Name, Action<IInstrumentsService, Action<string>> Read)[] Reads =
    [
        ("ip", (s, heard) => s.GetPublicIp(ip => heard(ip), () => heard("error"))),
        ("ipAndLocation", (s, heard) => s.GetPublicIpAndLocation((ip, country, location) => heard(ip + " " + country + " " + location), () => heard("error"))),
        ("time", (s, heard) => s.GetServerTimestamp(ts => heard(ts.ToString(System.Globalization.CultureInfo.InvariantCulture)), () => heard("error"))),
    ];

    /// <summary>
    /// Success and failure both land in the same list, so an error is returned as the text "error"
    /// instead of leaving the wait to run out.
    /// </summary>
    private string Read(IInstrumentsService service, string name)
    {
        var heard = new List<string>();
        Reads.Single(r => r.Name == name).Read(service, heard.Add);
        Assert.True(_world.RunUntil(() => heard.Count > 0), "no answer");
        // Lets remaining work finish before counting, so that a second callback for one read would
        // fail the Single below.
        _world.Settle();
        return Assert.Single(heard);
    }

    [Fact]
    public async Task The_three_reads_answer_the_caller_s_address_its_country_and_location_and_the_server_s_time()
    {
        var service = Register(await Backend());

        // The reads run one after another in array order, each finished before the next begins.
        string[] answers = [Read(service, "ip"), Read(service, "ipAndLocation"), Read(service, "time")];

        Assert.Equal(["127.0.0.1", "127.0.0.1 GB 51.50,-0.12", Now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)], answers);
    }

    [Fact]
    public async Task An_empty_address_is_an_error_even_when_signed()
    {
        // Empty differs from the default null: the host signs a blank address instead of the
        // caller's, and the client must still refuse it.
        var service = Register(await Backend(ipAddress: string.Empty));

        Assert.Equal(["error", "error"], [Read(service, "ip"), Read(service, "ipAndLocation")]);
    }

    /// <summary>
    /// The unchanged row is the control: it shows that replaying through the peer is accepted, so
    /// the errors in the other rows come from the change itself. The city row matters because the
    /// callback passes on just address, country and location.
    /// </summary>
    public static TheoryData<string, string, Func<JsonObject, JsonObject>> Forgeries => new()
    {
        { "ipAndLocation", "nothing changed", a => a },
        { "ip", "another address", a => { a["ipAddress"] = "203.0.113.9"; return a; } },
        { "ipAndLocation", "another country", a => { a["country"] = "US"; return a; } },
        { "ipAndLocation", "the city changed, which the caller never sees", a => { a["city"] = "Leeds"; return a; } },
        { "ip", "another time", a => { a["responseTimestamp"] = a["responseTimestamp"]!.GetValue<long>() + 1; return a; } },
        { "ip", "no signature", a => { a.Remove("header"); return a; } },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_location_answer_is_believed_only_when_its_signature_covers_it(string read, string why, Func<JsonObject, JsonObject> tamper)
    {
        using var http = new HttpClient();
        // Takes a truly signed answer from the backend, alters it after signing and serves the
        // result from the peer, so the signature is real but may no longer fit.
        var genuine = JsonNode.Parse(await http.GetStringAsync(new Uri(await Backend() + (read == "ip" ? "/ip" : "/ipAndLocation"))))!.AsObject();
        using var peer = new LoopbackPeer(200, tamper(genuine).ToJsonString());
        var service = Register(peer.BaseUrl);

        // Compares two booleans: an error is expected exactly when something was changed, and the
        // reason becomes the failure message.
        Assert.True((Read(service, read) == "error") == (why != "nothing changed"), why);
    }

    [Fact]
    public void The_time_is_read_unchecked_since_it_has_no_secret_and_a_failed_read_is_an_error()
    {
        // Has no signature header, yet its time is accepted; the address and location reads would
        // turn such an answer into an error.
        using var unsigned = new LoopbackPeer(200, "{\"responseTimestamp\":1234,\"status\":\"ok\"}");
        using var failing = new LoopbackPeer(503, "{}");

        Assert.Equal("1234", Read(Register(unsigned.BaseUrl), "time"));
        // Removes the first client so that the second read goes to the failing peer through a
        // fresh registration.
        ServiceLocator.Instance.Destroy();
        Assert.Equal("error", Read(Register(failing.BaseUrl), "time"));
    }

    [Theory]
    [InlineData("ip", "GetPublicIp")]
    [InlineData("ipAndLocation", "GetPublicIpAndLocation")]
    [InlineData("time", "GetServerTimestamp")]
    public async Task Without_an_address_for_the_environment_each_read_logs_why_and_is_an_error(string read, string operation)
    {
        using var log = new Persistence.LogWatch(typeof(InstrumentsService));
        // The host is running and reachable, so the failure can only come from the Unknown
        // environment having no address.
        var service = Register(await Backend(), AppEnvironment.Unknown);

        Assert.Equal("error", Read(service, read));
        var failure = Assert.Single(log.Sink.Records, r => r.LogLevel == LogLevel.Error);
        // The log names the operation that failed, while the caller's error callback gets no
        // details at all.
        Assert.Equal("An exception occured during adapter." + operation + " remote call.", failure.Message);
        Assert.Contains("60400018", failure.Exception?.Message ?? string.Empty, StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_without_settings_does_not_start_and_is_not_registered()
    {
        // Without settings the load as a whole reports false, and the check after it makes sure no
        // half-started client can be looked up.
        Assert.False(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?> { [typeof(IInstrumentsService)] = new InstrumentsService() }));

        Assert.False(ServiceLocator.Instance.HasService<IInstrumentsService>());
    }

    /// <summary>
    /// Guards against the secret reaching logs through the settings' text, as would happen if that
    /// text were generated from all properties, the default for a record.
    /// </summary>
    [Fact]
    public void The_settings_text_never_carries_the_secret() =>
        Assert.DoesNotContain(Secret, InstrumentsSettings.ForEveryEnvironment("http://127.0.0.1:1", Secret).ToString(), StringComparison.Ordinal);
}
