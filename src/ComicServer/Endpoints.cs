using System.Globalization;
using System.Text.Json.Serialization.Metadata;
using ComicServer.Storage;
using Microsoft.Net.Http.Headers;
using Microsoft.Extensions.Primitives;

namespace ComicServer;

/// <summary>The four requests the app makes, each a plain request delegate.</summary>
internal sealed class Endpoints(ComicServerOptions settings, IComicStore store, TokenCheck tokens)
{
    public async Task GetLikes(HttpContext ctx)
    {
        // The app always asks for page order; any other order is a request we do not understand.
        var sort = ctx.Request.Query["sort"];
        if (sort.Count > 1 || (sort.Count == 1 && sort[0] != "picture_id"))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, "sort must be picture_id");
            return;
        }
        var likes = await store.GetLikesAsync(settings.Pages, ctx.RequestAborted);
        await WriteJson(ctx, StatusCodes.Status200OK, likes, ComicJson.Wire.IReadOnlyListLikeRecord);
    }

    public async Task Like(HttpContext ctx)
    {
        if (!tokens.IsAuthorized(ctx.Request))
        {
            await WriteError(ctx, StatusCodes.Status401Unauthorized, "missing or wrong authorization");
            return;
        }
        if (!TryPictureId(ctx.Request.Query["picture_id"], out var pictureId, out var error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        // The like carries no body; reading whatever came makes an oversized chunked one fail with 413 here.
        await ctx.Request.Body.CopyToAsync(Stream.Null, ctx.RequestAborted);

        var record = await store.LikeAsync(pictureId, CancellationToken.None);
        await WriteJson(ctx, StatusCodes.Status200OK, record, ComicJson.Wire.LikeRecord);
    }

    public async Task GetComments(HttpContext ctx)
    {
        if (!TryPictureId(ctx.Request.Query["picture_id"], out var pictureId, out var error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        var comments = await store.GetCommentsAsync(pictureId, ctx.RequestAborted);
        await WriteJson(ctx, StatusCodes.Status200OK, comments, ComicJson.Wire.IReadOnlyListCommentRecord);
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

        if (!TryPictureId(form["picture_id"], out var pictureId, out var error)
            || !TryText(form, "nick", settings.MaxNickChars, out var nick, out error)
            || !TryText(form, "content", settings.MaxContentChars, out var content, out error)
            || !TryText(form, "device_token", settings.MaxDeviceTokenChars, out var deviceToken, out error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }

        var stored = await store.AddCommentAsync(new NewComment(pictureId, nick, content, deviceToken), CancellationToken.None);
        await WriteJson(ctx, StatusCodes.Status201Created, stored, ComicJson.Wire.CommentRecord);
    }

    private bool TryPictureId(StringValues values, out int pictureId, out string error)
    {
        pictureId = -1;
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            error = "picture_id is required";
            return false;
        }
        // Plain decimal digits only: no sign, spaces, separators or trailing NULs (which the number parser forgives).
        var text = values[0]!;
        if (text.Length > 10 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out pictureId)
            || pictureId >= settings.Pages)
        {
            error = $"picture_id must be a whole number from 0 to {settings.Pages - 1}";
            return false;
        }
        error = "";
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
    private static int CountCharacters(string value)
    {
        var count = 0;
        foreach (var _ in value.EnumerateRunes())
            count++;
        return count;
    }

    internal static Task WriteJson<T>(HttpContext ctx, int status, T value, JsonTypeInfo<T> info)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(value, info, contentType: "application/json; charset=utf-8", ctx.RequestAborted);
    }

    internal static Task WriteError(HttpContext ctx, int status, string message) =>
        WriteJson(ctx, status, new ErrorRecord(message), ComicJson.Wire.ErrorRecord);
}
