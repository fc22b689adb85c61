using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace ComicServer.Tests;

/// <summary>
/// Requests as an attacker or a broken client sends them. Each gets its own answer, never a 500, and only the ones
/// meant to write change the store; the server keeps serving after every one.
/// </summary>
public abstract class HostileRequestTests(Store store) : ServerTest(store)
{
    public sealed class OnSqlite() : HostileRequestTests(Store.Sqlite);
    public sealed class OnPostgres() : HostileRequestTests(Store.Postgres);

    private const string Boundary = "b0undary";
    private const int Limit = 16 * 1024;

    /// <summary>One request: how to build it, the status it must get, and whether it stores a like or a comment.</summary>
    public sealed record Case(string Name, Func<HttpRequestMessage> Build, HttpStatusCode Expected, bool Writes = false)
    {
        public override string ToString() => Name;
    }

    private static HttpRequestMessage Raw(HttpMethod method, string path, string? authorization = "Our " + Token, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("OurAuthorization", authorization);
        return request;
    }

    private static HttpRequestMessage Like(string query) => Raw(HttpMethod.Post, "/api/v1/pictures/like?" + query);

    /// <summary>A comment body written byte by byte: each part's name, extra part headers, and value bytes.</summary>
    private static byte[] Multipart(IEnumerable<(string Name, string Headers, byte[] Value)> parts, bool close = true, string boundary = Boundary)
    {
        using var body = new MemoryStream();
        void Write(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        foreach (var (name, headers, value) in parts)
        {
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n{headers}\r\n");
            body.Write(value);
            Write("\r\n");
        }
        if (close) Write($"--{boundary}--\r\n");
        return body.ToArray();
    }

    private static (string, string, byte[]) Part(string name, string value, string headers = "") => (name, headers, Encoding.UTF8.GetBytes(value));

    private static (string, string, byte[])[] Fields(string pictureId = "1", string content = "hi", string headers = "") =>
        [Part("nick", "mike", headers), Part("picture_id", pictureId, headers), Part("content", content, headers), Part("device_token", "d", headers)];

    private static HttpRequestMessage Comment(byte[] body, string contentType = "multipart/form-data; boundary=" + Boundary, bool chunked = false)
    {
        HttpContent content = new ByteArrayContent(body);
        if (chunked) content = new StreamContent(new UnseekableStream(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return Raw(HttpMethod.Post, "/api/v1/comments/create", content: content);
    }

    /// <summary>A well-formed comment whose whole body is exactly <paramref name="size"/> bytes (padded with an extra field the server ignores).</summary>
    internal static byte[] CommentOfSize(int size)
    {
        var bare = Multipart([.. Fields(), Part("padding", "")]);
        var padded = Multipart([.. Fields(), Part("padding", new string('p', size - bare.Length))]);
        Assert.Equal(size, padded.Length);
        return padded;
    }

    private static HttpRequestMessage LikeWithBody(int size, bool chunked, int chunkSize = 0)
    {
        var bytes = new byte[size];
        HttpContent content = chunkSize > 0 ? new TinyChunks(bytes, chunkSize)
            : chunked ? new StreamContent(new UnseekableStream(bytes)) : new ByteArrayContent(bytes);
        return Raw(HttpMethod.Post, "/api/v1/pictures/like?picture_id=0", content: content);
    }

    public static TheoryData<Case> Cases()
    {
        var ok = HttpStatusCode.OK;
        var created = HttpStatusCode.Created;
        var bad = HttpStatusCode.BadRequest;
        var data = new TheoryData<Case>();
        foreach (var c in new Case[]
        {
            // picture ids
            new("like id 1", () => Like("picture_id=1"), ok, Writes: true),
            new("like id with a leading zero", () => Like("picture_id=01"), ok, Writes: true),
            new("like id with a trailing NUL", () => Like("picture_id=1%00"), bad),
            new("like id with two trailing NULs", () => Like("picture_id=1%00%00"), bad),
            new("like id after a NUL", () => Like("picture_id=%001"), bad),
            new("like id in full-width digits", () => Like("picture_id=%EF%BC%91"), bad),
            new("like id in Arabic-Indic digits", () => Like("picture_id=%D9%A1"), bad),
            new("like id in hex", () => Like("picture_id=0x1"), bad),
            new("like id with an exponent", () => Like("picture_id=1e0"), bad),
            new("like id past int", () => Like("picture_id=4294967297"), bad),
            new("like id of eleven digits", () => Like("picture_id=00000000001"), bad),
            new("like id with a trailing space", () => Like("picture_id=1%20"), bad),
            new("like id as an array", () => Like("picture_id[]=1"), bad),
            new("like of another comic (stored there, not on the shipped one)", () => Like("picture_id=1&comic=other-comic_1.0"), ok),
            new("comic with a NUL", () => Like("picture_id=1&comic=a%00"), bad),
            new("comic climbing out", () => Like("picture_id=1&comic=..%2Fx"), bad),
            new("comic of 65 characters", () => Like("picture_id=1&comic=" + new string('c', 65)), bad),
            new("comic given twice", () => Like("picture_id=1&comic=a&comic=b"), bad),
            new("comments limit with a NUL", () => Raw(HttpMethod.Get, "/api/v1/comments/get?picture_id=1&limit=5%00"), bad),
            new("comments of id with a NUL", () => Raw(HttpMethod.Get, "/api/v1/comments/get?picture_id=2%00"), bad),
            new("comment with id and a NUL", () => Comment(Multipart(Fields(pictureId: "1\0"))), bad),

            // authorization
            new("like without a token", () => Raw(HttpMethod.Post, "/api/v1/pictures/like?picture_id=1", authorization: null), HttpStatusCode.Unauthorized),
            new("token with a tab after it (HTTP trims it)", () => Raw(HttpMethod.Post, "/api/v1/pictures/like?picture_id=1", authorization: "Our " + Token + "\t"), ok, Writes: true),
            new("token with a tab inside", () => Raw(HttpMethod.Post, "/api/v1/pictures/like?picture_id=1", authorization: "Our\t" + Token), HttpStatusCode.Unauthorized),
            new("token as a second scheme", () => Raw(HttpMethod.Post, "/api/v1/pictures/like?picture_id=1", authorization: "Our Our " + Token), HttpStatusCode.Unauthorized),
            new("token 20 KB long", () => Raw(HttpMethod.Post, "/api/v1/pictures/like?picture_id=1", authorization: "Our " + new string('t', 20_000)), HttpStatusCode.RequestHeaderFieldsTooLarge),

            // methods and paths
            new("GET on the like", () => Raw(HttpMethod.Get, "/api/v1/pictures/like?picture_id=1"), HttpStatusCode.MethodNotAllowed),
            new("PUT on the like", () => Raw(HttpMethod.Put, "/api/v1/pictures/like?picture_id=1"), HttpStatusCode.MethodNotAllowed),
            new("DELETE on the comments", () => Raw(HttpMethod.Delete, "/api/v1/comments/get?picture_id=1"), HttpStatusCode.MethodNotAllowed),
            new("POST on the counts", () => Raw(HttpMethod.Post, "/api/v1/pictures"), HttpStatusCode.MethodNotAllowed),
            new("an unknown path", () => Raw(HttpMethod.Get, "/api/v2/pictures"), HttpStatusCode.NotFound),
            new("a path with a NUL", () => Raw(HttpMethod.Get, "/api/v1/pictures%00"), bad),
            new("an escaped dot-dot path (resolved inside the site)", () => Raw(HttpMethod.Get, "/api/v1/x/%2e%2e/pictures"), ok),
            new("an escaped dot-dot past the root", () => Raw(HttpMethod.Get, "/%2e%2e/%2e%2e/etc/passwd"), HttpStatusCode.NotFound),
            new("a path of 5,000 characters", () => Raw(HttpMethod.Get, "/" + new string('a', 5000)), HttpStatusCode.RequestUriTooLong),
            new("the counts in capitals", () => Raw(HttpMethod.Get, "/API/V1/PICTURES"), ok),

            // multipart shapes and charsets
            new("comment declaring utf-7", () => Comment(Multipart(Fields(headers: "Content-Type: text/plain; charset=utf-7\r\n"))), created, Writes: true),
            new("comment declaring an unknown charset", () => Comment(Multipart(Fields(headers: "Content-Type: text/plain; charset=x-nonsense\r\n"))), created, Writes: true),
            new("comment whose body declares utf-7", () => Comment(Multipart(Fields()), "multipart/form-data; charset=utf-7; boundary=" + Boundary), created, Writes: true),
            new("comment with a quoted boundary", () => Comment(Multipart(Fields()), "multipart/form-data; boundary=\"" + Boundary + "\""), created, Writes: true),
            new("comment that is not UTF-8", () => Comment(Multipart([.. Fields()[..2], ("content", "", new byte[] { 0x68, 0xC3, 0x28 }), Fields()[3]])), bad),
            new("comment with a field twice", () => Comment(Multipart([.. Fields(), Part("content", "again")])), bad),
            new("comment part without a name", () => Comment(Multipart([.. Fields(), Part("", "x")])), bad),
            new("comment with 17 fields", () => Comment(Multipart([.. Fields(), .. Enumerable.Range(0, 13).Select(i => Part("x" + i, "y"))])), bad),
            new("comment part headers over 2 KB", () => Comment(Multipart(Fields(headers: "X-Pad: " + new string('h', 3000) + "\r\n"))), bad),
            new("comment boundary of 71 characters", () => Comment(Multipart(Fields(), boundary: new string('b', 71)), "multipart/form-data; boundary=" + new string('b', 71)), bad),
            new("comment as multipart/mixed", () => Comment(Multipart(Fields()), "multipart/mixed; boundary=" + Boundary), bad),
            new("comment with an empty body", () => Comment([]), bad),
            new("comment with only the closing boundary", () => Comment(Encoding.UTF8.GetBytes($"--{Boundary}--\r\n")), bad),
            new("comment part that is not form-data", () => Comment(Encoding.UTF8.GetBytes($"--{Boundary}\r\nContent-Disposition: attachment; name=\"nick\"\r\n\r\nmike\r\n--{Boundary}--\r\n")), bad),
            new("comment cut in its last part", () => Comment(Multipart(Fields(), close: false)[..^3]), bad),

            // sizes at the limit
            new("comment of exactly 16 KB", () => Comment(CommentOfSize(Limit)), created, Writes: true),
            new("comment of exactly 16 KB, chunked", () => Comment(CommentOfSize(Limit), chunked: true), created, Writes: true),
            new("comment one byte over", () => Comment(CommentOfSize(Limit + 1)), HttpStatusCode.RequestEntityTooLarge),
            new("comment one byte over, chunked", () => Comment(CommentOfSize(Limit + 1), chunked: true), HttpStatusCode.RequestEntityTooLarge),
            new("like body of exactly 16 KB", () => LikeWithBody(Limit, chunked: false), ok, Writes: true),
            new("like body of exactly 16 KB, chunked", () => LikeWithBody(Limit, chunked: true), ok, Writes: true),
            new("like body one byte over", () => LikeWithBody(Limit + 1, chunked: false), HttpStatusCode.RequestEntityTooLarge),
            new("like body one byte over, chunked", () => LikeWithBody(Limit + 1, chunked: true), HttpStatusCode.RequestEntityTooLarge),
            new("like body of exactly 16 KB in 7-byte chunks", () => LikeWithBody(Limit, chunked: true, chunkSize: 7), ok, Writes: true),
            new("like body one byte over in 7-byte chunks", () => LikeWithBody(Limit + 1, chunked: true, chunkSize: 7), HttpStatusCode.RequestEntityTooLarge),
            new("like body of exactly 16 KB in one-byte chunks", () => LikeWithBody(Limit, chunked: true, chunkSize: 1), ok, Writes: true),
        })
            data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_hostile_request_gets_its_answer_and_writes_only_when_it_should(Case c)
    {
        HttpStatusCode status;
        using (var response = await Client.SendAsync(c.Build()))
            status = response.StatusCode;

        Assert.Equal(c.Expected, status);
        var writes = (await LikeCountsAsync()).Sum() + await CommentCountAsync();
        Assert.Equal(c.Writes ? 1 : 0, writes);
        // Still serving, and still writing.
        (await LikeAsync("4")).EnsureSuccessStatusCode();
    }

    [Theory]
    [InlineData("\uFEFFstarts with a byte-order mark")]
    [InlineData("\uFEFF")]
    [InlineData("a\uFEFFb \u200B\u202E\r\n\t\0 mixed")]
    public async Task A_comment_is_stored_exactly_as_sent(string content)
    {
        using (var response = await Client.SendAsync(Comment(Multipart(Fields(content: content)))))
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var stored = (await GetJsonAsync("/api/v1/comments/get?picture_id=1")).EnumerateArray().Single();
        Assert.Equal(content, stored.GetProperty("content").GetString());
    }

    /// <summary>A chunked body sent a few bytes per chunk, so its framing outweighs its data.</summary>
    private sealed class TinyChunks(byte[] bytes, int chunkSize) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            for (var i = 0; i < bytes.Length; i += chunkSize)
            {
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(chunkSize, bytes.Length - i)));
                await stream.FlushAsync();
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>A body whose length the client cannot know, so it goes out chunked.</summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
