namespace Engine.Net;

/// <summary>
/// Reads through to another stream and fails once more than a limit of bytes came out of it. A
/// read asks for at most one byte past the limit, so no reader buffers more than that.
/// </summary>
internal sealed class LimitedReadStream(Stream inner, long limit) : Stream
{
    private long _count;

    /// <summary>True once the limit was passed; reads throw from then on.</summary>
    public bool Exceeded { get; private set; }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _count;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ThrowIfExceeded();
        return Count(inner.Read(buffer[..Allowed(buffer.Length)]));
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
        ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
    {
        ThrowIfExceeded();
        return Count(await inner.ReadAsync(buffer[..Allowed(buffer.Length)], token).ConfigureAwait(false));
    }

    private int Allowed(int wanted) => (int)Math.Min(wanted, limit - _count + 1);

    private int Count(int read)
    {
        _count += read;
        if (_count > limit) Exceeded = true;
        ThrowIfExceeded();
        return read;
    }

    private void ThrowIfExceeded()
    {
        if (Exceeded) throw new ReplyTooLargeException();
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>The reply went past <see cref="HttpRequest.MaxReplyBytes"/>.</summary>
internal sealed class ReplyTooLargeException() : Exception(RequestErrors.ReplyTooLarge);
