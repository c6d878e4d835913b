/*
 * Checks a web client end to end over HTTP: how answers and failures become errors and retry
 * flags, which requests are repeated, the size limit, and the events raised. The test base class
 * supplies the client, the dispatcher and a loopback peer that counts calls by path, so a test can
 * compare what the caller was told with what went over the wire. The last two tests build a kit
 * from a module and check which client it yields.
 */
using Corvane.Core.DevKit;
using Corvane.Core.Net;
using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Net;

using Cdk = Corvane.Core.DevKit.Cdk;

public sealed class WebClientTests : LoopbackTest
{
    /// <summary>
    /// Gives path, expected error and retry flag. Both 404 and the 5xx rows are status errors, but
    /// only 502, 503 and 504 are worth another try by the caller.
    /// </summary>
    public static TheoryData<string, WebError, bool> Answers => new()
    {
        { "/status/200", WebError.None, false },
        { "/status/404", WebError.Status, false },
        { "/status/503", WebError.Status, true },
        { "/status/502", WebError.Status, true },
        { "/status/504", WebError.Status, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_answer_maps_to_its_error_and_retry_flag_and_keeps_the_body(string path, WebError error, bool retryable)
    {
        var result = await Client().CreateRequest(WebMethod.Get, Peer.Url(path), null)!.Send();

        Assert.Equal(error, result.PeekError);
        Assert.Equal(retryable, result.IsRetryable);
        // Takes the status from the last three characters, so "/status/404" gives "404" and the
        // body "status 404". New rows must end in a three-digit code.
        Assert.Equal("status " + path[^3..], result.Response!.Text);
        Assert.Equal(int.Parse(path[^3..], System.Globalization.CultureInfo.InvariantCulture), result.Response.Status);
    }

    [Fact]
    public async Task A_slow_answer_past_the_time_out_is_a_retryable_timeout()
    {
        var request = Client().CreateRequest(WebMethod.Get, Peer.Url("/slow/5000"), null)!;
        // Only the overall limit is shortened here, and the next test shortens only the progress
        // limit, so the error tells which of the two ended the request.
        request.TimeoutTimeSpan = TimeSpan.FromSeconds(1);

        var result = await request.Send();

        Assert.Equal(WebError.Timeout, result.PeekError);
        Assert.True(result.IsRetryable);
        Assert.Equal("Request timed out after 1 seconds.", result.PeekMessage);
    }

    [Fact]
    public async Task An_answer_that_makes_no_progress_is_a_progress_timeout()
    {
        var request = Client().CreateRequest(WebMethod.Get, Peer.Url("/slow/5000"), null)!;
        request.ProgressTimeoutTimeSpan = TimeSpan.FromMilliseconds(300);

        var result = await request.Send();

        Assert.Equal(WebError.ProgressTimeout, result.PeekError);
        Assert.True(result.IsRetryable);
    }

    /// <summary>
    /// A refused connection means that nothing was sent, so even a POST can be repeated without
    /// running twice.
    /// </summary>
    [Theory]
    [InlineData(WebMethod.Get)]
    [InlineData(WebMethod.Post)]
    public async Task A_closed_port_is_tried_four_times_because_the_request_never_left(WebMethod method)
    {
        var client = Client();
        // The cast is needed to reach the event that reports single attempts; the caller of Send
        // sees only the final result.
        var request = (EngineWebRequest)client.CreateRequest(method, "http://127.0.0.1:" + LoopbackPeer.FreePort() + "/", null)!;
        var attempts = new List<bool>();
        request.OnInternalWebError += (_, e) => attempts.Add(e.WillRetry);

        var result = await request.Send();

        // One entry for each failed attempt: three that announce a retry and a last one that does
        // not, which makes four tries.
        Assert.Equal([true, true, true, false], attempts);
        Assert.Equal(WebError.UnknownError, result.PeekError);
        Assert.Equal(WebErrorMapping.CannotConnect, result.PeekMessage);
    }

    /// <summary>
    /// Here the peer has received the request before the connection drops. GET and PUT may run
    /// twice and get four tries, whereas POST and PATCH stop after one, as a repeat could apply the
    /// change again.
    /// </summary>
    [Theory]
    [InlineData(WebMethod.Get, 4)]
    [InlineData(WebMethod.Put, 4)]
    [InlineData(WebMethod.Post, 1)]
    [InlineData(WebMethod.Patch, 1)]
    public async Task A_connection_lost_after_sending_is_repeated_only_for_methods_that_may_run_twice(WebMethod method, int calls)
    {
        var result = await Client().CreateRequest(method, Peer.Url("/drop"), "{}"u8.ToArray())!.Send();

        Assert.Equal(calls, Peer.Calls("/drop"));
        Assert.Equal(WebError.NetworkingError, result.PeekError);
        Assert.Equal(WebErrorMapping.ConnectionLost, result.PeekMessage);
    }

    /// <summary>
    /// Counts requests as the peer sees them. Four attempts must arrive as four requests and a
    /// single POST as one; a higher number would mean that a layer below the client had resent one
    /// unasked.
    /// </summary>
    [Theory]
    [InlineData(WebMethod.Get, false, 4)]
    [InlineData(WebMethod.Get, true, 4)]
    [InlineData(WebMethod.Post, false, 1)]
    public async Task A_peer_that_hangs_up_unanswered_gets_each_attempt_of_the_request_once(WebMethod method, bool reset, int requests)
    {
        using var peer = new HangUpPeer(reset);

        var result = await Client().CreateRequest(method, peer.Url("/once"), method == WebMethod.Get ? null : "{}"u8.ToArray())!.Send();

        Assert.False(result.IsSuccessful);
        Assert.Equal(requests, peer.Requests);
    }

    /// <summary>
    /// Tries both routes at the limit and one byte past it: 1024 bytes are taken, 1025 are refused.
    /// </summary>
    [Theory]
    [InlineData("/bytes/1024", true)]
    [InlineData("/bytes/1025", false)]
    [InlineData("/stream/1024", true)]
    [InlineData("/stream/1025", false)]
    public async Task An_answer_past_the_size_limit_fails_once_without_its_body(string path, bool taken)
    {
        var client = new EngineWebClient(new NetSettings.Builder { MaxResponseBytes = 1024 }.Build(), Dispatcher);

        var result = await client.CreateRequest(WebMethod.Get, Peer.Url(path), null)!.Send();

        // Holds for the refused rows as well: an answer that is too large is not asked for again,
        // since it would be as large the next time.
        Assert.Equal(1, Peer.Calls(path));
        Assert.Equal(taken, result.IsSuccessful);
        if (taken)
        {
            Assert.Equal(1024, result.Response!.Bytes!.Length);
            return;
        }

        Assert.Equal(WebError.UnknownError, result.PeekError);
        Assert.False(result.IsRetryable);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, HttpClientWebRequestProxy.TooLargeFormat, 1024), result.PeekMessage);
        // Accepts either no response at all or one without bytes, so long as no part of the body
        // is handed over.
        Assert.Null(result.Response?.Bytes);
    }

    [Fact]
    public async Task The_client_forwards_each_event_of_a_request_once()
    {
        var client = Client();
        var seen = new List<string>();
        // Records whether the sender is the client itself, as listeners on the client should not
        // be given the inner request as sender.
        client.OnRequestStarted += (sender, _) => seen.Add("started " + (sender == client));
        client.OnSuccess += (_, _) => seen.Add("success");
        client.OnError += (_, _) => seen.Add("error");

        await client.CreateRequest(WebMethod.Get, Peer.Url("/status/200"), null)!.Send();
        await client.CreateRequest(WebMethod.Get, Peer.Url("/status/404"), null)!.Send();

        // The exact list shows that each request raises one start and one outcome, and that a 404
        // counts as an error although an answer arrived.
        Assert.Equal(["started True", "success", "started True", "error"], seen);
    }

    [Fact]
    public async Task A_request_without_url_fails_retryably_and_never_starts()
    {
        var client = Client();
        var started = false;
        client.OnRequestStarted += (_, _) => started = true;
        // An empty URL still yields a request, which fails on Send without raising the start
        // event. A null URL yields no request at all.
        var request = client.CreateRequest(WebMethod.Get, string.Empty, null)!;

        var result = await request.Send();

        Assert.Equal(WebError.UnknownError, result.PeekError);
        Assert.True(result.IsRetryable);
        Assert.Contains("No URL specified for web request.", result.PeekMessage, StringComparison.Ordinal);
        Assert.False(started);
    }

    /// <summary>
    /// A request can be sent once. The second Send returns a failed result instead of throwing, and
    /// the peer still counts one call.
    /// </summary>
    [Fact]
    public async Task A_second_send_is_refused_as_sent()
    {
        var request = Client().CreateRequest(WebMethod.Get, Peer.Url("/status/200"), null)!;
        Assert.True((await request.Send()).PeekSuccessful());

        var again = await request.Send();

        Assert.Equal(WebError.UnknownError, again.PeekError);
        Assert.Contains("sent", again.PeekMessage, StringComparison.Ordinal);
        Assert.Equal(1, Peer.Calls("/status/200"));
    }

    /// <summary>
    /// Covers a well-formed URL with another scheme and a text that is no URL. Only the start of
    /// the message is compared, so further detail may follow it.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    public async Task A_url_that_is_not_http_fails_without_a_request(string url)
    {
        var result = await Client().CreateRequest(WebMethod.Get, url, null)!.Send();

        Assert.Equal(WebError.UnknownError, result.PeekError);
        Assert.StartsWith("The URL given was not valid: " + url, result.PeekMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_disposed_client_makes_no_requests_and_a_null_url_gives_none()
    {
        var client = Client();
        Assert.Null(client.CreateRequest(WebMethod.Get, null, null));
        client.Dispose();
        Assert.Null(client.CreateRequest(WebMethod.Get, Peer.Url("/"), null));
    }

    /// <summary>
    /// The peer is up and reachable, yet it must count no calls: the client from this module
    /// answers by itself that there is no internet, and still raises its error event once.
    /// </summary>
    [Fact]
    public async Task With_only_the_default_module_every_request_fails_as_offline()
    {
        var builder = new Cdk.Builder(new CdkSettings("app", "1"));
        builder.Register<CdkDependencyCoreNet>();
        using var kit = builder.Build(false);
        var client = kit.Get<WebClientBase>();
        var errors = 0;
        client.OnError += (_, _) => errors++;

        var result = await client.CreateRequest(WebMethod.Get, Peer.Url("/"), null)!.Send();

        Assert.IsType<WebClientNoOp>(client);
        Assert.Equal(WebError.NoInternet, result.PeekError);
        Assert.Equal(WebClientNoOp.NoInternetMessage, result.PeekMessage);
        Assert.Equal(1, errors);
        Assert.Equal(0, Peer.Calls("/"));
    }

    /// <summary>
    /// The client is resolved by the same base type as above, so the choice of module alone decides
    /// whether requests reach the network.
    /// </summary>
    [Fact]
    public async Task The_engine_module_puts_the_client_on_the_wire()
    {
        var builder = new Cdk.Builder(new CdkSettings("app", "1"));
        builder.Register<CdkDependencyCoreNetEngine>();
        using var kit = builder.Build(false);

        var result = await kit.Get<WebClientBase>().CreateRequest(WebMethod.Get, Peer.Url("/"), null)!.Send();

        Assert.True(result.PeekSuccessful());
        Assert.Equal("ok", result.Response!.Text);
    }

}
