using System.Globalization;
using Engine.Net;

namespace Korvane.ComicBook
{
    /// <summary>One comment, as the comics server stores it and as the app creates it. Field names are the wire names.</summary>
    public class CommentModel
    {
        public long id;
        public int picture_id;
        public string nick = "";
        public long avatar_id;
        public string content = "";
        public long timestamp;
        public string device_token = "";

        public CommentModel() { }

        public CommentModel(long id, int pictureId, string nick, long avatar_id, string content, long timestamp, string device_token)
        {
            this.id = id;
            picture_id = pictureId;
            this.nick = nick;
            this.avatar_id = avatar_id;
            this.content = content;
            this.timestamp = timestamp;
            this.device_token = device_token;
        }

        public long getPictureId() => picture_id;
        public void setPictureId(int pictureId) => picture_id = pictureId;
        public string getNick() => nick;
        public void setNick(string value) => nick = value;
        public string getContent() => content;
        public void setContent(string value) => content = value;
        public string getDeviceToken() => device_token;
        public void setDeviceToken(string value) => device_token = value;

        /// <summary>
        /// The form fields of a comment post: nick, picture_id, content, device_token. Throws
        /// <see cref="ArgumentException"/> when one of them is empty (a form part needs data).
        /// </summary>
        public List<IMultipartFormSection> modelToDataList() =>
        [
            new MultipartFormDataSection("nick", nick ?? ""),
            new MultipartFormDataSection("picture_id", picture_id.ToString(CultureInfo.InvariantCulture)),
            new MultipartFormDataSection("content", content ?? ""),
            new MultipartFormDataSection("device_token", device_token ?? ""),
        ];
    }

    /// <summary>The like record of one page.</summary>
    public class LikeModel
    {
        public int id;
        public int picture_id;
        public int likes_count;
    }
}
