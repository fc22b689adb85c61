using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using ComicServer.Storage;
using Microsoft.Net.Http.Headers;
using Microsoft.Extensions.Primitives;

namespace ComicServer;

/// <summary>The four requests the app makes, each a plain request delegate.</summary>
internal sealed class Endpoints(ComicServerOptions settings, IComicStore store, TokenCheck tokens, ComicCatalog catalog,
    ServerMetrics metrics, FailureLog failures)
{
    private readonly StreamGate _wholeThreads = Watched(new StreamGate(settings.CommentStreams, settings.MaxCommentReads), metrics);

    private static StreamGate Watched(StreamGate gate, ServerMetrics metrics)
    {
        metrics.Watch(gate);
        return gate;
    }

    /// <summary>Seconds a client is asked to wait when the store does not answer.</summary>
    internal const int RetryAfterSeconds = 5;

    internal const string UnavailableMessage = "the comics store is not answering; try again later";

    private static readonly TimeSpan HealthWait = TimeSpan.FromSeconds(3);

    /// <summary>200 while the store answers, 503 when it does not (within a few seconds).</summary>
    public async Task Health(HttpContext ctx)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        wait.CancelAfter(HealthWait);
        try
        {
            await store.PingAsync(wait.Token);
        }
        catch (Exception ex) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            var kind = store.ClassifyFailure(ex) ?? (ex is OperationCanceledException ? "timeout" : "no answer");
            failures.Outage(kind, ex);
            metrics.StoreErrors.WithLabels(kind).Inc();
            await WriteUnavailable(ctx);
            return;
        }
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync("ok", ctx.RequestAborted);
    }

    // Long threads are read in pieces; a piece larger than this is no cheaper than the whole thread.
    internal const int MaxCommentLimit = 1000;

    public async Task GetLikes(HttpContext ctx)
    {
        // The app always asks for page order; any other order is a request we do not understand.
        var sort = ctx.Request.Query["sort"];
        if (sort.Count > 1 || (sort.Count == 1 && sort[0] != "picture_id"))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, "sort must be picture_id");
            return;
        }
        if (!TryComic(ctx, out var comic, out var error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        if (!await catalog.IsServedAsync(comic, ctx.RequestAborted))
        {
            await WriteUnknownComic(ctx, comic);
            return;
        }
        // The shipped comic lists its configured pages; another lists up to its highest page with a record.
        int? pages = comic.Length == 0 ? settings.Pages : null;
        var version = await store.GetLikesVersionAsync(comic, ctx.RequestAborted);
        if (AnswerUnchanged(ctx, $"l{pages}-{version}"))
            return;
        var likes = await store.GetLikesAsync(comic, pages, ctx.RequestAborted);
        await WriteJson(ctx, StatusCodes.Status200OK, likes, ComicJson.Wire.IReadOnlyListLikeRecord);
    }

    public async Task Like(HttpContext ctx)
    {
        if (!tokens.IsAuthorized(ctx.Request))
        {
            await WriteError(ctx, StatusCodes.Status401Unauthorized, "missing or wrong authorization");
            return;
        }
        if (!TryComic(ctx, out var comic, out var error) || !TryPictureId(ctx.Request.Query["picture_id"], comic, out var pictureId, out error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        // A like may name its device (the app's does not); a blocked one is refused and not counted.
        var device = ctx.Request.Query["device_token"];
        if (device.Count > 1 || (device.Count == 1 && (string.IsNullOrEmpty(device[0]) || CountCharacters(device[0]!) > settings.MaxDeviceTokenChars)))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, $"device_token must be given once, 1 to {settings.MaxDeviceTokenChars} characters");
            return;
        }
        // The like carries no body; reading whatever came makes an oversized chunked one fail with 413 here.
        await ctx.Request.Body.CopyToAsync(Stream.Null, ctx.RequestAborted);
        if (!await catalog.IsServedAsync(comic, ctx.RequestAborted))
        {
            await WriteUnknownComic(ctx, comic);
            return;
        }
        if (device.Count == 1 && await store.IsBlockedAsync(device[0]!, ctx.RequestAborted))
        {
            await WriteBlocked(ctx);
            return;
        }

        var record = await store.LikeAsync(comic, pictureId, CancellationToken.None);
        metrics.LikesWritten.Inc();
        await WriteJson(ctx, StatusCodes.Status200OK, record, ComicJson.Wire.LikeRecord);
    }

    public async Task GetComments(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        if (!TryComic(ctx, out var comic, out var error)
            || !TryPictureId(query["picture_id"], comic, out var pictureId, out error)
            || !TryOptionalNumber(query["limit"], "limit", MaxCommentLimit, out var limit, out error)
            || !TryOptionalNumber(query["before_id"], "before_id", long.MaxValue, out var beforeId, out error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        if (!await catalog.IsServedAsync(comic, ctx.RequestAborted))
        {
            await WriteUnknownComic(ctx, comic);
            return;
        }
        // The version is read before the comments, so the comments sent are never older than their tag.
        var version = await store.GetCommentsVersionAsync(comic, pictureId, ctx.RequestAborted);
        if (AnswerUnchanged(ctx, "c" + version))
            return;
        // Streamed as read: a thread of any length costs the server one row and a write buffer at a time.
        var window = new CommentWindow(limit is { } l ? (int)l : null, beforeId);
        if (window.Limit is not null)
        {
            // At most a thousand rows: short enough to run at once.
            await WriteStreamAsync(ctx, store.GetCommentsAsync(comic, pictureId, window, ctx.RequestAborted));
            return;
        }
        using var turn = await _wholeThreads.EnterAsync(ctx.RequestAborted);
        if (turn is null)
        {
            metrics.StoreErrors.WithLabels("long reads at their limit").Inc();
            ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await WriteError(ctx, StatusCodes.Status503ServiceUnavailable, "too many whole comment threads are being read; try again later");
            return;
        }
        await WriteStreamAsync(ctx, store.GetCommentsAsync(comic, pictureId, window, ctx.RequestAborted));
    }

    // How much JSON is gathered before it goes to the client.
    private const int StreamChunkBytes = 16 * 1024;

    /// <summary>A JSON array written as the rows come, sent every few kilobytes: memory stays flat however long the thread.</summary>
    private static async Task WriteStreamAsync(HttpContext ctx, IAsyncEnumerable<CommentRecord> comments)
    {
        // The read is opened (its first row fetched) before anything is sent, so a store that refuses it or is out
        // still gets a whole error answer rather than a cut-off 200.
        await using var rows = comments.GetAsyncEnumerator(ctx.RequestAborted);
        var more = await rows.MoveNextAsync();
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var body = ctx.Response.BodyWriter;
        await using var json = new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = ComicJson.Wire.Options.Encoder, SkipValidation = true });
        json.WriteStartArray();
        long sent = 0;
        for (; more; more = await rows.MoveNextAsync())
        {
            JsonSerializer.Serialize(json, rows.Current, ComicJson.Wire.CommentRecord);
            // The serializer hands its bytes to the pipe, but only a flush sends them (and waits for a slow reader).
            json.Flush();
            if (json.BytesCommitted - sent >= StreamChunkBytes)
            {
                sent = json.BytesCommitted;
                await body.FlushAsync(ctx.RequestAborted);
            }
        }
        json.WriteEndArray();
        json.Flush();
        await body.FlushAsync(ctx.RequestAborted);
    }

    public async Task CreateComment(HttpContext ctx)
    {
        if (!tokens.IsAuthorized(ctx.Request))
        {
            await WriteError(ctx, StatusCodes.Status401Unauthorized, "missing or wrong authorization");
            return;
        }
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, "expected a multipart/form-data body");
            return;
        }

        IFormCollection form;
        try
        {
            var (read, formError) = await MultipartForm.ReadAsync(ctx.Request.Body, type, settings.MaxBodyBytes, ctx.RequestAborted);
            if (read is null)
            {
                await WriteError(ctx, StatusCodes.Status400BadRequest, formError);
                return;
            }
            form = read;
        }
        catch (IOException ex) when (ex is not BadHttpRequestException)
        {
            // A body cut short before its closing boundary.
            await WriteError(ctx, StatusCodes.Status400BadRequest, "malformed multipart body");
            return;
        }

        if (!TryComic(ctx, out var comic, out var error)
            || !TryPictureId(form["picture_id"], comic, out var pictureId, out error)
            || !TryText(form, "nick", settings.MaxNickChars, out var nick, out error)
            || !TryText(form, "content", settings.MaxContentChars, out var content, out error)
            || !TryText(form, "device_token", settings.MaxDeviceTokenChars, out var deviceToken, out error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }

        if (!await catalog.IsServedAsync(comic, ctx.RequestAborted))
        {
            await WriteUnknownComic(ctx, comic);
            return;
        }
        if (await store.IsBlockedAsync(deviceToken, ctx.RequestAborted))
        {
            await WriteBlocked(ctx);
            return;
        }

        var stored = await store.AddCommentAsync(new NewComment(comic, pictureId, nick, content, deviceToken), CancellationToken.None);
        metrics.CommentsWritten.Inc();
        await WriteJson(ctx, StatusCodes.Status201Created, stored, ComicJson.Wire.CommentRecord);
    }

    private bool TryPictureId(StringValues values, string comic, out int pictureId, out string error)
    {
        var pages = comic.Length == 0 ? settings.Pages : settings.MaxComicPages;
        pictureId = -1;
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            error = "picture_id is required";
            return false;
        }
        // Plain decimal digits only: no sign, spaces, separators or trailing NULs (which the number parser forgives).
        if (!IsPlainNumber(values[0], 10)
            || !int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out pictureId)
            || pictureId >= pages)
        {
            error = $"picture_id must be a whole number from 0 to {pages - 1}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The comic asked for: "" (the shipped comic) when absent or empty, else 1 to 64 of [A-Za-z0-9._-].</summary>
    internal static bool TryComic(HttpContext ctx, out string comic, out string error)
    {
        var values = ctx.Request.Query["comic"];
        comic = values.Count == 1 ? values[0] ?? "" : "";
        error = "";
        if (values.Count > 1)
        {
            error = "comic may be given once";
            return false;
        }
        if (!IsComicName(comic))
        {
            error = "comic must be 1 to 64 letters, digits, '.', '_' or '-'";
            return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="comic"/> may name a comic: up to 64 of [A-Za-z0-9._-] ("" is the shipped one).</summary>
    internal static bool IsComicName(string comic) =>
        comic.Length <= 64 && comic.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    internal static bool IsPlainNumber(string? text, int maxDigits) =>
        text is { Length: > 0 } && text.Length <= maxDigits && text.All(char.IsAsciiDigit);

    /// <summary>An optional whole number from 1 to <paramref name="max"/>; null when absent.</summary>
    internal static bool TryOptionalNumber(StringValues values, string name, long max, out long? number, out string error)
    {
        number = null;
        error = "";
        if (values.Count == 0)
            return true;
        if (values.Count == 1 && IsPlainNumber(values[0], 19)
            && long.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= max)
        {
            number = n;
            return true;
        }
        error = $"{name} must be a whole number from 1 to {max}";
        return false;
    }

    /// <summary>
    /// Tags the answer with <paramref name="version"/>; when the request already holds it (If-None-Match),
    /// answers 304 with no body and returns true.
    /// </summary>
    private static bool AnswerUnchanged(HttpContext ctx, string version)
    {
        var tag = new EntityTagHeaderValue('"' + version + '"');
        ctx.Response.Headers.ETag = tag.ToString();
        // Caches may keep the answer but must ask each time whether it still holds.
        ctx.Response.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true }.ToString();
        // Tags that do not parse are skipped; a header with none that parse holds nothing.
        if (!EntityTagHeaderValue.TryParseList(ctx.Request.Headers.IfNoneMatch, out var held))
            return false;
        if (!held.Any(h => h.Equals(EntityTagHeaderValue.Any) || h.Compare(tag, useStrongComparison: false)))
            return false;
        ctx.Response.StatusCode = StatusCodes.Status304NotModified;
        return true;
    }

    private static bool TryText(IFormCollection form, string name, int maxChars, out string text, out string error)
    {
        text = "";
        var values = form[name];
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            error = $"{name} is required";
            return false;
        }
        var value = values[0]!;
        if (CountCharacters(value) > maxChars)
        {
            error = $"{name} is longer than {maxChars} characters";
            return false;
        }
        text = value;
        error = "";
        return true;
    }

    // Characters as a reader counts them (code points), so an emoji is one, not two.
    internal static int CountCharacters(string value)
    {
        var count = 0;
        foreach (var _ in value.EnumerateRunes())
            count++;
        return count;
    }

    internal static Task WriteJson<T>(HttpContext ctx, int status, T value, JsonTypeInfo<T> info)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(ctx.Response.BodyWriter, value, info, ctx.RequestAborted);
    }

    /// <summary>503 with Retry-After and a one-line JSON error: the answer to every request while the store is out.</summary>
    internal static Task WriteUnavailable(HttpContext ctx)
    {
        ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return WriteError(ctx, StatusCodes.Status503ServiceUnavailable, UnavailableMessage);
    }

    private static Task WriteUnknownComic(HttpContext ctx, string comic) =>
        WriteError(ctx, StatusCodes.Status404NotFound, $"this server does not serve the comic '{comic}'");

    private static Task WriteBlocked(HttpContext ctx) =>
        WriteError(ctx, StatusCodes.Status403Forbidden, "this device is blocked from posting comments and likes here");

    internal static Task WriteError(HttpContext ctx, int status, string message) =>
        WriteJson(ctx, status, new ErrorRecord(message), ComicJson.Wire.ErrorRecord);
}
