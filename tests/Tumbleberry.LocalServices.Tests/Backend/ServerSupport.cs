/*
 * Gives the backend tests a real server, a clock they control and a short way to send requests and
 * read answers. StartAsync makes a new temporary folder and boots the host over it; LoginAsync
 * then supplies the token that the request helpers send. The folder, clock and settings outlive a
 * restart, while the host and the HTTP client are replaced. Disposing stops the server and then
 * removes the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.Tests.Backend;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the time of day is replaced. Timers and timestamps taken from this provider still
    /// follow the system, so moving the clock doesn't make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A real server on a free loopback port over a fresh data folder, restartable over the same folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "testserverkey123";

    private TestServer(string folder, ManualClock clock, string? seed, BackendSettings? settings, SuiteSettings? suite)
    {
        Folder = folder;
        Clock = clock;
        Seed = seed;
        // The server key is set over whatever settings the caller passes, because LoginAsync sends
        // this same key.
        Settings = (settings ?? new BackendSettings()) with { ServerKey = Key };
        Suite = suite ?? new SuiteSettings();
    }

    public SuiteSettings Suite { get; }

    public BackendSettings Settings { get; }

    /// <summary>What the services warned of, such as a damaged database set aside.</summary>
    public List<string> Warnings { get; } = [];

    public string Folder { get; }

    public ManualClock Clock { get; }

    public string? Seed { get; }

    /// <summary>
    /// Null only until the first boot. The constructor is private and StartAsync boots before
    /// returning, so tests see it set. RestartAsync puts a new host here, so a reference kept from
    /// before is to a stopped one.
    /// </summary>
    public LocalServicesHost Host { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public static async Task<TestServer> StartAsync(string? seed = null, DateTimeOffset? start = null, BackendSettings? settings = null, SuiteSettings? suite = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-backend-" + Guid.NewGuid().ToString("N"));
        // The default start is a fixed moment, so results don't depend on the day the tests run.
        var server = new TestServer(folder, new ManualClock(start ?? new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero)), seed, settings, suite);
        await server.BootAsync();
        return server;
    }

    public async Task RestartAsync(Action? whileStopped = null)
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // Runs after the host is disposed and before the next one starts, so it can change files
        // in the folder while the server isn't using them.
        whileStopped?.Invoke();
        await BootAsync();
    }

    public string DatabasePath => Path.Combine(Folder, BackendDatabase.FileName);

    private async Task BootAsync()
    {
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Folder,
            SeedFile = Seed,
            Clock = Clock,
            Backend = Settings,
            Suite = Suite,
            Warn = message =>
            {
                // Warnings may come from the server's own threads, so adding to the list is
                // guarded by a lock on the list itself.
                lock (Warnings)
                {
                    Warnings.Add(message);
                }
            },
        });
        // Made anew on each boot because the address comes from the host just started. The limit
        // of ten seconds also applies to an answer a test holds back: it must be released within
        // that time, or the request is cancelled.
        Http = new HttpClient { BaseAddress = Host.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Signs a new device in and returns its auth token.</summary>
    public async Task<string> LoginAsync(string? deviceId = null)
    {
        // The device id is put into the JSON as it is, so it must not contain quotes or
        // backslashes. Without one, a new id is made up and a new player results.
        var answer = await SendAsync(HttpMethod.Post, "v1/auth/device", $$"""{"device_id":"{{deviceId ?? Guid.NewGuid().ToString("N")}}","create":true}""", key: Key);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body["auth_token"]!.GetValue<string>();
    }

    /// <summary>
    /// A token or key left out sends no such header, which lets a test ask without being signed in.
    /// Refusals come back as an Answer with their status and don't throw; a lost connection does.
    /// </summary>
    public async Task<Answer> SendAsync(HttpMethod method, string path, string? json = null, string? token = null, string? key = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (key is not null)
        {
            request.Headers.Add(BackendEndpoints.ServerKeyHeader, key);
        }

        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes an empty object, so reading Error from it gives null. A body that
        // is JSON but not an object throws.
        return new Answer(response.StatusCode, text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!.AsObject(), text);
    }

    public Task<Answer> GetAsync(string path, string token) => SendAsync(HttpMethod.Get, path, token: token);

    public Task<Answer> PostAsync(string path, string token, string json) => SendAsync(HttpMethod.Post, path, json, token);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // The host is stopped first so that its files are closed. If the folder still can't be
        // removed because of an IOException, it is left behind and the test result stands.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record Answer(HttpStatusCode Status, JsonObject Body, string Text)
{
    /// <summary>
    /// Null when the answer has no "error" field, as with a success.
    /// </summary>
    public string? Error => Body["error"]?.GetValue<string>();

    /// <summary>
    /// For answers known to carry a wallet; it throws when the wallet or the currency is missing.
    /// </summary>
    public long Wallet(string currency) => Body["wallet"]![currency]!.GetValue<long>();

    /// <summary>
    /// Single makes this a check too: it throws when no entry has the id or when two do.
    /// </summary>
    public JsonObject Find(string list, string id) =>
        Body[list]!.AsArray().Select(n => n!.AsObject()).Single(o => o["id"]!.GetValue<string>() == id);
}

internal static class Json
{
    /// <summary>
    /// Property names are written as declared, so anonymous objects must use the wire names, such
    /// as request_id.
    /// </summary>
    public static string Of(object value) => JsonSerializer.Serialize(value);
}
