namespace ComicBook;

/// <summary>
/// Orders paths as a reader counts pages: "page2" before "page10", letters without regard to case, and folder by
/// folder, so a chapter folder's pages stay together in the order of the folders' own names.
/// </summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var xs = x.Split('/');
        var ys = y.Split('/');
        for (int i = 0; i < Math.Min(xs.Length, ys.Length); i++)
        {
            int c = CompareName(xs[i], ys[i]);
            if (c != 0) return c;
        }
        int byDepth = xs.Length.CompareTo(ys.Length);
        // Equal but for case or leading zeros: fall back to plain ordinal order, so the order is total.
        return byDepth != 0 ? byDepth : string.CompareOrdinal(x, y);
    }

    /// <summary>Runs of digits compare by their value, everything else by letter, ignoring case.</summary>
    public static int CompareName(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var da = a.AsSpan(si, i - si).TrimStart('0');
                var db = b.AsSpan(sj, j - sj).TrimStart('0');
                // Longer digit runs (without leading zeros) are larger numbers; equal lengths compare digit by digit.
                int c = da.Length != db.Length ? da.Length.CompareTo(db.Length) : da.SequenceCompareTo(db);
                if (c != 0) return c;
                continue;
            }
            int l = char.ToLowerInvariant(a[i]).CompareTo(char.ToLowerInvariant(b[j]));
            if (l != 0) return l;
            i++; j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }
}
