using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws on the window with the GPU. Textures are uploaded from their decoded pixels on first draw (or when their
/// pixels change) and unloaded when their pixels are released or the texture is gone. Fonts are rasterised at each
/// integer pixel size they are drawn at, so text is crisp. Everything drawn is offset into the app's viewport
/// (the pillarbox when a portrait screen sits in a landscape window).
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    sealed class Uploaded
    {
        public required WeakReference<Texture2D> Owner;
        public RTexture Gpu;
        public int Version;
        public int Width, Height;
    }

    readonly Dictionary<int, Uploaded> _textures = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object> _ids = new();
    int _nextId;
    readonly Dictionary<(string Path, int Size), RFont> _fonts = new();
    readonly HashSet<string> _badFonts = new();
    readonly Stack<Rect> _clips = new();
    static readonly int[] Codepoints = BuildCodepoints();
    int _frame;

    /// <summary>Top-left of the app's viewport in window pixels.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size of the app's viewport in window pixels.</summary>
    public Vector2 ViewportSize { get; set; }

    public int UploadedTextureCount => _textures.Count;
    public int LoadedFontCount => _fonts.Count;

    static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c); // Latin-1 and Latin Extended-A
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return cps.ToArray();
    }

    /// <summary>Called by the host before each frame: no clip left over from the last one, drawing kept inside the viewport.</summary>
    public void StartWindowFrame()
    {
        _clips.Clear();
        SetBaseScissor();
    }

    /// <summary>Called by the host after each frame's drawing.</summary>
    public void FinishWindowFrame()
    {
        _clips.Clear();
        Raylib.EndScissorMode();
        // Every so often drop GPU copies whose pixels were released or whose texture was collected.
        if (++_frame % 30 == 0) Sweep();
    }

    public void BeginFrame(int width, int height, Engine.Color clear)
    {
        _clips.Clear();
        SetBaseScissor();
        Raylib.DrawRectangle((int)Offset.X, (int)Offset.Y, width, height, ToR(clear));
    }

    public void EndFrame()
    {
        _clips.Clear();
        SetBaseScissor();
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Engine.Color tint)
    {
        texture.MarkDrawn();
        var up = Upload(texture);
        if (up is null) return; // still decoding: nothing this frame
        var src = new Rectangle(source.x, source.y, source.width, source.height);
        var dst = new Rectangle(destination.x + Offset.X, destination.y + Offset.Y, destination.width, destination.height);
        Raylib.DrawTexturePro(up.Gpu, src, dst, Vector2.Zero, 0f, ToR(tint));
    }

    Uploaded? Upload(Texture2D texture)
    {
        if (!_ids.TryGetValue(texture, out var boxed))
        {
            boxed = ++_nextId;
            _ids.Add(texture, boxed);
        }
        int id = (int)boxed;
        _textures.TryGetValue(id, out var up);
        if (up is not null && up.Version == texture.version) return up;
        if (!texture.TryGetPixelsForUpload(out var rgba, out int version))
        {
            if (up is not null) Unload(id, up);
            return null;
        }
        unsafe
        {
            fixed (byte* p = rgba)
            {
                if (up is not null && up.Width == texture.width && up.Height == texture.height)
                    Raylib.UpdateTexture(up.Gpu, p);
                else
                {
                    if (up is not null) Unload(id, up);
                    var img = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var gpu = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                    up = new Uploaded { Owner = new WeakReference<Texture2D>(texture), Gpu = gpu, Width = texture.width, Height = texture.height };
                    _textures[id] = up;
                }
            }
        }
        up.Version = version;
        // The GPU copy is what is drawn from now on; a picture that can be decoded again is not kept twice.
        texture.DropPixelsHeldByDevice(version);
        return up;
    }

    void Unload(int id, Uploaded up)
    {
        Raylib.UnloadTexture(up.Gpu);
        _textures.Remove(id);
    }

    void Sweep()
    {
        foreach (var (id, up) in _textures.ToArray())
            if (!up.Owner.TryGetTarget(out var t) || !t.isDecoded) Unload(id, up);
    }

    public void FillRect(Rect destination, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(destination.x + Offset.X, destination.y + Offset.Y, destination.width, destination.height), ToR(color));

    public void DrawText(Engine.Font font, string text, Vector2 position, float pixelSize, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (f, size) = FontAt(font, pixelSize);
        Raylib.DrawTextEx(f, text, new Vector2(MathF.Round(position.X + Offset.X), MathF.Round(position.Y + Offset.Y)), size, 0f, ToR(color));
    }

    public Vector2 MeasureText(Engine.Font font, string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, pixelSize);
        var (f, size) = FontAt(font, pixelSize);
        return Raylib.MeasureTextEx(f, text, size, 0f);
    }

    (RFont Font, int Size) FontAt(Engine.Font font, float pixelSize)
    {
        int size = System.Math.Clamp((int)MathF.Round(pixelSize), 1, 512);
        if (_fonts.TryGetValue((font.Path, size), out var f)) return (f, size);
        if (_badFonts.Contains(font.Path) || !File.Exists(font.Path))
        {
            if (_badFonts.Add(font.Path)) Log.Warning($"Font file not found, using the built-in font: {font.Path}");
            return (Raylib.GetFontDefault(), size);
        }
        f = Raylib.LoadFontEx(font.Path, size, Codepoints, Codepoints.Length);
        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            _badFonts.Add(font.Path);
            Log.Warning($"Could not rasterise font {font.Path}; using the built-in font.");
            return (Raylib.GetFontDefault(), size);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(font.Path, size)] = f;
        return (f, size);
    }

    public void PushClip(Rect rect)
    {
        var current = _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, ViewportSize.X, ViewportSize.Y);
        var r = current.Intersect(rect);
        _clips.Push(r);
        SetScissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        if (_clips.Count > 0) SetScissor(_clips.Peek());
        else SetBaseScissor();
    }

    /// <summary>No clip but the viewport itself (which matters only when it does not fill the window).</summary>
    void SetBaseScissor()
    {
        Raylib.EndScissorMode();
        if (Offset != Vector2.Zero) SetScissor(new Rect(0, 0, ViewportSize.X, ViewportSize.Y));
    }

    void SetScissor(Rect r)
    {
        // Ending the old clip flushes what was drawn under it.
        Raylib.EndScissorMode();
        int x0 = (int)MathF.Floor(r.x + Offset.X), y0 = (int)MathF.Floor(r.y + Offset.Y);
        int x1 = (int)MathF.Ceiling(r.xMax + Offset.X), y1 = (int)MathF.Ceiling(r.yMax + Offset.Y);
        Raylib.BeginScissorMode(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    static RColor ToR(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var up in _textures.Values) Raylib.UnloadTexture(up.Gpu);
        _textures.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
