namespace ComicServer.Storage;

/// <summary>
/// Where likes and comments live. Implementations must make <see cref="LikeAsync"/> a single atomic
/// increment so that concurrent likes are never lost, and must return device tokens empty.
/// </summary>
internal interface IComicStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema and makes sure every page 0 … pages − 1 has a like record.</summary>
    Task InitializeAsync(int pages, CancellationToken ct);

    /// <summary>One record per page 0 … pages − 1, in page order.</summary>
    Task<IReadOnlyList<LikeRecord>> GetLikesAsync(int pages, CancellationToken ct);

    /// <summary>Adds one like to the page and returns its record with the new total.</summary>
    Task<LikeRecord> LikeAsync(int pictureId, CancellationToken ct);

    /// <summary>The page's comments, oldest first.</summary>
    Task<IReadOnlyList<CommentRecord>> GetCommentsAsync(int pictureId, CancellationToken ct);

    /// <summary>Stores the comment with a new id and the current time.</summary>
    Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct);
}
