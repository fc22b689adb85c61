using Engine;

namespace Korvane.ComicBook.ComicScene
{
    /// <summary>
    /// The comment cache of one page. A thread fetched from the server is held for <see cref="MIN_RELOADING_TIME"/>
    /// seconds before it may be fetched again. The hold is measured on the frame loop's real-time clock rather than
    /// by a task of the reading screen, so leaving the screen during the hold does not freeze the page's cache.
    /// </summary>
    public class CommentsListModel
    {
        public readonly int MIN_RELOADING_TIME = 300;

        /// <summary>The page's catalogue id; a label only, lookups go by page position.</summary>
        public int picture_id;

        public List<CommentModel> commentModels = new();

        /// <summary>Seconds on <see cref="Now"/> until which the thread counts as fresh; none before the first fetch.</summary>
        double _freshUntil = double.NegativeInfinity;

        /// <summary>The clock of the hold: real seconds since the frame loop started.</summary>
        static readonly Func<double> RealTime = () => Time.realtimeSinceStartup;

        public static Func<double> Now
        {
            get => SocialState.Current.CommentsClock ?? RealTime;
            set => SocialState.Current.CommentsClock = value;
        }

        public CommentsListModel(int pictureId) => picture_id = pictureId;

        /// <summary>The thread may be fetched: never fetched, or fetched at least 300 seconds ago.</summary>
        public bool canBeReloaded => Now() >= _freshUntil;

        /// <summary>Comments asked for at a time: the newest this many first, older ones in pieces of as many.</summary>
        public const int PIECE = 100;

        /// <summary>The server may hold comments older than the oldest here: the last piece fetched was full.</summary>
        public bool hasOlder;

        /// <summary>Installs a fetched thread whole (comments posted here and not returned are dropped) and starts the hold.</summary>
        public void SetCommentModels(List<CommentModel> list)
        {
            commentModels = list;
            hasOlder = false;
            _freshUntil = Now() + MIN_RELOADING_TIME;
        }

        /// <summary>
        /// Installs the newest piece of the thread (oldest first) and starts the hold. A piece shorter than
        /// <see cref="PIECE"/> is the whole thread. A full one replaces the newest comments held; older pieces
        /// fetched before stay when the new piece reaches back to them, so no gap opens between the two.
        /// </summary>
        public void SetNewestPiece(List<CommentModel> piece)
        {
            if (piece.Count < PIECE)
            {
                SetCommentModels(piece);
                return;
            }
            var oldestNew = piece[0].id;
            var joins = commentModels.Any(c => c.id == oldestNew);
            var keptOlder = joins ? commentModels.Where(c => c.id < oldestNew).ToList() : [];
            var hadOlder = hasOlder;
            SetCommentModels([.. keptOlder, .. piece]);
            hasOlder = joins ? hadOlder : true;
        }

        /// <summary>Puts a piece of older comments (oldest first) before those held; a short piece ends the thread.</summary>
        public void AddOlderPiece(List<CommentModel> piece)
        {
            var oldest = OldestId;
            commentModels.InsertRange(0, piece.Where(c => c.id < oldest));
            hasOlder = piece.Count >= PIECE;
        }

        /// <summary>The id of the oldest comment held from the server; <see cref="long.MaxValue"/> when none is.</summary>
        public long OldestId => commentModels.Where(c => c.id > 0).Select(c => c.id).DefaultIfEmpty(long.MaxValue).Min();

        public List<CommentModel> GetCommentModels() => commentModels;

        public void AddCommentToList(CommentModel model) => commentModels.Add(model);
    }

    /// <summary>
    /// The comment caches of every page, by position, each made when its page first needs one: a comic of twenty
    /// thousand pages keeps caches only for the pages whose threads were looked at. Any thread may ask.
    /// </summary>
    public sealed class CommentCaches : IReadOnlyList<CommentsListModel>
    {
        readonly int[] _pictureIds;
        readonly CommentsListModel?[] _made;

        public CommentCaches(IReadOnlyList<SlideModel> pages)
        {
            _pictureIds = new int[pages.Count];
            for (int i = 0; i < _pictureIds.Length; i++) _pictureIds[i] = pages[i].id;
            _made = new CommentsListModel?[_pictureIds.Length];
        }

        public int Count => _made.Length;

        public CommentsListModel this[int index] =>
            Volatile.Read(ref _made[index]) ?? Interlocked.CompareExchange(ref _made[index], new CommentsListModel(_pictureIds[index]), null) ?? _made[index]!;

        public IEnumerator<CommentsListModel> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
