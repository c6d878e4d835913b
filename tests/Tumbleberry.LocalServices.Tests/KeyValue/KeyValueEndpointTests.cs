using System.Net;
using System.Text;
using System.Text.Json;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.KeyValue;

public sealed class KeyValueEndpointTests : IAsyncLifetime
{
    private const string GameConfig = "{\"namespace\":\"tumble_berry\",\"variantKey\":\"control\",\"key\":\"tb_game_config\"}";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Uri Url(string relative) => new(_server.Host.KeyValueUrl + relative);

    [Fact]
    public async Task A_read_answers_the_value_with_its_timestamp_signed_by_the_shared_secret()
    {
        using var answer = await _server.Http.PostAsync(Url("/get"), new StringContent(GameConfig, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var root = body.RootElement;
        var timestamp = root.GetProperty("responseTimestamp").GetInt64();
        Assert.Equal(_server.Clock.Now.ToUnixTimeSeconds(), timestamp);
        Assert.Equal(KeyValueStore.Digest(timestamp + "-" + _server.Host.KeyValue.Settings.SharedSecret), root.GetProperty("header").GetString());
        Assert.Equal("ok", root.GetProperty("status").GetString());
        var versions = root.GetProperty("value").GetProperty("game_versioning").GetProperty("android_platform");
        Assert.False(string.IsNullOrEmpty(versions.GetProperty("minimum_version").GetString()));
        Assert.False(string.IsNullOrEmpty(versions.GetProperty("soft_update_prompt_start").GetString()));
        Assert.Equal(100, root.GetProperty("value").GetProperty("level_segmentation").EnumerateObject().Sum(w => w.Value.GetInt32()));
    }

    public static TheoryData<string, string, HttpStatusCode, int> BadReads => new()
    {
        { "malformed JSON", "{\"namespace\":", HttpStatusCode.BadRequest, KeyValueEndpoints.CouldNotReadBody },
        { "no body", "", HttpStatusCode.BadRequest, KeyValueEndpoints.CouldNotReadBody },
        { "no object", "[1,2]", HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "no variant", "{\"namespace\":\"tumble_berry\",\"key\":\"tb_game_config\"}", HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "a number for a text", "{\"namespace\":5,\"variantKey\":\"control\",\"key\":\"tb_game_config\"}", HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest },
        { "unknown namespace", "{\"namespace\":\"other\",\"variantKey\":\"control\",\"key\":\"tb_game_config\"}", HttpStatusCode.NotFound, KeyValueStore.NamespaceOrKeyNotFound },
        { "unknown key", "{\"namespace\":\"tumble_berry\",\"variantKey\":\"control\",\"key\":\"nope\"}", HttpStatusCode.NotFound, KeyValueStore.NamespaceOrKeyNotFound },
        { "unknown variant", "{\"namespace\":\"tumble_berry\",\"variantKey\":\"nope\",\"key\":\"tb_game_config\"}", HttpStatusCode.NotFound, KeyValueStore.ValueNotFound },
        { "oversized body", "{\"pad\":\"" + new string('x', KeyValueEndpoints.MaxBodyBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge, KeyValueEndpoints.CouldNotReadBody },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public async Task Bad_reads_are_refused_with_a_status_a_code_and_a_message(string situation, string body, HttpStatusCode status, int code)
    {
        using var answer = await _server.Http.PostAsync(Url("/get"), new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.True(answer.StatusCode == status, situation + ": " + answer.StatusCode);
        await AssertError(answer, code);
    }

    [Theory]
    [InlineData("right hash", null, HttpStatusCode.OK, 0)]
    [InlineData("wrong hash", "d3Jvbmc=", HttpStatusCode.Forbidden, KeyValueEndpoints.InvalidRequest)]
    [InlineData("no hash", "", HttpStatusCode.BadRequest, KeyValueEndpoints.InvalidRequest)]
    public async Task The_content_delivery_read_checks_its_request_hash(string situation, string? hash, HttpStatusCode status, int code)
    {
        var h = hash ?? _server.Host.KeyValue.RequestHash("user-1", "tumble_berry", "tb_game_config", "control");

        using var answer = await _server.Http.GetAsync(Url("/get/tumble_berry/tb_game_config/control?h=" + Uri.EscapeDataString(h) + "&u=user-1&av=1.0&sv=4.1.0"));

        Assert.True(answer.StatusCode == status, situation + ": " + answer.StatusCode);
        if (code != 0)
        {
            await AssertError(answer, code);
        }
    }

    private static async Task AssertError(HttpResponseMessage answer, int code)
    {
        using var error = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("error", error.RootElement.GetProperty("status").GetString());
        Assert.Equal(code, error.RootElement.GetProperty("errorCode").GetInt32());
        Assert.False(string.IsNullOrEmpty(error.RootElement.GetProperty("errorMessage").GetString()));
    }
}
