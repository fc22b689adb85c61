namespace ComicServer.Storage;

/// <summary>
/// Where likes and comments live, per comic ("" is the shipped comic). Implementations must make
/// <see cref="LikeAsync"/> an atomic increment in the database so that concurrent likes, from any number
/// of server processes, are never lost, and must return device tokens empty.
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

    /// <summary>The page's comments in the window, oldest first, read from the database as they are consumed.</summary>
    IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window, CancellationToken ct);

    /// <summary>Stores the comment; the database gives it its id and time.</summary>
    Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct);

    /// <summary>
    /// A short text that changes whenever the comic's likes change. Likes only grow, so the number of
    /// records, their total and the highest id together tell one state from every later one.
    /// </summary>
    Task<string> GetLikesVersionAsync(string comic, CancellationToken ct);

    /// <summary>A short text that changes whenever a comment is added to the page (comments are never edited or removed).</summary>
    Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct);
}
