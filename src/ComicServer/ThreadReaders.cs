using System.Buffers;
using System.Text.Json;
using System.Threading.Channels;

namespace ComicServer;

/// <summary>
/// Whole threads from a store whose reads block (SQLite's driver reads synchronously under its async calls): each
/// answer is read and turned into JSON on a thread of its own, a bounded number at once, and handed to the request in
/// chunks, so long answers never hold the thread pool's threads and many of them at once cannot starve every other
/// request. An answer that finds no reader free within the store's time-out is told 503 like any outage.
/// </summary>
internal sealed class ThreadReaders(int readers, TimeSpan wait)
{
    private const int ChunkBytes = 16 * 1024;

    private readonly SemaphoreSlim _free = new(readers, readers);

    public async Task StreamAsync(HttpContext ctx, IAsyncEnumerable<CommentRecord> comments, JsonWriterOptions options)
    {
        var ct = ctx.RequestAborted;
        if (!await _free.WaitAsync(wait, ct))
            throw new TimeoutException($"No thread reader free within {wait.TotalSeconds:0} s.");
        try
        {
            // A few chunks ahead of a slow client, no more: memory stays flat however long the thread.
            var chunks = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(4) { SingleReader = true, SingleWriter = true });
            var reader = Task.Factory.StartNew(() => Read(comments, chunks.Writer, options, ct), ct,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            try
            {
                await foreach (var chunk in chunks.Reader.ReadAllAsync(ct))
                    await ctx.Response.BodyWriter.WriteAsync(chunk, ct);
            }
            finally
            {
                // The reader ends on its own once the channel fails or the request is cancelled.
                await reader.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            await reader;
        }
        finally
        {
            _free.Release();
        }
    }

    // On the reader's own thread: blocking here holds no pool thread.
    private static void Read(IAsyncEnumerable<CommentRecord> comments, ChannelWriter<byte[]> chunks, JsonWriterOptions options, CancellationToken ct)
    {
        try
        {
            var buffer = new ArrayBufferWriter<byte>(ChunkBytes * 2);
            using var json = new Utf8JsonWriter(buffer, options);
            json.WriteStartArray();
            var rows = comments.GetAsyncEnumerator(ct);
            try
            {
                while (rows.MoveNextAsync().AsTask().GetAwaiter().GetResult())
                {
                    JsonSerializer.Serialize(json, rows.Current, ComicJson.Wire.CommentRecord);
                    if (json.BytesPending + buffer.WrittenCount >= ChunkBytes)
                        Hand(json, buffer, chunks, ct);
                }
            }
            finally
            {
                rows.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            json.WriteEndArray();
            Hand(json, buffer, chunks, ct);
            chunks.Complete();
        }
        catch (Exception e)
        {
            chunks.TryComplete(e);
        }
    }

    private static void Hand(Utf8JsonWriter json, ArrayBufferWriter<byte> buffer, ChannelWriter<byte[]> chunks, CancellationToken ct)
    {
        json.Flush();
        var chunk = buffer.WrittenSpan.ToArray();
        buffer.ResetWrittenCount();
        chunks.WriteAsync(chunk, ct).AsTask().GetAwaiter().GetResult();
    }
}
