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
        public static Func<double> Now { get; set; } = () => Time.realtimeSinceStartup;

        public CommentsListModel(int pictureId) => picture_id = pictureId;

        /// <summary>The thread may be fetched: never fetched, or fetched at least 300 seconds ago.</summary>
        public bool canBeReloaded => Now() >= _freshUntil;

        /// <summary>Installs a fetched thread whole (comments posted here and not returned are dropped) and starts the hold.</summary>
        public void SetCommentModels(List<CommentModel> list)
        {
            commentModels = list;
            _freshUntil = Now() + MIN_RELOADING_TIME;
        }

        public List<CommentModel> GetCommentModels() => commentModels;

        public void AddCommentToList(CommentModel model) => commentModels.Add(model);
    }
}
