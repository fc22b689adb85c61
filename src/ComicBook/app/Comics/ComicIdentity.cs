using System.Security.Cryptography;
using System.Text;

namespace ComicBook;

/// <summary>
/// Comic identities: 1 to 64 characters of letters, digits, '.', '_' and '-', starting with a letter or digit, so one
/// names the comic's folder in the data folder and goes to the comics server as it is.
/// </summary>
public static class ComicIdentity
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id) =>
        id is { Length: > 0 and <= MaxLength } && char.IsAsciiLetterOrDigit(id[0]) && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>A readable identity from <paramref name="readable"/> kept to the allowed characters, made unique by a hash of <paramref name="exact"/>.</summary>
    public static string Slug(string readable, string exact)
    {
        var sb = new StringBuilder();
        foreach (var c in readable)
        {
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        var head = sb.ToString().Trim('-');
        var hash = Hex(Encoding.UTF8.GetBytes(exact), 8);
        return head.Length == 0 ? "c-" + hash : head + "-" + hash;
    }

    /// <summary>The first <paramref name="chars"/> hex digits of the SHA-256 of <paramref name="data"/>.</summary>
    public static string Hex(ReadOnlySpan<byte> data, int chars) => Convert.ToHexStringLower(SHA256.HashData(data))[..chars];

    /// <summary>A folder's identity: a hash of its full path.</summary>
    public static string OfFolder(string fullPath) => "dir-" + Hex(Encoding.UTF8.GetBytes(fullPath), 24);
}
