using ComicServer.Storage;

namespace ComicServer.Tests;

/// <summary>A real store behind a seam: tests override the one answer they need to change (a held stream, an outage).</summary>
internal class DelegatingStore(IComicStore inner) : IComicStore
{
    protected IComicStore Inner => inner;

    public virtual IAsyncEnumerable<CommentRecord> GetCommentsAsync(string comic, int pictureId, CommentWindow window, CancellationToken ct) =>
        inner.GetCommentsAsync(comic, pictureId, window, ct);
    public virtual Task InitializeAsync(int pages, CancellationToken ct) => inner.InitializeAsync(pages, ct);
    public virtual Task PingAsync(CancellationToken ct) => inner.PingAsync(ct);
    public virtual Task<IReadOnlyList<LikeRecord>> GetLikesAsync(string comic, int? pages, CancellationToken ct) => inner.GetLikesAsync(comic, pages, ct);
    public virtual Task<LikeRecord> LikeAsync(string comic, int pictureId, CancellationToken ct) => inner.LikeAsync(comic, pictureId, ct);
    public virtual Task<CommentRecord> AddCommentAsync(NewComment comment, CancellationToken ct) => inner.AddCommentAsync(comment, ct);
    public virtual Task<string> GetLikesVersionAsync(string comic, CancellationToken ct) => inner.GetLikesVersionAsync(comic, ct);
    public virtual Task<string> GetCommentsVersionAsync(string comic, int pictureId, CancellationToken ct) => inner.GetCommentsVersionAsync(comic, pictureId, ct);
    public virtual Task<bool> IsBlockedAsync(string deviceToken, CancellationToken ct) => inner.IsBlockedAsync(deviceToken, ct);
    public virtual Task<bool> ComicExistsAsync(string comic, CancellationToken ct) => inner.ComicExistsAsync(comic, ct);
    public Task<IReadOnlyList<ModeratedComment>> ListCommentsAsync(string comic, int? pictureId, int limit, CancellationToken ct) =>
        inner.ListCommentsAsync(comic, pictureId, limit, ct);
    public Task<ModerationOutcome> HideCommentAsync(long id, string actor, CancellationToken ct) => inner.HideCommentAsync(id, actor, ct);
    public Task<ModerationOutcome> DeleteCommentAsync(long id, string actor, CancellationToken ct) => inner.DeleteCommentAsync(id, actor, ct);
    public Task<ModerationOutcome> BlockDeviceAsync(string deviceToken, string actor, CancellationToken ct) => inner.BlockDeviceAsync(deviceToken, actor, ct);
    public Task<ModerationOutcome> UnblockDeviceAsync(string deviceToken, string actor, CancellationToken ct) => inner.UnblockDeviceAsync(deviceToken, actor, ct);
    public Task<ModerationOutcome> AddComicAsync(string comic, string actor, CancellationToken ct) => inner.AddComicAsync(comic, actor, ct);
    public Task<IReadOnlyList<ModerationEntry>> GetModerationLogAsync(int limit, long? beforeId, CancellationToken ct) =>
        inner.GetModerationLogAsync(limit, beforeId, ct);
    public virtual string? ClassifyFailure(Exception failure) => inner.ClassifyFailure(failure);
    public int ConnectionsInUse => inner.ConnectionsInUse;
    public virtual ValueTask DisposeAsync() => inner.DisposeAsync();
}
