/*
 * Carries bytes over one TCP client and turns the platform's Begin/End pairs into tasks that
 * report failure as a result. Connect, Read and Write first refuse a disposed transport, then hand
 * Begin four delegates: start the operation, end it, and build the failed result for either step.
 * Read and Write take the client's stream, so a Connect has to succeed first; without one, asking
 * for the stream throws and becomes a start failure.
 */
using System.Globalization;
using Corvane.Core.Util;

namespace Corvane.Core.Net;

/// <summary>The container's transport factory: each transport on its own TCP client.</summary>
public sealed class TcpTransportFactory : TransportFactoryBase
{
    public override TransportBase CreateTransport() => new TcpTransport();

    /// <summary>
    /// The factory is used once, inside the constructor; the transport keeps only the client it
    /// made and leaves disposing the factory to the caller.
    /// </summary>
    public static TransportBase CreateTransport(TcpWrapperFactoryBase tcpWrapperFactory) => new TcpTransport(tcpWrapperFactory);
}

/// <summary>
/// A byte transport over one TCP connection. Connects complete on a worker task, reads and writes on the platform's
/// I/O threads; one reader and one writer at a time, no lock.
/// </summary>
public sealed class TcpTransport : TransportBase
{
    public const string DisposedMessage = "TcpTransport is disposed";
    public const string ConnectErrorFormat = "Error connecting to {0}:{1}";
    public const string ConnectStartErrorFormat = "Exception occurred attempting to connect to {0}:{1}";
    public const string ReadErrorFormat = "Error reading {0} bytes from the input stream.";
    public const string ReadStartErrorMessage = "Exception occured attempting to read.";
    public const string WriteErrorMessage = "Error writing bytes to the input stream.";
    public const string WriteStartErrorMessage = "Exception occured attempting to write.";

    private readonly TcpWrapperBase _client;
    /// <summary>
    /// Volatile because Dispose may run on another thread than the operations that test it.
    /// </summary>
    private volatile bool _disposed;

    public TcpTransport()
        : this(new TcpWrapperFactory())
    {
    }

    public TcpTransport(TcpWrapperFactoryBase tcpWrapperFactory)
    {
        ArgumentNullException.ThrowIfNull(tcpWrapperFactory);
        _client = tcpWrapperFactory.CreateNewTcpClient();
    }

    public override bool Connected => !_disposed && _client.Connected;

    public override bool IsDisposed => _disposed;

    public override Task<Result> Connect(string host, int port)
    {
        if (_disposed)
        {
            return Task.FromResult(Failed(DisposedMessage));
        }

        // Starting the connect on a worker keeps its set-up cost off the caller's thread. Task.Run
        // unwraps the inner task, so the caller awaits the finished connect, not merely its start.
        return Task.Run(() => Begin(
            done => _client.BeginConnect(host, port, done, null),
            ended =>
            {
                _client.EndConnect(ended);
                return Result.Success();
            },
            e => Failed(Format(ConnectErrorFormat, host, port), e),
            e => Failed(Format(ConnectStartErrorFormat, host, port), e)));
    }

    public override Task<TransportReadResult> Read(byte[] readBuffer, int offset, int size)
    {
        if (_disposed)
        {
            return Task.FromResult(new TransportReadResult(new ErrorInfo(null, DisposedMessage)));
        }

        // Captured so that EndRead runs on the very stream BeginRead used. It is assigned before
        // BeginRead is called, so even a callback that fires synchronously finds it set.
        Stream? stream = null;
        // A read may give fewer bytes than asked for, so a caller needing an exact count must
        // loop. The error text names the requested size: 4096 gives "Error reading 4096 bytes from
        // the input stream."
        return Begin(
            done => (stream = _client.GetStream()).BeginRead(readBuffer, offset, size, done, null),
            ended => new TransportReadResult(stream!.EndRead(ended)),
            e => new TransportReadResult(new ErrorInfo(null, Format(ReadErrorFormat, size, null), null, e)),
            e => new TransportReadResult(new ErrorInfo(null, ReadStartErrorMessage, null, e)));
    }

    public override Task<Result> Write(byte[] bytes, int offset, int size)
    {
        if (_disposed)
        {
            return Task.FromResult(Failed(DisposedMessage));
        }

        Stream? stream = null;
        return Begin(
            done => (stream = _client.GetStream()).BeginWrite(bytes, offset, size, done, null),
            ended =>
            {
                // EndWrite returns nothing, but it must be called because it rethrows a failed
                // write, which Begin then turns into the failed result.
                stream!.EndWrite(ended);
                return Result.Success();
            },
            e => Failed(WriteErrorMessage, e),
            e => Failed(WriteStartErrorMessage, e));
    }

    protected override void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        // Set before the client closes, so new calls are refused first. An operation already under
        // way ends through its own failure delegate.
        _disposed = true;
        if (disposing)
        {
            _client.Close();
        }
    }

    // One asynchronous platform operation as a task that never faults: a throw when it starts or when it ends
    // becomes the matching failed result.
    private static Task<T> Begin<T>(
        Func<AsyncCallback, IAsyncResult> begin, Func<IAsyncResult, T> end, Func<Exception, T> endFailed, Func<Exception, T> startFailed)
    {
        // Asynchronous continuations keep the awaiting code from running inside the platform's
        // callback.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            begin(ended =>
            {
                try
                {
                    // The end delegate runs before the result is set, so if it throws, the task is
                    // still open for the catch below to complete.
                    done.TrySetResult(end(ended));
                }
                catch (Exception e)
                {
                    done.TrySetResult(endFailed(e));
                }
            });
        }
        catch (Exception e)
        {
            // The first outcome stands: if the callback has already completed the task, this call
            // changes nothing.
            done.TrySetResult(startFailed(e));
        }

        return done.Task;
    }

    private static Result Failed(string message, Exception? exception = null) => Result.Error(null, message, null, exception);

    private static string Format(string format, object? first, object? second) =>
        string.Format(CultureInfo.InvariantCulture, format, first, second);
}
