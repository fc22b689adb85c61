using System.Text.Json.Serialization;

namespace Korvane.ComicBook
{
    /// <summary>
    /// Readers of the comics server's answers, generated at build time: the app reads like counts at start-up and
    /// must not build readers by reflection then. Same rules as <see cref="Engine.Net.JsonUtility"/>: public fields,
    /// exact names.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
    [JsonSerializable(typeof(JsonHelper.Wrapper<LikeModel>))]
    [JsonSerializable(typeof(JsonHelper.Wrapper<CommentModel>))]
    [JsonSerializable(typeof(LikeModel))]
    [JsonSerializable(typeof(CommentModel))]
    public sealed partial class SocialJson : JsonSerializerContext
    {
    }
}
