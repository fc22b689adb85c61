using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace ComicServer;

/// <summary>
/// Reads a comment's multipart/form-data body into its text fields. Every part is read as UTF-8 whatever charset it
/// declares (the app sends UTF-8; a declared charset the runtime does not know, such as utf-7, must not become a
/// 500), and the text is kept exactly as sent, a leading byte-order mark included.
/// </summary>
internal static class MultipartForm
{
    internal const int MaxFields = 16;
    internal const int MaxHeaders = 8;
    internal const int MaxHeadersBytes = 2 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The fields, or null with the reason the body is refused (a 400).</summary>
    /// <exception cref="IOException">The body ended before its closing boundary, or the connection failed.</exception>
    internal static async Task<(FormCollection? Form, string Error)> ReadAsync(Stream body, MediaTypeHeaderValue type, int maxBodyBytes, CancellationToken ct)
    {
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 70)
            return (null, "malformed multipart body");

        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var reader = new MultipartReader(boundary, body)
        {
            HeadersCountLimit = MaxHeaders,
            HeadersLengthLimit = MaxHeadersBytes,
            BodyLengthLimit = maxBodyBytes,
        };
        var count = 0;
        try
        {
            while (await reader.ReadNextSectionAsync(ct) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    return (null, "malformed multipart body");
                if (disposition.IsFileDisposition())
                    return (null, "files are not accepted");
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
                if (string.IsNullOrEmpty(name))
                    return (null, "malformed multipart body");
                if (++count > MaxFields)
                    return (null, "too many fields");

                using var bytes = new MemoryStream();
                await section.Body.CopyToAsync(bytes, ct);
                string text;
                try
                {
                    text = StrictUtf8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
                }
                catch (DecoderFallbackException)
                {
                    return (null, $"{name} is not UTF-8 text");
                }
                fields[name] = StringValues.Concat(fields.TryGetValue(name, out var before) ? before : StringValues.Empty, text);
            }
        }
        catch (InvalidDataException)
        {
            // A line or header block over its limit, a part longer than the body limit, or no closing boundary.
            return (null, "malformed multipart body");
        }
        return (new FormCollection(fields), "");
    }
}
