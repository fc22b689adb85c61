/*
 * Checks how the comic server handles request bodies that are too large or badly formed: 413 for
 * size, 400 for shape, and nothing stored either way. The size tests run once with a declared
 * length and once chunked, by way of UnknownLengthContent. Most malformed bodies come from Fields,
 * whose intact output is also posted once to show that the damage is what gets refused. The flood
 * test then checks that many oversized requests at once leave the server able to count a normal
 * like.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace ComicServer.Tests;

public abstract class BodyLimitTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : BodyLimitTests(Store.Sqlite);
    public sealed class OnPostgres() : BodyLimitTests(Store.Postgres);

    /// <summary>
    /// With a declared length the server can refuse on the header alone; with a chunked body it
    /// finds out the size only while reading.
    /// </summary>
    public enum Framing { ContentLength, Chunked }

    [SkippableTheory]
    [InlineData(Framing.ContentLength)]
    [InlineData(Framing.Chunked)]
    public async Task An_oversized_comment_is_refused_with_413_and_stores_nothing(Framing framing)
    {
        // 20 KB: refused for its size before any field is looked at.
        var content = new string('a', 20 * 1024);
        var form = CommentForm("mike", "1", content, "dev");
        HttpContent body = framing == Framing.Chunked ? new UnknownLengthContent(form) : form;

        using var response = await Client.SendAsync(Post("/api/v1/comments/create", body));

        // 20,480 letters also exceed the 2,000 allowed for content, which by itself would give
        // 400. Getting 413 shows that the size limit comes first.
        await AssertErrorAsync(response, HttpStatusCode.RequestEntityTooLarge);
        Assert.Equal(0, await CommentCountAsync());
    }

    [SkippableTheory]
    [InlineData(Framing.ContentLength)]
    [InlineData(Framing.Chunked)]
    public async Task An_oversized_like_body_is_refused_with_413_and_counts_nothing(Framing framing)
    {
        // A like takes its page from the query and needs no body, but the size limit applies to it
        // all the same.
        HttpContent body = new ByteArrayContent(new byte[20 * 1024]);
        if (framing == Framing.Chunked)
            body = new UnknownLengthContent(body);

        using var response = await Client.SendAsync(Post("/api/v1/pictures/like?picture_id=1", body));

        await AssertErrorAsync(response, HttpStatusCode.RequestEntityTooLarge);
        Assert.All(await LikeCountsAsync(), c => Assert.Equal(0, c));
    }

    /// <summary>
    /// Each row is a content type and a body. The last row relies on Replace finding the exact text
    /// name="content" in the output of Fields; if that format changes, Replace does nothing and the
    /// row becomes a valid comment.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        // Cut off in the middle of the second part's headers.
        { "multipart/form-data; boundary=xx", "--xx\r\nContent-Disposition: form-data; name=\"nick\"\r\n\r\nmike\r\n--xx\r\nContent-Disp" },
        // No closing boundary.
        { "multipart/form-data; boundary=xx", Fields("xx", close: false) },
        // No boundary parameter at all.
        { "multipart/form-data", Fields("xx", close: true) },
        // A boundary that never appears.
        { "multipart/form-data; boundary=yy", Fields("xx", close: true) },
        // Not multipart.
        { "application/json", "{\"nick\":\"mike\",\"picture_id\":1,\"content\":\"hi\",\"device_token\":\"d\"}" },
        { "application/x-www-form-urlencoded", "nick=mike&picture_id=1&content=hi&device_token=d" },
        // A file part instead of a text field.
        { "multipart/form-data; boundary=xx", Fields("xx", close: true).Replace("name=\"content\"", "name=\"content\"; filename=\"a.txt\"", StringComparison.Ordinal) },
    };

    [SkippableTheory]
    [MemberData(nameof(MalformedBodies))]
    public async Task A_malformed_comment_body_is_refused_with_400_and_stores_nothing(string contentType, string body)
    {
        // ByteArrayContent sets no content type of its own, so the server gets exactly the one
        // from the row, even where the boundary is missing or wrong.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        using var response = await Client.SendAsync(Post("/api/v1/comments/create", content));

        await AssertErrorAsync(response, HttpStatusCode.BadRequest);
        Assert.Equal(0, await CommentCountAsync());
    }

    [SkippableFact]
    public async Task The_well_formed_version_of_the_malformed_bodies_is_accepted()
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Fields("xx", close: true)));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xx");

        using var response = await Client.SendAsync(Post("/api/v1/comments/create", content));

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // The counterpart to the refusals: if Fields produced something invalid by itself, those
        // tests would pass for the wrong reason, and this one would fail.
        Assert.Equal(1, await CommentCountAsync());
    }

    [SkippableFact]
    public async Task The_server_keeps_answering_through_a_flood_of_oversized_bodies()
    {
        var big = new byte[64 * 1024];
        var flood = Enumerable.Range(0, 100).Select(async _ =>
        {
            // Each request has its own client and so its own connection; one that the server
            // closes does not disturb the others.
            using var client = new HttpClient { BaseAddress = Host.BaseAddress };
            try
            {
                using var response = await client.SendAsync(Post("/api/v1/pictures/like?picture_id=0", new ByteArrayContent(big)));
                return response.StatusCode;
            }
            catch (HttpRequestException)
            {
                // The server may close the connection before the whole body is sent; that is a refusal too.
                return HttpStatusCode.RequestEntityTooLarge;
            }
        });
        // Select is lazy, so the requests start only when WhenAll walks the sequence. Each runs up
        // to its first await before the next begins, which puts all 100 under way together.
        Assert.All(await Task.WhenAll(flood), s => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, s));

        (await LikeAsync("0")).EnsureSuccessStatusCode();
        // The flood was aimed at page 0 too, so a count of exactly 1 means that none of its likes
        // got through.
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, await LikeCountsAsync());
    }

    /// <summary>
    /// Writes the four comment fields as multipart text parts. Multipart needs the CRLF line ends
    /// and the blank line before each value. Without close, the final "--xx--" marker is missing
    /// and the body counts as cut short.
    /// </summary>
    private static string Fields(string boundary, bool close)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in new[] { ("nick", "mike"), ("picture_id", "1"), ("content", "hi"), ("device_token", "d") })
            sb.Append($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\nContent-Type: text/plain; encoding=utf-8\r\n\r\n{value}\r\n");
        if (close)
            sb.Append($"--{boundary}--\r\n");
        return sb.ToString();
    }

    /// <summary>Wraps content so that its length is unknown and the client sends it chunked.</summary>
    private sealed class UnknownLengthContent : HttpContent
    {
        private readonly HttpContent _inner;

        public UnknownLengthContent(HttpContent inner)
        {
            _inner = inner;
            // The other headers must be carried over, above all Content-Type with its boundary, or
            // the form could not be parsed. Copying Content-Length would announce the size and
            // defeat the wrapper.
            foreach (var header in inner.Headers)
                if (!header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => _inner.CopyToAsync(stream);

        protected override bool TryComputeLength(out long length)
        {
            // Returning false is what makes HttpClient send the body chunked over HTTP/1.1; the
            // zero is only there because an out parameter must be set.
            length = 0;
            return false;
        }

        /// <summary>
        /// The wrapper owns the content it was given, so disposing the request's body releases
        /// both.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
                _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
