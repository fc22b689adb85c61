using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// Whether an advert request fills: always, never, or with a fill rate ("fill:0.5") drawn from a seeded generator
/// so a run can be repeated.
/// </summary>
public sealed class AdsAvailability
{
    AdsAvailability(double fillRate, string text)
    {
        FillRate = fillRate;
        _text = text;
    }

    readonly string _text;

    public static readonly AdsAvailability Always = new(1, "always");
    public static readonly AdsAvailability Never = new(0, "never");

    public double FillRate { get; }

    public static AdsAvailability Fill(double rate)
    {
        if (!(rate is >= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(rate), "A fill rate lies between 0 and 1.");
        return new AdsAvailability(rate, "fill:" + rate.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"always", "never" or "fill:F" with F from 0 to 1.</summary>
    public static AdsAvailability Parse(string text)
    {
        if (text == "always") return Always;
        if (text == "never") return Never;
        if (text.StartsWith("fill:", StringComparison.Ordinal)
            && double.TryParse(text.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var rate)
            && rate is >= 0 and <= 1)
            return Fill(rate);
        throw new FormatException($"Ads availability needs always, never or fill:F with F from 0 to 1, not '{text}'.");
    }

    public bool Fills(Random random) => FillRate >= 1 || (FillRate > 0 && random.NextDouble() < FillRate);

    public override string ToString() => _text;
}
