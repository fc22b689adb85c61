/*
 * Hands Fuzz.Run two well-formed multipart seeds, a list of tokens and a callback that reads each
 * body it is given with MultipartForm.ReadAsync. The callback swallows IOException and nothing
 * else, so any other exception or a failed assert leaves it.
 */
using System.Text;
using Microsoft.Net.Http.Headers;
using TestSupport;
using Xunit.Abstractions;

namespace ComicServer.Tests;

/// <summary>A bounded fuzz run of the comment body reader: fields or a refusal, and only a cut-short body as an I/O error.</summary>
public sealed class MultipartFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void The_multipart_reader_gives_fields_or_a_refusal_for_any_body()
    {
        var type = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xx");
        // A non-empty Headers value must end in its own \r\n, because the \r\n after it in the
        // template is the blank line that closes the part's headers.
        static byte[] Body(params (string Name, string Headers, string Value)[] parts) => Encoding.UTF8.GetBytes(
            string.Concat(parts.Select(p => $"--xx\r\nContent-Disposition: form-data; name=\"{p.Name}\"\r\n{p.Headers}\r\n{p.Value}\r\n")) + "--xx--\r\n");
        byte[][] seeds =
        [
            Body(("nick", "Content-Type: text/plain; encoding=utf-8\r\n", "mike"), ("picture_id", "", "1"), ("content", "", "hi \u00fc \ud83d\ude00"), ("device_token", "", "d")),
            Body(("content", "Content-Type: text/plain; charset=utf-7\r\n", "\uFEFF+AGEAYgBj-")),
        ];
        string[] tokens = ["--xx", "--xx--", "\r\n\r\n", "Content-Disposition: form-data; name=\"a\"; filename=\"f\"\r\n", "name=\"\"", "charset=utf-7", "\u00ff\u00fe", "\r\n--xx\r\n", new string('h', 3000)];
        Fuzz.Run(seeds, tokens, bytes =>
        {
            try
            {
                var (form, error) = MultipartForm.ReadAsync(new MemoryStream(bytes), type, 16 * 1024, CancellationToken.None).GetAwaiter().GetResult();
                // The XOR accepts a form with an empty error, or no form with a non-empty error;
                // both together or neither fails.
                Assert.True(form is not null ^ error.Length > 0);
            }
            catch (IOException)
            {
                // The body ended before its closing boundary: the endpoint answers 400.
            }
        }, output.WriteLine, "multipart reader");
    }
}
