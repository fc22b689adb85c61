namespace ComicServer.Storage;

/// <summary>
/// Where likes and comments live, per comic ("" is the shipped comic). Implementations must make
/// <see cref="LikeAsync"/> an atomic increment in the database so that concurrent likes, from any number
/// of server processes, are never lost, and must return device tokens empty from the public reads.
/// </summary>
internal interface IComicStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema and makes sure every page 0 … pages − 1 of the shipped comic has a like record.</summary>
    Task InitializeAsync(int pages, CancellationToken ct);

    /// <summary>Throws when the database does not answer.</summary>
    Task PingAsync(CancellationToken ct);

    /// <summary>
    /// One record per page in page order: 0 … pages − 1 when <paramref name="pages"/> is given, else 0 up to the
    /// comic's highest page with a record. A page without a record reads as never liked.
    /// </summary>
    Task<IReadOnlyList<LikeRecord>> GetLikesAsync(string comic, int? pages, CancellationToken ct);

    /// <summary>Adds one like to the page and returns its record with the new total.</summary>
    Task<LikeRecord> LikeAsync(string comic, int pictureId, CancellationToken ct);

    /// <summary>The page's visible comments in the window, oldest first, read from the database as they are consumed.</summary>
    IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window, CancellationToken ct);

    /// <summary>Stores the comment and moves its page's version, in one transaction; the database gives it its id and time.</summary>
    Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct);

    /// <summary>
    /// A short text that changes whenever the comic's likes change. Likes only grow, so the number of
    /// records, their total and the highest id together tell one state from every later one.
    /// </summary>
    Task<string> GetLikesVersionAsync(string comic, CancellationToken ct);

    /// <summary>
    /// The page's comment version: a counter moved in the same transaction as every write that changes what the
    /// page's comments answer holds (a new comment, one hidden or deleted). It only grows, so it never names two states.
    /// </summary>
    Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct);

    /// <summary>Whether posts from this device are refused.</summary>
    Task<bool> IsBlockedAsync(string deviceToken, CancellationToken ct);

    /// <summary>Whether the comic was added (through the moderation API) to those served.</summary>
    Task<bool> ComicExistsAsync(string comic, CancellationToken ct);

    /// <summary>The newest comments of a comic (or of one of its pages), newest first, hidden ones included.</summary>
    Task<IReadOnlyList<ModeratedComment>> ListCommentsAsync(string comic, int? pictureId, int limit, CancellationToken ct);

    /// <summary>Each moderation action is written to the log in the same transaction as its change, only when it changes something.</summary>
    Task<ModerationOutcome> HideCommentAsync(long id, string actor, CancellationToken ct);

    Task<ModerationOutcome> DeleteCommentAsync(long id, string actor, CancellationToken ct);

    Task<ModerationOutcome> BlockDeviceAsync(string deviceToken, string actor, CancellationToken ct);

    Task<ModerationOutcome> UnblockDeviceAsync(string deviceToken, string actor, CancellationToken ct);

    Task<ModerationOutcome> AddComicAsync(string comic, string actor, CancellationToken ct);

    /// <summary>The moderation log, newest first, older than <paramref name="beforeId"/> when given.</summary>
    Task<IReadOnlyList<ModerationEntry>> GetModerationLogAsync(int limit, long? beforeId, CancellationToken ct);

    /// <summary>
    /// What kind of outage <paramref name="failure"/> shows (the database down, timed out, out of connection slots…),
    /// as a short name for the log and the metrics; null when it is not an outage but a fault.
    /// </summary>
    string? ClassifyFailure(Exception failure);

    /// <summary>Connections of this store open right now.</summary>
    int ConnectionsInUse { get; }
}
