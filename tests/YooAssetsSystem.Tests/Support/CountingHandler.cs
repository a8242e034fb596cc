/*
 * Wraps each response body so that bytes are counted as the client reads them, not as they arrive
 * at the socket. The handler replaces the response's content, the content hands out one wrapped
 * stream, and that stream adds each read to the handler's total. PacedServer compares this total
 * with what it has sent before it moves its clock, so a read path that skipped the count would
 * stall it.
 */
using System.Net;

namespace YooAssetsSystem.Tests.Support;

/// <summary>The package layer's HTTP handler for a test: counts the body bytes the client has read.</summary>
public sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None })
{
    // Shared by all responses of this handler and never reset, so a reader measuring one body must
    // subtract a baseline taken earlier.
    private long _read;

    public long BytesRead => Interlocked.Read(ref _read);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var response = await base.SendAsync(request, token);
        response.Content = new CountedContent(response.Content, this);
        return response;
    }

    private sealed class CountedContent(HttpContent inner, CountingHandler owner) : HttpContent
    {
        private Stream? _stream;

        /// <summary>
        /// The stream is kept, so a repeated call continues the same body.
        /// </summary>
        protected override async Task<Stream> CreateContentReadStreamAsync() =>
            _stream ??= new CountedStream(await inner.ReadAsStreamAsync(), owner);

        /// <summary>
        /// Copying goes through the counted stream, so buffered reads are counted as well.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await (await CreateContentReadStreamAsync()).CopyToAsync(stream);

        protected override bool TryComputeLength(out long length)
        {
            // With no known length this yields -1 and returns false, which leaves Content-Length
            // unset.
            length = inner.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) { _stream?.Dispose(); inner.Dispose(); }
            base.Dispose(disposing);
        }
    }

    private sealed class CountedStream(Stream inner, CountingHandler owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
            Counted(await inner.ReadAsync(buffer, token));

        /// <summary>
        /// Forwards to the Memory overload, which already counts; counting here too would double
        /// the total.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        /// <summary>
        /// Runs only after a read succeeds, so a failed read adds nothing, and the 0 at end of
        /// stream leaves the total unchanged.
        /// </summary>
        private int Counted(int read)
        {
            Interlocked.Add(ref owner._read, read);
            return read;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
