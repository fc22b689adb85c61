/*
 * Lays out ready-made bitmaps side by side on one canvas and saves the result as a PNG. Three
 * independent static methods share the same path: work out the canvas size from the item count,
 * clear it to a background colour, draw the items scaled in a loop, then call SavePng. They keep
 * no state between calls. The source bitmaps are only read, so disposing of them stays with the
 * caller, while the canvas, paints and per-item images are released here.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>Contact sheets for the README.</summary>
static class Sheets
{
    /// <summary>
    /// Captions come from Story.Label, which knows only the index, so pages must be the story from
    /// its first page in order; a filtered or reordered list would get wrong numbers. Each page is
    /// stretched to 216 by 324, so a source that is not 2:3 is distorted.
    /// </summary>
    public static void Comic(string path, IReadOnlyList<SKBitmap> pages)
    {
        const int cols = 8, tw = 216, th = 324, pad = 14, label = 30;
        // Integer division rounded up, so a part-filled last row still gets space: 8 pages give 15
        // / 8 = 1 row, 9 give 16 / 8 = 2. The story's 40 pages give 5 rows and a sheet of 1854 by
        // 1854.
        int rows = (pages.Count + cols - 1) / cols;
        using var bmp = NewBitmap(cols * (tw + pad) + pad, rows * (th + pad + label) + pad);
        using var c = new SKCanvas(bmp);
        c.Clear(C(0xF3EEE6));
        using var f = Font(true, 20);
        using var tp = Fill(C(0x4A4452));
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        for (int i = 0; i < pages.Count; i++)
        {
            // The row step includes the label strip, so captions fall between rows. Page 9 has i =
            // 8, which gives column 0, row 1 and the corner (14, 382).
            int x = pad + (i % cols) * (tw + pad), y = pad + (i / cols) * (th + pad + label);
            using var img = SKImage.FromBitmap(pages[i]);
            c.DrawImage(img, new SKRect(x, y, x + tw, y + th), sampling, paint);
            // Drawn after the page so that the image does not cover the frame.
            using (var b = Stroke(C(0xB8B0A8), 1)) c.DrawRect(x, y, tw, th, b);
            c.DrawText(Story.Label(i), x + tw / 2f, y + th + 22, SKTextAlign.Center, f, tp);
        }
        SavePng(bmp, path);
    }

    public static void Peek(string path, List<SKBitmap> pages)
    {
        // More than three pages switches to narrower tiles to hold the strip's width down: three
        // give 3 * 540 + 20 = 1640 pixels, four give 4 * 360 + 30 = 1470. Multiplying before
        // dividing keeps the 2:3 height exact, 810 or 540.
        int tw = pages.Count > 3 ? 360 : 540, th = tw * 3 / 2;
        using var bmp = NewBitmap(tw * pages.Count + 10 * (pages.Count - 1), th);
        using var c = new SKCanvas(bmp);
        // The clear colour shows through as the 10-pixel gaps between pages, since the tiles fill
        // the full height and there is no outer margin.
        c.Clear(SKColors.Gray);
        using var paint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < pages.Count; i++)
        {
            using var img = SKImage.FromBitmap(pages[i]);
            c.DrawImage(img, new SKRect(i * (tw + 10), 0, i * (tw + 10) + tw, th), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        }
        SavePng(bmp, path);
    }

    /// <summary>
    /// Unlike the page sheets, this one keeps the aspect ratio of the items, as they can have any
    /// shape: each is fitted inside a 200-pixel square and centred there.
    /// </summary>
    public static void UiSheet(string path, List<(string name, SKBitmap bmp)> items)
    {
        const int cols = 8, cell = 200, pad = 12, label = 34;
        int rows = (items.Count + cols - 1) / cols;
        using var bmp = NewBitmap(cols * (cell + pad) + pad, rows * (cell + pad + label) + pad);
        using var c = new SKCanvas(bmp);
        c.Clear(C(0xF3EEE6));
        using var f = Font(true, 15);
        using var tp = Fill(C(0x4A4452));
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        for (int i = 0; i < items.Count; i++)
        {
            var (name, b) = items[i];
            int x = pad + (i % cols) * (cell + pad), y = pad + (i / cols) * (cell + pad + label);
            // Checks behind the icons show where they are transparent.
            using (var chk = Fill(C(0xE2DCD4)))
                for (int yy = 0; yy < cell; yy += 20) for (int xx = (yy / 20 % 2) * 20; xx < cell; xx += 40) c.DrawRect(x + xx, y + yy, 20, 20, chk);
            // The smaller ratio makes the longer side fill the cell. A 400 by 100 bitmap gets
            // min(0.5, 2) = 0.5 and is drawn 200 by 50, 75 pixels below the cell top; a 50 by 50
            // one is enlarged four times. Without the float casts, 200 / 400 would be 0.
            float k = MathF.Min((float)cell / b.Width, (float)cell / b.Height);
            float w = b.Width * k, h = b.Height * k;
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2), sampling, paint);
            // Cuts long names to 26 characters to limit how far a centred caption can run into its
            // neighbours.
            var n = name.Length > 26 ? name[..26] : name;
            c.DrawText(n, x + cell / 2f, y + cell + 22, SKTextAlign.Center, f, tp);
        }
        SavePng(bmp, path);
    }
}
