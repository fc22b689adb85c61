using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Engine.Desktop.Glyphs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws on the window with the GPU. Textures are uploaded from their decoded pixels on first draw (or when their
/// pixels change) and unloaded when their pixels are released or the texture is gone. Fonts are rasterised at each
/// integer pixel size they are drawn at, so text is crisp: glyphs are rasterised on first use into a growing atlas,
/// each from the UI font or, when it lacks the character, a font the system's font configuration picks, and a box
/// where no font has it. Everything drawn is offset into the app's viewport
/// (the pillarbox when a portrait screen sits in a landscape window).
/// Frames are drawn into a picture of the window's size that is kept from frame to frame and then copied to the
/// window, so a frame need only redraw the part that changed (<see cref="IRetainedGraphics"/>): under a software
/// rasteriser filling the window's every pixel for every layer is what a moving page costs.
/// </summary>
public sealed class RaylibGraphics : IRetainedGraphics, IDisposable
{
    sealed class Uploaded
    {
        public required WeakReference<Texture2D> Owner;
        public RTexture Gpu;
        public int Version;
        public int Width, Height;
        // Once the picture is first copied (see TryCopy), Gpu holds it upside down, in this framebuffer to copy
        // from; 0 until then.
        public uint CopyFramebuffer;
        public bool UpsideDown => CopyFramebuffer != 0;
        // The picture as uploaded, kept beside the one turned over only for a check (KeepsUprightPictures).
        public RTexture? Upright;
    }

    readonly Dictionary<int, Uploaded> _textures = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object> _ids = new();
    int _nextId;
    readonly GlyphShaper _shaper = new();
    readonly GlyphAtlas _atlas = new();
    readonly Stack<Rect> _clips = new();
    int _frame, _sweptAtRelease;
    RenderTexture2D _kept;
    bool _hasKept, _keptDrawn;
    Vector2 _keptOffset, _keptSize;
    Rect? _damage;
    bool _clearHidden;
    // The clip in force, in window pixels from the top left (null: none).
    (int X, int Y, int W, int H)? _scissor;

    // Whether the window's picture still holds the last frame when the next begins (the software rasteriser's
    // does; a GPU's may hold an older one): then only the damage is copied onto it. Found out once, with a marker.
    enum Probe : byte { Due, Marked, Holds, DoesNotHold }
    Probe _probe;
    int _probeRounds;
    byte[] _marker = new byte[3];

    /// <summary>Whether each frame copies only its damage onto the window (its picture was found to persist).</summary>
    public bool CopiesDamageOnly => _probe == Probe.Holds;

    /// <summary>
    /// Whether frames are kept and only their changes redrawn (the default). Off, every frame is drawn whole straight
    /// onto the window, as a check of the kept path and for a driver whose off-screen pictures misbehave.
    /// </summary>
    public bool RetainsFrames { get; }

    /// <param name="retainFrames">False draws every frame whole onto the window.</param>
    public RaylibGraphics(bool retainFrames = true) => RetainsFrames = retainFrames;

    /// <summary>
    /// Whether a solid picture drawn at its own size on whole pixels is copied into place rather than drawn (the
    /// default): the same pixels, where a software rasteriser would shade and blend each one. Off for a check.
    /// </summary>
    public bool CopiesSolidPictures { get; set; } = true;

    /// <summary>
    /// Whether a picture turned over for copies keeps its upright self too, drawn from while copies are off: so a
    /// check of the copies compares them with drawing from the picture as uploaded. Off, it is kept once.
    /// </summary>
    public bool KeepsUprightPictures { get; set; }

    public bool HoldsLastFrame =>
        RetainsFrames && _hasKept && _keptDrawn && _kept.Texture.Width == Raylib.GetScreenWidth() && _kept.Texture.Height == Raylib.GetScreenHeight()
        && _keptOffset == Offset && _keptSize == ViewportSize;

    public void SetDamage(Rect? damage, bool clearHidden = false)
    {
        _damage = RetainsFrames ? damage : null;
        _clearHidden = RetainsFrames && clearHidden;
    }

    /// <summary>Top-left of the app's viewport in window pixels.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size of the app's viewport in window pixels.</summary>
    public Vector2 ViewportSize { get; set; }

    public int UploadedTextureCount => _textures.Count;
    public int LoadedFontCount => _shaper.StackCount;

    /// <summary>Texture pages the glyphs drawn so far take.</summary>
    public int GlyphPageCount => _atlas.PageCount;

    /// <summary>
    /// Called by the host before each frame: the window's own picture cleared (the pillarbox bars stay black) unless
    /// the kept picture is copied over it, no clip left over from the last one, drawing kept inside the viewport.
    /// </summary>
    public void StartWindowFrame()
    {
        _clips.Clear();
        if (!RetainsFrames) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        else if (_probe == Probe.Marked) ReadProbe();
        SetBaseScissor();
    }

    /// <summary>Called by the host after each frame's drawing.</summary>
    public void FinishWindowFrame()
    {
        _clips.Clear();
        EndScissor();
        if (RetainsFrames && _probe == Probe.Due) MarkProbe();
        // GPU copies whose pixels were released go at the end of that frame (a page left behind does not wait for
        // the next input at rest); those of textures collected meanwhile, every so often.
        int releases = Texture2D.releaseCount;
        if (++_frame % 30 == 0 || releases != _sweptAtRelease)
        {
            _sweptAtRelease = releases;
            Sweep();
        }
    }

    public void BeginFrame(int width, int height, Engine.Color clear)
    {
        _clips.Clear();
        if (RetainsFrames)
        {
            EnsureKept();
            EndScissor();
            Raylib.BeginTextureMode(_kept);
            // Drawn whole: nothing of an earlier frame (a moved viewport, the bars) may show through.
            if (_damage is null) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        }
        SetBaseScissor();
        // Under a solid picture that covers everything drawn again, the clear colour would never show.
        if (!_clearHidden && (_damage is not { } d || (d.width > 0 && d.height > 0)))
            Raylib.DrawRectangle((int)Offset.X, (int)Offset.Y, width, height, ToR(clear));
        _clearHidden = false;
    }

    public void EndFrame()
    {
        _clips.Clear();
        if (!RetainsFrames)
        {
            SetBaseScissor();
            return;
        }
        EndScissor();
        Raylib.EndTextureMode();
        var damage = _damage;
        _damage = null;
        _keptDrawn = true;
        _keptOffset = Offset;
        _keptSize = ViewportSize;
        var t = _kept.Texture;
        if (damage is { } d && _probe == Probe.Holds)
        {
            // The window still shows the last frame: copy just what changed.
            if (d.width > 0 && d.height > 0)
                Copy((int)MathF.Floor(d.x + Offset.X), (int)MathF.Floor(d.y + Offset.Y), (int)MathF.Ceiling(d.width), (int)MathF.Ceiling(d.height));
        }
        else Copy(0, 0, t.Width, t.Height);
    }

    /// <summary>
    /// Copies a rectangle of the kept picture onto the window as it is, pixel for pixel (a blit: the software
    /// rasteriser copies the rows, where drawing the picture as a texture would shade every pixel).
    /// </summary>
    void Copy(int x, int y, int w, int h)
    {
        var t = _kept.Texture;
        int x1 = System.Math.Clamp(x + w, 0, t.Width), y1 = System.Math.Clamp(y + h, 0, t.Height);
        x = System.Math.Clamp(x, 0, t.Width);
        y = System.Math.Clamp(y, 0, t.Height);
        if (x1 <= x || y1 <= y) return;
        Rlgl.DrawRenderBatchActive();
        // GL's rows run from the bottom, in the window and the kept picture alike.
        SoftwareGl.CopyToWindow(_kept.Id, x, t.Height - y1, x1 - x, y1 - y);
    }

    // ---- does the window's picture persist between frames? ----

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    /// <summary>
    /// After a whole frame reached the window: one corner pixel set a level or two off what the frame drew there,
    /// differently in each of two rounds, so a window that hands back an older picture cannot pass by chance.
    /// </summary>
    void MarkProbe()
    {
        if (!_keptDrawn) return;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var px = ReadWindowCorner();
            byte flip = (byte)(_probeRounds + 1);
            for (int i = 0; i < 3; i++) _marker[i] = (byte)(px[i] ^ flip);
            Raylib.DrawPixel(0, Raylib.GetScreenHeight() - 1, new RColor(_marker[0], _marker[1], _marker[2], (byte)255));
            Rlgl.DrawRenderBatchActive();
            _probe = Probe.Marked;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _probe = Probe.DoesNotHold;
        }
    }

    /// <summary>Before the next frame draws: the marker still there means the window kept the last frame.</summary>
    void ReadProbe()
    {
        var px = ReadWindowCorner();
        bool held = px[0] == _marker[0] && px[1] == _marker[1] && px[2] == _marker[2];
        _probe = !held ? Probe.DoesNotHold : ++_probeRounds >= 2 ? Probe.Holds : Probe.Due;
        // Put back what the frame drew there (the marker was one level off).
        Copy(0, Raylib.GetScreenHeight() - 1, 1, 1);
    }

    static unsafe byte[] ReadWindowCorner()
    {
        var px = new byte[4];
        fixed (byte* p = px) glReadPixels(0, 0, 1, 1, GlRgba, GlUnsignedByte, p);
        return px;
    }

    /// <summary>
    /// The kept picture at the window's size: made on the first frame and again after a resize. Colour only: 2D
    /// drawing never tests depth (a depth buffer was as large again, for nothing).
    /// </summary>
    void EnsureKept()
    {
        int w = System.Math.Max(1, Raylib.GetScreenWidth()), h = System.Math.Max(1, Raylib.GetScreenHeight());
        if (_hasKept && _kept.Texture.Width == w && _kept.Texture.Height == h) return;
        if (_hasKept) Raylib.UnloadRenderTexture(_kept);
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = SoftwareGl.LoadTarget(w, h);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Warning("The kept picture's framebuffer is incomplete.");
        _kept = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        _hasKept = true;
        _keptDrawn = false;
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Engine.Color tint)
    {
        texture.MarkDrawn();
        var up = Upload(texture);
        if (up is null) return; // still decoding: nothing this frame
        var src = new Rectangle(source.x, source.y, source.width, source.height);
        var dst = new Rectangle(destination.x + Offset.X, destination.y + Offset.Y, destination.width, destination.height);
        var color = ToR(tint);
        if (CopiesSolidPictures && TryCopy(texture, up, src, dst, color)) return;
        if (!CopiesSolidPictures && up.Upright is { } upright)
        {
            Raylib.DrawTexturePro(upright, src, dst, Vector2.Zero, 0f, color);
            return;
        }
        // Rows of a picture kept upside down are read from the bottom: a negative height turns them over again.
        if (up.UpsideDown) src = new Rectangle(src.X, up.Height - src.Y - src.Height, src.Width, -src.Height);
        Raylib.DrawTexturePro(up.Gpu, src, dst, Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// Draws a solid picture at its own size, untinted, on whole pixels, as a copy of its rows: drawing it would
    /// give each pixel its own texel exactly (sampled at its centre, blended over nothing that shows), so the
    /// copy makes the same picture for a fraction of the work. False, having done nothing, for any other drawing.
    /// </summary>
    bool TryCopy(Texture2D texture, Uploaded up, Rectangle src, Rectangle dst, RColor tint)
    {
        if (tint.R != 255 || tint.G != 255 || tint.B != 255 || tint.A != 255) return false;
        if (src.Width != dst.Width || src.Height != dst.Height || src.Width <= 0 || src.Height <= 0) return false;
        if (!Whole(src.X) || !Whole(src.Y) || !Whole(dst.X) || !Whole(dst.Y) || !Whole(src.Width) || !Whole(src.Height)) return false;
        if (src.X < 0 || src.Y < 0 || src.X + src.Width > up.Width || src.Y + src.Height > up.Height) return false;
        int width = RetainsFrames ? _kept.Texture.Width : Raylib.GetScreenWidth();
        int height = RetainsFrames ? _kept.Texture.Height : Raylib.GetScreenHeight();
        // Only a picture no larger than the window (a background, drawn so every frame): turning a large page over
        // for the odd frame it is shown at its own size would cost more than it saves.
        if ((long)up.Width * up.Height > (long)width * height || !texture.isOpaque) return false;
        int x0 = (int)dst.X, y0 = (int)dst.Y, x1 = x0 + (int)dst.Width, y1 = y0 + (int)dst.Height;
        if (_scissor is { } c)
        {
            x0 = System.Math.Max(x0, c.X);
            y0 = System.Math.Max(y0, c.Y);
            x1 = System.Math.Min(x1, c.X + c.W);
            y1 = System.Math.Min(y1, c.Y + c.H);
        }
        x0 = System.Math.Max(x0, 0);
        y0 = System.Math.Max(y0, 0);
        x1 = System.Math.Min(x1, width);
        y1 = System.Math.Min(y1, height);
        if (x1 <= x0 || y1 <= y0) return true;
        // What was drawn before goes first; a copy is not part of the drawing library's batch.
        Rlgl.DrawRenderBatchActive();
        if (_scissor is not null) Rlgl.DisableScissorTest();
        uint target = RetainsFrames ? _kept.Id : 0;
        if (!up.UpsideDown)
        {
            // Turned over once, in place of the picture as uploaded (not beside it): the same pixels, read from the
            // other end when drawn.
            var (fbo, turned) = SoftwareGl.LoadUpsideDown(up.Gpu.Id, up.Width, up.Height);
            if (KeepsUprightPictures) up.Upright = up.Gpu;
            else Raylib.UnloadTexture(up.Gpu);
            up.Gpu = new RTexture { Id = turned, Width = up.Width, Height = up.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(up.Gpu, TextureFilter.Bilinear);
            up.CopyFramebuffer = fbo;
        }
        // Both upside down, as GL counts rows: the picture's row r is row Height - 1 - r of its copy.
        int sx = (int)src.X + (x0 - (int)dst.X), sy = (int)src.Y + (y0 - (int)dst.Y);
        SoftwareGl.Copy(up.CopyFramebuffer, target, sx, up.Height - sy - (y1 - y0), x0, height - y1, x1 - x0, y1 - y0);
        SoftwareGl.Bind(target);
        if (_scissor is not null) Rlgl.EnableScissorTest();
        return true;
    }

    static bool Whole(float v) => v == MathF.Floor(v);

    static void UnloadCopy(Uploaded up)
    {
        if (up.CopyFramebuffer != 0) Rlgl.UnloadFramebuffer(up.CopyFramebuffer);
        up.CopyFramebuffer = 0;
        if (up.Upright is { } upright) Raylib.UnloadTexture(upright);
        up.Upright = null;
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
                // New pixels go into the picture as uploaded, not into one turned over.
                if (up is not null && up.Width == texture.width && up.Height == texture.height && !up.UpsideDown)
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
        UnloadCopy(up);
        Raylib.UnloadTexture(up.Gpu);
        _textures.Remove(id);
    }

    void Sweep()
    {
        // Removing while enumerating is allowed for a dictionary, and copying it first would allocate every sweep.
        foreach (var (id, up) in _textures)
            if (!up.Owner.TryGetTarget(out var t) || !t.isDecoded) Unload(id, up);
    }

    public void FillRect(Rect destination, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(destination.x + Offset.X, destination.y + Offset.Y, destination.width, destination.height), ToR(color));

    public ITextShaper TextShaper => _shaper;

    // The last string drawn or measured through the plain calls, laid out once (labels drawn that way repeat).
    TextLayout? _plain;
    Engine.Font? _plainFont;

    TextLayout Plain(Engine.Font font, string text, float pixelSize)
    {
        if (_plain is not null && ReferenceEquals(_plainFont, font) && _plain.Size == pixelSize && _plain.Text == text) return _plain;
        _plainFont = font;
        return _plain = TextLayout.Build(_shaper, font, text, pixelSize, float.PositiveInfinity);
    }

    public void DrawText(Engine.Font font, string text, Vector2 position, float pixelSize, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var layout = Plain(font, text, pixelSize);
        float y = position.Y;
        foreach (var line in layout.Lines)
        {
            for (int k = 0; k < line.Runs.Count; k++)
                DrawGlyphs(font, line.Runs[k], new Vector2(position.X + line.RunX[k] - line.InkLeft, y), pixelSize, color);
            y += layout.LineHeight;
        }
    }

    public void DrawGlyphs(Engine.Font font, GlyphRun run, Vector2 position, float pixelSize, Engine.Color color)
    {
        var (stack, size) = StackAt(font, pixelSize);
        var tint = ToR(color);
        // Colour glyphs keep their own colours; only the text's fading applies to them.
        var picture = new RColor((byte)255, (byte)255, (byte)255, tint.A);
        float scale = run.Size > 0 ? pixelSize / run.Size : 1;
        float left = position.X + Offset.X;
        float baseline = MathF.Round(position.Y + Offset.Y + stack.Baseline(size));
        var face = run.Face as FontFace;
        for (int k = 0; k < run.Glyphs.Length; k++)
        {
            float penX = MathF.Round(left + run.X[k] * scale);
            if (face is null)
            {
                DrawBox(penX, baseline, size, tint);
                continue;
            }
            if (_atlas.Get(stack, face, run.Glyphs[k], size) is not { } e) continue;
            var dst = new Rectangle(penX + e.Left, MathF.Round(baseline + run.Y[k] * scale) + e.Top, e.Source.Width, e.Source.Height);
            Raylib.DrawTexturePro(_atlas.Texture(e.Page), e.Source, dst, Vector2.Zero, 0f, e.Color ? picture : tint);
        }
    }

    /// <summary>The hollow box that stands for a character no installed font has.</summary>
    static void DrawBox(float penX, float baseline, int size, RColor tint)
    {
        var (x, y, w, h, stroke) = FontStack.BoxShape(size);
        Raylib.DrawRectangleLinesEx(new Rectangle(MathF.Round(penX + x), baseline + y, w, h), stroke, tint);
    }

    public Vector2 MeasureText(Engine.Font font, string text, float pixelSize)
    {
        int size = System.Math.Clamp((int)MathF.Round(pixelSize), 1, 512);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        return new Vector2(Plain(font, text, pixelSize).Width, size);
    }

    (FontStack Stack, int Size) StackAt(Engine.Font font, float pixelSize) =>
        (_shaper.StackFor(font), System.Math.Clamp((int)MathF.Round(pixelSize), 1, 512));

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

    /// <summary>No clip but the viewport itself (which matters only when it does not fill the window), and the damage.</summary>
    void SetBaseScissor()
    {
        if (_damage is { } d)
        {
            SetScissor(new Rect(0, 0, ViewportSize.X, ViewportSize.Y));
            return;
        }
        EndScissor();
        if (Offset != Vector2.Zero) SetScissor(new Rect(0, 0, ViewportSize.X, ViewportSize.Y));
    }

    void SetScissor(Rect r)
    {
        // A partial frame draws nowhere outside its damage.
        if (_damage is { } d) r = r.Intersect(d);
        // Ending the old clip flushes what was drawn under it.
        EndScissor();
        int x0 = (int)MathF.Floor(r.x + Offset.X), y0 = (int)MathF.Floor(r.y + Offset.Y);
        int x1 = (int)MathF.Ceiling(r.xMax + Offset.X), y1 = (int)MathF.Ceiling(r.yMax + Offset.Y);
        _scissor = (x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
        Raylib.BeginScissorMode(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    void EndScissor()
    {
        Raylib.EndScissorMode();
        _scissor = null;
    }

    static RColor ToR(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_hasKept) Raylib.UnloadRenderTexture(_kept);
        _hasKept = false;
        foreach (var up in _textures.Values)
        {
            UnloadCopy(up);
            Raylib.UnloadTexture(up.Gpu);
        }
        _textures.Clear();
        _atlas.Dispose();
        _shaper.Dispose();
    }
}
