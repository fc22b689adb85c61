using System.Text;

namespace ComicServer;

/// <summary>Checks "OurAuthorization: Our &lt;token&gt;" in constant time.</summary>
internal sealed class TokenCheck(string token)
{
    internal const string HeaderName = "OurAuthorization";
    private const string Scheme = "Our ";

    // The UTF-8 token, never empty (the options refuse a blank one).
    private readonly byte[] _expected = Encoding.UTF8.GetBytes(token);

    public bool IsAuthorized(HttpRequest request)
    {
        var values = request.Headers[HeaderName];
        if (values.Count != 1)
            return false;
        var value = values[0];
        if (value is null || !value.StartsWith(Scheme, StringComparison.Ordinal))
            return false;
        return FixedTimeMatch(Encoding.UTF8.GetBytes(value[Scheme.Length..]), _expected);
    }

    /// <summary>
    /// Whether <paramref name="given"/> equals <paramref name="expected"/>, in a time that depends only on the
    /// given length: every given byte is compared (with the token repeated to its length) and a length difference
    /// counts as a mismatch, so neither the token's length nor the position of a wrong byte shows in the time taken.
    /// Plain managed code: a hash here would load the system's crypto library into the app for this one check.
    /// </summary>
    internal static bool FixedTimeMatch(ReadOnlySpan<byte> given, ReadOnlySpan<byte> expected)
    {
        if (expected.IsEmpty)
            return false;
        int diff = given.Length ^ expected.Length;
        for (int i = 0; i < given.Length; i++)
            diff |= given[i] ^ expected[i % expected.Length];
        return diff == 0;
    }
}
