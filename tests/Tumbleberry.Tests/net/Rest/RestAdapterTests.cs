/*
 * Checks that the REST adapter turns each HTTP result into a single success or error callback, and
 * that what it sends is well formed. RestAnswerTests hands finished ResponseData straight to
 * ProcessResponse, or calls the config and hash helpers, so it needs neither a peer nor engine
 * frames. RestWireTests sends real requests, most of them to a LoopbackPeer, and has to run frames
 * through RequestWorld before it looks at the result. In both, TestApiAdapter supplies the service
 * data, and Heard collects what the handlers were given.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Scheduling;
using Tumbleberry.Tests.Framework.Core;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tumbleberry.Tests.Net.Rest;

/// <summary>An answer whose digest covers its timestamp, as the framework's services sign theirs.</summary>
public sealed class SignedResponse : RestBaseResponse
{
    /// <summary>
    /// Gives, for example, "1700000000-s3cr3t", the same text whose digest RestAnswerTests.Signed
    /// holds. If the two forms drift apart, the correctly signed row is refused.
    /// </summary>
    public override string? CreateValidationString(string? sharedSecret) => responseTimestamp + "-" + sharedSecret;
}

/// <summary>
/// Maps a URL for Production only, so passing any other environment produces the undefined URL
/// error on a request.
/// </summary>
internal sealed class TestApiAdapter : AbstractApiAdapter
{
    public const string Secret = "s3cr3t";

    public TestApiAdapter(string baseUrl, bool disableValidation = false, AppEnvironment environment = AppEnvironment.Production)
        : base(new RestAdapterData("TestService", "1.0", Secret, new Dictionary<AppEnvironment, string> { [AppEnvironment.Production] = baseUrl },
            disableValidation, () => environment))
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), 5f);
    }
}

/// <summary>What one call's handlers heard.</summary>
internal sealed class Heard<T>
    where T : RestBaseResponse
{
    public List<T> Successes { get; } = [];

    public List<RestErrorResponse> Errors { get; } = [];

    /// <summary>
    /// Sums both lists, so a wait ends whichever handler ran, and a value of 1 proves that the
    /// other one stayed silent.
    /// </summary>
    public int Count => Successes.Count + Errors.Count;

    /// <summary>
    /// Each call appends to the list, so a handler that is called twice shows up as two entries.
    /// </summary>
    public RestConsts.InternalSuccessHandler<T> Success => Successes.Add;

    public RestConsts.InternalErrorHandler Error => Errors.Add;
}

public class RestAnswerTests
{
    /// <summary>
    /// Digest of "1700000000-s3cr3t". The answer rows stay valid only while they carry this same
    /// timestamp and secret.
    /// </summary>
    private static readonly string Signed = RestUtils.Digest("1700000000-" + TestApiAdapter.Secret);

    /// <summary>
    /// Columns are label, transport error, body, success, then the expected code, message and error
    /// type. Only a body that parses as an error record keeps its own code and message and the
    /// transport's error type; other failures become 10000 with type Unknown. The "X" row always
    /// differs from the real header: the digest is Base64 of lower-case hexadecimal text, whose
    /// first character can only be M, N, O, Y or Z.
    /// </summary>
    public static TheoryData<string, HttpError, string, bool, int, string?, HttpError> Answers => new()
    {
        { "signed", HttpError.None, "{\"responseTimestamp\":1700000000,\"header\":\"" + Signed + "\",\"status\":\"ok\"}", true, 0, null, HttpError.None },
        { "one character of the header changed", HttpError.None, "{\"responseTimestamp\":1700000000,\"header\":\"X" + Signed[1..] + "\",\"status\":\"ok\"}",
            false, 10000, "response validation has failed", HttpError.Unknown },
        { "signed for another time", HttpError.None, "{\"responseTimestamp\":1700000001,\"header\":\"" + Signed + "\",\"status\":\"ok\"}",
            false, 10000, "response validation has failed", HttpError.Unknown },
        { "no status", HttpError.None, "{\"responseTimestamp\":1700000000,\"header\":\"" + Signed + "\"}", false, 10000, "response validation has failed", HttpError.Unknown },
        { "no header", HttpError.None, "{\"responseTimestamp\":1700000000,\"status\":\"ok\"}", false, 10000, "response validation has failed", HttpError.Unknown },
        { "not JSON", HttpError.None, "<html>oops</html>", false, 10000, "Deserialization has been failed with an exception", HttpError.Unknown },
        { "an error record of a failure", HttpError.Network, "{\"status\":\"error\",\"errorCode\":10002,\"errorMessage\":\"down\"}", false, 10002, "down", HttpError.Network },
        { "a failure without a body", HttpError.Client, "", false, 10000, "engine text", HttpError.Unknown },
        { "a failure with a body that is no JSON", HttpError.Timeout, "Timeout", false, 10000, "engine text", HttpError.Unknown },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_reaches_exactly_one_handler(string answer, HttpError error, string body, bool succeeds, int code, string? message, HttpError errorType)
    {
        var adapter = new TestApiAdapter("http://127.0.0.1:9");
        var heard = new Heard<SignedResponse>();

        // "engine text" stands apart from the "down" inside a body, so the expected message shows
        // whether the adapter took its text from the transport or from the error record.
        adapter.ProcessResponse(new ResponseData { Body = body, ErrorType = error, ErrorMessage = error == HttpError.None ? null : "engine text" },
            "http://127.0.0.1:9/x", heard.Success, heard.Error, skipValidation: false);

        // Counted before the branch, so an answer that reached both handlers fails here even when
        // the expected one was among them.
        Assert.True(heard.Count == 1, answer);
        if (succeeds)
        {
            Assert.Equal("ok", Assert.Single(heard.Successes).status);
            Assert.Equal(body, heard.Successes[0].rawResponse);
            return;
        }

        var failure = Assert.Single(heard.Errors);
        Assert.Equal(code, failure.errorCode);
        Assert.Equal(message, failure.errorMessage);
        Assert.Equal(errorType, failure.errorType);
        Assert.Equal("error", failure.status);
        // Code 10002 occurs only in the row whose body is itself an error record, where the raw
        // text must survive next to the parsed fields.
        if (code == 10002)
        {
            Assert.Equal(body, failure.rawResponse);
        }
    }

    /// <summary>
    /// One row turns validation off for the whole adapter, the other skips it for a single call, so
    /// each switch is shown to be enough by itself. The body has neither header nor status, which
    /// the rows of Answers show to be refused when validation runs; the "ok" is filled in by the
    /// adapter.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_validation_an_unsigned_answer_passes_and_gets_the_ok_status(bool disabled, bool skip)
    {
        var adapter = new TestApiAdapter("http://127.0.0.1:9", disableValidation: disabled);
        var heard = new Heard<SignedResponse>();

        adapter.ProcessResponse(new ResponseData { Body = "{\"responseTimestamp\":5}" }, "u", heard.Success, heard.Error, skip);

        Assert.Equal("ok", Assert.Single(heard.Successes).status);
        Assert.Empty(heard.Errors);
    }

    /// <summary>
    /// Each change starts from a complete config and spoils one property in a copy, so a false
    /// result can only come from that property.
    /// </summary>
    public static TheoryData<string, Func<AdapterConfig, AdapterConfig>, bool> Configs => new()
    {
        { "complete", c => c, true },
        { "no name", c => c with { ServiceModuleName = "" }, false },
        { "no SDK version", c => c with { SdkVersion = null }, false },
        { "no address", c => c with { Url = "" }, false },
        { "no logger", c => c with { Logger = null }, false },
        { "no HTTP adapter", c => c with { HttpAdapter = null }, false },
        { "no secret", c => c with { SharedS = "" }, false },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void An_adapter_config_is_valid_only_complete_and_its_text_keeps_the_secret_out(string why, Func<AdapterConfig, AdapterConfig> change, bool valid)
    {
        var config = change(new AdapterConfig
        {
            ServiceModuleName = "TestService",
            SdkVersion = "1.0",
            Url = "http://127.0.0.1:9",
            Logger = Tarnwell.Framework.Logging.Logger.Factory.Create<RestAnswerTests>(),
            HttpAdapter = new EngineWebRequestHttpAdapter(new CoroutineController(), 5f),
            SharedS = TestApiAdapter.Secret,
        });

        Assert.True(valid == config.Validate(), why);
        // Checked for invalid configs too, so the text has to hide the secret whichever property
        // is missing.
        Assert.DoesNotContain(TestApiAdapter.Secret, config.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_request_hash_joins_each_argument_and_the_secret_and_needs_arguments()
    {
        // The first call passes an empty argument array and the second a null one; both give null
        // instead of a hash of the secret alone.
        Assert.Null(RestUtils.CreateHeaderHash("k"));
        Assert.Null(RestUtils.CreateHeaderHash("k", null));
        // The secret is the first parameter but the last part of the joined text: "u-n-key-v-k".
        Assert.Equal(RestUtils.Digest("u-n-key-v-k"), RestUtils.CreateHeaderHash("k", "u", "n", "key", "v"));

        // Base64 of the 32 lower-case hexadecimal digits, not of the 16 digest bytes.
        Assert.Equal(Convert.ToBase64String("900150983cd24fb0d6963f7d28e17f72"u8.ToArray()), RestUtils.Digest("abc"));
    }

    /// <summary>
    /// Each row breaks one thing: Unknown has no URL in the adapter's map but a usable path, while
    /// Production has a URL but an empty path.
    /// </summary>
    [Theory]
    [InlineData(AppEnvironment.Unknown, TWCoreErrors.RestApiUrlUndefinedError, "/x")]
    [InlineData(AppEnvironment.Production, TWCoreErrors.RestApiInvalidPathError, "")]
    public void A_missing_url_or_path_is_a_programming_error_thrown_to_the_caller(AppEnvironment environment, int code, string path)
    {
        var adapter = new TestApiAdapter("http://127.0.0.1:9", environment: environment);

        // Assert.Throws sees only what leaves Get itself, so the check has to happen during the
        // call and not in a later frame.
        var e = Assert.Throws<TWException>(() => adapter.Get<SignedResponse>(path, null, null, null));

        Assert.Equal(code, e.ErrorCode);
    }
}

/// <summary>
/// Creating a RequestWorld hands its engine to the static FrameworkEngine, so these tests share a
/// collection, within which xUnit runs nothing in parallel. xUnit also builds a new instance for
/// each test, which gives each its own engine.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class RestWireTests : IDisposable
{
    private readonly RequestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Pairs are a flat list of key, value, key, value. The expected line runs on to " HTTP", which
    /// pins the end of the address: with no parameters there must not even be a "?".
    /// </summary>
    public static TheoryData<string[], string> Queries => new()
    {
        { [], "GET /p HTTP" },
        { ["a", "1", "b", "2"], "GET /p?a=1&b=2 HTTP" },
        { ["q", "x&y=z/?#", "k", "v"], "GET /p?q=x%26y%3Dz%2F%3F%23&k=v HTTP" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_values_are_escaped_so_none_can_change_the_request(string[] pairs, string requestLine)
    {
        using var peer = new LoopbackPeer(200, "{\"status\":\"ok\"}");
        var adapter = new TestApiAdapter(peer.BaseUrl, disableValidation: true);
        var parameters = new Dictionary<string, string>();
        // Steps over a key and its value together, so a row needs an even number of strings.
        for (var i = 0; i < pairs.Length; i += 2)
        {
            parameters.Add(pairs[i], pairs[i + 1]);
        }

        var heard = new Heard<SignedResponse>();
        adapter.Get("/p", parameters, heard.Success, heard.Error);
        Assert.True(_world.RunUntil(() => heard.Count > 0));

        // The peer stores a request before it answers, so the list is already filled once a
        // handler has run.
        Assert.StartsWith(requestLine, Assert.Single(peer.Requests), StringComparison.Ordinal);
        Assert.Single(heard.Successes);
    }

    /// <summary>
    /// The first address has an unclosed bracket and the second lacks a scheme, so both count as
    /// invalid; the third is well formed but uses a scheme that the adapter refuses.
    /// </summary>
    [Theory]
    [InlineData("http://[::1", EngineWebRequestHttpAdapter.InvalidUrlMessage)]
    [InlineData("127.0.0.1:9", EngineWebRequestHttpAdapter.InvalidUrlMessage)]
    [InlineData("ftp://127.0.0.1:9", EngineWebRequestHttpAdapter.UnsupportedSchemeMessage)]
    public void A_base_address_that_cannot_be_sent_reaches_the_error_handler_once(string baseUrl, string reason)
    {
        var adapter = new TestApiAdapter(baseUrl, disableValidation: true);
        var heard = new Heard<SignedResponse>();

        adapter.Get("/p", null, heard.Success, heard.Error);
        Assert.True(_world.RunUntil(() => heard.Count > 0), "no handler ran");
        // Runs five more frames, so that a second callback would be caught by the single-error
        // check below.
        _world.Settle();

        // A failure without a body is the generic record carrying the adapter's text.
        var error = Assert.Single(heard.Errors);
        Assert.Equal(10000, error.errorCode);
        Assert.StartsWith(reason, error.errorMessage, StringComparison.Ordinal);
        Assert.Empty(heard.Successes);
    }

    [Fact]
    public void A_handler_that_throws_does_not_bring_the_other_one()
    {
        using var peer = new LoopbackPeer(200, "{\"status\":\"ok\"}");
        var adapter = new TestApiAdapter(peer.BaseUrl, disableValidation: true);
        var errors = 0;

        adapter.Post<RestBaseRequest, SignedResponse>(new RestBaseRequest(), "/p", _ => throw new InvalidOperationException("handler fault"), _ => errors++);
        // Waits for the request and not for a handler, because the success handler throws and
        // leaves nothing to count.
        _world.RunUntil(() => peer.Requests.Count > 0);
        // The request is recorded before the answer is written, so these 20 frames, with at least
        // 40 ms of sleep, let the answer arrive and the handler throw.
        _world.Settle(20);

        Assert.Equal(0, errors);
    }
}
