namespace Korvane.ComicBook;

/// <summary>
/// Keeps a page's like count from going back in time. An all-counts answer can be computed before a like reached the
/// server and still arrive after that like's own answer; the page then keeps the like's newer total.
/// </summary>
public sealed class LikeCountOrder
{
    readonly Lock _gate = new();
    readonly Dictionary<int, long> _likedAt = new();
    long _clock;

    /// <summary>The moment an all-counts request is sent, to hand back to <see cref="ApplyCount"/> with its answer.</summary>
    public long Now
    {
        get { lock (_gate) return _clock; }
    }

    /// <summary>Writes a like's own answer: the newest total the page can have.</summary>
    public void ApplyLikeAnswer(SlideModel slide, int page, int total)
    {
        lock (_gate)
        {
            _likedAt[page] = ++_clock;
            Volatile.Write(ref slide.likesCount, total);
        }
    }

    /// <summary>Writes a page's count from an all-counts answer sent at <paramref name="sentAt"/>, unless a like's
    /// answer for that page landed after the request went out.</summary>
    public void ApplyCount(SlideModel slide, int page, int total, long sentAt)
    {
        lock (_gate)
        {
            if (_likedAt.TryGetValue(page, out var at) && at > sentAt) return;
            Volatile.Write(ref slide.likesCount, total);
        }
    }
}
