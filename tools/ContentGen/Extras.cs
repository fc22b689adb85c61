/*
 * Draws two extra full-page pictures, one pale and mysterious and one a closing scene, and writes
 * them as PNGs into the given folder. Each is painted back to front on an opaque bitmap of the
 * Renderer's page size, so later calls cover earlier ones. Gfx.LoadFonts must have run first,
 * because both pages draw lettering.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>The two stand-in pages: the default picture and the end-of-comic placeholder.</summary>
static class Extras
{
    public static void WriteDefaultAndPlaceholder(string dir)
    {
        using (var d = Default()) SavePng(d, Path.Combine(dir, "default.png"));
        using (var p = Placeholder()) SavePng(p, Path.Combine(dir, "placeholder.png"));
    }

    static SKBitmap Default()
    {
        // A page still hidden: pale panel shapes, a question mark and Pelimor peeking in.
        var bmp = NewOpaqueBitmap(Renderer.PW, Renderer.PH);
        using var c = new SKCanvas(bmp);
        c.Clear(C(0xF6F1FA));
        using (var pp = Fill(C(0xE6DEF0)))
        using (var pb = Stroke(C(0xCFC4DE), 6, false))
            foreach (var q in Layouts.Quads("five"))
            {
                var p = new SKPath(); p.AddPoly(q, true);
                c.DrawPath(p, pp); c.DrawPath(p, pb);
            }
        // The glow fades to alpha 0 at radius 420, the same radius as the circle drawn, so no rim
        // shows against the panels.
        using (var g = RGrad(new SKPoint(540, 760), 420, C(0xFFFFFF, 230), C(0xFFFFFF, 0))) c.DrawCircle(540, 760, 420, g);
        Lettering(c, "?", 540, 700, 420, C(0xB9A8D8), C(0x6B4FA0), 0, 16);
        Cast.Draw(c, Who.Pelimor, 540, 1560, 560, Pose.Think, Face.Surprised, 1);
        return bmp;
    }

    static SKBitmap Placeholder()
    {
        var bmp = NewOpaqueBitmap(Renderer.PW, Renderer.PH);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        var quad = new[] { new SKPoint(40, 40), new SKPoint(1040, 40), new SKPoint(1040, 1550), new SKPoint(40, 1550) };
        var panel = new Panel(Scene.Cover)
            .Act(Who.Bramble, 0.24f, 0.26f, Pose.Wave, Face.Laugh, 1).Act(Who.Pelimor, 0.5f, 0.3f, Pose.Cheer, Face.Laugh, 1, 0.93f)
            .Act(Who.Mina, 0.77f, 0.24f, Pose.Fly, Face.Laugh, -1, 0.72f);
        // A fixed seed hands DrawPanel the same random sequence on each run, which keeps the PNG
        // reproducible.
        Renderer.DrawPanel(c, quad, panel, new Random(4242));
        Lettering(c, "The End... for now!", 540, 180, 104, C(0xFFB347), Ink0, -3, 0, C(0x000000, 90));
        var box = new SKRect(110, 300, 970, 640);
        var bp = new SKPath(); bp.AddRoundRect(new SKRoundRect(box, 30));
        using (var f = Fill(C(0xFFFDF6))) c.DrawPath(bp, f);
        using (var s = Stroke(Ink0, 6)) c.DrawPath(bp, s);
        using var font = Font(true, 46);
        var lines = Wrap("Pelimor, Bramble and Mina will be back soon with a brand-new adventure. More pages are coming!", font, box.Width - 80);
        // Taking off half the block height centres the text in the box: three lines of 56 would
        // start at 470 - 84 = 386.
        TextBlock(c, lines, font, box.MidX, box.MidY - lines.Count * 56 / 2f, 56, Ink0);
        return bmp;
    }
}
