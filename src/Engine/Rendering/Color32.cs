/*
 * Packs a colour into four bytes compared by value, and converts implicitly to and from Color
 * through that type's FromBytes and ToBytes.
 */
namespace Engine;

/// <summary>A colour with one byte per channel, as texture pixels are stored.</summary>
public readonly struct Color32 : IEquatable<Color32>
{
    public readonly byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own byte of the int, so unequal colours never share a hash: (1, 2, 0,
    /// 0) gives 1 + 512 = 513. Alpha of 128 or more makes it negative.
    /// </summary>
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
