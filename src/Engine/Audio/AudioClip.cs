using Engine.Audio;
using NVorbis;

namespace Engine;

public enum AudioClipFormat { Wav, Ogg }

/// <summary>
/// A sound: its length and format are read from the file's header when loaded; samples are read when asked for.
/// Devices play a clip from its file bytes (<see cref="GetFileBytes"/>).
/// </summary>
public sealed class AudioClip
{
    readonly string? _path;
    byte[]? _bytes;
    readonly WavInfo? _wav;

    AudioClip(string name, AudioClipFormat format, int channels, int frequency, long samples, string? path, byte[]? bytes, WavInfo? wav)
    {
        this.name = name;
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = (int)System.Math.Min(samples, int.MaxValue);
        _path = path;
        _bytes = bytes;
        _wav = wav;
    }

    public string name { get; set; }
    public AudioClipFormat format { get; }
    public int channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    public string? sourcePath => _path;

    /// <summary>Loads a .wav (PCM or float) or .ogg (Vorbis) file's description; throws for anything else.</summary>
    public static AudioClip FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        var nameOnly = Path.GetFileNameWithoutExtension(path);
        using var fs = File.OpenRead(full);
        return Path.GetExtension(full).ToLowerInvariant() switch
        {
            ".wav" => FromWav(nameOnly, fs, full, null),
            ".ogg" => FromOgg(nameOnly, fs, full, null),
            var ext => throw new InvalidDataException($"Sound files of type '{ext}' are not supported: {path}"),
        };
    }

    /// <summary>A clip of WAV or OGG bytes held in memory.</summary>
    public static AudioClip FromBytes(string name, byte[] data, AudioClipFormat format)
    {
        using var ms = new MemoryStream(data, writable: false);
        return format == AudioClipFormat.Wav ? FromWav(name, ms, null, data) : FromOgg(name, ms, null, data);
    }

    /// <summary>A clip of interleaved float samples in -1..1 (stored as 16-bit PCM).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        return FromBytes(name, WavReader.Write16(interleaved, channels, frequency), AudioClipFormat.Wav);
    }

    static AudioClip FromWav(string name, Stream s, string? path, byte[]? bytes)
    {
        var info = WavReader.ReadInfo(s);
        return new AudioClip(name, AudioClipFormat.Wav, info.Channels, info.SampleRate, info.SampleFrames, path, bytes, info);
    }

    static AudioClip FromOgg(string name, Stream s, string? path, byte[]? bytes)
    {
        try
        {
            using var vr = new VorbisReader(s, closeOnDispose: false);
            return new AudioClip(name, AudioClipFormat.Ogg, vr.Channels, vr.SampleRate, vr.TotalSamples, path, bytes, null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or EndOfStreamException)
        {
            throw new InvalidDataException($"Not a readable Ogg Vorbis sound: {path ?? name} ({e.Message})", e);
        }
    }

    /// <summary>The whole file as bytes (what a device loads).</summary>
    public byte[] GetFileBytes() => _bytes ??= File.ReadAllBytes(_path!);

    /// <summary>The file extension a device's loader expects.</summary>
    public string fileExtension => format == AudioClipFormat.Wav ? ".wav" : ".ogg";

    /// <summary>Fills <paramref name="data"/> with interleaved samples from frame <paramref name="offsetSamples"/>; returns whether any were read.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        using var s = new MemoryStream(GetFileBytes(), writable: false);
        int read;
        if (_wav is not null) read = WavReader.ReadSamples(s, _wav, offsetSamples, data);
        else
        {
            using var vr = new VorbisReader(s, closeOnDispose: false);
            vr.SamplePosition = offsetSamples;
            read = 0;
            while (read < data.Length)
            {
                int n = vr.ReadSamples(data, read, data.Length - read);
                if (n <= 0) break;
                read += n;
            }
        }
        if (read < data.Length) Array.Clear(data, read, data.Length - read);
        return read > 0;
    }

    public override string ToString() => name;
}
