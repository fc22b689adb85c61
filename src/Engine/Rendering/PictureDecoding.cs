namespace Engine.Rendering;

/// <summary>
/// How a frame loop's textures decode their pictures (<see cref="EngineServices.PictureDecoding"/>): the
/// source's bytes through <see cref="PictureDecoder"/>. Called on the thread that decodes, a worker or the loop's own.
/// A test puts its own here to watch or hold the decodes of its loop, and only those.
/// </summary>
public class PictureDecoding
{
    public static readonly PictureDecoding Standard = new();

    /// <summary>The RGBA pixels of <paramref name="texture"/> from its source's bytes, fitted within the bounds (0: none).</summary>
    public virtual byte[] Decode(Texture2D texture, byte[] data, int maxWidth, int maxHeight, out int width, out int height) =>
        PictureDecoder.Decode(data, maxWidth, maxHeight, out width, out height);
}
