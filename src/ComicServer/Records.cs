using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace ComicServer;

/// <summary>Like total of one page, as it travels on the wire.</summary>
public sealed record LikeRecord(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("picture_id")] int PictureId,
    [property: JsonPropertyName("likes_count")] int LikesCount);

/// <summary>One comment, as it travels on the wire. The device token is kept in storage but always sent empty.</summary>
public sealed record CommentRecord(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("picture_id")] int PictureId,
    [property: JsonPropertyName("nick")] string Nick,
    [property: JsonPropertyName("avatar_id")] long AvatarId,
    [property: JsonPropertyName("content")] string Content,
    [property: JsonPropertyName("timestamp")] long Timestamp,
    [property: JsonPropertyName("device_token")] string DeviceToken);

/// <summary>A comment as the moderator sees it: with its comic, its device token and whether it is hidden.</summary>
public sealed record ModeratedComment(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("comic")] string Comic,
    [property: JsonPropertyName("picture_id")] int PictureId,
    [property: JsonPropertyName("nick")] string Nick,
    [property: JsonPropertyName("content")] string Content,
    [property: JsonPropertyName("timestamp")] long Timestamp,
    [property: JsonPropertyName("device_token")] string DeviceToken,
    [property: JsonPropertyName("hidden")] bool Hidden);

/// <summary>One moderation action: who (the name given and the address it came from), when (Unix seconds), what, on what.</summary>
public sealed record ModerationEntry(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("at")] long At,
    [property: JsonPropertyName("actor")] string Actor,
    [property: JsonPropertyName("action")] string Action,
    [property: JsonPropertyName("target")] string Target);

/// <summary>The answer to a moderation action: what was asked, on what, and whether it changed anything.</summary>
public sealed record ModerationAnswer(
    [property: JsonPropertyName("action")] string Action,
    [property: JsonPropertyName("target")] string Target,
    [property: JsonPropertyName("changed")] bool Changed);

/// <summary>What a moderation action found: it changed something, it had been done already, or its target does not exist.</summary>
internal enum ModerationOutcome { Done, Already, NotFound }

internal sealed record ErrorRecord([property: JsonPropertyName("error")] string Error);

/// <summary>A comment as posted, before the store gives it an id and a time. <paramref name="Comic"/> is "" for the shipped comic.</summary>
internal sealed record NewComment(string Comic, int PictureId, string Nick, string Content, string DeviceToken);

/// <summary>
/// Which of a page's comments to answer: with no limit all of them (older than <paramref name="BeforeId"/> if given);
/// with a limit the newest that many of those. Either way oldest first.
/// </summary>
internal readonly record struct CommentWindow(int? Limit, long? BeforeId)
{
    internal static CommentWindow Whole => default;
}

[JsonSerializable(typeof(LikeRecord))]
[JsonSerializable(typeof(IReadOnlyList<LikeRecord>))]
[JsonSerializable(typeof(CommentRecord))]
[JsonSerializable(typeof(IReadOnlyList<CommentRecord>))]
[JsonSerializable(typeof(ErrorRecord))]
[JsonSerializable(typeof(IReadOnlyList<ModeratedComment>))]
[JsonSerializable(typeof(IReadOnlyList<ModerationEntry>))]
[JsonSerializable(typeof(ModerationAnswer))]
internal sealed partial class ComicJson : JsonSerializerContext
{
    // Letters of every script go out as they are; characters that matter to HTML are still escaped.
    // Either way a JSON reader gets back exactly the stored text.
    internal static ComicJson Wire { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });
}
