using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A picture the drawing device holds is kept once: the decoded copy goes, the picture stays usable.</summary>
public sealed class DeviceHeldPixelsTests : IDisposable
{
    // A frame loop of this test's own: the engine's state is reached through one.
    readonly Engine.Testing.TestHost _loop = Engine.Testing.TestHost.Bare();

    readonly string _dir = Directory.CreateTempSubdirectory("held-tests").FullName;

    public void Dispose()
    {
        TextureCache.WaitForDecodes();
        TextureCache.ReleaseAll();
        Directory.Delete(_dir, true);
    }

    /// <summary>A decoded 4x2 picture from a file, as the device would have uploaded it.</summary>
    (Texture2D Texture, int Version) Uploaded()
    {
        var px = new byte[4 * 2 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)i; px[i + 3] = 255; }
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, PngCodec.Encode(px, 4, 2));
        var t = Texture2D.FromFile(path);
        Assert.True(t.TryGetPixelsForUpload(out _, out _) || WaitDecoded(t));
        Assert.True(t.TryGetPixelsForUpload(out _, out int version));
        return (t, version);
    }

    static bool WaitDecoded(Texture2D t)
    {
        TextureCache.WaitForDecodes();
        return t.isDecoded;
    }

    [Fact]
    public void After_the_drop_it_counts_as_decoded_and_resident_a_prefetch_decodes_nothing_and_its_pixels_read_the_same()
    {
        var (t, version) = Uploaded();
        var before = t.GetPixels32();
        long resident = TextureCache.ResidentBytes;

        Assert.True(t.DropPixelsHeldByDevice(version));
        Assert.True(t.isDecoded);
        Assert.Equal(version, t.version); // the device's copy stays current: no upload again
        Assert.Equal(resident, TextureCache.ResidentBytes); // still counted: the device's memory is memory too
        Assert.True(t.PrefetchAsync().IsCompleted);

        // Reading the pixels decodes them again from the file.
        Assert.Equal(before, t.GetPixels32());
    }

    [Fact]
    public void A_release_drops_the_device_copy_too_and_a_device_asking_again_gets_a_fresh_decode()
    {
        var (t, version) = Uploaded();
        Assert.True(t.DropPixelsHeldByDevice(version));
        Assert.True(t.Release());
        Assert.False(t.isDecoded);
        Assert.NotEqual(version, t.version); // the device unloads its copy

        (t, version) = Uploaded();
        Assert.True(t.DropPixelsHeldByDevice(version));
        // A device that no longer has the pixels (another one, or after losing its copy) asks for them.
        Assert.False(t.TryGetPixelsForUpload(out _, out _));
        TextureCache.WaitForDecodes();
        Assert.True(t.TryGetPixelsForUpload(out var rgba, out _));
        Assert.Equal(4 * 2 * 4, rgba.Length);
    }

    [Fact]
    public void Pixels_made_in_memory_or_a_stale_upload_are_kept()
    {
        var made = new Texture2D(2, 2);
        Assert.True(made.TryGetPixelsForUpload(out _, out int v));
        Assert.False(made.DropPixelsHeldByDevice(v));

        var (t, version) = Uploaded();
        Assert.False(t.DropPixelsHeldByDevice(version - 1));
        Assert.True(t.TryGetPixelsForUpload(out _, out _));
    }
}
