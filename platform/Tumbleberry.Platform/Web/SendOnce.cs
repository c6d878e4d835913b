using System.Net.Http;

namespace Tumbleberry.Platform.Web;

/// <summary>
/// Makes the platform's HTTP handler send each request once. On its own the handler sends a request without a body
/// again, up to three times, when the connection closes before any answer arrives: the server may well have run it,
/// and the callers' own retry rules would then be multiplied unseen. Here a connection closed after a request went
/// out and before any answer came is that request's failure.
/// </summary>
public static class SendOnce
{
    public const string ClosedUnansweredMessage = "The server closed the connection without answering.";

    /// <summary>Sets the handler's plain-text stream filter; returns the handler.</summary>
    /// <exception cref="InvalidOperationException">The handler already has a filter.</exception>
    public static SocketsHttpHandler Apply(SocketsHttpHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.PlaintextStreamFilter is not null)
        {
            throw new InvalidOperationException("The handler already filters its streams.");
        }

        handler.PlaintextStreamFilter = static (context, _) => ValueTask.FromResult<Stream>(new AnswerGuardStream(context.PlaintextStream));
        return handler;
    }

    /// <summary>
    /// Passes everything through, except the end of the stream met while a written request has had no answer byte:
    /// that is thrown as a failed request instead, which the handler does not send again. An end met between
    /// answers (an idle pooled connection the server closed) still passes, so the pool drops that connection as before.
    /// </summary>
    private sealed class AnswerGuardStream(Stream inner) : Stream
    {
        private volatile bool _awaitingAnswer;

        public override bool CanRead => inner.CanRead;

        public override bool CanWrite => inner.CanWrite;

        public override bool CanSeek => false;

        public override bool CanTimeout => inner.CanTimeout;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int ReadTimeout
        {
            get => inner.ReadTimeout;
            set => inner.ReadTimeout = value;
        }

        public override int WriteTimeout
        {
            get => inner.WriteTimeout;
            set => inner.WriteTimeout = value;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer) => Seen(inner.Read(buffer), buffer.Length);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Seen(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false), buffer.Length);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Sending(buffer.Length);
            inner.Write(buffer);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Sending(buffer.Length);
            return inner.WriteAsync(buffer, cancellationToken);
        }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            await base.DisposeAsync().ConfigureAwait(false);
        }

        private void Sending(int length)
        {
            if (length > 0)
            {
                _awaitingAnswer = true;
            }
        }

        // A read into an empty buffer only asks whether data is there, so its zero is no end of the stream.
        private int Seen(int read, int asked)
        {
            if (read > 0)
            {
                _awaitingAnswer = false;
            }
            else if (asked > 0 && _awaitingAnswer)
            {
                throw new HttpIOException(HttpRequestError.ResponseEnded, ClosedUnansweredMessage);
            }

            return read;
        }
    }
}
