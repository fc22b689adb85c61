using System.Diagnostics;
using System.Text;
using FsCheck;
using FsCheck.Fluent;

namespace TestSupport;

/// <summary>
/// A bounded fuzz run: FsCheck draws mutations of well-formed seed inputs (bits flipped, bytes set to edge values,
/// ranges cut, doubled or dropped, format tokens spliced in) for as long as the time budget allows, and every input
/// goes through the reader under test. An input that breaks the reader's promise fails the test with the input
/// in base64, to be kept as a regression case.
/// </summary>
public static class Fuzz
{
    /// <summary>Seconds per target; COMICBOOK_FUZZ_SECONDS sets another budget (a longer run by hand).</summary>
    public static TimeSpan Budget =>
        TimeSpan.FromSeconds(double.TryParse(Environment.GetEnvironmentVariable("COMICBOOK_FUZZ_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 3);

    /// <summary>One edit of a seed: what to do, where (a fraction of the length), and with what.</summary>
    public readonly record struct Edit(int Kind, int Where, int Length, int Value);

    public sealed record Input(int Seed, Edit[] Edits);

    static readonly byte[] EdgeBytes = [0, 0xFF, 0x7F, 0x80, (byte)'"', (byte)'<', (byte)'>', (byte)'{', (byte)'}', (byte)'\\', (byte)'\r', (byte)'\n', 0xC3, 0xED, 0xEF];

    /// <summary>Draws seeds and up to eight edits of each.</summary>
    public static Arbitrary<Input> Inputs(int seeds) =>
        Gen.Choose(0, seeds - 1).SelectMany(seed =>
            Gen.ArrayOf(
                    Gen.Choose(0, 6).SelectMany(kind => Gen.Choose(0, 10_000).SelectMany(where => Gen.Choose(1, 64).SelectMany(length =>
                        Gen.Choose(0, int.MaxValue).Select(value => new Edit(kind, where, length, value))))))
                .Select(edits => new Input(seed, edits.Take(8).ToArray())))
        .ToArbitrary();

    /// <summary>Applies <paramref name="input"/>'s edits to its seed; <paramref name="tokens"/> are spliced in by one edit kind.</summary>
    public static byte[] Apply(Input input, IReadOnlyList<byte[]> seeds, IReadOnlyList<string> tokens)
    {
        var bytes = new List<byte>(seeds[input.Seed]);
        foreach (var e in input.Edits)
        {
            var at = bytes.Count == 0 ? 0 : (int)((long)e.Where * bytes.Count / 10_001);
            var len = Math.Min(e.Length, bytes.Count - at);
            switch (e.Kind)
            {
                case 0 when bytes.Count > 0: bytes[at] ^= (byte)(1 << (e.Value % 8)); break;
                case 1 when bytes.Count > 0: bytes[at] = EdgeBytes[e.Value % EdgeBytes.Length]; break;
                case 2: bytes.InsertRange(at, Enumerable.Range(0, e.Length).Select(i => (byte)(e.Value >> (i % 4 * 8)))); break;
                case 3 when len > 0: bytes.RemoveRange(at, len); break;
                case 4 when len > 0: bytes.InsertRange(at, bytes.GetRange(at, len)); break;
                case 5: bytes.RemoveRange(at, bytes.Count - at); break;
                case 6: bytes.InsertRange(at, Encoding.UTF8.GetBytes(tokens[e.Value % tokens.Count])); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Runs <paramref name="body"/> on fresh inputs until the budget is spent. Returns how many ran and for how long.
    /// </summary>
    public static (long Executions, TimeSpan Time) Run(IReadOnlyList<byte[]> seeds, IReadOnlyList<string> tokens, Action<byte[]> body, Action<string> report, string name)
    {
        long executions = 0;
        var clock = Stopwatch.StartNew();
        var budget = Budget;
        var config = Config.QuickThrowOnFailure.WithMaxTest(250).WithQuietOnSuccess(true);
        while (clock.Elapsed < budget)
        {
            Prop.ForAll(Inputs(seeds.Count), input =>
            {
                var bytes = Apply(input, seeds, tokens);
                executions++;
                try
                {
                    body(bytes);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"{name}: input {Convert.ToBase64String(bytes)} broke the reader: {e}", e);
                }
            }).Check(config);
        }
        clock.Stop();
        report($"fuzz {name}: {executions} executions in {clock.Elapsed.TotalSeconds:0.0} s");
        return (executions, clock.Elapsed);
    }
}
