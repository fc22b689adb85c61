/*
 * Builds the table of moderation routes and handles the requests they receive. Each handler is
 * wrapped in a guard that checks the token and drains the body before the handler runs. Handlers
 * take their input from the query string, answer 400 if it does not parse, then call the store.
 * Changes go to the store with the caller's name and end in one shared answer step, which also
 * counts those that took effect. Reads stop when the client disconnects, while changes get a token
 * that is never cancelled, so a dropped connection does not cancel one already begun.
 */
using System.Globalization;
using System.Text;
using ComicServer.Storage;
using Microsoft.Extensions.Primitives;

namespace ComicServer;

/// <summary>
/// The moderation API under /api/v1/moderation: list a comic's newest comments with their device tokens, hide or
/// delete one, block or unblock a device, add a comic to those served, read the log of every action. Each request
/// carries "Authorization: Bearer &lt;moderator token&gt;", checked in constant time; the routes exist only when the
/// server was given a moderator token.
/// </summary>
internal sealed class Moderation(ComicServerOptions settings, IComicStore store, ComicCatalog catalog, ServerMetrics metrics)
{
    internal const string Prefix = "/api/v1/moderation";
    internal const string ModeratorHeader = "X-Moderator";
    internal const int DefaultListLimit = 50;
    internal const int MaxListLimit = 1000;

    /// <summary>
    /// Encoded once at construction, which fails with ArgumentException when the options hold no
    /// token, so an instance cannot exist without one to compare against.
    /// </summary>
    private readonly byte[] _token = Encoding.UTF8.GetBytes(settings.ModeratorToken ?? throw new ArgumentException("No moderator token."));

    /// <summary>
    /// The action word passed here ends up both in the JSON answer and in the metric's label, so
    /// renaming one changes what clients and dashboards see.
    /// </summary>
    public (string Path, string Method, RequestDelegate Handle)[] Routes() =>
    [
        (Prefix + "/comments", HttpMethods.Get, Guarded(ListComments)),
        (Prefix + "/comments/hide", HttpMethods.Post, Guarded(ctx => OnComment(ctx, "hide", store.HideCommentAsync))),
        (Prefix + "/comments/delete", HttpMethods.Post, Guarded(ctx => OnComment(ctx, "delete", store.DeleteCommentAsync))),
        (Prefix + "/devices/block", HttpMethods.Post, Guarded(ctx => OnDevice(ctx, "block", store.BlockDeviceAsync))),
        (Prefix + "/devices/unblock", HttpMethods.Post, Guarded(ctx => OnDevice(ctx, "unblock", store.UnblockDeviceAsync))),
        (Prefix + "/comics/add", HttpMethods.Post, Guarded(AddComic)),
        (Prefix + "/log", HttpMethods.Get, Guarded(Log)),
    ];

    /// <summary>
    /// The order matters: the token is checked first, so a caller without it gets 401 before this
    /// code reads the body, and the handler runs only after both steps.
    /// </summary>
    private RequestDelegate Guarded(RequestDelegate handle) => async ctx =>
    {
        if (!IsModerator(ctx.Request))
        {
            // Set before the error is written, because headers can no longer change once the
            // response has started.
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            await Endpoints.WriteError(ctx, StatusCodes.Status401Unauthorized, "missing or wrong moderator token");
            return;
        }
        // A moderation request carries no body; reading whatever came makes an oversized one fail with 413.
        await ctx.Request.Body.CopyToAsync(Stream.Null, ctx.RequestAborted);
        await handle(ctx);
    };

    private bool IsModerator(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        // A missing header and a repeated one both fail the count. The scheme is compared by exact
        // case with one space, so "bearer x" is refused.
        if (values.Count != 1 || values[0] is not { } value || !value.StartsWith("Bearer ", StringComparison.Ordinal))
            return false;
        return TokenCheck.FixedTimeMatch(Encoding.UTF8.GetBytes(value["Bearer ".Length..].Trim()), _token);
    }

    private async Task ListComments(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        // The checks stop at the first failure, so error holds the message of the parameter that
        // failed.
        if (!Endpoints.TryComic(ctx, out var comic, out var error)
            || !Endpoints.TryOptionalNumber(query["limit"], "limit", MaxListLimit, out var limit, out error)
            || !TryOptionalPage(query["picture_id"], out var pictureId, out error))
        {
            await Endpoints.WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        // An absent limit arrives as null and becomes 50. The cast to int relies on MaxListLimit
        // having been passed as the upper bound above.
        var comments = await store.ListCommentsAsync(comic, pictureId, (int)(limit ?? DefaultListLimit), ctx.RequestAborted);
        await Endpoints.WriteJson(ctx, StatusCodes.Status200OK, comments, ComicJson.Wire.IReadOnlyListModeratedComment);
    }

    private async Task OnComment(HttpContext ctx, string action, Func<long, string, CancellationToken, Task<ModerationOutcome>> act)
    {
        // An absent id parses successfully as null with an empty error, hence the extra null test.
        // The empty error is what tells "id is required" apart from a malformed number, which
        // brings its own message.
        if (!Endpoints.TryOptionalNumber(ctx.Request.Query["id"], "id", long.MaxValue, out var id, out var error) || id is null)
        {
            await Endpoints.WriteError(ctx, StatusCodes.Status400BadRequest, id is null && error.Length == 0 ? "id is required" : error);
            return;
        }
        var target = id.Value.ToString(CultureInfo.InvariantCulture);
        var outcome = await act(id.Value, Actor(ctx), CancellationToken.None);
        // Only comment actions turn NotFound into a 404. For devices and comics it would reach
        // AnswerAsync and be reported as unchanged.
        if (outcome == ModerationOutcome.NotFound)
        {
            await Endpoints.WriteError(ctx, StatusCodes.Status404NotFound, $"there is no comment {target}");
            return;
        }
        await AnswerAsync(ctx, action, target, outcome);
    }

    private async Task OnDevice(HttpContext ctx, string action, Func<string, string, CancellationToken, Task<ModerationOutcome>> act)
    {
        if (!TryText(ctx.Request.Query["device_token"], "device_token", settings.MaxDeviceTokenChars, out var device, out var error))
        {
            await Endpoints.WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        await AnswerAsync(ctx, action, device, await act(device, Actor(ctx), CancellationToken.None));
    }

    private async Task AddComic(HttpContext ctx)
    {
        // TryComic can succeed with an empty name, which stands for the shipped comic. Adding
        // needs a real name, so that case is refused here with its own message.
        if (!Endpoints.TryComic(ctx, out var comic, out var error) || comic.Length == 0)
        {
            await Endpoints.WriteError(ctx, StatusCodes.Status400BadRequest, error.Length > 0 ? error : "comic is required");
            return;
        }
        // The store goes first: if it throws, the catalog is never told of a comic that was not
        // stored. The catalog is told whatever the outcome, including when the comic was there
        // already.
        var outcome = await store.AddComicAsync(comic, Actor(ctx), CancellationToken.None);
        catalog.Added(comic);
        await AnswerAsync(ctx, "add-comic", comic, outcome);
    }

    private async Task Log(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        if (!Endpoints.TryOptionalNumber(query["limit"], "limit", MaxListLimit, out var limit, out var error)
            || !Endpoints.TryOptionalNumber(query["before_id"], "before_id", long.MaxValue, out var beforeId, out error))
        {
            await Endpoints.WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }
        var entries = await store.GetModerationLogAsync((int)(limit ?? DefaultListLimit), beforeId, ctx.RequestAborted);
        await Endpoints.WriteJson(ctx, StatusCodes.Status200OK, entries, ComicJson.Wire.IReadOnlyListModerationEntry);
    }

    /// <summary>
    /// Repeating an action is not an error. Blocking a device twice gives 200 both times, with
    /// changed true and then false if the store reports Done and then Already, and the counter
    /// rises by one.
    /// </summary>
    private Task AnswerAsync(HttpContext ctx, string action, string target, ModerationOutcome outcome)
    {
        if (outcome == ModerationOutcome.Done)
            metrics.ModerationActions.WithLabels(action).Inc();
        return Endpoints.WriteJson(ctx, StatusCodes.Status200OK, new ModerationAnswer(action, target, outcome == ModerationOutcome.Done),
            ComicJson.Wire.ModerationAnswer);
    }

    /// <summary>Who acted, for the log: the name the moderator gave (X-Moderator, else "moderator") and the address it came from.</summary>
    private static string Actor(HttpContext ctx)
    {
        var given = ctx.Request.Headers[ModeratorHeader];
        // A name is used only if the header came once, with 1 to 64 UTF-16 units and no control
        // characters, so it cannot break a log entry across lines. Otherwise it silently falls
        // back to "moderator".
        var name = given.Count == 1 && given[0] is { Length: > 0 and <= 64 } n && n.All(c => !char.IsControl(c)) ? n : "moderator";
        var ip = ctx.Connection.RemoteIpAddress;
        // IPv4 clients on a dual-stack socket appear as IPv4-mapped IPv6 addresses; mapping them
        // back logs a client in the same form either way.
        var from = ip is null ? "unknown" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
        return $"{name}@{from}";
    }

    /// <summary>
    /// An absent picture_id succeeds with null, which leaves the listing without a page filter.
    /// NumberStyles.None allows digits only, and TryParse rejects values that overflow an int, such
    /// as 3000000000.
    /// </summary>
    private bool TryOptionalPage(StringValues values, out int? pictureId, out string error)
    {
        pictureId = null;
        error = "";
        if (values.Count == 0)
            return true;
        if (values.Count == 1 && Endpoints.IsPlainNumber(values[0], 10)
            && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var page) && page < ComicServerOptions.MaxPages)
        {
            pictureId = page;
            return true;
        }
        error = $"picture_id must be a whole number from 0 to {ComicServerOptions.MaxPages - 1}";
        return false;
    }

    /// <summary>
    /// Requires exactly one non-empty value and returns it untrimmed. A length equal to maxChars
    /// passes; it is measured by Endpoints.CountCharacters rather than string.Length. On failure
    /// text stays empty.
    /// </summary>
    private static bool TryText(StringValues values, string name, int maxChars, out string text, out string error)
    {
        text = "";
        error = "";
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            error = $"{name} is required";
            return false;
        }
        if (Endpoints.CountCharacters(values[0]!) > maxChars)
        {
            error = $"{name} is longer than {maxChars} characters";
            return false;
        }
        text = values[0]!;
        return true;
    }
}
