/*
 * Draws five cartoon characters on a SkiaSharp canvas from shared body parts, varied by character,
 * pose and face. Cast.Draw is the way in: it sets up a local space with the feet at the origin,
 * then calls the part methods from back to front, so that later shapes cover the joins of earlier
 * ones. The part methods draw straight onto the canvas they are given and rely on the transform
 * Draw has set, so their numbers are local units, with y growing downwards and points above the
 * ground negative. Nothing is kept between calls: proportions, palette and line width are worked
 * out afresh and passed down.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>
/// A new member compiles without changes to the switches below, but falls into their default arms:
/// height 1, Gran's colours and the slim body. Head has no default arm, so it would get cheeks,
/// eyes and a mouth with no head behind them.
/// </summary>
enum Who { Pelimor, Bramble, Mina, Sootwing, Gran }
/// <summary>
/// A pose acts through separate switches: Arms for the arm angles, Legs for the feet, the bob in
/// Draw, and the tail and scarf for movement. A pose missing from one of them takes the standing
/// values there, as Wave does for its feet.
/// </summary>
enum Pose { Stand, Walk, Run, Wave, Cheer, Point, Hold, Shrug, Think, Scared, Reach, Hang, Fly, Sit, Jump, Tiptoe, Push }
/// <summary>
/// Eyes, brows and mouth each switch on the face separately, so a new value gets open eyes, no
/// brows and a flat mouth until it is added to them.
/// </summary>
enum Face { Happy, Neutral, Talk, Surprised, Worried, Angry, Determined, Laugh, Sly, Sleepy, Scared, Shout }

/// <summary>
/// The cast, drawn from one set of shared parts so that every panel shows the same characters.
/// Local units: 100 units is a standard character's height, feet at y = 0, facing +x.
/// </summary>
static class Cast
{
    /// <summary>
    /// The factor multiplies the whole drawing, not just the height: at size 200 Bramble is drawn
    /// at scale 2.44 and Mina at 1.76, so their part sizes in local units can't be compared
    /// directly.
    /// </summary>
    public static float HeightOf(Who w) => w switch
    {
        Who.Bramble => 1.22f, Who.Mina => 0.88f, Who.Sootwing => 1.35f, Who.Gran => 0.95f, _ => 1f,
    };

    /// <summary>
    /// Accent colours the piece that marks the character out: scarf, beanie, goggle rims, coat or
    /// shawl. Accent2 is used for smaller items such as the satchel, coat buttons and hat trim, and
    /// Dark for the inside of the fox ears.
    /// </summary>
    sealed record Palette(SKColor Fur, SKColor Belly, SKColor Accent, SKColor Accent2, SKColor Dark);

    static Palette Pal(Who w) => w switch
    {
        Who.Pelimor => new(C(0xF28C38), C(0xFFF3DE), C(0x22A99B), C(0x8A5632), C(0x5C2E12)),
        Who.Bramble => new(C(0x9A6440), C(0xE8C39A), C(0xF4C430), C(0x3E8E5A), C(0x4A2A18)),
        Who.Mina => new(C(0x9D86D6), C(0xEFE6FA), C(0xD9A441), C(0xE86A8E), C(0x4B3A78)),
        Who.Sootwing => new(C(0x3B3A48), C(0x5C5A6E), C(0x6B2B5E), C(0xE0B040), C(0x1A1822)),
        _ => new(C(0xD8A070), C(0xFFF3DE), C(0x7A5FA8), C(0xC8C8D0), C(0x5C3A22)),
    };

    /// <summary>Draws a character with feet at (x, y); size is the on-page height of a 100-unit character.</summary>
    public static void Draw(SKCanvas c, Who who, float x, float y, float size, Pose pose, Face face, int facing, float tilt = 0)
    {
        // The size must be above zero, because the line width below is divided by this scale.
        float s = size / 100f * HeightOf(who);
        // Paired with the Restore at the end, so the caller's transform comes back unchanged.
        c.Save();
        c.Translate(x, y);
        // Facing is a multiplier on x: 1 faces right and -1 mirrors the figure to face left. Other
        // values would stretch it or, at 0, flatten it.
        c.Scale(s * facing, s);
        // The rotation happens inside the mirrored space, where its direction is reversed.
        // Multiplying by facing cancels that, so a positive tilt turns clockwise on the page
        // whichever way the figure faces. The pivot is the point between the feet.
        if (tilt != 0) c.RotateDegrees(tilt * facing);
        // Outline stays roughly constant on the page: thicker on large figures but not proportionally.
        float px = Math.Clamp(2.2f + size / 130f, 2.5f, 9f);
        // Dividing by the scale cancels the canvas scaling, so lines come out px wide on the page.
        // For Pelimor at size 260, px is 2.2 + 2 = 4.2 and s is 2.6, giving about 1.6 local units.
        // The clamp takes hold below size 39 and above 884.
        float lw = px / s;
        var P = Pal(who);
        bool bird = who is Who.Mina or Who.Sootwing;
        // Shifts head and body together, negative being up. The shoulders, hips, tail and scarf
        // are derived from these and follow, while the feet have their own positions in Legs, so
        // the legs stretch or shorten to fit.
        float bob = pose is Pose.Jump ? -8 : pose is Pose.Sit ? 14 : pose is Pose.Tiptoe ? -3 : 0;

        // Body proportions by character.
        float headR = who switch { Who.Bramble => 25, Who.Mina => 27, Who.Sootwing => 20, _ => 24 };
        float headY = who switch { Who.Mina => -60, Who.Sootwing => -76, _ => -68 } + bob;
        float bodyRx = who switch { Who.Bramble => 27, Who.Mina => 21, Who.Sootwing => 17, _ => 16 };
        float bodyRy = who switch { Who.Bramble => 24, Who.Mina => 23, Who.Sootwing => 28, _ => 19 };
        float bodyY = who switch { Who.Bramble => -34, Who.Mina => -30, Who.Sootwing => -38, _ => -30 } + bob;
        // Shoulders sit inside the body oval so that the arms have no gap at the joint. Standing
        // Pelimor gets y = -30 - 19 * 0.55 = -40.45 and x = 16 * 0.8 = 12.8 either side.
        float shoulderY = bodyY - bodyRy * 0.55f;
        float shoulderX = bodyRx * 0.8f;

        // The first pair is the far arm, drawn behind the body, and the second the near arm, drawn
        // last. The far arm hangs from the negative x shoulder.
        var (la1, la2, ra1, ra2) = Arms(pose);

        // Tail first, it sits behind everything.
        if (who is Who.Pelimor or Who.Gran) FoxTail(c, P, lw, bodyY, pose);
        // The stub tail is centred just inside the body's rear edge, at x = -25 against a radius
        // of 27, so the body drawn later hides its front half.
        if (who == Who.Bramble) Ink(c, Circle(-bodyRx + 2, bodyY + 10, 7), P.Fur, lw);
        // The scarf takes two calls: the loose end here, behind the body, and the neck band after
        // the body and satchel.
        if (who == Who.Pelimor) Scarf(c, P, lw, headY + headR - 2, pose, true);

        // Far arm behind the body.
        Arm(c, who, P, lw, -shoulderX, shoulderY, la1, la2, true);
        // Legs come before the body, which then hides where they start at the hips.
        Legs(c, who, P, lw, pose, bodyY, bodyRy);

        // Body.
        if (who == Who.Sootwing)
        {
            // Long coat flaring to the knees.
            var coat = new SKPath();
            // The hem is fixed at y = -12 while the collar follows bodyY, so a bob changes the
            // length of the coat and not its distance from the ground.
            coat.MoveTo(-14, bodyY - 26); coat.LineTo(14, bodyY - 26);
            coat.QuadTo(20, bodyY, 24, -12); coat.LineTo(-24, -12); coat.QuadTo(-20, bodyY, -14, bodyY - 26); coat.Close();
            Ink(c, coat, P.Accent, lw);
            Ink(c, Poly(-6, bodyY - 26, 6, bodyY - 26, 3, -14, -3, -14), P.Belly, lw * 0.7f);
            using var gold = Fill(P.Accent2);
            for (int i = 0; i < 3; i++) c.DrawCircle(9, bodyY - 16 + i * 10, 2.2f, gold);
        }
        else
        {
            Ink(c, Oval(0, bodyY, bodyRx, bodyRy), P.Fur, lw);
            if (bird) Ink(c, Oval(3, bodyY + 3, bodyRx * 0.7f, bodyRy * 0.75f), P.Belly, 0);
            else Ink(c, Oval(3, bodyY + 4, bodyRx * 0.62f, bodyRy * 0.68f), P.Belly, 0);
            if (who == Who.Mina)
            {
                // Breast feathers.
                using var fp = Stroke(Darker(P.Belly, 0.15f), lw * 0.6f);
                for (int i = 0; i < 3; i++)
                    for (int j = -1; j <= 1; j++)
                    {
                        // Odd rows move half a step sideways so the marks overlap like scales:
                        // rows 0 and 2 have x at -4, 3 and 10, row 1 at -0.5, 6.5 and 13.5.
                        float fx = 3 + j * 7 + (i % 2) * 3.5f, fy = bodyY - 6 + i * 7;
                        var v = new SKPath(); v.MoveTo(fx - 3, fy); v.QuadTo(fx, fy + 3, fx + 3, fy); c.DrawPath(v, fp);
                    }
            }
        }
        if (who == Who.Bramble)
        {
            // Baker's apron.
            var ap = new SKPath();
            ap.MoveTo(-12, bodyY - 12); ap.LineTo(16, bodyY - 12); ap.LineTo(20, bodyY + 20); ap.QuadTo(3, bodyY + 26, -14, bodyY + 20); ap.Close();
            Ink(c, ap, C(0xFFFFFF), lw * 0.8f);
            Ink(c, Oval(3, bodyY + 6, 6, 4), C(0xE25B4A), lw * 0.6f);
        }
        if (who == Who.Pelimor)
        {
            // Satchel strap and bag.
            using var strap = Stroke(P.Accent2, 4);
            c.DrawLine(-10, bodyY - 16, 12, bodyY + 12, strap);
            var bag = new SKPath(); bag.AddRoundRect(new SKRoundRect(new SKRect(6, bodyY + 6, 22, bodyY + 19), 3));
            Ink(c, bag, P.Accent2, lw * 0.8f);
            Ink(c, Poly(6, bodyY + 6, 22, bodyY + 6, 20, bodyY + 12, 8, bodyY + 12), Darker(P.Accent2, 0.2f), lw * 0.6f);
        }
        if (who == Who.Gran)
        {
            var shawl = new SKPath();
            shawl.MoveTo(-17, bodyY - 12); shawl.QuadTo(0, bodyY - 20, 17, bodyY - 12); shawl.LineTo(4, bodyY + 10); shawl.Close();
            Ink(c, shawl, P.Accent, lw * 0.8f);
        }

        // Drawn after the body and strap but before the head, so the chin overlaps the band:
        // standing, the band spans y = -49 to -39 and the head reaches down to -44.
        if (who == Who.Pelimor) Scarf(c, P, lw, headY + headR + 1, pose, false);
        Head(c, who, P, lw, headY, headR, face, pose);

        // The near arm goes last so that a raised hand shows in front of the chest and face.
        Arm(c, who, P, lw, shoulderX, shoulderY, ra1, ra2, false);
        c.Restore();
    }

    /// <summary>
    /// Angles in degrees, in the order far upper arm, far forearm, near upper arm, near forearm. 0
    /// hangs straight down, 90 points forward, 180 straight up and negative values go backwards.
    /// The forearm angle is absolute, not relative to the upper arm: Point uses 92 twice for a
    /// straight arm.
    /// </summary>
    static (float, float, float, float) Arms(Pose p) => p switch
    {
        Pose.Wave => (-15, -5, 130, 170),
        Pose.Cheer => (-145, -170, 145, 170),
        Pose.Point => (-15, -5, 92, 92),
        Pose.Hold => (55, 95, 55, 95),
        Pose.Shrug => (-70, -150, 70, 150),
        Pose.Think => (-15, -5, 25, -150),
        Pose.Scared => (40, 160, 40, 160),
        Pose.Reach => (165, 178, 155, 175),
        Pose.Hang => (-20, -10, 178, 180),
        Pose.Fly => (-115, -95, 115, 95),
        Pose.Run => (60, 120, -55, -20),
        Pose.Walk => (25, 35, -25, -10),
        Pose.Sit => (40, 80, 40, 80),
        Pose.Jump => (-140, -160, 140, 160),
        Pose.Tiptoe => (70, 150, 70, 150),
        Pose.Push => (80, 90, 80, 90),
        _ => (-15, -5, 15, 5),
    };

    /// <summary>
    /// Sine and cosine are swapped from the usual order so that 0 degrees is down the page: 0 gives
    /// (0, 1), 90 gives (1, 0) and 180 gives (0, -1).
    /// </summary>
    static SKPoint Dir(float deg) => new(MathF.Sin(deg * MathF.PI / 180), MathF.Cos(deg * MathF.PI / 180));

    /// <summary>
    /// Finds the elbow and then the hand by stepping the same length along each angle, so a
    /// straight arm reaches 24 units, or 28 for Bramble. Far arms are darkened to set them back
    /// from the body.
    /// </summary>
    static void Arm(SKCanvas c, Who who, Palette P, float lw, float sx, float sy, float a1, float a2, bool far)
    {
        var col = far ? Darker(P.Fur, 0.12f) : P.Fur;
        bool bird = who is Who.Mina or Who.Sootwing;
        float len = who == Who.Bramble ? 14 : 12;
        var d1 = Dir(a1); var d2 = Dir(a2);
        var e = new SKPoint(sx + d1.X * len, sy + d1.Y * len);
        var h = new SKPoint(e.X + d2.X * len, e.Y + d2.Y * len);
        // Mina's wing replaces the sleeve and hand, so this branch returns before they are drawn.
        if (bird && who == Who.Mina)
        {
            // A wing: a feathered fan from the shoulder along the arm direction.
            var n = new SKPoint(-d1.Y, d1.X);
            var w = new SKPath();
            // n is at right angles to the upper arm and turns with it: for a hanging wing it
            // points backwards, for one held forward it points down. The fuller curve, up to 10
            // units out at its control point, lies on that side, and the notched edge on the
            // other.
            w.MoveTo(sx + n.X * 6, sy + n.Y * 6);
            w.QuadTo(e.X + n.X * 10, e.Y + n.Y * 10, h.X + d2.X * 6, h.Y + d2.Y * 6);
            w.LineTo(h.X - n.X * 4, h.Y - n.Y * 4);
            w.LineTo(e.X - n.X * 6 + d2.X * 2, e.Y - n.Y * 6 + d2.Y * 2);
            w.LineTo(e.X - n.X * 3 - d1.X * 3, e.Y - n.Y * 3 - d1.Y * 3);
            w.QuadTo(sx - n.X * 7, sy - n.Y * 7, sx - n.X * 4, sy - n.Y * 4);
            w.Close();
            Ink(c, w, col, lw);
            using var fp = Stroke(Darker(col, 0.2f), lw * 0.6f);
            c.DrawLine(e.X, e.Y, h.X, h.Y, fp);
            return;
        }
        var sleeve = who == Who.Sootwing ? (far ? Darker(P.Accent, 0.15f) : P.Accent) : col;
        float thick = who == Who.Bramble ? 12 : who == Who.Sootwing ? 8 : 9;
        // A wider dark stroke goes first and the coloured one over it, leaving lw of outline on
        // each side. Both segments share one path, so no outline crosses the elbow; stroking them
        // one by one would show a line there.
        using (var o = Stroke(Ink0, thick + lw * 2)) { var pa = new SKPath(); pa.MoveTo(sx, sy); pa.LineTo(e); pa.LineTo(h); c.DrawPath(pa, o); }
        using (var f = Stroke(sleeve, thick)) { var pa = new SKPath(); pa.MoveTo(sx, sy); pa.LineTo(e); pa.LineTo(h); c.DrawPath(pa, f); }
        // Sootwing's hand takes the fur colour, not the coat's. Pelimor's uses the same darkening
        // as his legs, so paws and feet match; change both together.
        var handCol = who == Who.Sootwing ? P.Fur : who == Who.Pelimor ? Darker(P.Fur, 0.35f) : col;
        Ink(c, Circle(h.X, h.Y, thick * 0.62f), handCol, lw * 0.8f);
    }

    /// <summary>
    /// Draws two straight legs from hips inside the body to feet set by the pose. Entry 0 is the
    /// far leg, darker and drawn first, and entry 1 the near leg. Negative foot heights are off the
    /// ground, as in Jump; Hang and Fly use positive ones to let the legs dangle.
    /// </summary>
    static void Legs(SKCanvas c, Who who, Palette P, float lw, Pose pose, float bodyY, float bodyRy)
    {
        bool bird = who is Who.Mina or Who.Sootwing;
        var legCol = bird ? C(0xE59A3A) : who == Who.Pelimor ? Darker(P.Fur, 0.35f) : Darker(P.Fur, 0.1f);
        float hip = bodyY + bodyRy * 0.6f;
        (float fx, float fy)[] feet = pose switch
        {
            Pose.Walk => [(-9, 0), (11, -1)],
            Pose.Run => [(-16, -6), (15, 0)],
            Pose.Jump => [(-9, -14), (9, -10)],
            Pose.Sit => [(4, 0), (16, 0)],
            Pose.Hang => [(-5, 4), (6, 6)],
            Pose.Fly => [(-4, 4), (5, 5)],
            Pose.Push => [(-18, 0), (8, 0)],
            _ => [(-7, 0), (7, 0)],
        };
        float thick = bird ? 3.5f : who == Who.Bramble ? 13 : 9;
        for (int i = 0; i < 2; i++)
        {
            var (fx, fy) = feet[i];
            float hx = i == 0 ? -6 : 6;
            // Sitting legs run almost level, so the foot height comes from the hip and the y in
            // the table is ignored. For Pelimor the body drops to -16, the hip is at -16 + 11.4 =
            // -4.6, and the foot goes there too.
            if (pose == Pose.Sit) fy = hip;
            var col = i == 0 ? Darker(legCol, 0.1f) : legCol;
            // The line stops 3 units above the foot position, which is where the foot oval is
            // centred and where a bird's toes spread from.
            using (var o = Stroke(Ink0, thick + lw * 2)) c.DrawLine(hx, hip, fx, fy - 3, o);
            using (var f = Stroke(col, thick)) c.DrawLine(hx, hip, fx, fy - 3, f);
            if (bird)
            {
                using var t = Stroke(Ink0, 2.6f + lw * 0.6f);
                using var tf = Stroke(col, 2.6f);
                foreach (var dx in new[] { -4f, 0f, 5f })
                {
                    c.DrawLine(fx, fy - 3, fx + dx, fy, t);
                    c.DrawLine(fx, fy - 3, fx + dx, fy, tf);
                }
            }
            else
            {
                Ink(c, Oval(fx + 3, fy - 3, thick * 0.75f, thick * 0.45f), Darker(col, 0.08f), lw * 0.8f);
            }
        }
    }

    static void FoxTail(SKCanvas c, Palette P, float lw, float bodyY, Pose pose)
    {
        // Lift is added to the outer points only, so the tail swings up by 10 while its root stays
        // attached to the body.
        float lift = pose is Pose.Run or Pose.Jump ? -10 : 0;
        var t = new SKPath();
        t.MoveTo(-10, bodyY + 8);
        t.CubicTo(-30, bodyY + 10, -44, bodyY - 8 + lift, -36, bodyY - 30 + lift);
        t.CubicTo(-30, bodyY - 20 + lift, -26, bodyY - 6, -8, bodyY - 2);
        t.Close();
        Ink(c, t, P.Fur, lw);
        var tip = new SKPath();
        // The light tip is a separate shape laid over the tail. It shares the tail's end point at
        // (-36, bodyY - 30 + lift), so a change to the tail's outline must be repeated here.
        tip.MoveTo(-38.5f, bodyY - 16 + lift);
        tip.CubicTo(-40, bodyY - 22 + lift, -39, bodyY - 27 + lift, -36, bodyY - 30 + lift);
        tip.CubicTo(-33, bodyY - 25 + lift, -31, bodyY - 21 + lift, -30, bodyY - 17 + lift);
        tip.Close();
        Ink(c, tip, P.Belly, 0);
    }

    static void Scarf(SKCanvas c, Palette P, float lw, float neckY, Pose pose, bool back)
    {
        if (back)
        {
            // The loose end streams behind him; further when he runs.
            float fl = pose is Pose.Run or Pose.Jump or Pose.Fly ? 1.6f : 1f;
            // At rest the end hangs to x = -30, 12 to 18 units below the neck. With fl at 1.6 it
            // reaches x = -48 and stays within 4 units of neck height, so it looks blown back.
            var e = new SKPath();
            e.MoveTo(-8, neckY);
            e.QuadTo(-20 * fl, neckY + 2, -30 * fl, neckY + (fl > 1 ? -4 : 12));
            e.LineTo(-26 * fl, neckY + (fl > 1 ? 4 : 18));
            e.QuadTo(-16 * fl, neckY + 9, -4, neckY + 6);
            e.Close();
            Ink(c, e, Darker(P.Accent, 0.1f), lw);
            return;
        }
        var band = new SKPath();
        band.AddRoundRect(new SKRoundRect(new SKRect(-15, neckY - 6, 17, neckY + 4), 5));
        Ink(c, band, P.Accent, lw);
        using var st = Stroke(Lighter(P.Accent, 0.35f), 2);
        c.DrawLine(-10, neckY + 1, 12, neckY + 1, st);
    }

    static void Head(SKCanvas c, Who who, Palette P, float lw, float hy, float r, Face face, Pose pose)
    {
        switch (who)
        {
            case Who.Pelimor:
            case Who.Gran:
            {
                // Pointed ears, dark inside.
                foreach (var (ex, lean, col) in new[] { (-12f, -1f, Darker(P.Fur, 0.1f)), (10f, 1f, P.Fur) })
                {
                    // The lean moves the tip outwards: -12 - 6 = -18 for the far ear and 10 + 6 =
                    // 16 for the near one. Ears are drawn before the head so that it covers their
                    // bases.
                    var ear = Poly(ex - 9, hy - r * 0.6f, ex + lean * 6, hy - r - 18, ex + 9, hy - r * 0.7f);
                    Ink(c, ear, col, lw);
                    Ink(c, Poly(ex - 4.5f, hy - r * 0.7f, ex + lean * 5, hy - r - 11, ex + 4.5f, hy - r * 0.75f), P.Dark, 0);
                }
                Ink(c, Circle(0, hy, r), P.Fur, lw);
                // White cheeks and muzzle toward the front.
                var m = new SKPath();
                m.MoveTo(-r * 0.9f, hy + 2);
                m.QuadTo(-r * 0.4f, hy - 2, 2, hy + 4);
                m.QuadTo(r * 0.6f, hy - 4, r * 1.05f, hy + 2);
                m.QuadTo(r * 0.9f, hy + r * 0.95f, 2, hy + r * 0.98f);
                m.QuadTo(-r * 0.85f, hy + r * 0.9f, -r * 0.9f, hy + 2);
                m.Close();
                c.Save();
                // The muzzle shape runs out to 1.05 of the head radius, so it is clipped to a
                // circle half a line width smaller than the head, which keeps it off the outline.
                c.ClipPath(Circle(0, hy, r - lw * 0.5f), SKClipOperation.Intersect, true);
                Ink(c, m, P.Belly, 0);
                // The clip has to end before the nose, which pokes out past the head circle and
                // would otherwise be cut off.
                c.Restore();
                Ink(c, Oval(r * 0.98f, hy + 5, 4.5f, 3.5f), Ink0, 0);
                break;
            }
            case Who.Bramble:
            {
                foreach (var ex in new[] { -17f, 17f })
                {
                    Ink(c, Circle(ex, hy - r * 0.72f, 8.5f), P.Fur, lw);
                    Ink(c, Circle(ex, hy - r * 0.72f, 4.5f), P.Belly, 0);
                }
                Ink(c, Oval(0, hy, r * 1.06f, r), P.Fur, lw);
                Ink(c, Oval(8, hy + 9, 12, 9), P.Belly, lw * 0.7f);
                Ink(c, Oval(13, hy + 4, 5, 3.6f), Ink0, 0);
                // Beanie with a bobble.
                var hat = new SKPath();
                hat.MoveTo(-r * 0.95f, hy - 8);
                hat.CubicTo(-r * 0.9f, hy - r * 1.35f, r * 0.9f, hy - r * 1.35f, r * 0.95f, hy - 8);
                hat.Close();
                Ink(c, hat, P.Accent, lw);
                // The brim spans hy - 13 to hy - 4 and so covers the flat lower edge of the hat at
                // hy - 8.
                var brim = new SKPath(); brim.AddRoundRect(new SKRoundRect(new SKRect(-r * 1.0f, hy - 13, r * 1.0f, hy - 4), 4));
                Ink(c, brim, Darker(P.Accent, 0.15f), lw);
                // The bobble sits on the crown: the hat's curve peaks at about hy - 27.3 and this
                // centre is at hy - 27.5.
                Ink(c, Circle(-4, hy - r * 1.1f, 6), C(0xE25B4A), lw);
                break;
            }
            case Who.Mina:
            {
                // Ear tufts, one round head, big eye discs, goggles on the brow.
                Ink(c, Poly(-r * 0.85f, hy - r * 0.5f, -r * 0.8f, hy - r - 12, -r * 0.3f, hy - r * 0.8f), Darker(P.Fur, 0.1f), lw);
                Ink(c, Poly(r * 0.85f, hy - r * 0.5f, r * 0.85f, hy - r - 12, r * 0.3f, hy - r * 0.8f), P.Fur, lw);
                Ink(c, Oval(0, hy, r * 1.05f, r * 0.95f), P.Fur, lw);
                Ink(c, Oval(-8, hy + 2, 11, 11), P.Belly, 0);
                Ink(c, Oval(12, hy + 2, 11, 11), P.Belly, 0);
                Ink(c, Poly(0, hy + 6, 8, hy + 6, 4, hy + 15), C(0xF0A030), lw * 0.7f);
                // The strap goes under the goggles, whose rims and lenses are then stacked on it.
                using (var strap = Stroke(C(0x6A4A2A), 4)) c.DrawLine(-r * 1.0f, hy - 14, r * 1.0f, hy - 14, strap);
                Ink(c, Circle(-6, hy - 15, 7), P.Accent, lw * 0.8f);
                Ink(c, Circle(12, hy - 15, 7), P.Accent, lw * 0.8f);
                Ink(c, Circle(-6, hy - 15, 4), C(0x9FE3F0), 0);
                Ink(c, Circle(12, hy - 15, 4), C(0x9FE3F0), 0);
                break;
            }
            case Who.Sootwing:
            {
                Ink(c, Circle(0, hy, r), P.Fur, lw);
                var beak = new SKPath();
                beak.MoveTo(r * 0.5f, hy - 6);
                beak.QuadTo(r + 12, hy - 9, r + 21, hy + 3);
                beak.QuadTo(r + 22, hy + 10, r + 16, hy + 11);
                beak.QuadTo(r + 15, hy + 6, r + 10, hy + 6);
                beak.QuadTo(r + 2, hy + 9, r * 0.5f, hy + 9);
                beak.Close();
                Ink(c, beak, C(0x9A9AA8), lw);
                using (var ml = Stroke(Ink0, lw * 0.7f)) c.DrawLine(r * 0.6f, hy + 3, r + 9, hy + 4, ml);
                // Captain's tricorn with gold trim.
                var hat = new SKPath();
                hat.MoveTo(-r - 8, hy - r * 0.55f);
                hat.QuadTo(0, hy - r * 0.2f, r + 8, hy - r * 0.55f);
                hat.LineTo(r * 0.6f, hy - r - 14);
                hat.QuadTo(0, hy - r - 20, -r * 0.6f, hy - r - 14);
                hat.Close();
                Ink(c, hat, C(0x24222E), lw);
                using (var g = Stroke(P.Accent2, 3)) { var tr = new SKPath(); tr.MoveTo(-r - 6, hy - r * 0.6f); tr.QuadTo(0, hy - r * 0.25f, r + 6, hy - r * 0.6f); c.DrawPath(tr, g); }
                Ink(c, Star(0, hy - r - 4, 5, 0.45f), P.Accent2, 0);
                break;
            }
        }
        if (who != Who.Sootwing)
        {
            // Rosy cheeks under the eyes.
            float bx0 = who == Who.Mina ? -13 : who == Who.Bramble ? -8 : -3, bx1 = who == Who.Mina ? 19 : who == Who.Bramble ? 20 : 16;
            float by = hy + (who == Who.Mina ? 10 : who == Who.Bramble ? 5 : 7);
            using var blush = Fill(C(0xFF7A8A, face is Face.Scared or Face.Worried ? (byte)40 : (byte)90));
            c.DrawOval(bx0, by, 4.5f, 2.6f, blush);
            c.DrawOval(bx1, by, 4.5f, 2.6f, blush);
        }
        Eyes(c, who, hy, face);
        Mouth(c, who, hy, face, r);
        if (who == Who.Gran)
        {
            // The lenses are centred on the eye positions that Eyes uses for Gran, x = 3 and 16 at
            // hy - 3. Moving her eyes means moving these as well.
            using var g = Stroke(Ink0, 1.8f);
            c.DrawCircle(3, hy - 3, 5.5f, g); c.DrawCircle(16, hy - 3, 5.5f, g); c.DrawLine(8.5f, hy - 3, 10.5f, hy - 3, g);
        }
    }

    /// <summary>
    /// Draws each eye and then its brow. The eyes are set off centre towards positive x, which
    /// makes the head look turned the way the figure faces.
    /// </summary>
    static void Eyes(SKCanvas c, Who who, float hy, Face face)
    {
        float ex0 = who == Who.Mina ? -8 : who == Who.Bramble ? -3 : who == Who.Sootwing ? 0 : 3;
        float ex1 = who == Who.Mina ? 12 : who == Who.Bramble ? 13 : who == Who.Sootwing ? 12 : 16;
        float ey = hy + (who == Who.Mina ? 2 : -3);
        float er = who == Who.Mina ? 5.5f : 4.2f;
        using var ink = Fill(Ink0);
        using var line = Stroke(Ink0, 2.6f);
        using var white = Fill(SKColors.White);
        foreach (var (ex, i) in new[] { (ex0, 0), (ex1, 1) })
        {
            if (who == Who.Sootwing && i == 0) continue; // profile: one eye shows
            switch (face)
            {
                case Face.Happy:
                case Face.Laugh:
                {
                    // The curve starts and ends below the control point, giving a closed, smiling
                    // eye. With er = 4.2 its top is only about 2.9 above ey, since a quadratic
                    // curve goes halfway to its control point.
                    var a = new SKPath(); a.MoveTo(ex - er, ey + 1); a.QuadTo(ex, ey - er * 1.6f, ex + er, ey + 1);
                    c.DrawPath(a, line);
                    break;
                }
                case Face.Sleepy:
                    c.DrawLine(ex - er, ey, ex + er, ey, line);
                    break;
                case Face.Surprised:
                case Face.Scared:
                    c.DrawOval(ex, ey, er * 1.25f, er * 1.45f, white);
                    c.DrawOval(ex, ey, er * 1.25f, er * 1.45f, line);
                    c.DrawCircle(ex + 0.5f, ey, er * 0.55f, ink);
                    break;
                default:
                    c.DrawOval(ex, ey, er, er * 1.25f, ink);
                    c.DrawCircle(ex + er * 0.35f, ey - er * 0.45f, er * 0.38f, white);
                    break;
            }
            // Brows carry most of the mood.
            float by = ey - er * 2.1f;
            // There is no default here on purpose of effect: Happy, Neutral, Talk, Laugh and
            // Sleepy simply get no brows.
            switch (face)
            {
                case Face.Worried:
                case Face.Scared:
                    c.DrawLine(ex - er, by + (i == 0 ? -1 : 2), ex + er, by + (i == 0 ? 2 : -1), line); break;
                case Face.Angry:
                case Face.Determined:
                case Face.Shout:
                    c.DrawLine(ex - er, by + (i == 0 ? -2 : 3), ex + er, by + (i == 0 ? 3 : -2), line); break;
                case Face.Sly:
                    c.DrawLine(ex - er, by + 3, ex + er, by - 1, line); break;
                case Face.Surprised:
                    c.DrawLine(ex - er, by - 3, ex + er, by - 3, line); break;
            }
        }
        if (who == Who.Sootwing)
        {
            using var g = Stroke(C(0xE0B040), 2);
            c.DrawCircle(ex1, ey, 7, g);
            // The chain starts on the rim of the eyeglass: 5 across and 5 down is about 7.1 from
            // the centre, against a radius of 7.
            c.DrawLine(ex1 - 5, ey + 5, ex1 - 10, ey + 22, g);
        }
    }

    static void Mouth(SKCanvas c, Who who, float hy, Face face, float r)
    {
        float mx = who switch { Who.Bramble => 9, Who.Mina => 4, Who.Sootwing => 14, _ => 13 };
        float my = hy + (who == Who.Bramble ? 13 : who == Who.Mina ? 17 : who == Who.Sootwing ? 12 : 12);
        // Mina's beak already serves as her closed mouth, so faces that don't open it draw nothing
        // more. The open shapes appear at hy + 17, just under the beak's tip at hy + 15.
        if (who == Who.Mina && face is not (Face.Talk or Face.Surprised or Face.Shout or Face.Laugh or Face.Scared)) return;
        using var line = Stroke(Ink0, 2.4f);
        switch (face)
        {
            case Face.Happy:
            // The condition applies to Determined alone. A determined Sootwing matches no other
            // case and falls through to the flat line in the default.
            case Face.Determined when who != Who.Sootwing:
            {
                var a = new SKPath(); a.MoveTo(mx - 6, my - 1); a.QuadTo(mx, my + 5, mx + 5, my - 2); c.DrawPath(a, line); break;
            }
            case Face.Sly:
            {
                var a = new SKPath(); a.MoveTo(mx - 7, my); a.QuadTo(mx - 1, my + 3, mx + 5, my - 4); c.DrawPath(a, line); break;
            }
            case Face.Talk:
            case Face.Laugh:
            case Face.Shout:
            case Face.Surprised:
            case Face.Scared:
            {
                // Half the width and roughly half the height of the open mouth. Surprised and
                // Scared take the last values, an oval 7.2 wide and 9.2 tall, so taller than it is
                // wide.
                float w = face is Face.Laugh or Face.Shout ? 6.5f : face == Face.Talk ? 4.5f : 3.6f;
                float h = face is Face.Laugh or Face.Shout ? 6 : face == Face.Talk ? 3.8f : 4.6f;
                var o = new SKPath();
                // Laugh and Talk get a nearly flat upper lip over a deep curve; Shout, Surprised
                // and Scared get an oval centred 1 unit below my.
                if (face is Face.Laugh or Face.Talk) { o.MoveTo(mx - w, my - 1); o.QuadTo(mx, my - 1 + 2, mx + w, my - 2); o.QuadTo(mx, my + h * 2, mx - w, my - 1); o.Close(); }
                else o.AddOval(new SKRect(mx - w, my - h + 1, mx + w, my + h + 1));
                Ink(c, o, C(0x7A2430), 2.2f);
                if (face is Face.Laugh or Face.Talk or Face.Shout) Ink(c, Oval(mx, my + h * 0.7f, w * 0.5f, h * 0.35f), C(0xE86A7A), 0);
                break;
            }
            case Face.Worried:
            {
                // The control point is above both ends, which turns the corners down; the smile
                // above puts it below them.
                var a = new SKPath(); a.MoveTo(mx - 5, my + 2); a.QuadTo(mx, my - 2, mx + 5, my + 2); c.DrawPath(a, line); break;
            }
            case Face.Angry:
                c.DrawLine(mx - 5, my + 1, mx + 5, my - 1, line); break;
            case Face.Sleepy:
            case Face.Neutral:
            default:
                c.DrawLine(mx - 4, my, mx + 4, my, line); break;
        }
    }
}
