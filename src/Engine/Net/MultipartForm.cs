using System.Security.Cryptography;
using System.Text;

namespace Engine.Net;

/// <summary>One part of a multipart/form-data body.</summary>
public interface IMultipartFormSection
{
    /// <summary>The form field's name.</summary>
    string sectionName { get; }

    byte[] sectionData { get; }

    /// <summary>The part's content type, or null for none.</summary>
    string? contentType { get; }
}

/// <summary>A text field of a form, sent as UTF-8 with the content type "text/plain; encoding=utf-8".</summary>
public sealed class MultipartFormDataSection : IMultipartFormSection
{
    public const string TextContentType = "text/plain; encoding=utf-8";

    public MultipartFormDataSection(string name, string data)
    {
        // An empty value is refused: the part would carry nothing a server can tell from a missing field.
        if (string.IsNullOrEmpty(data))
            throw new ArgumentException("Cannot create a multipart form data section without body data");
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('\r') || name.Contains('\n') || name.Contains('"'))
            throw new ArgumentException("A form field name cannot hold quotes or line breaks.", nameof(name));
        sectionName = name;
        sectionData = Encoding.UTF8.GetBytes(data);
    }

    public string sectionName { get; }
    public byte[] sectionData { get; }
    public string? contentType => TextContentType;
}

/// <summary>Encodes form sections as a multipart/form-data body (RFC 7578).</summary>
public static class MultipartForm
{
    const string BoundaryChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A fresh boundary of 40 random letters and digits.</summary>
    public static string NewBoundary()
    {
        Span<char> chars = stackalloc char[40];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = BoundaryChars[RandomNumberGenerator.GetInt32(BoundaryChars.Length)];
        return new string(chars);
    }

    public static string ContentType(string boundary) => "multipart/form-data; boundary=" + boundary;

    /// <summary>The body: each section in order, framed by boundary lines, then the closing boundary.</summary>
    public static byte[] Encode(IReadOnlyList<IMultipartFormSection> sections, string boundary)
    {
        ArgumentNullException.ThrowIfNull(sections);
        ArgumentException.ThrowIfNullOrEmpty(boundary);
        using var body = new MemoryStream();
        void Write(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            body.Write(bytes, 0, bytes.Length);
        }
        foreach (var section in sections)
        {
            Write("--" + boundary + "\r\n");
            Write("Content-Disposition: form-data; name=\"" + section.sectionName + "\"\r\n");
            if (section.contentType is { } type) Write("Content-Type: " + type + "\r\n");
            Write("\r\n");
            body.Write(section.sectionData, 0, section.sectionData.Length);
            Write("\r\n");
        }
        Write("--" + boundary + "--\r\n");
        return body.ToArray();
    }
}
