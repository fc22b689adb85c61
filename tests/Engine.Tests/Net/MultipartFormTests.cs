/*
 * Pins the exact text of an encoded multipart form and the inputs a section refuses. The boundary
 * is passed to Encode, so a fixed one makes the whole body predictable.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public class MultipartFormTests
{
    [Fact]
    public void Parts_are_framed_in_order_with_their_two_header_lines_and_utf8_values()
    {
        var body = MultipartForm.Encode(
        [
            new MultipartFormDataSection("nick", "mike"),
            new MultipartFormDataSection("content", "Grüße"),
        ], "BOUND");
        // A blank line parts the headers from the value, and the closing delimiter differs from
        // the others by its trailing "--".
        Assert.Equal(
            "--BOUND\r\n" +
            "Content-Disposition: form-data; name=\"nick\"\r\n" +
            "Content-Type: text/plain; encoding=utf-8\r\n" +
            "\r\n" +
            "mike\r\n" +
            "--BOUND\r\n" +
            "Content-Disposition: form-data; name=\"content\"\r\n" +
            "Content-Type: text/plain; encoding=utf-8\r\n" +
            "\r\n" +
            "Grüße\r\n" +
            "--BOUND--\r\n",
            Encoding.UTF8.GetString(body));
    }

    [Fact]
    public void Empty_value_cannot_become_a_part()
    {
        // The constructor itself throws, so an empty field is stopped before any form is encoded.
        var e = Assert.Throws<ArgumentException>(() => new MultipartFormDataSection("content", ""));
        Assert.Equal("Cannot create a multipart form data section without body data", e.Message);
    }

    /// <summary>
    /// A quote would end name="..." early, and a line break would start a header line of its own.
    /// </summary>
    [Theory]
    [InlineData("a\"b")]
    [InlineData("a\r\nContent-Type: x")]
    public void Field_names_that_would_break_the_part_header_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => new MultipartFormDataSection(name, "v"));
}
