/// <summary>
/// One page of the comic. Written to XML field by field in declaration order, so keep the order.
/// </summary>
public class SlideModel
{
    /// <summary>The page's identity; -1 only on the reader's placeholder page.</summary>
    public int id;

    /// <summary>Ordinal number in the comic (may be fractional, e.g. 7.5 for an inserted page).</summary>
    public float no;

    /// <summary>Picture name in the sprite collection; null when the catalogue gives none (default picture).</summary>
    public string? name;

    /// <summary>The reader liked this page on this device.</summary>
    public bool isFavourite;

    public bool isUnlocked;

    /// <summary>Last like count the comics server reported. Written whole from a network thread.</summary>
    public int likesCount;
}
