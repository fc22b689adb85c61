/*
 * Feeds mutated input to two readers through `Fuzz.Run`, which gets valid seeds, tokens and a
 * check to run on each input. For PNG data the check accepts a decoded picture of consistent size
 * or an `InvalidDataException`, and nothing else. For settings it demands that opening succeeds
 * and that saving and reopening gives the same contents. A PNG input kept from an earlier run is
 * replayed as a plain test.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Engine.Rendering;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Fuzzing;

/// <summary>Bounded fuzz runs of the readers that take files from outside: the PNG reader and the stored settings.</summary>
public sealed class ReaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    /// <summary>
    /// Only the settings test creates this directory. After the others, the delete in `Dispose`
    /// throws `DirectoryNotFoundException`, an `IOException`, which is swallowed there.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Settings and log sinks are reached statically, so both are reset here before the
        // directory holding the settings file goes.
        PlayerPrefs.Open(null);
        Log.SetSinks();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_png_reader_decodes_or_refuses_any_bytes()
    {
        var px = new byte[16 * 9 * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        var four = new byte[px.Length];   // four colours, for the 2-bit palette
        // Red cycles through 0, 80, 160 and 240 while the other channels stay fixed, so exactly
        // four colours occur, as many as a 2-bit index can address.
        for (var i = 0; i < four.Length; i += 4) (four[i], four[i + 1], four[i + 2], four[i + 3]) = ((byte)(i / 4 % 4 * 80), 10, 200, 255);
        byte[][] seeds =
        [
            PngCodec.Encode(px, 16, 9),
            PngCodec.Encode(four, 16, 9, PngColorType.Palette, 2, null),
            PngCodec.Encode(px, 16, 9, PngColorType.Greyscale, 16, 4),
            PngCodec.Encode(px, 16, 9, PngColorType.GreyscaleAlpha, 8, 3),
        ];
        Fuzz.Run(seeds, ["IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\u007f\u00ff\u00ff\u00ff", "\0\0\0\0"], bytes =>
        {
            Check(bytes);
            // Most edits break a checksum first; mended, they reach the header, the inflater and the row filters.
            Check(WithMendedChecksums(bytes));
        }, output.WriteLine, "PNG reader");

        static void Check(byte[] bytes)
        {
            PngCodec.TryReadHeader(bytes, out _);
            // The width limit of 5 lies below the seeds' 16 pixels, so decoding is also tried with
            // a limit smaller than the picture.
            foreach (var maxWidth in new[] { 0, 5 })
            {
                try
                {
                    var pixels = PngCodec.Decode(bytes, out var w, out var h, maxWidth);
                    // Four bytes per pixel of the reported size, even when a limit was given. The
                    // cast to `long` keeps a large product from overflowing. Any exception other
                    // than the one caught below escapes to the fuzz run.
                    Assert.Equal((long)w * h * 4, pixels.Length);
                }
                catch (InvalidDataException)
                {
                    // Refused: the promise kept.
                }
            }
        }
    }

    /// <summary>Inputs the fuzz run broke the reader with, kept.</summary>
    [Theory]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAABAAAAAJCAQAAACRI2S5AAAAVElEQVR4fQ1myJ9y5t60FQ9EUgAAABAAAAAJCAQAAACRI2S5AAAAVElEQVR4fQ1myJ9y5t60FQ8+rdrzhVmXnsxZPq0AAAAA2vOFWZeezFn3f8O/w7/Dv+zHhkO/eI5c41twg9k=")] // the inflater's error escaped as a ZLibException
    public void Png_inputs_the_fuzz_run_found_are_refused(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(WithMendedChecksums(bytes), out _, out _));
    }

    [Fact]
    public void The_stored_settings_open_whatever_the_file_holds_and_save_what_they_hold()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "prefs.json");
        var log = new CaptureLogSink();
        Log.SetSinks(log);
        byte[][] seeds =
        [
            Encoding.UTF8.GetBytes("""
                {
                  "DIAMONDS_COUNT_KEY": { "type": "int", "value": 300 },
                  "menu_header_height_key": { "type": "float", "value": 96.5 },
                  "nick": { "type": "string", "value": "quote \" slash \\ \u00fc \ud83d\ude00 <x>" },
                  "SaveData": { "type": "string", "value": "<?xml version=\"1.0\"?><SaveData><picturesData /></SaveData>" }
                }
                """),
            Encoding.UTF8.GetBytes("""{"a":{"type":"float","value":3.4028235E+38},"b":{"type":"int","value":-2147483648}}"""),
        ];
        string[] tokens = ["1e39", "-1e400", "NaN", "\\ud800", "\\udc00", "\"type\":\"float\"", "\"type\":\"int\"", "\"value\":", "[[[[", "{", "}", ",", "null", "\uFEFF", "\"a\":{\"type\":\"int\",\"value\":1}"];
        // The comparison is between what the first open held and what the reopened file holds, not
        // with the seed, since a mutated file may lose entries. The ".bad" file is removed so that
        // none carries over to the next input; `File.Delete` accepts a missing file.
        Fuzz.Run(seeds, tokens, bytes =>
        {
            File.WriteAllBytes(file, bytes);
            PlayerPrefs.Open(file);
            var held = PlayerPrefs.DescribeForTests();
            PlayerPrefs.Save();
            PlayerPrefs.Open(file);
            Assert.Equal(held, PlayerPrefs.DescribeForTests());
            File.Delete(file + ".bad");
        }, output.WriteLine, "stored settings reader");
    }

    // Recomputes every chunk's checksum where the chunk lengths still add up.
    static byte[] WithMendedChecksums(byte[] bytes)
    {
        // Works on a copy, so the caller's bytes keep their broken checksums. Chunks start after
        // the 8-byte signature.
        var b = (byte[])bytes.Clone();
        var pos = 8;
        while (pos + 12 <= b.Length)
        {
            var len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            // The unsigned length is compared as a `long`, so a huge value cannot turn negative
            // and slip through. From the first chunk that overruns the data, the rest stays
            // unmended.
            if (len > b.Length - pos - 12) break;
            // The checksum covers type and data but not the length. For a 13-byte IHDR at 8, it
            // takes the 17 bytes from 12, is written at 29, and the next chunk starts at 33.
            var crc = Crc(b.AsSpan(pos + 4, 4 + (int)len));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(pos + 8 + (int)len), crc);
            pos += 12 + (int)len;
        }
        return b;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit with the reflected polynomial, starting from
    /// all ones and inverted at the end. The ASCII text "123456789" gives 0xCBF43926.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc ^= x;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
