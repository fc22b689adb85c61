/*
 * Checks WAV decoding, the lookup of sounds by path and the timing of AudioSource playback.
 * WavTests builds files in memory with Wav and compares the decoded samples with values worked out
 * by hand. AudioSourceTests installs a NullAudioDevice and a manual clock, acts on a source, steps
 * time with Run and reads the outcome from the device's Plays records. The constructor replaces
 * AudioDevice.Current, so Dispose has to put the earlier device back.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavTests
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    /// <summary>A WAV file written field by field, with an unrelated chunk before the data as real files often have.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] data, bool extensible = false)
    {
        // Byte positions in the plain form, which the tests for broken files rely on: RIFF header
        // 0 to 11, fmt chunk 12 to 35 with the format tag at 20, LIST chunk 36 to 47, data header
        // 48 to 55, then the samples.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write raw bytes, where a string would get a length prefix. The RIFF size
        // stays 0 until the total length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : 1)); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo at 16 bits gives 176400 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (extensible)
        {
            // The 40 bytes of the long fmt chunk are the 16 common ones, this 2-byte count and the
            // 22 bytes it announces: 2 for valid bits, 4 for the channel mask and 16 for the GUID.
            w.Write((short)22); w.Write((short)bits); w.Write(0);
            w.Write((short)1); w.Write(new byte[14]); // sub-format GUID starting with PCM's tag
        }
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd size: padded to even
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the tag and the size field themselves, 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void Eight_bit_mono_is_unsigned_around_128()
    {
        var clip = AudioClip.FromBytes("b", Wav(1, 8000, 8, [128, 255, 0, 192]), AudioClipFormat.Wav);
        Assert.Equal((1, 8000, 4), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(4 / 8000f, clip.length);
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        // Each byte maps to (value - 128) / 128: 255 gives 127/128, 0 gives -1 and 192 gives 0.5.
        Assert.Equal(new[] { 0f, 127 / 128f, -1f, 0.5f }, data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sixteen_bit_stereo_reads_interleaved_frames(bool extensible)
    {
        var data = new byte[12];
        short[] s = [0, 16384, -32768, 32767, -16384, 8192];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), s[i]);
        var clip = AudioClip.FromBytes("s", Wav(2, 44100, 16, data, extensible), AudioClipFormat.Wav);
        Assert.Equal((2, 44100, 3), (clip.channels, clip.frequency, clip.samples));
        // The offset counts frames, not samples: 1 skips the pair 0, 16384, and four floats hold
        // the two frames left. Samples are divided by 32768, so 32767 stays just under 1.
        var frame = new float[4];
        Assert.True(clip.GetData(frame, 1)); // from the second frame; the rest is zero-filled
        Assert.Equal(new[] { -1f, 32767 / 32768f, -0.5f, 0.25f }, frame);
    }

    [Fact]
    public void Clip_made_from_samples_round_trips_through_wav()
    {
        float[] src = [0f, 0.5f, -0.5f, 1f];
        var clip = AudioClip.Create("tone", src, 1, 22050);
        var back = new float[4];
        clip.GetData(back, 0);
        // Compared to three decimals, so a small rounding loss is accepted.
        for (int i = 0; i < 4; i++) Assert.Equal(src[i], back[i], 3);
    }

    [Theory]
    [InlineData("RIFX")]   // not RIFF
    [InlineData("ulaw")]   // compressed encoding
    [InlineData("nodata")] // header only
    public void Unreadable_wav_is_refused(string fault)
    {
        // Starts from a valid file and spoils one thing: byte 3 is the last letter of RIFF, byte
        // 20 the low byte of the format tag, and a cut at 36 ends the file right after the fmt
        // chunk.
        var bytes = Wav(1, 8000, 16, [0, 0]);
        if (fault == "RIFX") bytes[3] = (byte)'X';
        if (fault == "ulaw") bytes[20] = 7;
        if (fault == "nodata") bytes = bytes[..36];
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", bytes, AudioClipFormat.Wav));
    }

    [Fact]
    public void Resources_find_sounds_by_path_without_extension()
    {
        var dir = Directory.CreateTempSubdirectory("snd").FullName;
        var old = Resources.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Sounds"));
            File.WriteAllBytes(Path.Combine(dir, "Sounds", "button.wav"), Wav(1, 8000, 16, new byte[1600]));
            Resources.ContentRoot = dir;
            // Emptied after the root changes, so that no clip cached earlier answers the lookup,
            // and again in the finally, so that none from the deleted folder stays behind.
            Resources.ClearMediaCache();
            var clip = Resources.LoadAudioClip("Sounds/button");
            Assert.NotNull(clip);
            // 1600 bytes are 800 samples of 16 bits, which last 0.1 s at 8000 Hz.
            Assert.Equal(0.1f, clip.length, 5);
            Assert.Same(clip, Resources.LoadAudioClip("Sounds/button"));
            Assert.Null(Resources.LoadAudioClip("Sounds/none"));
        }
        finally
        {
            Resources.ContentRoot = old;
            Resources.ClearMediaCache();
            Directory.Delete(dir, true);
        }
    }
}

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Moves only when Run advances it, so clips end at repeatable moments.
    /// </summary>
    readonly ManualClock _clock = new();
    readonly Player _player;
    readonly NullAudioDevice _device = new();
    readonly IAudioDevice _before;
    readonly AudioClip _oneSecond = AudioClip.Create("one", new float[8000], 1, 8000);
    readonly AudioClip _short = AudioClip.Create("short", new float[2000], 1, 8000); // 0.25 s

    public AudioSourceTests()
    {
        _player = Engine.Testing.TestHost.Bare(_clock).Player;
        _before = AudioDevice.Current;
        // Installed before the first frame runs, and only after the earlier device is saved for
        // Dispose.
        AudioDevice.Current = _device;
        _player.RunFrame();
    }

    public void Dispose() => AudioDevice.Current = _before;

    void Run(double seconds)
    {
        // One frame per 0.05 s, so Run(0.3) makes six. The small tolerance keeps rounding in t
        // from adding another frame.
        for (double t = 0; t < seconds - 1e-9; t += 0.05)
        {
            _clock.Advance(0.05);
            _player.RunFrame();
        }
    }

    AudioSource NewSource()
    {
        var go = new GameObject("src");
        var s = go.AddComponent<AudioSource>();
        return s;
    }

    [Fact]
    public void One_shots_overlap_and_the_source_plays_until_the_last_ends()
    {
        var s = NewSource();
        s.PlayOneShot(_oneSecond);
        Run(0.5);
        s.PlayOneShot(_oneSecond, 0.5f);
        s.PlayOneShot(_short);
        var plays = _device.Plays;
        Assert.Equal(3, plays.Count);
        Assert.All(plays, p => Assert.True(p.OneShot && p.IsPlaying && p.Source == s));
        Assert.Equal(0.5f, plays[1].Volume);

        Run(0.6); // first ended at 1.0, the short one at 0.75
        Assert.False(plays[0].IsPlaying);
        Assert.Equal(plays[0].StartTime + 1.0, plays[0].StoppedAt!.Value, 6);
        Assert.False(plays[2].IsPlaying);
        Assert.True(s.isPlaying);
        // Moves from 1.1 s to 1.6 s, past the end of the second one-shot at 0.5 + 1.0 = 1.5 s.
        Run(0.5);
        Assert.False(s.isPlaying);
        Assert.All(plays, p => Assert.False(p.StoppedExplicitly));
    }

    [Fact]
    public void Play_runs_the_clip_once_replacing_the_previous_play()
    {
        var s = NewSource();
        s.clip = _oneSecond;
        s.Play();
        Run(0.3);
        Assert.Equal(0.3f, s.time, 3);
        s.Play(); // starts over
        var plays = _device.Plays;
        Assert.True(plays[0].StoppedExplicitly);
        Assert.Equal(0.3, plays[0].Duration, 6);
        // The end counts from the second Play: 0.95 s into the one-second clip it still sounds,
        // and at 1.05 s it is over.
        Run(0.95);
        Assert.True(s.isPlaying);
        Run(0.1);
        Assert.False(s.isPlaying);
        Assert.False(plays[1].OneShot);
    }

    [Fact]
    public void Looping_clip_plays_until_stopped()
    {
        var s = NewSource();
        s.clip = _short;
        s.loop = true;
        s.Play();
        Run(1.1);
        Assert.True(s.isPlaying);
        Assert.Equal(0.1f, s.time, 3); // 1.1 s into a 0.25 s loop
        s.Stop();
        Assert.False(s.isPlaying);
        var p = Assert.Single(_device.Plays);
        Assert.True(p.Loop && p.StoppedExplicitly);
        // The duration spans the whole play, more than four rounds of the clip, whereas s.time
        // above is the position within one round.
        Assert.Equal(1.1, p.Duration, 6);
    }

    [Fact]
    public void Mute_applies_to_new_and_playing_sounds_without_stopping_them()
    {
        var s = NewSource();
        s.clip = _oneSecond;
        s.Play();
        s.mute = true;
        s.PlayOneShot(_short);
        var plays = _device.Plays;
        // MutedAtStart keeps the state from when the sound began, while Muted follows the source:
        // the first play began audible, the second already muted.
        Assert.False(plays[0].MutedAtStart);
        Assert.True(plays[0].Muted);
        Assert.True(plays[1].MutedAtStart);
        Assert.All(plays, p => Assert.True(p.IsPlaying));
        s.mute = false;
        Assert.All(plays, p => Assert.False(p.Muted));
    }

    [Fact]
    public void Stop_ends_one_shots_too_and_disabling_stops_the_source()
    {
        var s = NewSource();
        s.clip = _oneSecond;
        s.Play();
        s.PlayOneShot(_oneSecond);
        s.Stop();
        Assert.All(_device.Plays, p => Assert.True(p.StoppedExplicitly));

        s.Play();
        s.gameObject.SetActive(false);
        // The Play after Stop adds a third record, so the last one is the play that deactivation
        // must end.
        Assert.False(_device.Plays[^1].IsPlaying);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_is_activated()
    {
        var go = new GameObject("music");
        // Kept inactive so that the clip can be set before the component awakes. Play is never
        // called here: activation alone must start the sound.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = _oneSecond;
        Assert.Empty(_device.Plays);
        go.SetActive(true);
        Assert.Same(_oneSecond, Assert.Single(_device.Plays).Clip);
    }
}
