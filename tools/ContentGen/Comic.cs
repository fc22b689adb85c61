/*
 * Builds comic pages from scripts and paints them with SkiaSharp. A script fills a Page with
 * Panels through chained calls that add actors, balloons, a caption and sound effects;
 * Renderer.Render then asks Layouts for the panel outlines and pairs outline i with panel i. Each
 * panel paints its scene and actors inside a clip, then its border, caption, balloons and
 * lettering on top without the clip. Positions in a script are fractions of the panel's bounding
 * box, with y growing downwards. Problems with balloon placement don't stop a render; they collect
 * in the static Renderer.Warnings.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

enum Bal { Speech, Shout, Thought, Whisper }

/// <summary>
/// One figure or object in a panel; Who wins if both Who and Prop are set. X and Y are fractions of
/// the panel box and mark the foot point, since heads are computed upwards from Y. Size is a
/// fraction of the panel's height, so narrow panels don't shrink figures.
/// </summary>
sealed class Actor
{
    public Who? Who;
    public Prop? Prop;
    public float X, Y, Size;
    public Pose Pose;
    public Face Face;
    public int Facing = 1;
    public float Tilt;

    /// <summary>The face on the panel, which balloons must not hide.</summary>
    public SKRect? FaceRect(SKRect r)
    {
        float x = r.Left + r.Width * X, y = r.Top + r.Height * Y;
        if (Who is { } w)
        {
            // Pixels per drawing unit, with 100 units to a figure of height 1. In a panel 500
            // high, Size 0.6 and height 1 give s = 3, so the face box is 54 * 3 = 162 wide and 48
            // * 3 = 144 high.
            float s = r.Height * Size / 100f * Cast.HeightOf(w);
            float hy = w switch { ContentGen.Who.Mina => -60, ContentGen.Who.Sootwing => -76, _ => -68 };
            float hx = x + Facing * 5 * s;
            return new SKRect(hx - 27 * s, y + (hy - 24) * s, hx + 27 * s, y + (hy + 24) * s);
        }
        if (Prop is ContentGen.Prop.Golem or ContentGen.Prop.GolemAwake)
        {
            // Golems ignore HeightOf; their face lies 150 to 205 units above the foot point, which
            // matches the 1.9 * Size that HeadFrac uses.
            float s = r.Height * Size / 100f;
            return new SKRect(x - 40 * s, y - 205 * s, x + 40 * s, y - 150 * s);
        }
        // Other props have no face, so balloons may cover them at no cost.
        return null;
    }

    /// <summary>Where a balloon's tail should aim, in panel fractions (top of the head).</summary>
    public (float x, float y) HeadFrac()
    {
        float h = Size * (Who is { } w ? Cast.HeightOf(w) : 1f);
        if (Prop == ContentGen.Prop.Golem || Prop == ContentGen.Prop.GolemAwake) return (X, Y - Size * 1.9f);
        if (Prop == ContentGen.Prop.Airship) return (X + Size * 0.6f, Y - Size * 0.9f);
        if (Who is null) return (X, Y - Size * 0.9f);
        return (X + Facing * h * 0.08f, Y - h * 0.82f);
    }
}

/// <summary>
/// Actor is an index into Panel.Actors. X and Y are panel fractions for the balloon's centre:
/// giving both pins it, giving one fixes that axis and leaves the other to the search, giving none
/// leaves both to the search.
/// </summary>
sealed record Balloon(int Actor, string Text, Bal Kind, float? X, float? Y);
/// <summary>
/// X and Y are panel fractions, but Size goes to the lettering as it is and doesn't scale with the
/// panel.
/// </summary>
sealed record Sfx(string Text, float X, float Y, float Size, float Rot, SKColor Fill);

sealed class Panel
{
    public Scene Scene;
    /// <summary>
    /// Affects the background scene only; actors, balloons and effects keep their place and size.
    /// ZoomX and ZoomY name the point that stays still while the scene grows.
    /// </summary>
    public float Zoom = 1, ZoomX = 0.5f, ZoomY = 0.6f;
    public readonly List<Actor> Actors = [];
    public readonly List<Balloon> Balloons = [];
    public readonly List<Sfx> Effects = [];
    public string? Caption;
    public bool CaptionBottom;

    public Panel(Scene s) => Scene = s;

    public Panel Zoomed(float z, float x = 0.5f, float y = 0.6f) { Zoom = z; ZoomX = x; ZoomY = y; return this; }

    /// <summary>
    /// Without y the actor stands on the ground of the scene as set at this moment, so changing
    /// Scene afterwards doesn't move it.
    /// </summary>
    public Panel Act(Who w, float x, float size, Pose pose = Pose.Stand, Face face = Face.Happy, int facing = 1, float? y = null, float tilt = 0)
    {
        Actors.Add(new Actor { Who = w, X = x, Size = size, Pose = pose, Face = face, Facing = facing, Y = y ?? Scenes.Ground(Scene), Tilt = tilt });
        return this;
    }

    public Panel Thing(Prop p, float x, float size, float? y = null, int facing = 1)
    {
        Actors.Add(new Actor { Prop = p, X = x, Size = size, Y = y ?? Scenes.Ground(Scene), Facing = facing });
        return this;
    }

    /// <summary>A balloon from the most recently added actor.</summary>
    public Panel Say(string text, float? x = null, float? y = null) { Balloons.Add(new(Actors.Count - 1, text, Bal.Speech, x, y)); return this; }
    /// <summary>
    /// As with Say, the speaker is whichever Act or Thing call came last, so call order matters.
    /// Before the first actor the index is -1, which the renderer treats as no speaker and draws
    /// without a tail.
    /// </summary>
    public Panel Shout(string text, float? x = null, float? y = null) { Balloons.Add(new(Actors.Count - 1, text, Bal.Shout, x, y)); return this; }
    public Panel Think(string text, float? x = null, float? y = null) { Balloons.Add(new(Actors.Count - 1, text, Bal.Thought, x, y)); return this; }
    public Panel Whisper(string text, float? x = null, float? y = null) { Balloons.Add(new(Actors.Count - 1, text, Bal.Whisper, x, y)); return this; }
    /// <summary>
    /// The index counts Act and Thing calls together from 0. It isn't checked here; one outside the
    /// list gives a balloon with no speaker.
    /// </summary>
    public Panel SayBy(int actor, string text, float? x = null, float? y = null) { Balloons.Add(new(actor, text, Bal.Speech, x, y)); return this; }
    /// <summary>
    /// A panel holds one caption, so a second call replaces the first.
    /// </summary>
    public Panel Cap(string text, bool bottom = false) { Caption = text; CaptionBottom = bottom; return this; }
    public Panel Fx(string text, float x, float y, float size = 110, float rot = -8, uint fill = 0xFFD23F) { Effects.Add(new(text, x, y, size, rot, C(fill))); return this; }
}

/// <summary>
/// Layout must be a key in Layouts, and Panels must hold exactly as many entries as that layout has
/// cells, in row order, or Render throws.
/// </summary>
sealed class Page
{
    public required string Name;
    public required string Number;
    public required string Layout;
    public readonly List<Panel> Panels = [];
    /// <summary>
    /// Runs after the panels and before the page number, in page pixels rather than panel
    /// fractions.
    /// </summary>
    public Action<SKCanvas, SKRect>? Overlay;
}

/// <summary>Panel grids. Each row has a height weight, column weights and a slant for diagonal splits.</summary>
static class Layouts
{
    /// <summary>
    /// H and Cols are relative weights, so only their ratios count. Slant is in pixels: each inner
    /// divider's top end moves right by half of it and its bottom end left by half.
    /// </summary>
    public sealed record Row(float H, float Slant, float[] Cols);
    static Row R(float h, params float[] cols) => new(h, 0, cols);
    static Row S(float h, float slant, params float[] cols) => new(h, slant, cols);

    // Boundary tilts: per boundary between rows, how far the left end sits below the right end.
    static readonly Dictionary<string, (Row[] rows, float[] tilts)> All = new()
    {
        ["splash"] = ([R(1, 1)], []),
        ["big-top"] = ([R(1.5f, 1), R(1, 1, 1)], [0]),
        ["big-bottom"] = ([R(1, 1, 1), R(1.5f, 1)], [40]),
        ["three-rows"] = ([R(1, 1), R(1, 1), R(1, 1)], [0, 0]),
        ["grid4"] = ([R(1, 1, 1), R(1, 1, 1)], [0]),
        ["five"] = ([R(1, 1), R(1, 1, 1), R(1, 1.3f, 1)], [0, 0]),
        ["steps"] = ([R(1, 1.4f, 1), R(1, 1), R(1, 1, 1.4f)], [-30, 30]),
        ["slash"] = ([R(1.2f, 1), S(1.3f, 70, 1, 1), R(1, 1)], [50, -50]),
        ["tall-left"] = ([R(1, 1), R(2, 1), R(1, 1, 1)], [0, 0]),
        ["six"] = ([R(1, 1, 1), R(1, 1, 1), R(1, 1, 1)], [0, 0]),
        ["wide-mid"] = ([R(1, 1, 1), R(1.4f, 1), R(1, 1, 1)], [0, 0]),
        ["diagonal"] = ([S(1.3f, 90, 1, 1), R(1, 1), S(1.2f, -80, 1.2f, 1)], [60, -40]),
        ["two-rows"] = ([R(1, 1), R(1.3f, 1)], [0]),
        ["top-strip"] = ([R(0.8f, 1, 1, 1), R(2, 1)], [0]),
    };

    /// <summary>
    /// The page margin, the gap between panels and the lower limit of the grid, which leaves 70
    /// pixels for the page number. The 1620 here and the 1080 in Quads must stay equal to
    /// Renderer.PH and PW.
    /// </summary>
    public const float M = 40, Gut = 22, Bottom = 1620 - 70;

    /// <summary>
    /// Matches the number of quads that Quads returns for the same name; an unknown name throws
    /// KeyNotFoundException in both.
    /// </summary>
    public static int Count(string name) => All[name].rows.Sum(r => r.Cols.Length);

    /// <summary>Panel quads in page coordinates, row by row, left to right.</summary>
    public static List<SKPoint[]> Quads(string name)
    {
        var (rows, tilts) = All[name];
        float L = M, Rt = 1080 - M, T = M, B = Bottom;
        float total = rows.Sum(r => r.H);
        float avail = B - T;
        // Row boundary lines (left y, right y).
        var bounds = new List<(float yl, float yr)> { (T, T) };
        float acc = T;
        for (int i = 0; i < rows.Length; i++)
        {
            // For "big-bottom" the available height is 1510 and the weights are 1 and 1.5, so the
            // first boundary is at 40 + 1510 / 2.5 = 644. Its tilt of 40 puts the left end at 664
            // and the right end at 624.
            acc += avail * rows[i].H / total;
            // Only boundaries between rows can tilt; a missing entry counts as 0.
            float tilt = i < rows.Length - 1 && i < tilts.Length ? tilts[i] : 0;
            // The last boundary is set to B itself, so rounding in the running sum can't move the
            // page's lower edge.
            bounds.Add(i == rows.Length - 1 ? (B, B) : (acc + tilt / 2, acc - tilt / 2));
        }
        var quads = new List<SKPoint[]>();
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            float cw = row.Cols.Sum();
            var divs = new List<(float xt, float xb)> { (L, L) };
            float ax = L;
            for (int j = 0; j < row.Cols.Length; j++)
            {
                ax += (Rt - L) * row.Cols[j] / cw;
                // Same scheme as the rows. In the middle row of "slash" the divider centre is 540
                // and the slant 70, so it runs from x = 575 at the top to 505 at the bottom.
                divs.Add(j == row.Cols.Length - 1 ? (Rt, Rt) : (ax + row.Slant / 2, ax - row.Slant / 2));
            }
            // Each inner edge moves in by half a gutter and its neighbour does the same, which
            // leaves 22 pixels measured vertically. Outer edges stay on the margin.
            var top = Offset(new SKPoint(L, bounds[i].yl), new SKPoint(Rt, bounds[i].yr), i == 0 ? 0 : Gut / 2);
            var bot = Offset(new SKPoint(L, bounds[i + 1].yl), new SKPoint(Rt, bounds[i + 1].yr), i == rows.Length - 1 ? 0 : -Gut / 2);
            // Dividers are defined at the mean heights of the row's edges; Cross then extends or
            // shortens them to meet the tilted edges.
            float yTop = (bounds[i].yl + bounds[i].yr) / 2, yBot = (bounds[i + 1].yl + bounds[i + 1].yr) / 2;
            for (int j = 0; j < row.Cols.Length; j++)
            {
                var left = OffsetX(new SKPoint(divs[j].xt, yTop), new SKPoint(divs[j].xb, yBot), j == 0 ? 0 : Gut / 2);
                var right = OffsetX(new SKPoint(divs[j + 1].xt, yTop), new SKPoint(divs[j + 1].xb, yBot), j == row.Cols.Length - 1 ? 0 : -Gut / 2);
                // The corner order is top left, top right, bottom right, bottom left, and
                // DrawCaption relies on these indices.
                quads.Add([Cross(top, left), Cross(top, right), Cross(bot, right), Cross(bot, left)]);
            }
        }
        return quads;
    }

    static (SKPoint a, SKPoint b) Offset(SKPoint a, SKPoint b, float dy) => (new(a.X, a.Y + dy), new(b.X, b.Y + dy));
    static (SKPoint a, SKPoint b) OffsetX(SKPoint a, SKPoint b, float dx) => (new(a.X + dx, a.Y), new(b.X + dx, b.Y));

    /// <summary>
    /// Intersects two infinite lines; t is the position along l1 and may fall outside 0 to 1.
    /// Parallel lines would make d zero, so callers pass one row edge and one divider.
    /// </summary>
    static SKPoint Cross((SKPoint a, SKPoint b) l1, (SKPoint a, SKPoint b) l2)
    {
        float x1 = l1.a.X, y1 = l1.a.Y, x2 = l1.b.X, y2 = l1.b.Y, x3 = l2.a.X, y3 = l2.a.Y, x4 = l2.b.X, y4 = l2.b.Y;
        float d = (x1 - x2) * (y3 - y4) - (y1 - y2) * (x3 - x4);
        float t = ((x1 - x3) * (y3 - y4) - (y1 - y3) * (x3 - x4)) / d;
        return new(x1 + t * (x2 - x1), y1 + t * (y2 - y1));
    }
}

/// <summary>Turns a page script into pixels.</summary>
static class Renderer
{
    public const int PW = 1080, PH = 1620;
    const float FontSize = 39, LineH = 43;

    /// <summary>
    /// The caller owns the returned bitmap and must dispose of it. The seed drives the random
    /// numbers passed to scenes and props.
    /// </summary>
    public static SKBitmap Render(Page page, int seed)
    {
        var bmp = NewOpaqueBitmap(PW, PH);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        var quads = Layouts.Quads(page.Layout);
        if (quads.Count != page.Panels.Count)
            throw new InvalidOperationException($"{page.Name}: layout {page.Layout} has {quads.Count} panels, script has {page.Panels.Count}");
        // Each panel gets its own generator seeded from its index, so editing one panel doesn't
        // disturb the random details of the others.
        for (int i = 0; i < quads.Count; i++)
            DrawPanel(c, quads[i], page.Panels[i], new Random(seed * 31 + i));
        page.Overlay?.Invoke(c, new SKRect(0, 0, PW, PH));
        using var nf = Font(true, 26);
        using var np = Fill(C(0x8A8290));
        c.DrawText(page.Number, PW / 2f, PH - 28, SKTextAlign.Center, nf, np);
        return bmp;
    }

    static SKPath QuadPath(SKPoint[] q)
    {
        var p = new SKPath();
        p.AddPoly(q, true);
        return p;
    }

    /// <summary>
    /// The one generator is passed to the scene and then to props in list order, so reordering them
    /// can change what a seed produces.
    /// </summary>
    public static void DrawPanel(SKCanvas c, SKPoint[] quad, Panel panel, Random rnd)
    {
        using var qp = QuadPath(quad);
        // Fractions refer to the bounding box, which is larger than a slanted quad, so points near
        // a corner may be clipped away.
        var r = qp.Bounds;
        c.Save();
        c.ClipPath(qp, SKClipOperation.Intersect, true);
        // Nested inside the clip's Save so that the zoom can be undone while the clip stays in
        // force for the actors.
        c.Save();
        if (panel.Zoom != 1)
        {
            float px = r.Left + r.Width * panel.ZoomX, py = r.Top + r.Height * panel.ZoomY;
            // Scales about the pivot: with the pivot at 300 and a zoom of 2, a point at 350 lands
            // at 400 while 300 stays put.
            c.Translate(px, py); c.Scale(panel.Zoom); c.Translate(-px, -py);
        }
        Scenes.Draw(c, r, panel.Scene, rnd);
        c.Restore();
        foreach (var a in panel.Actors)
        {
            float x = r.Left + r.Width * a.X, y = r.Top + r.Height * a.Y, size = r.Height * a.Size;
            // The shadow is skipped for airborne poses, for focus and sky scenes, and when the
            // foot point lies well below the panel. It is drawn first so the figure covers it.
            if (a.Who is { } w)
            {
                // Soft contact shadow keeps figures on the ground.
                if (a.Y <= 1.05f && a.Pose is not (Pose.Fly or Pose.Hang or Pose.Jump) && panel.Scene is not (Scene.FocusWarm or Scene.FocusCool or Scene.FocusDark or Scene.SkyDay or Scene.Storm))
                    using (var sh = Fill(C(0x000000, 40))) c.DrawOval(x, y, size * 0.28f * Cast.HeightOf(w), size * 0.045f, sh);
                Cast.Draw(c, w, x, y, size, a.Pose, a.Face, a.Facing, a.Tilt);
            }
            else if (a.Prop is { } p) Props.Draw(c, p, x, y, size, rnd, a.Facing);
        }
        // Ends the clip so the border keeps its full width and effects can break out of the panel.
        c.Restore();
        using (var border = Stroke(Ink0, 6, false)) { border.StrokeJoin = SKStrokeJoin.Miter; c.DrawPath(qp, border); }

        float capBottom = r.Top;
        if (panel.Caption is { } cap) capBottom = DrawCaption(c, quad, r, cap, panel.CaptionBottom);
        // Only a top caption pushes balloons down; for a bottom one the limit returns to the
        // panel's top.
        if (panel.CaptionBottom) capBottom = r.Top;
        DrawBalloons(c, r, panel, capBottom);
        foreach (var fx in panel.Effects)
            Lettering(c, fx.Text, r.Left + r.Width * fx.X, r.Top + r.Height * fx.Y, fx.Size, fx.Fill, Ink0, fx.Rot, 0, C(0x000000, 70));
    }

    static float DrawCaption(SKCanvas c, SKPoint[] quad, SKRect r, string text, bool bottom)
    {
        using var f = Font(true, 33);
        var lines = Wrap(text, f, MathF.Min(r.Width * 0.82f, 640) - 28);
        float w = MaxWidth(lines, f) + 30, h = lines.Count * 38 + 20;
        // Snap into the panel's corner, following a slanted edge if there is one.
        float x = bottom ? MathF.Max(quad[3].X, quad[2].X - w - 0) : MathF.Max(quad[0].X, quad[3].X);
        // A bottom caption sits flush with the bottom right corner, a top one with the left side.
        if (bottom) x = quad[2].X - w;
        // Takes the lower of the two top corners, so a tilted top edge doesn't run through the
        // box.
        float y = bottom ? r.Bottom - h : MathF.Max(quad[0].Y, quad[1].Y);
        if (!bottom && quad[0].X < quad[3].X) x = quad[3].X;
        var box = new SKRect(x, y, x + w, y + h);
        using (var bg = Fill(C(0xFFF1A8))) c.DrawRect(box, bg);
        using (var bl = Stroke(Ink0, 4, false)) c.DrawRect(box, bl);
        TextBlock(c, lines, f, box.MidX, y + 10, 38, C(0x3A2A1A));
        return box.Bottom;
    }

    /// <summary>
    /// Shared by all renders and never cleared here. The concurrent bag allows adding from several
    /// threads but keeps no order.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentBag<string> Warnings = [];

    static float Area(SKRect r) => r.IsEmpty ? 0 : r.Width * r.Height;

    /// <summary>
    /// Math.Clamp throws when lo exceeds hi, which happens when a balloon is larger than its panel.
    /// The midpoint then centres it: a balloon 300 wide in a panel from 0 to 200 gives limits 162
    /// and 38, hence 100.
    /// </summary>
    static float SafeClamp(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);

    sealed record Placed(SKRect Box, List<string> Lines, Balloon B);

    /// <summary>
    /// Places balloons one by one in script order, each around those already fixed, and draws only
    /// once all have a place. Earlier balloons never move to make room, so script order shapes the
    /// result.
    /// </summary>
    static void DrawBalloons(SKCanvas c, SKRect r, Panel panel, float topLimit)
    {
        using var font = Font(true, FontSize);
        float cursor = topLimit + 16;
        SKRect? prev = null;
        var placed = new List<Placed>();
        foreach (var b in panel.Balloons)
        {
            float maxW = MathF.Min(r.Width * 0.66f, 430);
            var lines = Wrap(b.Text, font, maxW);
            float tw = MaxWidth(lines, font), th = lines.Count * LineH;
            float bw = tw * 1.18f + 46, bh = th * 1.16f + 34;
            if (b.Kind == Bal.Shout) { bw += 60; bh += 44; }
            if (b.Kind == Bal.Thought) { bw += 24; bh += 20; }
            var speaker = b.Actor >= 0 && b.Actor < panel.Actors.Count ? panel.Actors[b.Actor] : null;
            // Only a warning; the balloon is still drawn, centred by SafeClamp on the axis that
            // doesn't fit.
            if (bw > r.Width - 24 || bh > r.Height - 24) Warnings.Add($"balloon too big for its panel: \"{b.Text}\"");
            float minTop = MathF.Max(r.Top + 12, topLimit + 8);
            float cx, top;
            // A pinned balloon skips the search and isn't held below the caption; only the final
            // clamp to the panel applies.
            if (b.X is { } fx && b.Y is { } fy0) { cx = r.Left + r.Width * fx; top = r.Top + r.Height * fy0 - bh / 2; }
            else
            {
                // Try a handful of spots and keep the one that hides no face and no earlier balloon,
                // stays near its speaker, and keeps reading order (left to right, top to bottom).
                float hx = speaker is null ? r.MidX : r.Left + r.Width * speaker.HeadFrac().x;
                var sf = speaker?.FaceRect(r);
                // Up to six x positions and six heights give at most 36 spots. Order matters,
                // since a tie goes to the earlier candidate.
                var xs = new List<float> { hx, r.Left + bw / 2 + 12, r.Right - bw / 2 - 12, r.MidX };
                if (sf is { } f1) { xs.Add(f1.Right + bw / 2 + 6); xs.Add(f1.Left - bw / 2 - 6); }
                if (b.X is { } fx2) xs = [r.Left + r.Width * fx2];
                var tops = new List<float> { cursor, minTop };
                // Besides going below the previous balloon, the next may start halfway down it,
                // which allows a staggered pair side by side.
                if (prev is { } pv) { tops.Add(pv.Bottom + 6); tops.Add(pv.Top + pv.Height * 0.5f); }
                if (sf is { } f2) { tops.Add(f2.Bottom + 10); tops.Add(f2.Top - bh - 14); }
                if (b.Y is { } fy2) tops = [r.Top + r.Height * fy2 - bh / 2];
                var faces = panel.Actors.Select(a => a.FaceRect(r)).Where(f => f is not null).Select(f => f!.Value).ToList();
                float best = float.MaxValue; cx = hx; top = cursor;
                foreach (var x0 in xs)
                    foreach (var t0 in tops)
                    {
                        // Clamped before scoring, so the score describes the spot the balloon
                        // would really take.
                        float x = SafeClamp(x0, r.Left + bw / 2 + 12, r.Right - bw / 2 - 12);
                        float t = SafeClamp(t0, minTop, r.Bottom - bh - 12);
                        var bx = new SKRect(x - bw / 2, t, x + bw / 2, t + bh);
                        float score = 0;
                        // Lowest score wins. Hiding a whole face costs 10, lying wholly on an
                        // earlier balloon 6, and moving a full panel width from the speaker 0.5;
                        // lower spots cost up to about 0.8. Covering 20% of a face costs 2, more
                        // than the 1.5 for breaking reading order.
                        foreach (var f in faces) score += 10 * Area(SKRect.Intersect(bx, f)) / MathF.Max(1, Area(f));
                        foreach (var pl in placed) score += 6 * Area(SKRect.Intersect(bx, pl.Box)) / (bw * bh);
                        score += 0.5f * MathF.Abs(x - hx) / r.Width + 0.8f * (t - r.Top) / r.Height;
                        // Penalises a balloon that sits more than 10 pixels higher than the
                        // previous one without being to its right, as it would be read first.
                        if (prev is { } pp && bx.MidY < pp.MidY - 10 && bx.MidX <= pp.MidX) score += 1.5f;
                        if (score < best - 1e-4f) { best = score; cx = x; top = t; }
                    }

            }
            cx = SafeClamp(cx, r.Left + bw / 2 + 12, r.Right - bw / 2 - 12);
            top = SafeClamp(top, r.Top + 12, r.Bottom - bh - 12);
            var box = new SKRect(cx - bw / 2, top, cx + bw / 2, top + bh);
            // Checks pinned balloons too, and warns once more than a fifth of any one face is
            // covered.
            if (panel.Actors.Select(a => a.FaceRect(r)).Any(f => f is { } ff && Area(SKRect.Intersect(box, ff)) > 0.2f * Area(ff)))
                Warnings.Add($"balloon hides a face: \"{b.Text}\"");
            placed.Add(new(box, lines, b));
            prev = box;
            cursor = box.Bottom + 6;
        }
        // Outlines first, then fills, so overlapping balloons merge like lettered ones do.
        foreach (var p in placed) DrawBalloonShape(c, r, panel, p, true);
        // The fill hides the inner half of the 9 pixel outline, leaving about 4.5 visible. Both
        // passes rebuild the shape from the same inputs, so they line up.
        foreach (var p in placed) DrawBalloonShape(c, r, panel, p, false);
        // Text waits until all fills are done, or a later balloon could paint over an earlier
        // one's words.
        foreach (var p in placed)
        {
            float th = p.Lines.Count * LineH;
            TextBlock(c, p.Lines, font, p.Box.MidX, p.Box.MidY - th / 2 + 2, LineH, Ink0);
        }
    }

    /// <summary>
    /// Called twice per balloon, once for the outline and once for the fill. Without a speaker
    /// there is no target, and so no tail or thought bubbles.
    /// </summary>
    static void DrawBalloonShape(SKCanvas c, SKRect r, Panel panel, Placed p, bool outline)
    {
        var b = p.B; var box = p.Box;
        var speaker = b.Actor >= 0 && b.Actor < panel.Actors.Count ? panel.Actors[b.Actor] : null;
        SKPoint? target = null;
        if (speaker is not null)
        {
            var (hx, hy) = speaker.HeadFrac();
            target = new SKPoint(r.Left + r.Width * hx, r.Top + r.Height * hy);
        }
        var shape = new SKPath();
        if (b.Kind == Bal.Shout)
        {
            // Gives 36 points 10 degrees apart, alternating between full and 0.8 radius, for 18
            // spikes.
            int n = 18;
            for (int i = 0; i < n * 2; i++)
            {
                float a = i * MathF.PI / n;
                float k = i % 2 == 0 ? 1.0f : 0.8f;
                float x = box.MidX + MathF.Cos(a) * box.Width / 2 * k, y = box.MidY + MathF.Sin(a) * box.Height / 2 * k;
                if (i == 0) shape.MoveTo(x, y); else shape.LineTo(x, y);
            }
            shape.Close();
        }
        else if (b.Kind == Bal.Thought)
        {
            shape.AddOval(SKRect.Inflate(box, -box.Width * 0.06f, -box.Height * 0.08f));
            int n = 10;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2 / n;
                shape.AddCircle(box.MidX + MathF.Cos(a) * box.Width * 0.4f, box.MidY + MathF.Sin(a) * box.Height * 0.36f, MathF.Min(box.Width, box.Height) * 0.2f);
            }
            // Merges the oval and circles into one outline, so the stroke doesn't show arcs inside
            // the cloud.
            shape = shape.Simplify() ?? shape;
        }
        else shape.AddOval(box);

        if (target is { } t && b.Kind != Bal.Thought)
        {
            // Tail from inside the balloon towards the speaker's head, stopping short of it.
            var from = new SKPoint(box.MidX, box.MidY);
            var dir = new SKPoint(t.X - from.X, t.Y - from.Y);
            float len = MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
            // With the target at the balloon's centre there is no direction to normalise, so the
            // tail is left out.
            if (len > 1)
            {
                dir = new SKPoint(dir.X / len, dir.Y / len);
                // Edge distance of the ellipse along dir.
                float ex = box.Width / 2, ey = box.Height / 2;
                // Distance from the centre to the ellipse's edge in this direction: in a box 200
                // by 100 it is 100 sideways and 50 straight down.
                float edge = 1 / MathF.Sqrt(dir.X * dir.X / (ex * ex) + dir.Y * dir.Y / (ey * ey));
                float gap = len - edge;
                // The tail covers 55% of the gap within limits: a gap of 100 gives 55, gaps under
                // about 47 give 26, and those over 200 give 110.
                float tail = Math.Clamp(gap * 0.55f, 26, 110);
                if (gap < 20) tail = 26;
                var tip = new SKPoint(from.X + dir.X * (edge + tail), from.Y + dir.Y * (edge + tail));
                var n = new SKPoint(-dir.Y, dir.X);
                float bw = MathF.Min(26, box.Width * 0.12f);
                // The base starts at 60% of the way to the edge, well inside even a shout's inner
                // points, so the union leaves no seam.
                var baseC = new SKPoint(from.X + dir.X * edge * 0.6f, from.Y + dir.Y * edge * 0.6f);
                var tp = new SKPath();
                tp.MoveTo(baseC.X + n.X * bw, baseC.Y + n.Y * bw);
                // One side curves and the other is straight, which gives the tail a slight bend.
                tp.QuadTo(tip.X - dir.X * tail * 0.3f + n.X * bw * 0.2f, tip.Y - dir.Y * tail * 0.3f + n.Y * bw * 0.2f, tip.X, tip.Y);
                tp.LineTo(baseC.X - n.X * bw, baseC.Y - n.Y * bw);
                tp.Close();
                shape = shape.Op(tp, SKPathOp.Union) ?? shape;
            }
        }
        if (outline)
        {
            using var s = Stroke(Ink0, 9);
            if (b.Kind == Bal.Whisper) s.PathEffect = SKPathEffect.CreateDash([18, 10], 0);
            c.DrawPath(shape, s);
            if (target is { } tt && b.Kind == Bal.Thought)
            {
                // Thought bubbles trail off toward the thinker.
                var from = new SKPoint(box.MidX, box.Bottom);
                // The bubbles sit at 0.2 and 0.4 of the way from the box's bottom to the head,
                // with radii 11 and 6. They are filled in the outline pass, so balloon fills drawn
                // later can cover them.
                for (int i = 1; i <= 2; i++)
                {
                    float k = i / 3f;
                    float x = from.X + (tt.X - from.X) * k * 0.6f, y = from.Y + (tt.Y - from.Y) * k * 0.6f;
                    float rad = 16 - i * 5;
                    c.DrawCircle(x, y, rad, s);
                    using var wf = Fill(SKColors.White);
                    c.DrawCircle(x, y, rad, wf);
                }
            }
        }
        else
        {
            using var f = Fill(b.Kind == Bal.Shout ? C(0xFFFDF0) : SKColors.White);
            c.DrawPath(shape, f);
        }
    }
}
