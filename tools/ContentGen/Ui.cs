/*
 * Paints a set of pictures in code with Skia, writes them as PNGs and hands the bitmaps back in
 * the same pass. WriteAll is the entry point: its local Add makes a bitmap and canvas, runs one
 * drawing delegate on it, saves the result and appends it to the returned list. Small glyphs are
 * composed there from shared helpers, larger scenes have their own methods, and MoreApps supplies
 * drawings that WriteAll frames as rounded tiles. Helpers keep no state and paint straight onto
 * the canvas they are given, so the order of calls decides what lies on top. Most positions are
 * fractions of the width and height, but many stroke widths are plain pixels.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>Icons, overlays and backgrounds of the screens, in one friendly badge style.</summary>
static class Ui
{
    /// <summary>
    /// Shared by several drawings, so a change here shows up in more than one picture. Some
    /// drawings repeat a value inline instead, as the puzzlegarden tile does with Cream's 0xFFF3DE,
    /// and those do not follow.
    /// </summary>
    static readonly SKColor Teal = C(0x22A99B), Orange = C(0xF28C38), Plum = C(0x6B4FA0), Gold = C(0xF4C430), Red = C(0xE8455A), Cream = C(0xFFF3DE);

    /// <summary>
    /// Returns the pictures in the order they were drawn, under names without the .png ending. The
    /// bitmaps are not disposed here, so the caller receives them alive and owns them.
    /// </summary>
    public static List<(string name, SKBitmap bmp)> WriteAll(string dir)
    {
        var items = new List<(string, SKBitmap)>();
        // The sizes go in as ints but reach the delegate as floats, so w / 2 inside a drawing is a
        // float division and loses nothing on odd sizes.
        void Add(string name, int w, int h, Action<SKCanvas, float, float> draw)
        {
            // The name itself picks the kind of bitmap, by a case-sensitive prefix test. Renaming
            // a background, or giving another picture this prefix, changes how its bitmap is
            // created. Background suits an opaque bitmap because its first step paints the full
            // rectangle.
            var b = name.StartsWith("background_", StringComparison.Ordinal) ? NewOpaqueBitmap(w, h) : NewBitmap(w, h);
            // The block form disposes the canvas before the bitmap is saved, so drawing has ended
            // by the time SavePng reads the pixels.
            using (var c = new SKCanvas(b)) { c.Clear(SKColors.Transparent); draw(c, w, h); }
            SavePng(b, Path.Combine(dir, name + ".png"));
            items.Add((name, b));
        }

        Add("lock_overlay", 1080, 1620, LockOverlay);
        Add("shop_padlock", 256, 256, (c, w, h) => Padlock(c, w / 2, h * 0.56f, w * 0.38f, false));
        Add("diamond", 256, 256, (c, w, h) => Gem(c, w / 2, h / 2 + 6, w * 0.42f, C(0x5CD6F0)));
        Add("dialog_unlock", 512, 512, (c, w, h) =>
        {
            // The glow goes down first because it is a filled disc; drawn later it would tint the
            // padlock and the gem.
            Glow(c, w / 2, h / 2, w * 0.48f, C(0xFFF1A8));
            Padlock(c, w * 0.42f, h * 0.6f, w * 0.3f, true);
            Gem(c, w * 0.74f, h * 0.72f, w * 0.16f, C(0x5CD6F0));
        });
        Add("dialog_watch_ads", 512, 512, (c, w, h) =>
        {
            Glow(c, w / 2, h / 2, w * 0.48f, C(0xD8F2FF));
            var scr = new SKPath(); scr.AddRoundRect(new SKRoundRect(new SKRect(w * 0.12f, h * 0.2f, w * 0.88f, h * 0.72f), 36));
            Ink(c, scr, Plum, 12);
            var inner = new SKPath(); inner.AddRoundRect(new SKRoundRect(new SKRect(w * 0.18f, h * 0.26f, w * 0.82f, h * 0.66f), 22));
            using (var g = VGrad(h * 0.26f, h * 0.66f, C(0x8EC4F4), C(0xD8F2FF))) c.DrawPath(inner, g);
            Ink(c, Poly(w * 0.43f, h * 0.34f, w * 0.62f, h * 0.46f, w * 0.43f, h * 0.58f), SKColors.White, 10);
            // The stand starts at 0.72h, the same height as the bottom of the screen frame, so the
            // two shapes join.
            Ink(c, Poly(w * 0.4f, h * 0.72f, w * 0.6f, h * 0.72f, w * 0.66f, h * 0.8f, w * 0.34f, h * 0.8f), Darker(Plum, 0.2f), 10);
            Gem(c, w * 0.8f, h * 0.78f, w * 0.14f, C(0x5CD6F0));
        });
        Add("dialog_placeholder", 512, 512, (c, w, h) =>
        {
            Glow(c, w / 2, h / 2, w * 0.48f, C(0xFFE0F0));
            Book(c, w / 2, h * 0.62f, w * 0.38f);
            // Each tuple is x, y and star size as fractions, the size being taken from the width:
            // 0.07 on 512 gives about 36 pixels.
            foreach (var (x, y, s) in new[] { (0.25f, 0.25f, 0.07f), (0.72f, 0.2f, 0.09f), (0.5f, 0.12f, 0.05f) })
                Ink(c, Star(w * x, h * y, w * s, 0.45f), Gold, 8);
        });
        Add("dialog_diamonds", 512, 512, (c, w, h) =>
        {
            Glow(c, w / 2, h / 2, w * 0.48f, C(0xD8F2FF));
            Gem(c, w * 0.3f, h * 0.62f, w * 0.17f, C(0xB08CF0));
            Gem(c, w * 0.7f, h * 0.62f, w * 0.17f, C(0x7FE0A0));
            // The middle gem is larger and is drawn after the side gems, so it overlaps their
            // inner edges.
            Gem(c, w * 0.5f, h * 0.48f, w * 0.24f, C(0x5CD6F0));
            foreach (var (x, y) in new[] { (0.2f, 0.25f), (0.82f, 0.3f) }) Ink(c, Star(w * x, h * y, w * 0.06f, 0.35f, 4), SKColors.White, 6);
        });
        Add("crew", 900, 380, (c, w, h) =>
        {
            Cast.Draw(c, Who.Bramble, w * 0.28f, h * 0.98f, h * 0.8f, Pose.Wave, Face.Happy, 1);
            Cast.Draw(c, Who.Mina, w * 0.72f, h * 0.98f, h * 0.85f, Pose.Cheer, Face.Laugh, -1);
            // Drawn last so that the middle figure stands in front where it meets the two at the
            // sides.
            Cast.Draw(c, Who.Pelimor, w * 0.5f, h * 0.98f, h * 0.85f, Pose.Wave, Face.Laugh, 1);
        });
        Add("like_on", 256, 256, (c, w, h) => { Badge(c, w, h, C(0xFFE4EA)); Ink(c, Heart(w / 2, h / 2 + 4, w * 0.26f), Red, 10); Shine(c, w * 0.4f, h * 0.4f, w * 0.05f); });
        // The heart has the same centre, size and line width as in like_on, so switching between
        // the two icons does not make it jump.
        Add("like_off", 256, 256, (c, w, h) => { Badge(c, w, h, SKColors.White); Ink(c, Heart(w / 2, h / 2 + 4, w * 0.26f), C(0xF4F0F4), 10, C(0x8A8290)); });
        Add("nav_previous", 256, 256, (c, w, h) => { Badge(c, w, h, Teal); Arrow(c, w, h, -1, 1, false); });
        Add("nav_next", 256, 256, (c, w, h) => { Badge(c, w, h, Teal); Arrow(c, w, h, 1, 1, false); });
        Add("nav_first", 256, 256, (c, w, h) => { Badge(c, w, h, Teal); Arrow(c, w, h, -1, 2, true); });
        Add("nav_last", 256, 256, (c, w, h) => { Badge(c, w, h, Teal); Arrow(c, w, h, 1, 2, true); });
        Add("share", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Orange);
            var pts = new[] { new SKPoint(w * 0.66f, h * 0.3f), new SKPoint(w * 0.34f, h * 0.5f), new SKPoint(w * 0.66f, h * 0.7f) };
            // Both wide dark lines come before both thin white ones. Finishing one line at a time
            // would let the second dark stroke cut across the first white one at the shared middle
            // point. Widths 26 and 12 leave a 7 pixel rim on each side, and the discs drawn
            // afterwards hide the line ends.
            using (var o = Stroke(Ink0, 26)) { c.DrawLine(pts[0], pts[1], o); c.DrawLine(pts[1], pts[2], o); }
            using (var f = Stroke(SKColors.White, 12)) { c.DrawLine(pts[0], pts[1], f); c.DrawLine(pts[1], pts[2], f); }
            foreach (var p in pts) Ink(c, Circle(p.X, p.Y, w * 0.085f), SKColors.White, 8);
        });
        Add("comments", 256, 256, (c, w, h) => { Badge(c, w, h, Plum); SpeechGlyph(c, w, h, true); });
        Add("send", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Teal);
            // The fourth point, at 0.34w, pulls the left side inwards to form the notch of the
            // paper plane; the line drawn below starts from that same point.
            var pl = Poly(w * 0.26f, h * 0.28f, w * 0.76f, h * 0.5f, w * 0.26f, h * 0.72f, w * 0.34f, h * 0.5f);
            Ink(c, pl, SKColors.White, 9);
            using var s = Stroke(Ink0, 7); c.DrawLine(w * 0.34f, h * 0.5f, w * 0.55f, h * 0.5f, s);
        });
        Add("menu", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Plum);
            // The index runs over -1, 0 and 1, giving bars at 0.36h, 0.5h and 0.64h. At 256 pixels
            // they are 35.84 apart, and each is 32 thick with its rim, so a slightly thicker bar
            // would make them touch.
            for (int i = -1; i <= 1; i++) Bar(c, w * 0.3f, h * (0.5f + i * 0.14f), w * 0.7f, 18);
        });
        Add("shop", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Gold);
            var bag = new SKPath(); bag.AddRoundRect(new SKRoundRect(new SKRect(w * 0.27f, h * 0.38f, w * 0.73f, h * 0.76f), 18));
            Ink(c, bag, SKColors.White, 9);
            // Angles start at three o'clock and run clockwise, so 180 plus 180 traces the upper
            // half of the oval. The oval's middle is at 0.38h, the top of the bag, which is where
            // the handle ends land.
            using (var hd = Stroke(Ink0, 9)) { var a = new SKPath(); a.AddArc(new SKRect(w * 0.37f, h * 0.24f, w * 0.63f, h * 0.52f), 180, 180); c.DrawPath(a, hd); }
            Gem(c, w / 2, h * 0.58f, w * 0.1f, C(0x5CD6F0));
        });
        Add("shelf", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Teal);
            // Three books standing on a shelf, one leaning.
            (float X, float Top, float Width, SKColor Col)[] books = [(0.27f, 0.3f, 0.12f, Cream), (0.4f, 0.36f, 0.1f, Gold), (0.51f, 0.26f, 0.13f, SKColors.White)];
            // The tuple gives left edge, top and width as fractions; the bottom is fixed at 0.72h
            // so that the books stand level. The shelf bar is drawn after them and covers their
            // lower outlines.
            foreach (var (x, top, bw, col) in books)
            {
                var b = new SKPath(); b.AddRoundRect(new SKRoundRect(new SKRect(w * x, h * top, w * (x + bw), h * 0.72f), 8));
                Ink(c, b, col, 8);
            }
            var lean = new SKPath();
            lean.MoveTo(w * 0.66f, h * 0.72f); lean.LineTo(w * 0.77f, h * 0.72f); lean.LineTo(w * 0.86f, h * 0.36f); lean.LineTo(w * 0.76f, h * 0.33f); lean.Close();
            Ink(c, lean, Orange, 8);
            Bar(c, w * 0.22f, h * 0.76f, w * 0.84f, 16);
        });
        Add("folder", 256, 256, (c, w, h) =>
        {
            var f = new SKPath();
            f.MoveTo(w * 0.1f, h * 0.24f); f.LineTo(w * 0.4f, h * 0.24f); f.LineTo(w * 0.48f, h * 0.33f); f.LineTo(w * 0.9f, h * 0.33f);
            f.LineTo(w * 0.9f, h * 0.8f); f.LineTo(w * 0.1f, h * 0.8f); f.Close();
            Ink(c, f, Gold, 10);
            // Starts lower than the back piece but shares its sides and bottom, so only the tab
            // and a strip of the back stay visible above it.
            var front = new SKPath(); front.AddRoundRect(new SKRoundRect(new SKRect(w * 0.1f, h * 0.42f, w * 0.9f, h * 0.8f), 10));
            Ink(c, front, C(0xFFD75E), 10);
        });
        Add("back", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Orange);
            var p = new SKPath();
            p.MoveTo(w * 0.28f, h * 0.46f); p.LineTo(w * 0.46f, h * 0.28f); p.LineTo(w * 0.46f, h * 0.38f);
            p.QuadTo(w * 0.74f, h * 0.38f, w * 0.74f, h * 0.7f); p.QuadTo(w * 0.64f, h * 0.54f, w * 0.46f, h * 0.54f); p.LineTo(w * 0.46f, h * 0.64f); p.Close();
            Ink(c, p, SKColors.White, 9);
        });
        Add("settings", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, C(0x7A8AA8));
            var g = new SKPath();
            int teeth = 8;
            // Each tooth takes four points, two on the outer radius and two on the inner, which
            // makes 32 points spaced 11.25 degrees apart. On a 256 icon, i = 0 and 1 lie 76.8
            // pixels from the centre and i = 2 and 3 lie 58.88. The constant term turns the whole
            // wheel back by about 8.4 degrees.
            for (int i = 0; i < teeth * 4; i++)
            {
                float a = i * MathF.PI * 2 / (teeth * 4) - MathF.PI / (teeth * 4) * 1.5f;
                float rr = (i % 4 < 2) ? w * 0.3f : w * 0.23f;
                float x = w / 2 + MathF.Cos(a) * rr, y = h / 2 + MathF.Sin(a) * rr;
                if (i == 0) g.MoveTo(x, y); else g.LineTo(x, y);
            }
            g.Close();
            g.AddCircle(w / 2, h / 2, w * 0.1f, SKPathDirection.CounterClockwise);
            // With even-odd filling the inner circle becomes a hole that shows the badge colour,
            // whatever direction the circle was added in.
            g.FillType = SKPathFillType.EvenOdd;
            Ink(c, g, SKColors.White, 9);
        });
        Add("sound_on", 256, 256, (c, w, h) => { Badge(c, w, h, Teal); Speaker(c, w, h); Waves(c, w, h); });
        // The cross takes the place of the waves: Speaker ends at 0.5w, which leaves the right
        // half free for either one.
        Add("sound_off", 256, 256, (c, w, h) => { Badge(c, w, h, C(0xA8A0B0)); Speaker(c, w, h); Cross(c, w * 0.7f, h / 2, w * 0.09f); });
        Add("music_on", 256, 256, (c, w, h) => { Badge(c, w, h, Plum); Note(c, w, h); });
        Add("music_off", 256, 256, (c, w, h) => { Badge(c, w, h, C(0xA8A0B0)); Note(c, w, h); Slash(c, w, h); });
        Add("background_portrait", 1080, 1920, Background);
        Add("background_landscape", 1920, 1080, Background);
        Add("splash_logo", 1024, 640, SplashLogo);
        Add("app_icon", 512, 512, AppIcon);
        Add("rate_us", 800, 480, RateUs);
        Add("social_web", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, C(0x4F7FB8));
            using var s = Stroke(SKColors.White, 12);
            c.DrawCircle(w / 2, h / 2, w * 0.26f, s);
            c.DrawOval(w / 2, h / 2, w * 0.11f, w * 0.26f, s);
            c.DrawLine(w * 0.24f, h / 2, w * 0.76f, h / 2, s);
            c.DrawLine(w * 0.3f, h * 0.37f, w * 0.7f, h * 0.37f, s);
            c.DrawLine(w * 0.3f, h * 0.63f, w * 0.7f, h * 0.63f, s);
        });
        Add("social_video", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, Red);
            var sc = new SKPath(); sc.AddRoundRect(new SKRoundRect(new SKRect(w * 0.22f, h * 0.3f, w * 0.78f, h * 0.7f), 22));
            Ink(c, sc, SKColors.White, 9);
            Ink(c, Poly(w * 0.44f, h * 0.39f, w * 0.6f, h * 0.5f, w * 0.44f, h * 0.61f), Red, 0);
        });
        Add("social_chat", 256, 256, (c, w, h) => { Badge(c, w, h, C(0x3EB07A)); SpeechGlyph(c, w, h, false); });
        Add("social_photo", 256, 256, (c, w, h) =>
        {
            Badge(c, w, h, C(0xD85A9A));
            var body = new SKPath(); body.AddRoundRect(new SKRoundRect(new SKRect(w * 0.22f, h * 0.32f, w * 0.78f, h * 0.72f), 20));
            Ink(c, body, SKColors.White, 9);
            Ink(c, Poly(w * 0.38f, h * 0.32f, w * 0.43f, h * 0.25f, w * 0.57f, h * 0.25f, w * 0.62f, h * 0.32f), SKColors.White, 9);
            Ink(c, Circle(w / 2, h * 0.52f, w * 0.11f), C(0xD85A9A), 9);
        });

        // Icons for the maker's other (made-up) apps.
        foreach (var (word, bg, draw) in MoreApps())
        {
            // The slash puts these icons in a subfolder of the output directory, and the prefix is
            // also part of the name in the returned list.
            var name = "MoreApps/com.example." + word;
            Add(name, 512, 512, (c, w, h) =>
            {
                // The 8 pixel inset leaves room for the border: a 12 pixel stroke reaches 6 pixels
                // outside the path, so 2 pixels stay free at the canvas edge.
                var sq = new SKPath(); sq.AddRoundRect(new SKRoundRect(new SKRect(8, 8, w - 8, h - 8), 96));
                using (var g = VGrad(0, h, Lighter(bg, 0.15f), Darker(bg, 0.15f))) c.DrawPath(sq, g);
                // The clip keeps artwork such as stars and waves inside the rounded corners. It
                // must be lifted before the border is stroked, or the outer half of that border
                // would be cut away.
                c.Save(); c.ClipPath(sq, SKClipOperation.Intersect, true);
                draw(c, w, h);
                c.Restore();
                using var s = Stroke(Ink0, 12); c.DrawPath(sq, s);
            });
        }
        return items;
    }

    /// <summary>
    /// Yields a name, a base colour and a drawing for each tile. The drawings run only when
    /// WriteAll passes them to Add, which has already painted the background and set the clip. Many
    /// coordinates are plain pixels for a 512 by 512 canvas, so another size would misplace them.
    /// </summary>
    static IEnumerable<(string, SKColor, Action<SKCanvas, float, float>)> MoreApps()
    {
        yield return ("starship", C(0x2A3A7A), (c, w, h) =>
        {
            // The fixed seed repeats the same star field on each run. Every star takes three
            // numbers in the order x, y, radius, so an extra draw in between would move the stars
            // after it.
            var rnd = new Random(7);
            using (var st = Fill(SKColors.White)) for (int i = 0; i < 30; i++) c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 2 + (float)rnd.NextDouble() * 3, st);
            // With the origin at the centre and the canvas turned 35 degrees clockwise, the rocket
            // can be described upright around (0, 0). The fins come before the body so that it
            // hides their inner edges.
            c.Save(); c.Translate(w / 2, h / 2); c.RotateDegrees(35);
            Ink(c, Poly(-40, 90, -80, 130, -40, 40), Red, 10); Ink(c, Poly(40, 90, 80, 130, 40, 40), Red, 10);
            var body = new SKPath(); body.MoveTo(0, -150); body.QuadTo(70, -60, 45, 110); body.LineTo(-45, 110); body.QuadTo(-70, -60, 0, -150); body.Close();
            Ink(c, body, C(0xF0F0F8), 10);
            Ink(c, Circle(0, -30, 28), C(0x8ED8F8), 10);
            Ink(c, Poly(-30, 110, 30, 110, 0, 175), Orange, 8);
            c.Restore();
        });
        yield return ("puzzlegarden", C(0x5DAE5A), (c, w, h) =>
        {
            for (int i = 0; i < 4; i++)
            {
                var col = new[] { Gold, Red, C(0x8ED8F8), C(0xF0A0D0) }[i];
                // The remainder picks the column and the integer quotient the row. For i = 3 both
                // are 1, so the tile runs from (260, 260) to (400, 400). Tiles are 140 wide at a
                // pitch of 150, which leaves a gap of 10.
                var sq = new SKPath(); sq.AddRoundRect(new SKRoundRect(new SKRect(110 + (i % 2) * 150, 110 + (i / 2) * 150, 250 + (i % 2) * 150, 250 + (i / 2) * 150), 20));
                Ink(c, sq, col, 10);
            }
            Ink(c, Circle(w / 2, h / 2, 50), C(0xFFF3DE), 10);
            Ink(c, Circle(w / 2, h / 2, 20), Orange, 0);
        });
        yield return ("oceantales", C(0x2E8FC8), (c, w, h) =>
        {
            // The surface swings between y = 362 and 398 and repeats about every 251 pixels, so
            // roughly two waves fit the width. Steps of 16 land exactly on 512, where the shape
            // drops to the bottom edge and closes.
            using (var wave = Fill(C(0x6FC3E0))) { var p = new SKPath(); p.MoveTo(0, 380); for (int x = 0; x <= 512; x += 16) p.LineTo(x, 380 + MathF.Sin(x / 40f) * 18); p.LineTo(512, 512); p.LineTo(0, 512); p.Close(); c.DrawPath(p, wave); }
            var fish = new SKPath(); fish.AddOval(new SKRect(130, 170, 340, 320));
            Ink(c, fish, Orange, 10);
            Ink(c, Poly(330, 245, 410, 180, 410, 310), Orange, 10);
            Ink(c, Circle(185, 230, 16), SKColors.White, 6); Ink(c, Circle(188, 230, 7), Ink0, 0);
        });
        yield return ("dragonkite", C(0xF0A850), (c, w, h) =>
        {
            Ink(c, Poly(256, 80, 380, 220, 256, 330, 132, 220), Red, 10);
            using (var l = Stroke(Ink0, 8)) { c.DrawLine(256, 80, 256, 330, l); c.DrawLine(132, 220, 380, 220, l); }
            using (var tail = Stroke(Ink0, 8)) { var t = new SKPath(); t.MoveTo(256, 330); t.CubicTo(200, 390, 320, 420, 240, 480); c.DrawPath(t, tail); }
            foreach (var y in new[] { 370f, 420f }) Ink(c, Poly(240, y, 270, y - 15, 270, y + 15), Gold, 5);
        });
        yield return ("pixelchef", C(0xE86A6A), (c, w, h) =>
        {
            var hat = new SKPath(); hat.AddCircle(200, 200, 70); hat.AddCircle(312, 200, 70); hat.AddCircle(256, 160, 80);
            hat.AddRect(new SKRect(170, 200, 342, 340));
            // Simplify merges the overlapping circles and rectangle into one shape, so the outline
            // follows only the outer edge instead of crossing the hat. If it returns null, the
            // unmerged path is drawn.
            Ink(c, hat.Simplify() ?? hat, SKColors.White, 10);
            var band = new SKPath(); band.AddRect(new SKRect(170, 300, 342, 350)); Ink(c, band, C(0xF3E6D6), 10);
            using (var px = Fill(Gold)) for (int i = 0; i < 3; i++) c.DrawRect(200 + i * 44, 380, 30, 30, px);
        });
        yield return ("moonrunner", C(0x4A3A8A), (c, w, h) =>
        {
            var moon = new SKPath(); moon.AddCircle(256, 230, 130);
            var bite = new SKPath(); bite.AddCircle(320, 190, 110);
            // Subtracting the offset circle leaves a crescent. If the path operation returns null,
            // the full moon is drawn instead.
            Ink(c, moon.Op(bite, SKPathOp.Difference) ?? moon, C(0xFFF0B0), 10);
            using (var st = Fill(SKColors.White)) { c.DrawPath(Star(370, 330, 26, 0.45f), st); c.DrawPath(Star(400, 120, 16, 0.45f), st); }
            using (var track = Stroke(C(0x8ED8F8), 14)) c.DrawLine(60, 440, 452, 440, track);
        });
    }

    // ---- shared pieces ----

    static void Badge(SKCanvas c, float w, float h, SKColor col)
    {
        // The radius depends on the width alone, so badges belong on square canvases. At 256 it is
        // 112.64, and the shadow, moved down 6.4, ends near y = 247, still inside the picture.
        float r = w * 0.44f;
        using (var sh = Fill(C(0x000000, 60))) c.DrawCircle(w / 2, h / 2 + w * 0.025f, r, sh);
        using (var g = VGrad(h / 2 - r, h / 2 + r, Lighter(col, 0.2f), Darker(col, 0.1f))) c.DrawCircle(w / 2, h / 2, r, g);
        using (var s = Stroke(Ink0, w * 0.035f)) c.DrawCircle(w / 2, h / 2, r, s);
        // From 200 degrees a sweep of 70 ends at 270, the top, so the highlight lies on the upper
        // left. Its arc has 0.8 of the badge radius to stay clear of the border.
        using (var hl = Stroke(C(0xFFFFFF, 90), w * 0.025f)) { var a = new SKPath(); a.AddArc(new SKRect(w / 2 - r * 0.8f, h / 2 - r * 0.8f, w / 2 + r * 0.8f, h / 2 + r * 0.8f), 200, 70); c.DrawPath(a, hl); }
    }

    static void Glow(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // Both gradient stops use the same colour and only the alpha falls to zero, so the disc
        // fades out at its radius without a visible edge or a shift in hue.
        using var g = RGrad(new SKPoint(x, y), r, col, WithA(col, 0));
        c.DrawCircle(x, y, r, g);
    }

    static void Shine(SKCanvas c, float x, float y, float r) { using var p = Fill(C(0xFFFFFF, 170)); c.DrawCircle(x, y, r, p); }

    /// <summary>
    /// The size s is the half width of the facet line, which lies 0.15s above cy, and the lower
    /// facets meet at cy + 0.85s. These factors have to agree with the outline that Diamond returns
    /// for the same arguments.
    /// </summary>
    public static void Gem(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        // The floor keeps small gems readable: it applies below s of about 44, so the gem on the
        // shop bag, with s = 25.6, gets 4 instead of 2.3.
        float lw = MathF.Max(4, s * 0.09f);
        Ink(c, Diamond(cx, cy, s), col, lw);
        using (var f = Fill(Lighter(col, 0.45f))) c.DrawPath(Poly(cx - s * 0.55f, cy - s * 0.6f, cx - s * 0.1f, cy - s * 0.6f, cx - s * 0.35f, cy - s * 0.15f, cx - s, cy - s * 0.15f), f);
        using (var d = Fill(Darker(col, 0.2f))) c.DrawPath(Poly(cx + s * 0.35f, cy - s * 0.15f, cx + s, cy - s * 0.15f, cx, cy + s * 0.85f), d);
        using var l = Stroke(Ink0, lw * 0.6f);
        c.DrawLine(cx - s, cy - s * 0.15f, cx + s, cy - s * 0.15f, l);
        c.DrawLine(cx - s * 0.35f, cy - s * 0.15f, cx, cy + s * 0.85f, l);
        c.DrawLine(cx + s * 0.35f, cy - s * 0.15f, cx, cy + s * 0.85f, l);
        // The facet fills and lines paint over the inner part of the first outline, so the outline
        // is drawn again, with a transparent fill that leaves the facets visible.
        Ink(c, Diamond(cx, cy, s), SKColors.Transparent, lw);
        Ink(c, Star(cx - s * 0.45f, cy - s * 0.35f, s * 0.16f, 0.3f, 4), SKColors.White, 0);
    }

    /// <summary>
    /// The point (cx, cy) is the keyhole, not the middle of the lock: the body reaches 0.55s above
    /// it and 0.75s below, and the shackle rises much higher. Callers therefore place it below the
    /// centre of the space they want to fill.
    /// </summary>
    public static void Padlock(SKCanvas c, float cx, float cy, float s, bool open)
    {
        float lw = MathF.Max(5, s * 0.09f);
        var shackle = new SKPath();
        // An open lock moves its shackle right by 0.35s and up by 0.2s. With s = 100 and cx = 200,
        // the left leg stands at 180 and the free right end at 290, just past the body edge at
        // 285.
        float sx = open ? s * 0.35f : 0;
        shackle.AddArc(new SKRect(cx - s * 0.55f + sx, cy - s * 1.35f - (open ? s * 0.2f : 0), cx + s * 0.55f + sx, cy - s * 0.25f - (open ? s * 0.2f : 0)), 180, 180);
        using (var o = Stroke(Ink0, s * 0.26f + lw * 2, false)) c.DrawPath(shackle, o);
        using (var f = Stroke(C(0xB8C0D0), s * 0.26f, false)) c.DrawPath(shackle, f);
        // This is the vertical middle of the arc's rectangle, where the half circle ends, so the
        // straight legs continue it without a step. A change to the arc's height must be repeated
        // here.
        float legTop = cy - s * 0.8f - (open ? s * 0.2f : 0);
        // The legs end below the top of the body, which is painted later and hides their ends: at
        // cy when closed, and only 0.05s inside when open. The open lock gets no right leg.
        using (var o = Stroke(Ink0, s * 0.26f + lw * 2, false)) { c.DrawLine(cx - s * 0.55f + sx, legTop, cx - s * 0.55f + sx, cy - (open ? s * 0.5f : 0), o); if (!open) c.DrawLine(cx + s * 0.55f, legTop, cx + s * 0.55f, cy, o); }
        using (var f = Stroke(C(0xB8C0D0), s * 0.26f, false)) { c.DrawLine(cx - s * 0.55f + sx, legTop, cx - s * 0.55f + sx, cy - (open ? s * 0.5f : 0), f); if (!open) c.DrawLine(cx + s * 0.55f, legTop, cx + s * 0.55f, cy, f); }
        var body = new SKPath(); body.AddRoundRect(new SKRoundRect(new SKRect(cx - s * 0.85f, cy - s * 0.55f, cx + s * 0.85f, cy + s * 0.75f), s * 0.2f));
        using (var g = VGrad(cy - s * 0.55f, cy + s * 0.75f, C(0xFFD65A), C(0xE0A020))) c.DrawPath(body, g);
        using (var o = Stroke(Ink0, lw)) c.DrawPath(body, o);
        Ink(c, Circle(cx, cy + s * 0.0f, s * 0.16f), Ink0, 0);
        Ink(c, Poly(cx - s * 0.07f, cy, cx + s * 0.07f, cy, cx + s * 0.1f, cy + s * 0.38f, cx - s * 0.1f, cy + s * 0.38f), Ink0, 0);
    }

    static void Book(SKCanvas c, float cx, float cy, float s)
    {
        float lw = MathF.Max(5, s * 0.06f);
        // The two pages share the spine edge at cx, whose top is 0.15s lower than the outer
        // corners, giving the look of an open book.
        Ink(c, Poly(cx, cy - s * 0.45f, cx - s, cy - s * 0.6f, cx - s, cy + s * 0.4f, cx, cy + s * 0.55f), C(0xFFFFFF), lw);
        Ink(c, Poly(cx, cy - s * 0.45f, cx + s, cy - s * 0.6f, cx + s, cy + s * 0.4f, cx, cy + s * 0.55f), C(0xFFF6E8), lw);
        using var l = Stroke(C(0xC8B8D8), lw * 0.6f);
        for (int i = 0; i < 4; i++)
        {
            // The text lines start 0.3s above the centre and step down by 0.18s. Each drops 0.1s
            // over a length of 0.65s towards the spine, close to the slope of the page's top edge.
            float y = cy - s * 0.3f + i * s * 0.18f;
            c.DrawLine(cx - s * 0.8f, y - s * 0.08f, cx - s * 0.15f, y + s * 0.02f, l);
            c.DrawLine(cx + s * 0.15f, y + s * 0.02f, cx + s * 0.8f, y - s * 0.08f, l);
        }
    }

    /// <summary>
    /// The direction is 1 for right and -1 for left, and it mirrors every horizontal offset. Only a
    /// count of 2 spreads the arrowheads; with any other count above 1 they would land on the same
    /// spot.
    /// </summary>
    static void Arrow(SKCanvas c, float w, float h, int dir, int count, bool bar)
    {
        float cx = w / 2, cy = h / 2, s = w * 0.14f;
        float offs = count == 2 ? s * 0.55f : 0;
        for (int i = 0; i < count; i++)
        {
            // The terms spread a pair, nudge the heads in their direction, and pull them back to
            // make room for the bar. For nav_last at 256, x is about 106.5 and 145.9; the second
            // tip reaches 167.4 and the bar starts at 172.8.
            float x = cx + (count == 2 ? (i == 0 ? -offs : offs) : 0) + dir * s * 0.2f - (bar ? dir * s * 0.25f : 0);
            Ink(c, Poly(x - dir * s, cy - s * 1.1f, x + dir * s * 0.6f, cy, x - dir * s, cy + s * 1.1f), SKColors.White, w * 0.03f);
        }
        if (bar)
        {
            float bx = cx + dir * s * 1.45f;
            var b = new SKPath(); b.AddRoundRect(new SKRoundRect(new SKRect(bx - s * 0.2f, cy - s * 1.1f, bx + s * 0.2f, cy + s * 1.1f), s * 0.1f));
            Ink(c, b, SKColors.White, w * 0.03f);
        }
    }

    static void Bar(SKCanvas c, float x0, float y, float x1, float t)
    {
        // The dark line is 14 wider than the white one drawn over it, which leaves a rim of 7
        // pixels on each side.
        using var o = Stroke(Ink0, t + 14); c.DrawLine(x0, y, x1, y, o);
        using var f = Stroke(SKColors.White, t); c.DrawLine(x0, y, x1, y, f);
    }

    static void SpeechGlyph(SKCanvas c, float w, float h, bool dots)
    {
        var b = new SKPath(); b.AddOval(new SKRect(w * 0.22f, h * 0.26f, w * 0.78f, h * 0.66f));
        var t = Poly(w * 0.34f, h * 0.56f, w * 0.28f, h * 0.78f, w * 0.5f, h * 0.62f);
        // Joining the bubble and its tail first gives a single outline with no line across the
        // point where they meet. A null result falls back to the bubble without the tail.
        var u = b.Op(t, SKPathOp.Union) ?? b;
        Ink(c, u, SKColors.White, 9);
        if (dots) using (var d = Fill(Ink0)) for (int i = -1; i <= 1; i++) c.DrawCircle(w / 2 + i * w * 0.1f, h * 0.46f, w * 0.032f, d);
    }

    static void Speaker(SKCanvas c, float w, float h)
    {
        Ink(c, Poly(w * 0.24f, h * 0.42f, w * 0.34f, h * 0.42f, w * 0.5f, h * 0.28f, w * 0.5f, h * 0.72f, w * 0.34f, h * 0.58f, w * 0.24f, h * 0.58f), SKColors.White, 9);
    }

    static void Waves(SKCanvas c, float w, float h)
    {
        foreach (var r in new[] { 0.1f, 0.19f })
        {
            // A sweep of 90 from -45 is centred on three o'clock, so the arcs open away from the
            // speaker. The extra 0.06w moves only the right edge, putting the arcs' outermost
            // points at 0.66w and 0.75w.
            var a = new SKPath(); a.AddArc(new SKRect(w * (0.5f - r), h * (0.5f - r), w * (0.5f + r) + w * 0.06f, h * (0.5f + r)), -45, 90);
            using var o = Stroke(Ink0, 26); c.DrawPath(a, o);
            using var f = Stroke(SKColors.White, 12); c.DrawPath(a, f);
        }
    }

    static void Cross(SKCanvas c, float x, float y, float s)
    {
        // Both dark strokes are drawn before either red one, so the red crossing stays unbroken in
        // the middle.
        using var o = Stroke(Ink0, 28); c.DrawLine(x - s, y - s, x + s, y + s, o); c.DrawLine(x + s, y - s, x - s, y + s, o);
        using var f = Stroke(Red, 14); c.DrawLine(x - s, y - s, x + s, y + s, f); c.DrawLine(x + s, y - s, x - s, y + s, f);
    }

    static void Slash(SKCanvas c, float w, float h)
    {
        using var o = Stroke(Ink0, 30); c.DrawLine(w * 0.26f, h * 0.26f, w * 0.74f, h * 0.74f, o);
        using var f = Stroke(Red, 16); c.DrawLine(w * 0.26f, h * 0.26f, w * 0.74f, h * 0.74f, f);
    }

    static void Note(SKCanvas c, float w, float h)
    {
        var p = new SKPath();
        // The right head sits 0.06h higher than the left, and the stems and beam rise by the same
        // amount, so the parts must be moved together. Each stem's right edge lines up with that
        // of its head.
        p.AddOval(new SKRect(w * 0.26f, h * 0.58f, w * 0.42f, h * 0.7f));
        p.AddOval(new SKRect(w * 0.54f, h * 0.52f, w * 0.7f, h * 0.64f));
        p.AddRect(new SKRect(w * 0.38f, h * 0.3f, w * 0.42f, h * 0.64f));
        p.AddRect(new SKRect(w * 0.66f, h * 0.24f, w * 0.7f, h * 0.58f));
        p.AddPoly([new SKPoint(w * 0.38f, h * 0.3f), new SKPoint(w * 0.7f, h * 0.24f), new SKPoint(w * 0.7f, h * 0.32f), new SKPoint(w * 0.38f, h * 0.38f)]);
        // Merging the heads, stems and beam removes the inner edges that would otherwise be
        // outlined too; the raw path is used if Simplify returns null.
        Ink(c, p.Simplify() ?? p, SKColors.White, 9);
    }

    static void LockOverlay(SKCanvas c, float w, float h)
    {
        // A veil that leaves a hint of the page beneath, with the padlock in the middle.
        using (var veil = VGrad(0, h, C(0x2A1E44, 200), C(0x3E2A5A, 215))) c.DrawRect(0, 0, w, h, veil);
        // Rows alternate by half a column. At y = 30 the term y / 60 % 2 is 0.5, so x starts at
        // 45; at y = 90 it is 1.5 and x starts at 75; at y = 150 it is 0.5 again.
        using (var dots = Fill(C(0xFFFFFF, 18)))
            for (float y = 30; y < h; y += 60) for (float x = 30 + (y / 60 % 2) * 30; x < w; x += 60) c.DrawCircle(x, y, 6, dots);
        Glow(c, w / 2, h / 2, w * 0.42f, C(0xFFF1A8, 120));
        Padlock(c, w / 2, h / 2 + 40, w * 0.2f, false);
        // Drawn after the padlock so that the gem overlaps the lower right corner of its body.
        Gem(c, w / 2 + w * 0.2f, h / 2 + w * 0.18f, w * 0.08f, C(0x5CD6F0));
    }

    static void Background(SKCanvas c, float w, float h)
    {
        // One seeded generator serves the clouds and then the stars, so changing the number of
        // clouds also moves the stars. Portrait and landscape start from the same seed and so
        // place both at the same relative positions.
        var rnd = new Random(42);
        using (var g = VGrad(0, h, C(0xBFE4F8), C(0xFFF3E4))) c.DrawRect(0, 0, w, h, g);
        for (int i = 0; i < 7; i++) Scenes.Cloud(c, (float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.55f, w * (0.05f + (float)rnd.NextDouble() * 0.05f), C(0xFFFFFF, 170));
        var hills = new SKPath(); hills.MoveTo(0, h);
        // Three half waves cross the width between 0.76h and 0.84h, in 41 points. The sine is
        // subtracted because y grows downwards, so positive values raise the hill.
        for (int i = 0; i <= 40; i++) hills.LineTo(w * i / 40f, h * 0.8f - MathF.Sin(i / 40f * MathF.PI * 3) * h * 0.04f);
        hills.LineTo(w, h); hills.Close();
        using (var hp = Fill(C(0xCDE8C0))) c.DrawPath(hills, hp);
        var near = new SKPath(); near.MoveTo(0, h);
        // One full wave, shifted by 1 radian so that it does not run in step with the hills
        // behind. It stays between 0.85h and 0.91h and is painted later, so it reads as nearer.
        for (int i = 0; i <= 40; i++) near.LineTo(w * i / 40f, h * 0.88f - MathF.Sin(i / 40f * MathF.PI * 2 + 1) * h * 0.03f);
        near.LineTo(w, h); near.Close();
        using (var np = Fill(C(0xB4DCA4))) c.DrawPath(near, np);
        using (var st = Fill(C(0xFFFFFF, 120)))
            for (int i = 0; i < 24; i++) c.DrawPath(Star((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.7f, 8 + (float)rnd.NextDouble() * 10, 0.4f, 4), st);
    }

    static void SplashLogo(SKCanvas c, float w, float h)
    {
        Book(c, w / 2, h * 0.46f, w * 0.26f);
        c.Save(); c.Translate(0, 0);
        // Painted between the book and the lettering, so the figure is in front of the pages and
        // the title stays on top of both.
        Cast.Draw(c, Who.Pelimor, w * 0.5f, h * 0.5f, h * 0.5f, Pose.Cheer, Face.Laugh, 1);
        c.Restore();
        Lettering(c, "ComicBook", w / 2, h * 0.78f, h * 0.2f, C(0xFFB347), Ink0, -3, 0, C(0x000000, 80));
    }

    static void AppIcon(SKCanvas c, float w, float h)
    {
        var sq = new SKPath(); sq.AddRoundRect(new SKRoundRect(new SKRect(0, 0, w, h), w * 0.2f));
        using (var g = VGrad(0, h, C(0x5FB0EA), C(0xFFE6C0))) c.DrawPath(sq, g);
        // The hill is wider than the canvas and its centre lies below the bottom edge, and the
        // figure is placed at 1.2h. The clip trims both to the rounded square and keeps the
        // corners transparent.
        c.Save(); c.ClipPath(sq, SKClipOperation.Intersect, true);
        using (var hill = Fill(C(0x8CC46E))) c.DrawOval(w / 2, h * 1.05f, w * 0.8f, h * 0.25f, hill);
        Cast.Draw(c, Who.Pelimor, w * 0.5f, h * 1.2f, h * 1.2f, Pose.Stand, Face.Happy, 1);
        c.Restore();
    }

    static void RateUs(SKCanvas c, float w, float h)
    {
        var card = new SKPath(); card.AddRoundRect(new SKRoundRect(new SKRect(10, 10, w - 10, h - 10), 48));
        using (var g = VGrad(0, h, C(0xFFF6E0), C(0xFFE2B8))) c.DrawPath(card, g);
        using (var s = Stroke(Ink0, 10)) c.DrawPath(card, s);
        // Centres run from 0.42w to 0.9w, which on 800 pixels is 336 to 720 in steps of 96. The
        // row starts right of the middle to leave the left side to the large figure.
        for (int i = 0; i < 5; i++) Ink(c, Star(w * (0.42f + i * 0.12f), h * 0.4f, w * 0.055f, 0.45f), Gold, 8);
        Cast.Draw(c, Who.Pelimor, w * 0.18f, h * 0.95f, h * 0.8f, Pose.Wave, Face.Laugh, 1);
        Cast.Draw(c, Who.Mina, w * 0.66f, h * 0.95f, h * 0.42f, Pose.Cheer, Face.Laugh, -1);
        Ink(c, Heart(w * 0.82f, h * 0.72f, w * 0.06f), Red, 8);
    }
}
