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

    /// <summary>
    /// <paramref name="id"/> when it is a valid identity, else one made from it that is: what fits kept readable and
    /// the whole hashed in, so an identity too long for a file name or the server still names one comic.
    /// </summary>
    public static string Bound(string id) => IsValid(id) ? id : Slug(id, id);

    /// <summary>
    /// The identity sent to the comics server: any comic's but the shipped one's, bounded, never dropped (without it
    /// its likes would land on the shipped comic's pages); empty for the shipped comic.
    /// </summary>
    public static string ForServer(string? id) => string.IsNullOrEmpty(id) ? "" : Bound(id);

    /// <summary>A GTIN's identity: its digits; a number too long to be one keeps its first digits and a hash of all.</summary>
    public static string OfGtin(string digits)
    {
        const string prefix = "gtin-";
        var whole = prefix + digits;
        if (whole.Length <= MaxLength) return whole;
        return prefix + digits[..40] + "-" + Hex(Encoding.ASCII.GetBytes(digits), 16);
    }

    /// <summary>The first <paramref name="chars"/> hex digits of the SHA-256 of <paramref name="data"/>.</summary>
    public static string Hex(ReadOnlySpan<byte> data, int chars) => Convert.ToHexStringLower(SHA256.HashData(data))[..chars];

    /// <summary>A folder's identity: a hash of its full path.</summary>
    public static string OfFolder(string fullPath) => "dir-" + Hex(Encoding.UTF8.GetBytes(fullPath), 24);
}
