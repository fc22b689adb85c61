/*
 * Draws one story object at a time as layered vector shapes, choosing the artwork by the Prop
 * value. Draw moves the canvas origin to the object's bottom centre, mirrors it if asked, runs the
 * matching case and restores the canvas. Coordinates inside a case are multiples of s, with
 * negative y going up from the ground, so the whole drawing scales with size. Within a case the
 * order of calls is the stacking order: glows first, then bodies, then details.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>
/// Pairs such as Lantern and LanternLit share one case in Draw and differ only in colours, glow or
/// face.
/// </summary>
enum Prop { Tower, Log, Map, MapGlow, Raft, SkyBoat, Airship, Lantern, LanternLit, Campfire, Golem, GolemAwake, Fireflies, Shard, Note, Cake, Rope, Stair }

/// <summary>Objects the story needs, drawn in the same ink style as the cast; (x, y) is the bottom centre.</summary>
static class Props
{
    /// <summary>
    /// The artwork is drawn facing right where it has a direction. The random source is used only
    /// by Fireflies, so the other props look the same whatever its state.
    /// </summary>
    public static void Draw(SKCanvas c, Prop p, float x, float y, float size, Random rnd, int facing = 1)
    {
        // Lines thicken more slowly than the object grows, so small props stay readable and large
        // ones don't turn heavy. Size 100 gives about 2.97; sizes below 39 stay at 2.5 and those
        // above 884 at 9.
        float lw = Math.Clamp(2.2f + size / 130f, 2.5f, 9f);
        // Size is a scale and not a height: at size 100 one unit is one pixel, and the tower, 330
        // units tall, then stands 330 pixels high.
        float s = size / 100f;
        c.Save();
        c.Translate(x, y);
        // Scaling after the move flips the drawing around x, so it stays in place. Zero counts as
        // unflipped.
        if (facing < 0) c.Scale(-1, 1);
        switch (p)
        {
            case Prop.Map:
            case Prop.MapGlow:
            {
                // The glow comes before the sheet so that the light seems to shine from behind the
                // paper.
                if (p == Prop.MapGlow)
                    using (var g = RGrad(new SKPoint(0, -50 * s), 90 * s, C(0xFFF0A0, 200), C(0xFFF0A0, 0))) c.DrawCircle(0, -50 * s, 90 * s, g);
                var sheet = new SKPath();
                sheet.MoveTo(-50 * s, -90 * s); sheet.LineTo(50 * s, -95 * s); sheet.LineTo(55 * s, -8 * s); sheet.LineTo(-46 * s, -4 * s); sheet.Close();
                Ink(c, sheet, C(0xF4E2B4), lw);
                using (var fold = Stroke(C(0xC8A870), lw * 0.6f)) { c.DrawLine(-16 * s, -92 * s, -14 * s, -6 * s, fold); c.DrawLine(18 * s, -94 * s, 20 * s, -7 * s, fold); }
                // The dash lengths scale with s too, so the trail keeps the same number of dashes
                // at any size: 8 on and 6 off become 16 and 12 at size 200.
                using (var trail = new SKPaint { Color = C(0xC0503C), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = lw * 0.8f, PathEffect = SKPathEffect.CreateDash([8 * s, 6 * s], 0) })
                {
                    var t = new SKPath(); t.MoveTo(-38 * s, -18 * s); t.CubicTo(-10 * s, -30 * s, -30 * s, -60 * s, 10 * s, -55 * s); t.QuadTo(35 * s, -52 * s, 32 * s, -78 * s);
                    c.DrawPath(t, trail);
                }
                // The cross is centred on (32, -78), exactly where the trail ends; move both
                // together.
                using (var x1 = Stroke(C(0xC0503C), lw)) { c.DrawLine(27 * s, -83 * s, 37 * s, -73 * s, x1); c.DrawLine(37 * s, -83 * s, 27 * s, -73 * s, x1); }
                // Four points turn the star into a compass-like sparkle, and only its colour
                // changes when the map glows.
                Ink(c, Star(-36 * s, -70 * s, 9 * s, 0.4f, 4), p == Prop.MapGlow ? C(0x7FE0F0) : C(0x6A8AB0), lw * 0.5f);
                break;
            }
            case Prop.Tower:
            {
                // The Lantern Tower: taller than the rest, its glass room dark.
                var body = Poly(-26 * s, 0, -20 * s, -230 * s, 20 * s, -230 * s, 26 * s, 0);
                Ink(c, body, C(0xF4EEFF), lw);
                // The bands start at heights 46, 92, 138 and 184. The walls taper from 26 to 20
                // units either side while the bands keep 24, so the upper bands jut out slightly.
                using (var band = Fill(C(0xC8B8E8))) for (int i = 1; i < 5; i++) c.DrawRect(-24 * s, -i * 46 * s, 48 * s, 6 * s, band);
                var room = new SKPath(); room.AddRect(new SKRect(-30 * s, -275 * s, 30 * s, -230 * s));
                Ink(c, room, C(0x3A3A5A), lw);
                using (var bars = Stroke(Ink0, lw * 0.7f)) { c.DrawLine(-10 * s, -275 * s, -10 * s, -230 * s, bars); c.DrawLine(10 * s, -275 * s, 10 * s, -230 * s, bars); }
                // The eaves reach 36 units to each side, 6 beyond the glass room, and start at the
                // room's top edge of -275.
                var roof = new SKPath(); roof.MoveTo(-36 * s, -275 * s); roof.QuadTo(-30 * s, -310 * s, 0, -330 * s); roof.QuadTo(30 * s, -310 * s, 36 * s, -275 * s); roof.Close();
                Ink(c, roof, C(0x7FA0E0), lw);
                // Each window is 16 tall and stands directly on a band: the first spans -200 to
                // -184, where the top band begins. A change to the 46-unit spacing has to be made
                // in both loops.
                using (var win = Fill(C(0xFFE6A0))) for (int i = 0; i < 4; i++) c.DrawRoundRect(new SKRect(-6 * s, (-200 + i * 46) * s, 6 * s, (-184 + i * 46) * s), 4 * s, 4 * s, win);
                break;
            }
            case Prop.Log:
            {
                // The trunk runs from -110 to 90, and the cut end drawn later brings the right
                // side to 104, which roughly balances it around the origin.
                var log = new SKPath(); log.AddRoundRect(new SKRoundRect(new SKRect(-110 * s, -40 * s, 90 * s, 0), 20 * s));
                Ink(c, log, C(0xA8703E), lw);
                using (var grain = Stroke(C(0x8A5A30), lw * 0.6f)) { c.DrawLine(-80 * s, -26 * s, 40 * s, -26 * s, grain); c.DrawLine(-60 * s, -12 * s, 60 * s, -12 * s, grain); }
                // The oval is as tall as the trunk and covers its rounded right end, so it reads
                // as a sawn face.
                Ink(c, Oval(90 * s, -20 * s, 14 * s, 20 * s), C(0xD8A870), lw);
                using (var ring = Stroke(C(0xA8703E), lw * 0.5f)) c.DrawOval(90 * s, -20 * s, 7 * s, 10 * s, ring);
                break;
            }
            case Prop.Raft:
            {
                var deck = new SKPath(); deck.AddRoundRect(new SKRoundRect(new SKRect(-98 * s, -30 * s, 98 * s, -10 * s), 6 * s));
                Ink(c, deck, C(0xB07A44), lw);
                using (var grain = Stroke(C(0x8A5A30), lw * 0.6f)) for (int i = -3; i <= 3; i++) c.DrawLine(i * 27 * s, -29 * s, i * 27 * s - 6 * s, -12 * s, grain);
                // Seven log ends sit 27.5 apart and are 27 across, so they almost touch and span
                // 96 units to each side, just inside the deck's 98. They dip 5.5 units below the
                // base line.
                for (int i = -3; i <= 3; i++)
                {
                    Ink(c, Circle(i * 27.5f * s, -8 * s, 13.5f * s), C(0x9A6434), lw);
                    Ink(c, Circle(i * 27.5f * s, -8 * s, 7 * s), C(0xD8A870), lw * 0.5f);
                }
                // The lashings come last so they pass over both deck and logs.
                using var rope = Stroke(C(0xE8D09A), lw * 0.9f);
                c.DrawLine(-70 * s, -22 * s, -70 * s, 4 * s, rope); c.DrawLine(70 * s, -22 * s, 70 * s, 4 * s, rope);
                break;
            }
            case Prop.SkyBoat:
            {
                // A little gondola under a patched balloon.
                var env = Oval(0, -175 * s, 75 * s, 62 * s);
                Ink(c, env, C(0xE86A4E), lw);
                // The stripe is a plain rectangle cut to the balloon by the clip. The inner Save
                // and Restore drop that clip again; without them the ropes and hull would be cut
                // off too.
                using (var stripe = Fill(C(0xF4C430))) { c.Save(); c.ClipPath(env); c.DrawRect(-18 * s, -240 * s, 36 * s, 130 * s, stripe); c.Restore(); }
                // The stripe has covered the inner half of the outline, so the outline is drawn
                // again with a fill that leaves the colours alone.
                Ink(c, env, SKColors.Transparent, lw);
                // The middle rope starts at -113, the lowest point of the balloon, and all three
                // end at the hull's rim at -55.
                using (var rp = Stroke(Ink0, lw * 0.7f)) { c.DrawLine(-55 * s, -135 * s, -45 * s, -55 * s, rp); c.DrawLine(55 * s, -135 * s, 45 * s, -55 * s, rp); c.DrawLine(0, -113 * s, 0, -55 * s, rp); }
                var hull = new SKPath(); hull.MoveTo(-70 * s, -55 * s); hull.LineTo(70 * s, -55 * s); hull.QuadTo(62 * s, -5 * s, 0, 0); hull.QuadTo(-62 * s, -5 * s, -70 * s, -55 * s); hull.Close();
                Ink(c, hull, C(0x9A6A3A), lw);
                using (var pl = Stroke(C(0x6A4426), lw * 0.6f)) c.DrawLine(-64 * s, -35 * s, 64 * s, -35 * s, pl);
                break;
            }
            case Prop.Airship:
            {
                var env = Oval(0, -110 * s, 120 * s, 45 * s);
                Ink(c, env, C(0x3E2A4A), lw);
                // The curve's control point lies further out than its ends, so the ribs bulge away
                // from the middle; for i = 0 both are 0 and the rib is straight.
                using (var rib = Stroke(C(0x5A3E68), lw)) for (int i = -2; i <= 2; i++) { var a = new SKPath(); a.MoveTo(i * 38 * s, -152 * s); a.QuadTo(i * 46 * s, -110 * s, i * 38 * s, -67 * s); c.DrawPath(a, rib); }
                // The tail fin is on the left, so the ship flies to the right until facing mirrors
                // it.
                Ink(c, Poly(-118 * s, -110 * s, -155 * s, -150 * s, -150 * s, -70 * s), C(0x6B2B5E), lw);
                // The gondola ends 20 units above the base line, which leaves the airship hovering
                // over the given y.
                var gond = new SKPath(); gond.AddRoundRect(new SKRoundRect(new SKRect(-55 * s, -55 * s, 55 * s, -20 * s), 10 * s));
                Ink(c, gond, C(0x24222E), lw);
                using (var w = Fill(C(0xF0C050))) for (int i = -1; i <= 1; i++) c.DrawCircle(i * 28 * s, -38 * s, 6 * s, w);
                // At 60 units out the envelope's lower edge is near -71, so struts ending at -72
                // just meet it.
                using (var rp = Stroke(Ink0, lw * 0.6f)) { c.DrawLine(-45 * s, -55 * s, -60 * s, -72 * s, rp); c.DrawLine(45 * s, -55 * s, 60 * s, -72 * s, rp); }
                // Raven-head figure on the prow.
                Ink(c, Poly(118 * s, -120 * s, 150 * s, -108 * s, 118 * s, -100 * s), C(0xE0B040), lw);
                break;
            }
            case Prop.Lantern:
            case Prop.LanternLit:
            {
                bool lit = p == Prop.LanternLit;
                // The light reaches 140 units from the middle of the glass, well past the lantern
                // and below its base, so it also brightens the ground around it.
                if (lit) using (var g = RGrad(new SKPoint(0, -70 * s), 140 * s, C(0xFFF4B0, 220), C(0xFFF4B0, 0))) c.DrawCircle(0, -70 * s, 140 * s, g);
                var bs = new SKPath(); bs.AddRect(new SKRect(-40 * s, -18 * s, 40 * s, 0)); Ink(c, bs, C(0xC09A50), lw);
                var glass = new SKPath(); glass.MoveTo(-30 * s, -18 * s); glass.LineTo(-40 * s, -110 * s); glass.LineTo(40 * s, -110 * s); glass.LineTo(30 * s, -18 * s); glass.Close();
                // Unlit glass has alpha 200 and lets some of the background through; lit glass is
                // solid.
                Ink(c, glass, lit ? C(0xFFF6C8) : C(0x9AA8C8, 200), lw);
                // The bar is drawn before the star, which then covers its middle.
                using (var bar = Stroke(Ink0, lw * 0.7f)) { c.DrawLine(0, -18 * s, 0, -110 * s, bar); }
                Ink(c, Poly(-48 * s, -110 * s, 0, -150 * s, 48 * s, -110 * s), C(0xC09A50), lw);
                // The empty socket where the crystal sits.
                Ink(c, Star(0, -64 * s, 16 * s, 0.5f, 4), lit ? C(0x7FE0F0) : C(0x4A4A6A), lw * 0.6f);
                break;
            }
            case Prop.Campfire:
            {
                using (var g = RGrad(new SKPoint(0, -30 * s), 90 * s, C(0xFFB050, 150), C(0xFFB050, 0))) c.DrawCircle(0, -30 * s, 90 * s, g);
                // Both logs are first drawn wider by lw on each side, then again in brown, which
                // leaves an ink rim. Doing all the ink before any brown keeps dark edges from
                // cutting across where the logs cross.
                using (var l1 = Stroke(Ink0, 16 * s + lw * 2)) { c.DrawLine(-40 * s, -4 * s, 40 * s, -14 * s, l1); c.DrawLine(-40 * s, -14 * s, 40 * s, -4 * s, l1); }
                using (var l2 = Stroke(C(0x8A5632), 16 * s)) { c.DrawLine(-40 * s, -4 * s, 40 * s, -14 * s, l2); c.DrawLine(-40 * s, -14 * s, 40 * s, -4 * s, l2); }
                var f = new SKPath(); f.MoveTo(-28 * s, -12 * s); f.QuadTo(-34 * s, -50 * s, -6 * s, -80 * s); f.QuadTo(-8 * s, -55 * s, 6 * s, -50 * s); f.QuadTo(12 * s, -70 * s, 8 * s, -95 * s); f.QuadTo(40 * s, -55 * s, 28 * s, -12 * s); f.Close();
                Ink(c, f, C(0xF58A30), lw);
                var f2 = new SKPath(); f2.MoveTo(-14 * s, -12 * s); f2.QuadTo(-16 * s, -40 * s, 2 * s, -55 * s); f2.QuadTo(18 * s, -35 * s, 14 * s, -12 * s); f2.Close();
                // The inner flame has no outline, so it blends into the outer one as a hot core.
                Ink(c, f2, C(0xFFE070), 0);
                break;
            }
            case Prop.Golem:
            case Prop.GolemAwake:
            {
                bool awake = p == Prop.GolemAwake;
                var rock = C(0x8A8290);
                // The arms go first so the body overlaps their inner sides, and their darker tone
                // pushes them back.
                Ink(c, Oval(-55 * s, -40 * s, 30 * s, 40 * s), Darker(rock, 0.1f), lw);
                Ink(c, Oval(55 * s, -40 * s, 30 * s, 40 * s), Darker(rock, 0.1f), lw);
                var body = new SKPath(); body.MoveTo(-70 * s, -20 * s); body.QuadTo(-80 * s, -150 * s, 0, -170 * s); body.QuadTo(80 * s, -150 * s, 70 * s, -20 * s); body.QuadTo(0, 0, -70 * s, -20 * s); body.Close();
                Ink(c, body, rock, lw);
                // The head overlaps the top of the body, so it has to follow it.
                Ink(c, Oval(0, -175 * s, 42 * s, 34 * s), Lighter(rock, 0.1f), lw);
                using (var moss = Fill(C(0x7AA85A))) { c.DrawOval(-20 * s, -205 * s, 22 * s, 8 * s, moss); c.DrawOval(30 * s, -120 * s, 14 * s, 6 * s, moss); }
                if (awake)
                {
                    using var eye = Fill(C(0x90F0FF));
                    // The glow is painted before the eyes so that it doesn't wash over them.
                    using (var g = RGrad(new SKPoint(0, -180 * s), 50 * s, C(0x90F0FF, 120), C(0x90F0FF, 0))) c.DrawCircle(0, -180 * s, 50 * s, g);
                    c.DrawOval(-16 * s, -180 * s, 8 * s, 6 * s, eye); c.DrawOval(16 * s, -180 * s, 8 * s, 6 * s, eye);
                    var m = new SKPath(); m.MoveTo(-14 * s, -160 * s); m.QuadTo(0, -152 * s, 14 * s, -160 * s);
                    using var ml = Stroke(Ink0, lw); c.DrawPath(m, ml);
                }
                else
                {
                    using var cl = Stroke(Ink0, lw);
                    // Closed eyes are short strokes at about the height of the open ones, so the
                    // face doesn't jump when the golem wakes.
                    c.DrawLine(-24 * s, -180 * s, -8 * s, -178 * s, cl); c.DrawLine(8 * s, -178 * s, 24 * s, -180 * s, cl);
                }
                using (var cr = Stroke(Darker(rock, 0.3f), lw * 0.7f)) { c.DrawLine(-30 * s, -100 * s, -10 * s, -80 * s, cr); c.DrawLine(20 * s, -60 * s, 40 * s, -70 * s, cr); }
                break;
            }
            case Prop.Fireflies:
                // The swarm gets a square of 200 by 200 units standing on the base line.
                Scenes.Fireflies(c, new SKRect(-100 * s, -200 * s, 100 * s, 0), rnd, 10);
                break;
            case Prop.Shard:
            {
                using (var g = RGrad(new SKPoint(0, -30 * s), 70 * s, C(0x9FF0FF, 200), C(0x9FF0FF, 0))) c.DrawCircle(0, -30 * s, 70 * s, g);
                Ink(c, Poly(0, -70 * s, 18 * s, -35 * s, 0, 0, -18 * s, -35 * s), C(0x9FF0FF), lw);
                // The bright facet shares the crystal's top and bottom tips but is a third as
                // wide, and has no outline so that it reads as a highlight.
                Ink(c, Poly(0, -70 * s, 6 * s, -35 * s, 0, 0, -6 * s, -35 * s), C(0xE0FFFF), 0);
                break;
            }
            case Prop.Note:
            {
                // Tilts the whole note around its bottom centre; the Restore at the end undoes it.
                c.RotateDegrees(-6);
                var n = new SKPath(); n.AddRect(new SKRect(-60 * s, -90 * s, 60 * s, 0));
                Ink(c, n, C(0xF8F0DC), lw);
                using var t = Stroke(C(0x6B2B5E), lw * 0.6f);
                // Writing lines fall at -72, -56, -40 and -24. The last stops at 0 instead of 45
                // to leave room for the seal, which covers 20 to 40.
                for (int i = 0; i < 4; i++) c.DrawLine(-45 * s, (-72 + i * 16) * s, (i == 3 ? 0 : 45) * s, (-72 + i * 16) * s, t);
                Ink(c, Circle(30 * s, -18 * s, 10 * s), C(0x6B2B5E), 0);
                break;
            }
            case Prop.Cake:
            {
                var plate = Oval(0, -4 * s, 40 * s, 8 * s); Ink(c, plate, C(0xFFFFFF), lw);
                var cake = new SKPath(); cake.AddRoundRect(new SKRoundRect(new SKRect(-28 * s, -40 * s, 28 * s, -6 * s), 6 * s));
                Ink(c, cake, C(0xE8B060), lw);
                // Centred on the cake's top edge and just as wide, the icing hides the flat edge
                // and makes the cake look round.
                Ink(c, Oval(0, -40 * s, 28 * s, 8 * s), C(0xFFF0F4), lw);
                Ink(c, Circle(0, -50 * s, 7 * s), C(0xE2404A), lw * 0.7f);
                break;
            }
            case Prop.Stair:
            {
                // Each step is 110 wide and sits 22 further right and 26 higher than the one
                // before: the first spans -90 to 20, the last 42 to 152 with its top at -182. The
                // colour lightens with height, up to 6/7 of the way to the paler tone.
                for (int i = 0; i < 7; i++)
                {
                    var st = new SKPath(); st.AddRect(new SKRect((-90 + i * 22) * s, (-i * 26 - 26) * s, (20 + i * 22) * s, -i * 26 * s));
                    Ink(c, st, Mix(C(0x8C7C8E), C(0xC8BCD0), i / 7f), lw);
                }
                break;
            }
            case Prop.Rope:
            {
                // The wide ink stroke lies under the coloured one and shows as a rim of lw on each
                // side. The rope hangs 300 units above y, so y is its lower end.
                using var o = Stroke(Ink0, 9 * s + lw * 2); using var f = Stroke(C(0xD8B878), 9 * s);
                c.DrawLine(0, -300 * s, 0, 0, o); c.DrawLine(0, -300 * s, 0, 0, f);
                break;
            }
        }
        // Undoes the move and the mirroring for the caller, so a new case should leave the switch
        // with break and not return.
        c.Restore();
    }
}
