using System.Net;
using System.Text.Json;
using Tumbleberry.LocalServices.ConsentPlatform;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.Tests.ConsentPlatform;

public sealed class ConsentPlatformEndpointTests : IDisposable
{
    private const string Id = "Tb7Qm2Lx9Vc4Rn";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-cmp-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public ConsentPlatformEndpointTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData(Regions.None, false)]
    [InlineData(Regions.Uk, false)]
    [InlineData(Regions.California, false)]
    [InlineData(Regions.Eea, true)]
    [InlineData(Regions.EeaOwnDialog, true)]
    public async Task The_bundled_settings_say_whether_the_region_requires_consent(string region, bool required)
    {
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder, Region = region });

        var (status, body) = await Get(host, Id);

        Assert.Equal(HttpStatusCode.OK, status);
        var document = JsonDocument.Parse(body).RootElement;
        Assert.Equal(required, document.GetProperty("consentRequired").GetBoolean());
        Assert.Equal(Id, document.GetProperty("settingsId").GetString());
        var services = document.GetProperty("services").EnumerateArray().ToList();
        Assert.Single(services, s => s.GetProperty("essential").GetBoolean());
        Assert.Contains(services, s => s.GetProperty("templateId").GetString() == "S1_9Vsuj-Q");
    }

    [Fact]
    public async Task An_unknown_settings_id_is_refused_and_test_access_can_make_answers_unreadable()
    {
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder });

        var (status, body) = await Get(host, "NoSuchSettings");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("unknown_settings", JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());

        host.ConsentPlatform.ServeMalformed = true;
        (status, body) = await Get(host, Id);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
    }

    [Theory]
    [InlineData("[{\"settingsId\":\"a\",\"services\":[]}]")]
    [InlineData("{\"settingsId\":\"a\"}")]
    [InlineData("[{\"settingsId\":")]
    public async Task A_damaged_settings_file_is_told_and_leaves_no_id_known(string file)
    {
        var path = Path.Combine(_folder, "consent-platform.json");
        await File.WriteAllTextAsync(path, file);
        var warnings = new List<string>();
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = _folder,
            ConsentPlatform = new ConsentPlatformServiceSettings { DataFile = path },
            Warn = warnings.Add,
        });

        Assert.Contains(warnings, w => w.StartsWith("The consent platform's settings cannot be read", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.NotFound, (await Get(host, "a")).Status);
    }

    private async Task<(HttpStatusCode Status, string Body)> Get(LocalServicesHost host, string settingsId)
    {
        using var answer = await _http.GetAsync(new Uri(host.BaseUrl, "cmp/settings/" + Uri.EscapeDataString(settingsId)));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }
}
