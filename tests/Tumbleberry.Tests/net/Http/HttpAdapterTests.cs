/*
 * Covers the HTTP layer from its pure calculations up to real sockets. Retry delays and time-out
 * rounding are checked as plain functions, request building through an adapter that only records,
 * and the engine and async adapters against loopback peers that keep what they receive. Engine
 * adapter calls answer through callbacks, so those tests pump frames until an answer arrives and
 * often keep running a little longer to catch a second one. The end-of-service state is static, so
 * the classes that set it reset it on disposal.
 */
using System.Collections;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.Http.Async;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;

namespace Tumbleberry.Tests.Net.Http;

public class ExponentialBackOffTests
{
    /// <summary>
    /// Half a second times four, six times over, gives 2,048,000 ms. The next product, 8,192,000,
    /// passes the cap, so the delay stays at 3,600,000 from then on.
    /// </summary>
    [Fact]
    public void The_default_sequence_quadruples_from_half_a_second_up_to_an_hour()
    {
        var backOff = new ExponentialBackOff();

        var delays = Enumerable.Range(0, 10).Select(_ => backOff.Next()).ToArray();

        Assert.Equal([500, 2000, 8000, 32000, 128000, 512000, 2048000, 3600000, 3600000, 3600000], delays);
    }

    /// <summary>
    /// The rounded value is carried forward, not the exact one: 10125 × 1.5 = 15187.5 becomes
    /// 15187, and 15187 × 1.5 = 22780.5 becomes 22780. Growing from the unrounded 15187.5 would
    /// give 22781 instead. After 115323 the product exceeds 120000 and the cap holds.
    /// </summary>
    [Fact]
    public void Given_values_grow_by_the_multiplier_rounded_down_to_the_cap()
    {
        var backOff = new ExponentialBackOff(2000, 120000, 1.5f);

        var delays = Enumerable.Range(0, 13).Select(_ => backOff.Next()).ToArray();

        Assert.Equal([2000, 3000, 4500, 6750, 10125, 15187, 22780, 34170, 51255, 76882, 115323, 120000, 120000], delays);
    }
}

public class EngineTimeoutTests
{
    /// <summary>
    /// A fraction counts as a full second, so 0.2 gives 1 and 1.5 gives 2. Zero, negative and NaN
    /// inputs fall to the minimum of one, and infinity becomes the largest int and does not
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(30f, 30)]
    [InlineData(0f, 1)]
    [InlineData(-4f, 1)]
    [InlineData(float.NaN, 1)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    public void Time_outs_are_whole_seconds_rounded_up_and_never_below_one(float seconds, int engineSeconds) =>
        Assert.Equal(engineSeconds, EngineWebRequestHttpAdapter.EngineTimeoutSeconds(seconds));

    /// <summary>
    /// The refusal comes while the request is being created, so nothing has been sent when it is
    /// thrown.
    /// </summary>
    [Fact]
    public void A_method_the_engine_does_not_send_is_refused_by_name()
    {
        var e = Assert.Throws<NotSupportedException>(() =>
            EngineWebRequestHttpAdapter.CreateEngineWebRequest(new RequestData { Method = HttpMethod.Delete, Url = "http://127.0.0.1/" }));

        Assert.Equal("Method not supported: DELETE", e.Message);
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because they share
/// process-wide framework state.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class RequestDataTests : IDisposable
{
    private readonly RequestWorld _world = new();
    private readonly RecordingAdapter _adapter = new(15f);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Columns after the call are the method, whether a body is expected, the time-out, and whether
    /// response headers are ignored. Empty and null payloads both count as no body, and a call
    /// without an override takes the adapter's 15 seconds. Headers are ignored unless the caller
    /// asks for them, so that last value is the reverse of the call's own switch.
    /// </summary>
    public static TheoryData<string, Action<IHttpAdapter>, string, bool, float, bool> Calls => new()
    {
        { "get with an override", a => a.Get("u", null, timeoutOverride: 1f), "GET", false, 1f, true },
        { "get without one", a => a.Get("u", null, onlyBytes: true, includeHttpHeadersInCallback: true), "GET", false, 15f, false },
        { "string post, empty", a => a.Post("u", "", null, timeoutOverride: 3f), "POST", false, 3f, true },
        { "string post, null", a => a.Post("u", (string?)null, null), "POST", false, 15f, true },
        { "byte post, null", a => a.Post("u", (byte[]?)null, null, includeHttpHeadersInCallback: true), "POST", false, 15f, false },
        { "string post with a body", a => a.Post("u", "ü", null, timeoutOverride: 2.5f), "POST", true, 2.5f, true },
        { "string put with a body", a => a.Put("u", "ü", null), "PUT", true, 15f, true },
        { "byte put, null", a => a.Put("u", (byte[]?)null, null), "PUT", false, 15f, true },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_builds_one_request_with_its_method_body_switches_and_time_out(
        string call, Action<IHttpAdapter> send, string method, bool hasBody, float timeout, bool ignoresHeaders)
    {
        send(_adapter);

        var request = Assert.Single(_adapter.Requests);
        Assert.Equal(method, request.Method.Method);
        Assert.Equal("u", request.Url);
        // The null test binds tighter than the equality, so this compares two booleans: a body
        // must be present exactly when the row expects one.
        Assert.True(hasBody == request.Body is not null, call);
        if (hasBody)
        {
            // The letter takes two bytes in UTF-8, so a different text encoding would show up
            // here.
            Assert.Equal(Encoding.UTF8.GetBytes("ü"), request.Body);
        }

        Assert.Equal(timeout, request.Timeout);
        Assert.Equal(ignoresHeaders, request.IgnoreResponseHeaders);
        // Just one row asks for bytes only, so its name doubles as the expected value.
        Assert.Equal(call == "get without one", request.BinaryResponseOnly);
    }

    private sealed class RecordingAdapter(float timeout) : AbstractHttpAdapter(new CoroutineController(), timeout)
    {
        public List<RequestData> Requests { get; } = [];

        /// <summary>
        /// As an iterator, this body runs only once the coroutine is first advanced. The test reads
        /// the list straight after the call with no frame in between, so it relies on the
        /// controller advancing a coroutine as soon as it starts.
        /// </summary>
        public override IEnumerator ProcessRequest(RequestData requestData)
        {
            Requests.Add(requestData);
            yield break;
        }
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class EngineWebRequestTests : IDisposable
{
    private readonly RequestWorld _world = new();
    private readonly EngineWebRequestHttpAdapter _adapter = new(new CoroutineController(), 15f);

    /// <summary>
    /// The sunset state is static and would otherwise leak into the next test, where requests would
    /// no longer go out.
    /// </summary>
    public void Dispose()
    {
        SunsetActivation.Reset();
        _world.Dispose();
    }

    /// <summary>
    /// Each row gives the start of the expected request line, with a trailing space so that a
    /// longer path cannot match, and the exact body. Payloads that are empty or null must still be
    /// sent as requests, only without content.
    /// </summary>
    public static TheoryData<string, Action<IHttpAdapter, string, HttpResponseHandler>, string, string> Sends => new()
    {
        { "get", (a, url, cb) => a.Get(url + "/p?q=1", cb), "GET /p?q=1 ", "" },
        { "post of a string", (a, url, cb) => a.Post(url + "/p", "{\"a\":1}", cb), "POST /p ", "{\"a\":1}" },
        { "post of bytes", (a, url, cb) => a.Post(url + "/p", [0x41, 0x42], cb), "POST /p ", "AB" },
        { "post of an empty string", (a, url, cb) => a.Post(url + "/p", "", cb), "POST /p ", "" },
        { "post of no bytes", (a, url, cb) => a.Post(url + "/p", (byte[]?)null, cb), "POST /p ", "" },
        { "put of a string", (a, url, cb) => a.Put(url + "/p", "x=1", cb), "PUT /p ", "x=1" },
        { "put of no bytes", (a, url, cb) => a.Put(url + "/p", (byte[]?)null, cb), "PUT /p ", "" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_method_reaches_the_peer_with_its_body_and_answers_once(
        string call, Action<IHttpAdapter, string, HttpResponseHandler> send, string requestLine, string body)
    {
        using var peer = new LoopbackPeer(200, "{\"ok\":true}");
        var answers = new List<ResponseData>();

        send(_adapter, peer.BaseUrl, answers.Add);
        Assert.True(_world.RunUntil(() => answers.Count > 0), call);
        // Running on after the first answer gives a repeated callback or a resent request time to
        // appear; without it, the single-item checks below could pass too early.
        _world.Settle();

        var answer = Assert.Single(answers);
        Assert.Equal(HttpError.None, answer.ErrorType);
        Assert.Equal(200, answer.StatusCode);
        Assert.Equal("{\"ok\":true}", answer.Body);
        Assert.Null(answer.ErrorMessage);
        Assert.Null(answer.Headers);
        var sent = Assert.Single(peer.Requests);
        Assert.StartsWith(requestLine, sent, StringComparison.Ordinal);
        // A blank line ends the headers in HTTP/1.1, so matching from there to the end of the text
        // proves that the body is complete and that nothing follows it. For an empty body the
        // request must stop at the blank line.
        Assert.EndsWith("\r\n\r\n" + body, sent, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headers_go_out_in_order_and_come_back_only_when_asked_for(bool includeHeaders)
    {
        using var peer = new LoopbackPeer(200, "{}");
        ResponseData? answer = null;

        _adapter.Get(peer.BaseUrl + "/h", r => answer = r, includeHttpHeadersInCallback: includeHeaders,
            headers: new Dictionary<string, string> { ["X-First"] = "1", ["X-Second"] = "2" });
        Assert.True(_world.RunUntil(() => answer is not null));

        var sent = Assert.Single(peer.Requests);
        // The range checks presence as well as order: a missing first header gives -1, below the
        // lower bound, and a missing second one makes the upper bound -1.
        Assert.InRange(sent.IndexOf("X-First: 1", StringComparison.Ordinal), 0, sent.IndexOf("X-Second: 2", StringComparison.Ordinal));
        if (includeHeaders)
        {
            Assert.Equal("scripted", answer!.Headers!["X-Peer"]);
        }
        else
        {
            Assert.Null(answer!.Headers);
        }
    }

    /// <summary>
    /// With bytes only, the text is an empty string and not null, so callers can tell it from the
    /// sunset answer, whose text is null.
    /// </summary>
    [Fact]
    public void A_bytes_only_get_leaves_the_text_empty_and_the_payload_in_the_bytes()
    {
        using var peer = new LoopbackPeer(200, "payload", "application/octet-stream");
        ResponseData? answer = null;

        _adapter.Get(peer.BaseUrl + "/b", r => answer = r, onlyBytes: true);
        Assert.True(_world.RunUntil(() => answer is not null));

        Assert.Equal(string.Empty, answer!.Body);
        Assert.Equal("payload"u8.ToArray(), answer.RawBody);
    }

    /// <summary>
    /// Uses the real local host so that the 404 and its error body come from an actual server. An
    /// HTTP error status is reported as a network error that still carries the status and the body.
    /// </summary>
    [Fact]
    public async Task A_not_found_answer_is_a_network_error_with_its_status_and_body()
    {
        using var folder = new TempFolder();
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder.Path });
        ResponseData? answer = null;

        _adapter.Get(new Uri(host.BaseUrl, "v1/nowhere").ToString(), r => answer = r);
        Assert.True(_world.RunUntil(() => answer is not null));

        Assert.Equal(HttpError.Network, answer!.ErrorType);
        Assert.Equal(404, answer.StatusCode);
        Assert.Contains("not_found", answer.Body, StringComparison.Ordinal);
        Assert.Contains("404", answer.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Nothing listens at this address, so no HTTP status exists and the code stays 0. That
    /// separates a client error from the network error of a server that did reply.
    /// </summary>
    [Fact]
    public void An_unreachable_port_is_a_client_error_without_an_answer()
    {
        ResponseData? answer = null;

        _adapter.Post(LoopbackPeer.ClosedUrl() + "/p", "{}", r => answer = r);
        Assert.True(_world.RunUntil(() => answer is not null));

        Assert.Equal(HttpError.Client, answer!.ErrorType);
        Assert.Equal(0, answer.StatusCode);
        Assert.False(string.IsNullOrEmpty(answer.ErrorMessage));
    }

    /// <summary>
    /// The peer accepts no script to answer with, so only the time-out can end the request. The
    /// override of 0.2 seconds corresponds to one whole engine second under the rounding rule
    /// tested above. Settling afterwards confirms that the time-out is reported once.
    /// </summary>
    [Fact]
    public void A_peer_that_never_answers_times_out_with_the_engines_text()
    {
        using var peer = new LoopbackPeer(null);
        var answers = new List<ResponseData>();

        _adapter.Get(peer.BaseUrl + "/slow", answers.Add, timeoutOverride: 0.2f);
        Assert.True(_world.RunUntil(() => answers.Count > 0));
        _world.Settle();

        var answer = Assert.Single(answers);
        Assert.Equal(HttpError.Timeout, answer.ErrorType);
        Assert.Contains(EngineWebRequestHttpAdapter.TimeoutMessage, answer.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// A client that quietly retried a dropped connection would leave a second entry at the peer,
    /// which could repeat a purchase or any other request with an effect. The exact error kind is
    /// left open, since the connection may be closed or reset.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_peer_that_hangs_up_without_an_answer_gets_the_request_once(bool reset)
    {
        using var peer = LoopbackPeer.HangingUp(reset ? LoopbackPeer.HangUp.Reset : LoopbackPeer.HangUp.Close);
        var answers = new List<ResponseData>();

        _adapter.Get(peer.BaseUrl + "/once", answers.Add);
        Assert.True(_world.RunUntil(() => answers.Count > 0));
        _world.Settle();

        Assert.NotEqual(HttpError.None, Assert.Single(answers).ErrorType);
        Assert.Single(peer.Requests);
    }

    /// <summary>
    /// The limit is inclusive: 1024 bytes pass and 1025 fail. Each size is tried with and without a
    /// declared length, because without one the excess can be noticed only while the body is being
    /// read.
    /// </summary>
    public static TheoryData<int, bool, HttpError> Sizes => new()
    {
        { 1024, true, HttpError.None },
        { 1025, true, HttpError.Network },
        { 1024, false, HttpError.None },
        { 1025, false, HttpError.Network },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void An_answer_past_the_size_limit_fails_without_its_body(int bytes, bool declared, HttpError kind)
    {
        using var peer = new LoopbackPeer(200, new string('x', bytes), declareLength: declared);
        var adapter = new EngineWebRequestHttpAdapter(new CoroutineController(), 15f) { MaxResponseBytes = 1024 };
        ResponseData? answer = null;

        adapter.Get(peer.BaseUrl + "/big", r => answer = r);
        Assert.True(_world.RunUntil(() => answer is not null));

        Assert.Equal(kind, answer!.ErrorType);
        // The status is 200 even for an oversized answer, so callers must look at the error type
        // and not at the status alone.
        Assert.Equal(200, answer.StatusCode);
        if (kind == HttpError.None)
        {
            Assert.Equal(bytes, answer.RawBody!.Length);
            return;
        }

        // The partial body is dropped, not handed over cut short, and the message names the limit
        // in effect.
        Assert.Null(answer.RawBody);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, EngineWebRequestHttpAdapter.TooLargeMessage, 1024), answer.ErrorMessage);
    }

    /// <summary>
    /// The answer must not arrive inside the call, so callers can rely on the callback coming
    /// later, as it does for a real request. One frame is enough to deliver it, and the peer is
    /// checked after settling to show that nothing went out late.
    /// </summary>
    [Fact]
    public void In_end_of_service_phase_two_nothing_is_sent_and_the_next_frame_answers_sunset()
    {
        using var peer = new LoopbackPeer(200, "{}");
        SunsetActivation.State = SunsetState.Phase2;
        ResponseData? answer = null;

        _adapter.Post(peer.BaseUrl + "/p", "{}", r => answer = r);
        Assert.Null(answer);
        _world.Engine.RunFrames(1);

        Assert.NotNull(answer);
        Assert.Equal(HttpError.Client, answer.ErrorType);
        Assert.Equal("Sunset", answer.ErrorMessage);
        Assert.Null(answer.Body);
        Assert.Null(answer.RawBody);
        _world.Settle();
        Assert.Empty(peer.Requests);
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class AsyncHttpAdapterTests : IDisposable
{
    public void Dispose() => SunsetActivation.Reset();

    /// <summary>
    /// The certificate is made the same way for every row, so the outcome turns on the platform's
    /// verdict passed in: no errors is accepted, and each listed error is refused. A missing
    /// certificate is refused even when the platform reports no errors.
    /// </summary>
    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void The_manual_certificate_check_accepts_only_what_the_platform_found_valid(SslPolicyErrors errors, bool accepted)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=peer", key,
            HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        Assert.Equal(accepted, SHA256CertificateManualValidation.Validate(null, certificate, null, errors));
        Assert.False(SHA256CertificateManualValidation.Validate(null, null, null, SslPolicyErrors.None));
    }

    /// <summary>
    /// Checks that a connection failure and a sunset refusal both surface as the framework's own
    /// exception with the same error code, leaving the root exception to tell them apart.
    /// </summary>
    [Fact]
    public async Task Requests_answer_or_fail_with_the_adapters_code_never_a_bare_transport_error()
    {
        using var peer = new LoopbackPeer(200, "{\"ok\":true}");
        var adapter = new AsyncHttpAdapter(5f, manualCertificateValidation: true);

        using var answer = await adapter.Put(peer.BaseUrl + "/p", "{}", "application/json", new Dictionary<string, string> { ["X-Test"] = "1" });
        var unreachable = await Assert.ThrowsAsync<TWException>(() => adapter.Get(LoopbackPeer.ClosedUrl() + "/p"));
        // Set only after the first two calls, because from here on the adapter refuses to send.
        // The peer address is still reachable, so the single recorded request, the PUT, shows that
        // this POST never left.
        SunsetActivation.State = SunsetState.Phase2;
        var sunset = await Assert.ThrowsAsync<TWException>(() => adapter.Post(peer.BaseUrl + "/p", [1], null));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("PUT /p ", Assert.Single(peer.Requests), StringComparison.Ordinal);
        Assert.Contains("application/json", peer.Requests[0], StringComparison.Ordinal);
        Assert.Equal(TWCoreErrors.HttpAdapterException, unreachable.ErrorCode);
        Assert.Equal(TWCoreErrors.HttpAdapterException, sunset.ErrorCode);
        Assert.Equal("Sunset", sunset.RootException!.Message);
    }
}
