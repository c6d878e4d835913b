using System.Text;
using Corvane.Core.Util;

namespace Corvane.Core.Net;

/// <summary>
/// One byte connection. Every operation answers a <see cref="Result"/> through its task; a network failure is a
/// failed result, never a throw.
/// </summary>
public abstract class TransportBase : IDisposable
{
    public abstract bool Connected { get; }

    public abstract bool IsDisposed { get; }

    public abstract Task<Result> Connect(string host, int port);

    public abstract Task<TransportReadResult> Read(byte[] readBuffer, int offset, int size);

    public abstract Task<Result> Write(byte[] bytes, int offset, int size);

    /// <summary>Writes the UTF-8 bytes of <paramref name="message"/>, whole.</summary>
    public virtual Task<Result> Write(string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message ?? string.Empty);
        return Write(bytes, 0, bytes.Length);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected abstract void Dispose(bool disposing);
}

/// <summary>Makes transports, so that callers and checks can bring their own.</summary>
public abstract class TransportFactoryBase
{
    public abstract TransportBase CreateTransport();
}

/// <summary>How many bytes a read gave; 0 at the end of the stream.</summary>
public sealed class TransportReadResult : Result
{
    public TransportReadResult(int bytesRead) => BytesRead = bytesRead;

    public TransportReadResult(ErrorInfo errorInfo)
        : base(errorInfo)
    {
    }

    public int BytesRead { get; }
}
