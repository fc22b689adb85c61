using System.Security.Cryptography;
using System.Text;

namespace ComicServer;

/// <summary>Checks "OurAuthorization: Our &lt;token&gt;" in constant time.</summary>
internal sealed class TokenCheck(string token)
{
    internal const string HeaderName = "OurAuthorization";
    private const string Scheme = "Our ";

    // Comparing hashes keeps the comparison fixed-length, so neither the token's length nor
    // the position of the first wrong character shows in the time taken.
    private readonly byte[] _expected = SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public bool IsAuthorized(HttpRequest request)
    {
        var values = request.Headers[HeaderName];
        if (values.Count != 1)
            return false;
        var value = values[0];
        if (value is null || !value.StartsWith(Scheme, StringComparison.Ordinal))
            return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(value[Scheme.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, _expected);
    }
}
