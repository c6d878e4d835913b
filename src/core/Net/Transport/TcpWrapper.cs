using System.Net.Sockets;

namespace Corvane.Core.Net;

/// <summary>The seam over the platform's TCP client, so the transport can be checked without a socket.</summary>
public abstract class TcpWrapperBase
{
    public abstract bool Connected { get; }

    public abstract Stream GetStream();

    public abstract IAsyncResult BeginConnect(string host, int port, AsyncCallback? callback, object? state);

    public abstract void EndConnect(IAsyncResult asyncResult);

    public abstract void Close();
}

/// <summary>Forwards each member to one platform TCP client.</summary>
public sealed class TcpWrapper(TcpClient tcpClient) : TcpWrapperBase
{
    private readonly TcpClient _tcpClient = tcpClient ?? throw new ArgumentNullException(nameof(tcpClient));

    public override bool Connected => _tcpClient.Connected;

    public override Stream GetStream() => _tcpClient.GetStream();

    public override IAsyncResult BeginConnect(string host, int port, AsyncCallback? callback, object? state) =>
        _tcpClient.BeginConnect(host, port, callback, state);

    public override void EndConnect(IAsyncResult asyncResult) => _tcpClient.EndConnect(asyncResult);

    public override void Close() => _tcpClient.Close();
}

/// <summary>Makes the client wrapper of a transport.</summary>
public abstract class TcpWrapperFactoryBase : IDisposable
{
    public abstract TcpWrapperBase CreateNewTcpClient();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>An IPv6 client in dual mode, so IPv4 hosts are reached through their mapped addresses too.</summary>
public sealed class TcpWrapperFactory : TcpWrapperFactoryBase
{
    public override TcpWrapperBase CreateNewTcpClient()
    {
        var client = new TcpClient(AddressFamily.InterNetworkV6);
        client.Client.DualMode = true;
        return new TcpWrapper(client);
    }
}
