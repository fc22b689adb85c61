/*
 * Decodes WAV audio in two steps, so a long file need not be held in memory whole. ReadInfo walks
 * the chunks and returns a WavInfo, whose offsets ReadSamples then uses to fetch a run of frames
 * as floats from any start frame. The stream's position is the state both of them move, so callers
 * sharing a stream must take turns. Write16 goes the other way and builds a complete 16-bit file
 * in memory.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>The layout of a WAV file: format and where its sample data lies.</summary>
public sealed record WavInfo(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, long DataOffset, long DataLength)
{
    /// <summary>
    /// Bytes in one frame, which holds one sample per channel: 2 channels of 16 bits give 2 * 16 /
    /// 8 = 4.
    /// </summary>
    public int BlockAlign => Channels * BitsPerSample / 8;
    public long SampleFrames => DataLength / BlockAlign;
}

/// <summary>Reads RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible headers.</summary>
public static class WavReader
{
    /// <summary>
    /// Expects the stream at the RIFF header and needs it seekable, as unknown chunks are skipped
    /// with Seek and the data size is checked against Length.
    /// </summary>
    public static WavInfo ReadInfo(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        s.ReadExactly(head);
        if (!head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");
        int channels = 0, rate = 0, bits = 0;
        bool isFloat = false, haveFormat = false;
        Span<byte> ch = stackalloc byte[8];
        while (true)
        {
            if (s.ReadAtLeast(ch, 8, throwOnEndOfStream: false) < 8) throw new InvalidDataException("WAV file has no sample data.");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            if (ch[..4].SequenceEqual("fmt "u8))
            {
                // The lower bound covers the fields read below, the last being two bytes at offset
                // 14; the upper one caps an allocation whose size the file supplies.
                if (size < 16 || size > 1024) throw new InvalidDataException("WAV format chunk has a bad size.");
                var fmt = new byte[size];
                s.ReadExactly(fmt);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (tag == 0xFFFE && size >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)); // extensible: the sub-format's first field
                isFloat = tag == 3;
                if (tag != 1 && tag != 3) throw new InvalidDataException($"WAV encoding {tag} is not supported (PCM or float only).");
                if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"WAV with {bits}-bit samples is not supported.");
                if (channels < 1 || rate <= 0) throw new InvalidDataException("WAV format has no channels or no sample rate.");
                haveFormat = true;
                // An odd-sized chunk is followed by a pad byte that its size does not count.
                if ((size & 1) == 1) s.Seek(1, SeekOrigin.Current);
            }
            else if (ch[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV sample data comes before its format.");
                long offset = s.Position;
                // Streams written while recording may leave the size at its maximum: take what the file holds.
                long length = System.Math.Min(size, s.Length - offset);
                // This first record serves to count whole frames: 10 bytes of 16-bit stereo are 2
                // frames, so DataLength becomes 8.
                var info = new WavInfo(channels, rate, bits, isFloat, offset, length);
                return info with { DataLength = info.SampleFrames * info.BlockAlign };
            }
            else s.Seek(size + (size & 1), SeekOrigin.Current);
        }
    }

    /// <summary>Reads sample frames from <paramref name="startFrame"/> as floats in -1..1, channels interleaved.</summary>
    public static int ReadSamples(Stream s, WavInfo info, long startFrame, Span<float> dest)
    {
        // Works in whole frames: 5 floats hold 2 stereo frames. A start at or past the end gives
        // zero or less, and the result is 0.
        int frames = (int)System.Math.Min(dest.Length / info.Channels, info.SampleFrames - startFrame);
        if (frames <= 0) return 0;
        s.Position = info.DataOffset + startFrame * info.BlockAlign;
        var raw = new byte[frames * info.BlockAlign];
        s.ReadExactly(raw);
        int n = frames * info.Channels, step = info.BitsPerSample / 8;
        for (int i = 0; i < n; i++)
        {
            int o = i * step;
            // 8-bit samples are unsigned around 128. For 24 bits the top byte is cast to sbyte so
            // that its sign carries: bytes 00 00 80 give -8388608, thus -1. Float samples pass
            // through unscaled and unclamped.
            dest[i] = info.BitsPerSample switch
            {
                8 => (raw[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(o)) / 32768f,
                24 => ((raw[o] | raw[o + 1] << 8 | (sbyte)raw[o + 2] << 16)) / 8388608f,
                _ when info.IsFloat => BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(o)),
                _ => BinaryPrimitives.ReadInt32LittleEndian(raw.AsSpan(o)) / 2147483648f,
            };
        }
        return n;
    }

    /// <summary>Writes 16-bit PCM WAV bytes from interleaved float samples (for clips made in memory).</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int dataLen = samples.Length * 2;
        var b = new byte[44 + dataLen];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 + dataLen.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        // Scaling maps 1 to 32767 and -1 to -32767; the clamp keeps louder samples from wrapping
        // in the cast, so 1.5 becomes 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)System.Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
