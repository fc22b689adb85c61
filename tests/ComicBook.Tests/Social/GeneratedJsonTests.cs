/*
 * Checks that the JSON readers in SocialJson agree with System.Text.Json's reflection reader on
 * the server's likes and comments. Outcome turns a read into a line of text, whether it succeeds
 * or throws, and AssertSame compares those lines for three target types. One test feeds it the
 * fixed Seeds, the other passes the same seeds to Fuzz.Run to be damaged.
 */
using System.Text;
using System.Text.Json;
using Engine.Net;
using Korvane.ComicBook;
using TestSupport;
using Xunit.Abstractions;

namespace ComicBook.Tests.Social;

/// <summary>
/// The comics server's answers read by the readers generated at build time against the reflection reader they
/// replace: every text, well formed or not, must give the same records or the same error.
/// </summary>
public sealed class GeneratedJsonTests(ITestOutputHelper output)
{
    /// <summary>
    /// The rules both sides must share: fields are read and names match by exact case, so "ID" does
    /// not fill id. The same options write the result out for comparison.
    /// </summary>
    static readonly JsonSerializerOptions Reflection = new() { IncludeFields = true, PropertyNameCaseInsensitive = false, PropertyNamingPolicy = null };

    /// <summary>
    /// Failures become text too, so the exception's type and message must match. A null result
    /// gives "ok null".
    /// </summary>
    static string Outcome<T>(Func<T?> read)
    {
        try
        {
            return "ok " + JsonSerializer.Serialize(read(), Reflection);
        }
        catch (Exception e)
        {
            return "error " + e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>
    /// Reads the text as all three types whatever its shape, because a mismatch must also fail
    /// alike on both sides.
    /// </summary>
    static void AssertSame(string json)
    {
        Assert.Equal(Outcome(() => JsonSerializer.Deserialize<JsonHelper.Wrapper<LikeModel>>(json, Reflection)),
            Outcome(() => JsonSerializer.Deserialize(json, SocialJson.Default.WrapperLikeModel)));
        Assert.Equal(Outcome(() => JsonSerializer.Deserialize<JsonHelper.Wrapper<CommentModel>>(json, Reflection)),
            Outcome(() => JsonSerializer.Deserialize(json, SocialJson.Default.WrapperCommentModel)));
        Assert.Equal(Outcome(() => JsonSerializer.Deserialize<LikeModel>(json, Reflection)),
            Outcome(() => JsonSerializer.Deserialize(json, SocialJson.Default.LikeModel)));
    }

    /// <summary>
    /// Besides ordinary answers these cover nulls, wrong types, a repeated "Items", unknown members
    /// and 2147483648, one more than an int holds.
    /// </summary>
    static readonly string[] Seeds =
    [
        """{"Items":[{"id":1,"picture_id":0,"likes_count":12},{"id":2,"picture_id":1,"likes_count":0}]}""",
        """{"Items":[{"id":5,"picture_id":3,"nick":"Ann","avatar_id":2,"content":"nice \u00e9 \"page\"","timestamp":1700000000,"device_token":"t"}]}""",
        """{"id":9,"picture_id":4,"likes_count":3,"extra":{"deep":[1,2,{"x":null}]}}""",
        """{"Items":null}""",
        """{"Items":[null,{"ID":1,"Picture_id":2}]}""",
        """{"Items":[{"id":"7","likes_count":1.5,"picture_id":2147483648}]}""",
        """{"Items":[{"nick":null,"content":12,"timestamp":-1e3}]}""",
        """{"Items":[],"Items":[{"id":1}]}""",
        """[{"id":1}]""",
        "null",
        "",
    ];

    [Fact]
    public void Each_answer_reads_as_the_reflection_reader_reads_it()
    {
        foreach (var json in Seeds) AssertSame(json);
    }

    [Fact]
    public void Damaged_answers_read_as_the_reflection_reader_reads_them()
    {
        string[] tokens = ["{", "}", "[", "]", ",", ":", "\"Items\":", "\"id\":", "\"likes_count\":", "\"content\":", "null", "true", "-0", "1e400", "9223372036854775808", "\"\\ud800\"", "\uFEFF", "/*c*/"];
        // Decoding replaces invalid UTF-8 first, so both readers get the same string.
        Fuzz.Run([.. Seeds.Select(Encoding.UTF8.GetBytes)], tokens, bytes => AssertSame(Encoding.UTF8.GetString(bytes)), output.WriteLine, "server answers, generated against reflection");
    }
}
