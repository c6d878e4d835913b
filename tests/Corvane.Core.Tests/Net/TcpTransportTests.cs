/*
 * Checks a TCP transport against real loopback sockets, and its behaviour after disposal against a
 * wrapper that records calls. Failures are expected as results with a message, not as exceptions.
 * Listen opens a listener on a port picked by the system, Port reads that number back, and
 * EchoOnce plays the peer. ReadExactly gathers an answer that may arrive in pieces.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Core.DevKit;
using Corvane.Core.Net;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Net;

public sealed class TcpTransportTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs over IPv4 and IPv6 loopback; the second row needs a machine with IPv6 enabled, or the
    /// listener cannot start.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public async Task A_connection_writes_and_reads_back_what_the_peer_echoes(string host)
    {
        using var listener = Listen(IPAddress.Parse(host));
        // Accepting begins before the connect and runs beside the test. The task is awaited at the
        // end so that an error on the peer's side fails the test too.
        var echo = EchoOnce(listener);
        using var transport = new TcpTransportFactory().CreateTransport();

        var connected = await transport.Connect(host, Port(listener)).WaitAsync(Patience);
        var written = await transport.Write("hello, peer").WaitAsync(Patience);
        var buffer = new byte[64];
        var read = await ReadExactly(transport, buffer, "hello, peer".Length);

        Assert.True(connected.IsSuccessful, connected.ToString());
        Assert.True(transport.Connected);
        Assert.True(written.IsSuccessful, written.ToString());
        Assert.Equal("hello, peer", Encoding.UTF8.GetString(buffer, 0, read));
        await echo.WaitAsync(Patience);
    }

    [Fact]
    public async Task A_read_at_the_end_of_the_stream_succeeds_with_no_bytes()
    {
        using var listener = Listen(IPAddress.Loopback);
        var accepted = listener.AcceptTcpClientAsync();
        using var transport = new TcpTransport();
        Assert.True((await transport.Connect("127.0.0.1", Port(listener)).WaitAsync(Patience)).IsSuccessful);
        (await accepted.WaitAsync(Patience)).Dispose();

        // The peer has closed its end, so the read completes with 0 bytes. That is a success:
        // callers tell the end of the stream by the count and not by an error.
        var read = await transport.Read(new byte[16], 0, 16).WaitAsync(Patience);

        Assert.True(read.IsSuccessful, read.ToString());
        Assert.Equal(0, read.BytesRead);
    }

    [Fact]
    public async Task Connecting_to_a_closed_port_fails_naming_the_host_and_port()
    {
        int port;
        // Opening and closing a listener yields a port that was free a moment ago and that nobody
        // listens on now, so the connection is refused.
        using (var probe = Listen(IPAddress.Loopback))
        {
            port = Port(probe);
        }

        using var transport = new TcpTransport();
        var connected = await transport.Connect("127.0.0.1", port).WaitAsync(Patience);

        Assert.False(connected.IsSuccessful);
        Assert.Equal("Error connecting to 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), connected.ErrorInfo!.Message);
    }

    [Fact]
    public async Task Reads_and_writes_before_a_connection_fail_without_throwing()
    {
        using var transport = new TcpTransport();

        var read = await transport.Read(new byte[4], 0, 4);
        var written = await transport.Write([1, 2], 0, 2);
        // A null host must also come back as a result. It formats as nothing, which is why the
        // message reads "to :1".
        var bad = await transport.Connect(null!, 1);

        Assert.Equal("Exception occured attempting to read.", read.ErrorInfo!.Message);
        Assert.Equal("Exception occured attempting to write.", written.ErrorInfo!.Message);
        Assert.Equal("Exception occurred attempting to connect to :1", bad.ErrorInfo!.Message);
    }

    [Fact]
    public async Task After_dispose_every_operation_answers_disposed_without_touching_the_socket()
    {
        var wrappers = new CountingWrapperFactory();
        var transport = TcpTransportFactory.CreateTransport(wrappers);
        transport.Dispose();
        // The second call checks that disposal can be repeated: the wrapper must still record a
        // single close.
        transport.Dispose();

        // The operations return different result types, collected here by their common base so
        // that one assertion covers them.
        Result[] answers =
        [
            await transport.Connect("127.0.0.1", 1),
            await transport.Read(new byte[4], 0, 4),
            await transport.Write([1], 0, 1),
            await transport.Write("text"),
        ];

        Assert.True(transport.IsDisposed);
        Assert.False(transport.Connected);
        Assert.All(answers, a => Assert.Equal(TcpTransport.DisposedMessage, a.ErrorInfo!.Message));
        // The wrapper records even a read of Connected, so a lone "close" shows that the answers
        // above, Connected included, came from the transport itself.
        Assert.Equal(["close"], wrappers.Wrapper.Calls);
    }

    /// <summary>
    /// Asks the container for the abstract factory, to check that the registered module binds it to
    /// the TCP one.
    /// </summary>
    [Fact]
    public void The_kit_container_makes_tcp_transports()
    {
        var builder = new Corvane.Core.DevKit.Cdk.Builder(new CdkSettings("app", "1"));
        builder.Register<CdkDependencyCoreNet>();
        using var kit = builder.Build(false);

        using var transport = kit.Get<TransportFactoryBase>().CreateTransport();

        Assert.IsType<TcpTransport>(transport);
        Assert.False(transport.Connected);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so tests do not collide. The caller disposes the
    /// listener.
    /// </summary>
    private static TcpListener Listen(IPAddress address)
    {
        var listener = new TcpListener(address, 0);
        listener.Start();
        return listener;
    }

    /// <summary>
    /// Valid only after Start, when the endpoint holds the port actually chosen instead of 0.
    /// </summary>
    private static int Port(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Echoes the result of one read and then closes. That is enough for a short text arriving in
    /// one piece; anything beyond the first read would not come back.
    /// </summary>
    private static async Task EchoOnce(TcpListener listener)
    {
        using var peer = await listener.AcceptTcpClientAsync();
        var stream = peer.GetStream();
        var buffer = new byte[64];
        var n = await stream.ReadAsync(buffer);
        await stream.WriteAsync(buffer.AsMemory(0, n));
        await stream.FlushAsync();
    }

    /// <summary>
    /// TCP keeps no message boundaries, so reads repeat until wanted bytes are in: 5 and then 6
    /// bytes make 11. The result can be larger than wanted, as each read offers the rest of the
    /// buffer, or smaller if the stream ends first.
    /// </summary>
    private static async Task<int> ReadExactly(TransportBase transport, byte[] buffer, int wanted)
    {
        var total = 0;
        while (total < wanted)
        {
            var read = await transport.Read(buffer, total, buffer.Length - total).WaitAsync(Patience);
            Assert.True(read.IsSuccessful, read.ToString());
            // Without this exit a closed stream would return 0 for ever and the loop would not
            // end.
            if (read.BytesRead == 0)
            {
                break;
            }

            total += read.BytesRead;
        }

        return total;
    }

    private sealed class CountingWrapperFactory : TcpWrapperFactoryBase
    {
        public CountingWrapper Wrapper { get; } = new();

        /// <summary>
        /// Hands out the same wrapper on each call, so the test can inspect the one the transport
        /// was given.
        /// </summary>
        public override TcpWrapperBase CreateNewTcpClient() => Wrapper;
    }

    private sealed class CountingWrapper : TcpWrapperBase
    {
        public List<string> Calls { get; } = [];

        public override bool Connected
        {
            get
            {
                Calls.Add("connected");
                return true;
            }
        }

        public override Stream GetStream()
        {
            Calls.Add("stream");
            return Stream.Null;
        }

        /// <summary>
        /// Records the call before throwing, so an attempt to connect shows in Calls even if the
        /// transport turns the exception into a result.
        /// </summary>
        public override IAsyncResult BeginConnect(string host, int port, AsyncCallback? callback, object? state)
        {
            Calls.Add("connect");
            throw new InvalidOperationException("not here");
        }

        public override void EndConnect(IAsyncResult asyncResult) => Calls.Add("end connect");

        public override void Close() => Calls.Add("close");
    }
}
