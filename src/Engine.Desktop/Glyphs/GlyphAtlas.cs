using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop.Glyphs;

/// <summary>
/// Glyphs on the GPU: each is rasterised the first time it is drawn at a size and packed into a page of a growing
/// set of textures (a new page when one is full), so any character of any font costs only what is actually shown.
/// The first page is a quarter of the later ones: most screens need only a few hundred glyphs. Glyphs are kept by
/// face and glyph id (what the shaper gives), so a joined or ligated form is its own entry. Colour glyphs (emoji)
/// go to colour pages of their own, made only once one is drawn.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024, FirstPageSize = 512;

    public readonly record struct Entry(int Page, Rectangle Source, int Left, int Top, bool Color);

    sealed class Page
    {
        public RTexture Texture;
        public int Size, X, Y, RowHeight;
        public bool Color;
    }

    readonly List<Page> _pages = new();
    readonly Dictionary<(FontStack, FontFace, ushort, int), Entry?> _entries = new();

    public int PageCount => _pages.Count;

    public RTexture Texture(int page) => _pages[page].Texture;

    /// <summary>Where a glyph lies in the atlas, rasterising it on first use; null for a glyph without ink (a space).</summary>
    public Entry? Get(FontStack stack, GlyphChoice g, int pixelSize) => g.Face is null ? null : Get(stack, g.Face, g.Glyph, pixelSize);

    /// <summary>Where glyph <paramref name="glyph"/> of <paramref name="face"/> lies, rasterising it on first use.</summary>
    public Entry? Get(FontStack stack, FontFace face, ushort glyph, int pixelSize)
    {
        var key = (stack, face, glyph, pixelSize);
        if (_entries.TryGetValue(key, out var known)) return known;
        var bmp = stack.Rasterize(face, glyph, pixelSize);
        Entry? entry = null;
        if (bmp.Width > 0 && bmp.Height > 0 && bmp.Width <= PageSize && bmp.Height <= PageSize) entry = Place(bmp);
        _entries[key] = entry;
        return entry;
    }

    Entry Place(GlyphBitmap bmp)
    {
        // One pixel of space between glyphs keeps filtering from bleeding a neighbour in.
        int w = bmp.Width + 1, h = bmp.Height + 1;
        Page? page = null;
        for (int i = _pages.Count - 1; i >= 0; i--)
            if (_pages[i].Color == bmp.Color) { page = _pages[i]; break; }
        if (page is not null && page.X + w > page.Size)
        {
            page.X = 0;
            page.Y += page.RowHeight;
            page.RowHeight = 0;
        }
        if (page is null || page.Y + h > page.Size || w > page.Size)
            page = NewPage(page is null && w <= FirstPageSize && h <= FirstPageSize ? FirstPageSize : PageSize, bmp.Color);
        int x = page.X, y = page.Y;
        page.X += w;
        page.RowHeight = System.Math.Max(page.RowHeight, h);

        byte[] pixels;
        if (bmp.Color) pixels = bmp.Alpha;
        else
        {
            // Grey plus alpha: white ink whose coverage is the alpha, tinted by the text's colour when drawn.
            pixels = new byte[bmp.Width * bmp.Height * 2];
            for (int i = 0; i < bmp.Alpha.Length; i++)
            {
                pixels[2 * i] = 255;
                pixels[2 * i + 1] = bmp.Alpha[i];
            }
        }
        var rect = new Rectangle(x, y, bmp.Width, bmp.Height);
        unsafe
        {
            fixed (byte* p = pixels) Raylib.UpdateTextureRec(page.Texture, rect, p);
        }
        return new Entry(_pages.IndexOf(page), rect, bmp.Left, bmp.Top, bmp.Color);
    }

    Page NewPage(int size, bool color)
    {
        // White with no coverage, filled outside the managed heap: it is only needed until the upload.
        int bpp = color ? 4 : 2;
        int bytes = size * size * bpp;
        RTexture tex;
        unsafe
        {
            var blank = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
            try
            {
                new Span<byte>(blank, bytes).Clear();
                if (!color) for (int i = 0; i < bytes; i += 2) blank[i] = 255;
                var img = new Image { Data = blank, Width = size, Height = size, Mipmaps = 1, Format = color ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedGrayAlpha };
                tex = Raylib.LoadTextureFromImage(img);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(blank);
            }
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var page = new Page { Texture = tex, Size = size, Color = color };
        _pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
        _entries.Clear();
    }
}
