namespace ComicServer;

/// <summary>
/// The request body limit, exact for every framing: a body of the limit's size is read whole, one byte more is a
/// 413. Kestrel's own limit counts a chunked body's framing too (a body of the limit's size in small chunks was
/// refused), so it is set high enough for the framing of one-byte chunks and only bounds what is read or drained.
/// </summary>
internal sealed class BodyLimit(Stream inner, long limit) : Stream
{
    private long _read;

    internal static long KestrelLimit(int maxBodyBytes) => 6L * maxBodyBytes + 4096;

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private int Count(int n)
    {
        _read += n;
        if (_read > limit)
            throw new BadHttpRequestException("request body too large", StatusCodes.Status413PayloadTooLarge);
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
