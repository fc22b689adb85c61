/*
 * Paints the backgrounds of comic-style panels onto a Skia canvas. Draw picks a recipe for the
 * requested Scene and calls the layer and prop painters from far to near, so each call may cover
 * what came before it. Positions and most sizes are fractions of the panel rectangle, which lets
 * one recipe fit panels of different shapes. The class keeps no state: variation comes from the
 * caller's Random, and the order of draws from it is part of the picture. Nothing here sets a
 * clip, although several shapes run past the panel's edges.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>
/// A new member needs its own case in Draw, whose switch has no default and would paint nothing for
/// it. Ground(Scene) would give it 0.9 without any change.
/// </summary>
enum Scene
{
    VillageMorning, VillageDay, Attic, Bakery, ForestDay, ForestDeep, ForestNight, River, Rapids, Waterfall,
    ShoreSunset, CampNight, Foothills, Cliff, CaveMouth, Cave, Crystal, Peak, SkyDay, Storm, CloudCity,
    CityStreet, TowerRoom, Lair, FocusWarm, FocusCool, FocusDark, Cover,
}

/// <summary>Panel backgrounds, painted far to near so every place has depth.</summary>
static class Scenes
{
    /// <summary>Where the ground is in a panel of this scene, as a fraction of panel height.</summary>
    public static float Ground(Scene s) => s switch
    {
        Scene.SkyDay or Scene.Storm => 1.2f,
        Scene.Peak => 0.9f,
        _ => 0.9f,
    };

    /// <summary>
    /// Paints one scene into r. The same random state gives the same picture, so adding, removing
    /// or reordering a call that uses rnd moves everything random after it. Reordering calls also
    /// changes what hides what, since later layers paint over earlier ones.
    /// </summary>
    public static void Draw(SKCanvas c, SKRect r, Scene s, Random rnd)
    {
        float W = r.Width, H = r.Height, L = r.Left, T = r.Top;
        // X and Y turn panel fractions into canvas coordinates. With a left edge of 100 and a
        // width of 400, X(0.25f) is 200. Values below 0 or above 1 are accepted and land outside
        // the panel.
        float X(float f) => L + W * f;
        float Y(float f) => T + H * f;
        switch (s)
        {
            case Scene.VillageMorning:
            case Scene.VillageDay:
            {
                // Morning changes the sky colours and adds a sun. Sun takes nothing from rnd, so
                // both village scenes get the same layout from the same random state.
                bool morning = s == Scene.VillageMorning;
                Sky(c, r, morning ? C(0xFFC9A0) : C(0x7EC8F0), morning ? C(0xFFF0D0) : C(0xD8F1FF));
                if (morning) Sun(c, X(0.8f), Y(0.32f), H * 0.09f, C(0xFFE9A8));
                Clouds(c, r, rnd, 3, 0.08f, 0.3f, C(0xFFFFFF, 220));
                Mountains(c, r, rnd, 0.55f, 0.22f, C(0xB7C6DA), false, 5);
                Hills(c, r, rnd, 0.62f, 0.06f, C(0x9CCB8A), 3);
                // Trees stand 0.3 of the width apart with up to 0.1 of jitter. The last one falls
                // between 0.95 and 1.05, so it can be cut by the right edge.
                for (int i = 0; i < 4; i++) Tree(c, X(0.05f + i * 0.3f + (float)rnd.NextDouble() * 0.1f), Y(0.66f), H * 0.1f, C(0x78B06A), rnd, false);
                Windmill(c, X(0.72f), Y(0.66f), H * 0.32f, 18);
                House(c, X(0.16f), Y(0.8f), H * 0.2f, C(0xF3D9B1), C(0xD0553F), rnd);
                House(c, X(0.45f), Y(0.78f), H * 0.16f, C(0xE8E2C8), C(0x4F7FB8), rnd);
                // Ground fills down to the panel's bottom, so the path and fence have to come
                // after it or they would be hidden. Coming after the houses, its edge also
                // overlaps the foot of the left one.
                Ground(c, r, 0.8f, C(0x8CC46E), C(0x6FAE58), rnd);
                Path(c, r, C(0xE6C998));
                Fence(c, r, 0.86f, C(0xB98A5A));
                break;
            }
            case Scene.Attic:
            case Scene.Bakery:
            {
                bool attic = s == Scene.Attic;
                // The wall colour is the base for the plank lines and rafters too, which are
                // darker shades of it, so changing it here keeps them matched.
                var wall = attic ? C(0xC79A6A) : C(0xF2D8B0);
                using (var p = VGrad(T, r.Bottom, Lighter(wall, 0.1f), Darker(wall, 0.15f))) c.DrawRect(r, p);
                using (var pl = Stroke(Darker(wall, 0.18f), 3))
                    for (float x = L + W * 0.08f; x < r.Right; x += W * 0.16f) c.DrawLine(x, T, x, Y(0.8f), pl);
                // Window with the morning outside.
                var wr = new SKRect(X(0.58f), Y(0.12f), X(0.86f), Y(0.46f));
                using (var sky = VGrad(wr.Top, wr.Bottom, C(0x9ED8F5), C(0xE6F6FF))) c.DrawRect(wr, sky);
                // Passing the window rectangle instead of the panel makes the hill fractions
                // relative to the window, and Hills fills no lower than the bottom of the
                // rectangle it is given.
                Hills(c, wr, rnd, 0.7f, 0.1f, C(0x9CCB8A), 2);
                // The frame and its cross bars follow the view so that they cover its edges.
                using (var fr = Stroke(C(0x7A4E2C), W * 0.015f, false)) { c.DrawRect(wr, fr); c.DrawLine(wr.MidX, wr.Top, wr.MidX, wr.Bottom, fr); c.DrawLine(wr.Left, wr.MidY, wr.Right, wr.MidY, fr); }
                if (attic)
                {
                    // Sloped rafters and stacked chests.
                    Ink(c, Poly(L, T, X(0.4f), T, L, Y(0.45f)), Darker(wall, 0.3f), 0);
                    Ink(c, Poly(r.Right, T, X(0.9f), T, r.Right, Y(0.2f)), Darker(wall, 0.3f), 0);
                    // The two crates share the height 0.6: the lower one's top is the upper one's
                    // bottom. Move both values together to keep them stacked.
                    Crate(c, new SKRect(X(0.05f), Y(0.6f), X(0.3f), Y(0.85f)), C(0x9A6A3A));
                    Crate(c, new SKRect(X(0.09f), Y(0.42f), X(0.26f), Y(0.6f)), C(0xB07A42));
                }
                else
                {
                    // The rectangle is just the board. Shelf puts the loaves above its top edge,
                    // so the gap between the two boards has to leave room for them.
                    Shelf(c, new SKRect(X(0.06f), Y(0.2f), X(0.46f), Y(0.24f)), rnd, true);
                    Shelf(c, new SKRect(X(0.06f), Y(0.42f), X(0.46f), Y(0.46f)), rnd, true);
                }
                using (var fl = VGrad(Y(0.8f), r.Bottom, attic ? C(0x8B5E36) : C(0xC9A27A), attic ? C(0x6B4426) : C(0xA8825A))) c.DrawRect(L, Y(0.8f), W, H * 0.2f, fl);
                // Board seams start at 0.84 and repeat every 0.05 of the height, giving lines at
                // 0.84, 0.89, 0.94 and 0.99.
                using (var bl = Stroke(C(0x000000, 40), 2)) for (float y = Y(0.84f); y < r.Bottom; y += H * 0.05f) c.DrawLine(L, y, r.Right, y, bl);
                // The light shaft starts at the window's top corners and slants down to the left.
                // It comes last and is mostly transparent, so it tints the wall, props and floor
                // instead of hiding them.
                using (var beam = Fill(C(0xFFF6D8, 50))) c.DrawPath(Poly(wr.Left, wr.Top, wr.Right, wr.Top, X(0.6f), r.Bottom, X(0.15f), r.Bottom), beam);
                break;
            }
            case Scene.ForestDay:
            case Scene.ForestDeep:
            case Scene.ForestNight:
            {
                // With both flags false the scene is ForestDay. Night's extra random layers come
                // at the end, so the three forests share the placement of trunks, hills and
                // mushrooms for the same random state.
                bool night = s == Scene.ForestNight, deep = s == Scene.ForestDeep;
                Sky(c, r, night ? C(0x14203A) : deep ? C(0x8FC7A8) : C(0xA8DCC0), night ? C(0x2A4050) : C(0xE9F7D8));
                var far = night ? C(0x22384A) : deep ? C(0x7FB49A) : C(0xA2CFA8);
                var mid = night ? C(0x1A2C38) : deep ? C(0x4F8F6A) : C(0x6FAE70);
                var near = night ? C(0x0E1A22) : deep ? C(0x2F6A4A) : C(0x3F8A52);
                // Depth comes from three passes of trunks, with widths growing from 0.035 to 0.06
                // and then about 0.1 of the panel. The float divisor matters: in whole numbers i /
                // 8 would be 0 for the first eight trunks.
                for (int i = 0; i < 9; i++) Trunk(c, X(i / 8f + (float)rnd.NextDouble() * 0.05f), r, W * 0.035f, far);
                // The hills reuse the far trunks' colour, so the feet of those trunks melt into
                // one distant mass.
                Hills(c, r, rnd, 0.7f, 0.04f, far, 4);
                // Subtracting 0.04 centres the jitter, so each trunk moves at most 0.04 of the
                // width to either side of its even spacing.
                for (int i = 0; i < 6; i++) Trunk(c, X(i / 5f + (float)rnd.NextDouble() * 0.08f - 0.04f), r, W * 0.06f, mid);
                if (!night)
                    using (var beam = Fill(C(0xFFFBE0, 45)))
                        for (int i = 0; i < 3; i++) { float bx = X(0.15f + i * 0.3f); c.DrawPath(Poly(bx, T, bx + W * 0.08f, T, bx + W * 0.22f, r.Bottom, bx + W * 0.06f, r.Bottom), beam); }
                Ground(c, r, 0.82f, night ? C(0x1E3328) : C(0x6AA850), night ? C(0x14261C) : C(0x4F8F3E), rnd);
                // The two nearest trunks follow Ground so that their flared roots lie on top of
                // it. The farther trunks were painted before it and lose their feet behind it.
                Trunk(c, X(0.02f), r, W * 0.11f, near);
                Trunk(c, X(0.97f), r, W * 0.09f, near);
                for (int i = 0; i < 4; i++) Bush(c, X(0.1f + i * 0.27f), Y(0.92f), H * 0.07f, night ? C(0x1C3A2A) : C(0x4A9A4A));
                for (int i = 0; i < 3; i++) Mushroom(c, X(0.2f + i * 0.3f + (float)rnd.NextDouble() * 0.05f), Y(0.95f), H * 0.04f);
                if (night) { Stars(c, r, rnd, 20, 0.4f); Fireflies(c, r, rnd, 14); }
                break;
            }
            case Scene.River:
            case Scene.Rapids:
            case Scene.Waterfall:
            {
                Sky(c, r, C(0x6EC0EE), C(0xDDF3FF));
                Clouds(c, r, rnd, 3, 0.06f, 0.25f, C(0xFFFFFF, 230));
                Mountains(c, r, rnd, 0.45f, 0.2f, C(0xAFC3D8), true, 4);
                Hills(c, r, rnd, 0.5f, 0.05f, C(0x8FBF8A), 3);
                for (int i = 0; i < 7; i++) Pine(c, X(i / 6f), Y(0.54f), H * 0.12f, C(0x5E9A6A));
                // The waterline decides what happens to the pines standing at 0.54. At 0.52 the
                // water covers their feet; at 0.56 it begins below them.
                float wy = s == Scene.River ? 0.56f : 0.52f;
                using (var wp = VGrad(Y(wy), r.Bottom, C(0x6FC3E0), C(0x2E7FB0))) c.DrawRect(L, Y(wy), W, H * (1 - wy), wp);
                // River gets 14 faint wavelets; Rapids and Waterfall get 26 brighter ones with
                // foam.
                Waves(c, r, rnd, wy, s == Scene.River ? 14 : 26, s != Scene.River);
                // This has to follow Waves: the lip from 0.8 to 0.83 and the falling water below
                // it cover the wavelets already painted there, so the surface appears to end at
                // the edge.
                if (s == Scene.Waterfall)
                {
                    // The edge drops away: a white lip and mist.
                    using (var lip = Fill(C(0xFFFFFF, 230))) c.DrawRect(L, Y(0.8f), W, H * 0.03f, lip);
                    using (var drop = VGrad(Y(0.83f), r.Bottom, C(0x9FD8EE), C(0xFFFFFF))) c.DrawRect(L, Y(0.83f), W, H * 0.17f, drop);
                    // Mist puffs are centred between 0.88 and 0.98 of the height, over the falling
                    // water.
                    for (int i = 0; i < 12; i++) Ink(c, Circle(X((float)rnd.NextDouble()), Y(0.88f + (float)rnd.NextDouble() * 0.1f), H * 0.04f), C(0xFFFFFF, 200), 0);
                }
                if (s == Scene.River)
                {
                    // Two overlapping slabs make the left bank, the nearer and greener one on top.
                    // The reeds come last so that they stand in front of both.
                    Ink(c, Poly(L, Y(0.62f), X(0.3f), Y(0.66f), X(0.22f), Y(0.9f), L, r.Bottom), C(0xB9D98A), 0);
                    Ink(c, Poly(L, Y(0.7f), X(0.24f), Y(0.74f), X(0.15f), r.Bottom, L, r.Bottom), C(0x8CC46E), 0);
                    Reeds(c, X(0.05f), Y(0.8f), H * 0.12f);
                }
                break;
            }
            case Scene.ShoreSunset:
            {
                Sky(c, r, C(0xF59A7A), C(0xFFE0A0));
                // The sun reaches down to 0.6 of the height and the sea starts at 0.55, so
                // painting the sea later hides the lowest part of the disc and makes it look half
                // set.
                Sun(c, X(0.7f), Y(0.5f), H * 0.1f, C(0xFFD070));
                Clouds(c, r, rnd, 3, 0.1f, 0.35f, C(0xFFC0A0, 220));
                Mountains(c, r, rnd, 0.52f, 0.12f, C(0xC08AA0), false, 5);
                using (var sea = VGrad(Y(0.55f), Y(0.75f), C(0xF0A080), C(0x8A70A0))) c.DrawRect(L, Y(0.55f), W, H * 0.2f, sea);
                using (var glint = Stroke(C(0xFFE8B0, 200), H * 0.008f))
                    for (int i = 0; i < 6; i++) { float gy = Y(0.57f + i * 0.03f); c.DrawLine(X(0.7f) - W * (0.08f - i * 0.01f), gy, X(0.7f) + W * (0.08f - i * 0.01f), gy, glint); }
                // The sand starts at 0.75, where the sea rectangle ends. Change both heights
                // together.
                Ground(c, r, 0.75f, C(0xE8C890), C(0xD0A870), rnd);
                break;
            }
            case Scene.CampNight:
            {
                Sky(c, r, C(0x101838), C(0x34406A));
                Stars(c, r, rnd, 60, 0.7f);
                Moon(c, X(0.2f), Y(0.2f), H * 0.07f);
                Mountains(c, r, rnd, 0.6f, 0.25f, C(0x2E3A60), true, 4);
                Hills(c, r, rnd, 0.7f, 0.05f, C(0x1E2A48), 3);
                for (int i = 0; i < 6; i++) Pine(c, X(i / 5f), Y(0.74f), H * 0.14f, C(0x162038));
                Ground(c, r, 0.8f, C(0x2A3A3A), C(0x1E2C2C), rnd);
                // The firelight is one warm radial gradient over the whole panel, fading to
                // nothing at half the panel height from its centre. It goes last so that it warms
                // the trees and ground; no flame is painted here.
                using (var glow = RGrad(new SKPoint(X(0.5f), Y(0.85f)), H * 0.5f, C(0xFFB050, 110), C(0xFFB050, 0))) c.DrawRect(r, glow);
                break;
            }
            case Scene.Foothills:
            case Scene.Cliff:
            {
                Sky(c, r, C(0x86C6F0), C(0xEAF6FF));
                Clouds(c, r, rnd, 2, 0.1f, 0.25f, C(0xFFFFFF, 230));
                // The farther range is the taller one and is painted first, so its peaks can show
                // above the nearer range on the next line.
                Mountains(c, r, rnd, 0.7f, 0.5f, C(0xA9B8CE), true, 3);
                Mountains(c, r, rnd, 0.78f, 0.3f, C(0x8E9DB2), true, 4);
                if (s == Scene.Foothills)
                {
                    Hills(c, r, rnd, 0.8f, 0.05f, C(0x9EB88A), 3);
                    Ground(c, r, 0.84f, C(0xA8A088), C(0x8E8670), rnd);
                    for (int i = 0; i < 5; i++) Rock(c, X(0.1f + i * 0.2f), Y(0.92f), H * 0.05f, C(0x9A9488));
                }
                else
                {
                    // A sheer rock face on the left, sky on the right.
                    var face = new SKPath();
                    // The face is closed along the left side, while its right edge zigzags between
                    // 0.55 and 0.68 of the width. Sky and mountains stay visible to the right of
                    // that edge.
                    face.MoveTo(L, T); face.LineTo(X(0.62f), T); face.LineTo(X(0.55f), Y(0.3f)); face.LineTo(X(0.66f), Y(0.55f));
                    face.LineTo(X(0.58f), Y(0.8f)); face.LineTo(X(0.68f), r.Bottom); face.LineTo(L, r.Bottom); face.Close();
                    using (var fp = VGrad(T, r.Bottom, C(0xA08E7A), C(0x7A6A5A))) c.DrawPath(face, fp);
                    using var crack = Stroke(C(0x5E5046), 3);
                    // Cracks start between 0.05 and 0.5 of the width, left of the face's narrowest
                    // point at 0.55.
                    for (int i = 0; i < 8; i++) { float cx = X(0.05f + (float)rnd.NextDouble() * 0.45f), cy = Y((float)rnd.NextDouble()); c.DrawLine(cx, cy, cx + W * 0.06f, cy + H * 0.04f, crack); }
                    using (var e = Stroke(Ink0, 4)) c.DrawPath(face, e);
                    // The narrow ledge they walk along, and the drop beyond it.
                    var ledge = new SKPath();
                    // The ledge runs 10 units past the left and bottom edges so that its outline
                    // there falls outside the panel and no dark line shows along the border.
                    ledge.MoveTo(L - 10, Y(0.88f)); ledge.LineTo(X(0.7f), Y(0.9f)); ledge.LineTo(X(0.82f), Y(0.93f)); ledge.LineTo(X(0.74f), r.Bottom + 10); ledge.LineTo(L - 10, r.Bottom + 10); ledge.Close();
                    using (var lp = VGrad(Y(0.88f), r.Bottom, C(0xB8A690), C(0x8A7866))) c.DrawPath(ledge, lp);
                    using (var e2 = Stroke(Ink0, 4)) c.DrawPath(ledge, e2);
                    for (int i = 0; i < 3; i++) Rock(c, X(0.08f + i * 0.22f), Y(0.97f), H * 0.025f, C(0x9A8A78));
                }
                break;
            }
            case Scene.CaveMouth:
            {
                Sky(c, r, C(0x9CCFF0), C(0xF0F8FF));
                Mountains(c, r, rnd, 0.5f, 0.3f, C(0xB0BCD0), true, 3);
                using (var rock = VGrad(T, r.Bottom, C(0x8C7C6E), C(0x6A5C50))) c.DrawRect(r, rock);
                var hole = new SKPath();
                // The arch is one cubic curve whose control points sit at 0.2 of the height, but
                // the curve does not reach them. Its top is at 0.25 × 0.9 + 0.75 × 0.2 = 0.375.
                hole.MoveTo(X(0.2f), Y(0.9f)); hole.CubicTo(X(0.15f), Y(0.2f), X(0.85f), Y(0.2f), X(0.8f), Y(0.9f)); hole.Close();
                using (var dark = RGrad(new SKPoint(X(0.5f), Y(0.6f)), W * 0.4f, C(0x0A0810), C(0x2A2030))) c.DrawPath(hole, dark);
                using (var e = Stroke(Ink0, 5)) c.DrawPath(hole, e);
                for (int i = 0; i < 6; i++) Rock(c, X(0.05f + i * 0.18f), Y(0.95f), H * 0.06f, C(0x7A6C60));
                Ground(c, r, 0.9f, C(0x8A7E70), C(0x74685C), rnd);
                break;
            }
            case Scene.Cave:
            case Scene.Crystal:
            {
                bool cry = s == Scene.Crystal;
                using (var bg = VGrad(T, r.Bottom, cry ? C(0x2A2050) : C(0x2A2228), cry ? C(0x3A2A60) : C(0x40343A))) c.DrawRect(r, bg);
                // Far wall shapes, then stalactites, then floor.
                for (int i = 0; i < 7; i++)
                {
                    // Seven spikes are spread evenly from edge to edge, each hanging between 0.12
                    // and 0.32 of the panel height.
                    float sx = X(i / 6f), sh = H * (0.12f + (float)rnd.NextDouble() * 0.2f);
                    Ink(c, Poly(sx - W * 0.06f, T, sx + W * 0.06f, T, sx, T + sh), cry ? C(0x3E3070) : C(0x4E4248), 0);
                }
                if (cry)
                    for (int i = 0; i < 6; i++) Crystal(c, X(0.05f + i * 0.19f + (float)rnd.NextDouble() * 0.05f), Y(0.86f), H * (0.14f + (float)rnd.NextDouble() * 0.14f), i % 2 == 0 ? C(0x7FE0F0) : C(0xD090F0), rnd);
                Ground(c, r, 0.86f, cry ? C(0x4A3E6A) : C(0x54484C), cry ? C(0x3A3058) : C(0x443A3E), rnd);
                // The glow comes last so that it tints floor and crystals as well as the wall. It
                // fades to the same colour at zero alpha, which leaves no visible rim.
                if (cry) using (var glow = RGrad(new SKPoint(X(0.5f), Y(0.7f)), W * 0.7f, C(0x90E0FF, 60), C(0x90E0FF, 0))) c.DrawRect(r, glow);
                else using (var glow = RGrad(new SKPoint(X(0.5f), Y(0.6f)), W * 0.6f, C(0xFFD080, 70), C(0xFFD080, 0))) c.DrawRect(r, glow);
                break;
            }
            case Scene.Peak:
            case Scene.SkyDay:
            {
                // The two scenes differ in footing. Peak gets a snowy summit in the foreground,
                // while SkyDay has none, in line with the 1.2 that Ground(Scene) returns for it,
                // which lies below the panel.
                bool peak = s == Scene.Peak;
                Sky(c, r, peak ? C(0xF7B08A) : C(0x5FB0EA), peak ? C(0xFFF0C8) : C(0xCFEBFF));
                if (peak) Sun(c, X(0.3f), Y(0.55f), H * 0.12f, C(0xFFE08A));
                // The cloud layer starts at 0.62 and Peak's sun reaches down to 0.67, so the order
                // here sinks the sun's lower rim into the clouds.
                CloudSea(c, r, rnd, 0.62f, peak ? C(0xFFE6D6) : C(0xFFFFFF));
                FloatingIsle(c, X(0.78f), Y(0.35f), W * 0.12f, rnd);
                Clouds(c, r, rnd, 3, 0.1f, 0.45f, C(0xFFFFFF, 230));
                if (peak)
                {
                    // The summit's edge stays between 0.80 and 0.88 of the height, above the 0.9
                    // that Ground(Scene) returns for Peak, so that ground line lies on the rock
                    // across the whole width.
                    var rock = new SKPath(); rock.MoveTo(L, Y(0.86f)); rock.LineTo(X(0.3f), Y(0.8f)); rock.LineTo(X(0.7f), Y(0.82f)); rock.LineTo(r.Right, Y(0.88f)); rock.LineTo(r.Right, r.Bottom); rock.LineTo(L, r.Bottom); rock.Close();
                    Ink(c, rock, C(0xE8ECF4), 4);
                    Ink(c, Poly(L, Y(0.95f), X(0.4f), Y(0.92f), X(0.6f), r.Bottom, L, r.Bottom), C(0xC8D0E0), 0);
                }
                break;
            }
            case Scene.Storm:
            {
                Sky(c, r, C(0x3A3A5A), C(0x6A6A8A));
                // The three bands start at 0.05, 0.30 and 0.55 and are each 0.25 deep, so one
                // begins where the last ends. The mix amount is 0, 1/3 and 2/3, so each band gets
                // its own shade.
                for (int i = 0; i < 3; i++) Clouds(c, r, rnd, 4, 0.05f + i * 0.25f, 0.25f, Mix(C(0x505070), C(0x8888A8), i / 3f));
                // The bolt goes after the clouds, or they could cover it. Its start is kept
                // between 0.3 and 0.7 of the width.
                Lightning(c, X(0.3f + (float)rnd.NextDouble() * 0.4f), T, Y(0.7f), rnd);
                using (var rain = Stroke(C(0xC8D0F0, 90), 2))
                    for (int i = 0; i < 40; i++) { float rx = X((float)rnd.NextDouble()), ry = Y((float)rnd.NextDouble()); c.DrawLine(rx, ry, rx - W * 0.02f, ry + H * 0.06f, rain); }
                break;
            }
            case Scene.CloudCity:
            case Scene.CityStreet:
            {
                // Street level moves both rows of towers down and swaps the clouds below them for
                // paving and hanging chimes.
                bool street = s == Scene.CityStreet;
                Sky(c, r, C(0x8EC4F4), C(0xF4E6FF));
                Clouds(c, r, rnd, 3, 0.05f, 0.2f, C(0xFFFFFF, 220));
                for (int i = 0; i < 6; i++)
                    Tower(c, X(0.05f + i * 0.18f), Y(street ? 0.75f : 0.62f), W * 0.07f, H * (0.25f + (float)rnd.NextDouble() * 0.2f), C(0xD8D0F0), C(0xA0B8E8), 0.5f);
                for (int i = 0; i < 3; i++)
                    Tower(c, X(0.18f + i * 0.32f), Y(street ? 0.85f : 0.7f), W * 0.11f, H * (0.35f + (float)rnd.NextDouble() * 0.2f), C(0xF4EEFF), C(0x7FA0E0), 1f);
                if (!street)
                {
                    // The bridge joins the first two front towers, whose centres are at 0.18 and
                    // 0.50. Their bodies span at least 0.35 to 0.7 of the height, so both ends
                    // meet a wall whatever the random tower height.
                    using (var br = Stroke(C(0xC09A60), 5)) c.DrawLine(X(0.18f), Y(0.5f), X(0.5f), Y(0.48f), br);
                    // The cloud layer begins at 0.7, the front towers' base line, so its puffs
                    // cover their feet and the city seems to float.
                    CloudSea(c, r, rnd, 0.7f, C(0xFFFFFF));
                    FloatingIsle(c, X(0.86f), Y(0.2f), W * 0.07f, rnd);
                    FloatingIsle(c, X(0.1f), Y(0.3f), W * 0.05f, rnd);
                    Clouds(c, r, rnd, 2, 0.75f, 0.15f, C(0xF4F0FF));
                }
                else
                {
                    using (var pave = VGrad(Y(0.84f), r.Bottom, C(0xE8E0F8), C(0xC8C0E0))) c.DrawRect(L, Y(0.84f), W, H * 0.16f, pave);
                    // Each seam leans left by 0.05 of the width on its way down, so the first one
                    // leaves the panel at the left edge.
                    using (var ln = Stroke(C(0xB0A8D0), 2)) for (float x = L; x < r.Right; x += W * 0.12f) c.DrawLine(x, Y(0.84f), x - W * 0.05f, r.Bottom, ln);
                    // The y passed is the chime's crossbar. The cord starts 0.12 higher, at -0.02
                    // of the height, so it seems to hang from something above the panel.
                    for (int i = 0; i < 3; i++) WindChime(c, X(0.15f + i * 0.35f), Y(0.1f), H * 0.12f);
                }
                break;
            }
            case Scene.TowerRoom:
            {
                using (var bg = VGrad(T, r.Bottom, C(0xCFC4EA), C(0x9A8CC4))) c.DrawRect(r, bg);
                // Tall arched windows with sky behind.
                for (int i = 0; i < 3; i++)
                {
                    // Windows are 0.18 wide at a spacing of 0.32, covering 0.08–0.26, 0.40–0.58
                    // and 0.72–0.90 of the width.
                    var wr = new SKRect(X(0.08f + i * 0.32f), Y(0.1f), X(0.26f + i * 0.32f), Y(0.6f));
                    // A corner radius of half the width turns both ends of the window into half
                    // circles, provided it is at least as tall as it is wide.
                    var arch = new SKPath(); arch.AddRoundRect(new SKRoundRect(wr, wr.Width / 2, wr.Width / 2));
                    using (var sky = VGrad(wr.Top, wr.Bottom, C(0x8EC4F4), C(0xFFF0FF))) c.DrawPath(arch, sky);
                    using (var fr = Stroke(C(0x6A5A9A), 6)) c.DrawPath(arch, fr);
                }
                using (var fl = VGrad(Y(0.8f), r.Bottom, C(0x8A7CB4), C(0x6A5C94))) c.DrawRect(L, Y(0.8f), W, H * 0.2f, fl);
                // Seams spread away from the middle to suggest perspective. In a panel 400 wide,
                // the seam at the left edge is 200 from the centre and so ends 60 further out at
                // the bottom, while one at the centre stays vertical.
                using (var tile = Stroke(C(0x5A4C84), 2)) for (float x = L; x < r.Right; x += W * 0.1f) c.DrawLine(x, Y(0.8f), x + (x - r.MidX) * 0.3f, r.Bottom, tile);
                break;
            }
            case Scene.Lair:
            {
                using (var bg = VGrad(T, r.Bottom, C(0x241A30), C(0x3E2A44))) c.DrawRect(r, bg);
                var wr = new SKRect(X(0.6f), Y(0.1f), X(0.9f), Y(0.5f));
                using (var sky = VGrad(wr.Top, wr.Bottom, C(0x3A3A6A), C(0x6A5A8A))) c.DrawRect(wr, sky);
                // The bolt is limited to the window's height, but its path can wander sideways.
                // The frame is painted next so that it lies in front of the bolt.
                Lightning(c, wr.MidX, wr.Top, wr.Bottom, rnd);
                using (var fr = Stroke(C(0x120C18), W * 0.02f, false)) { c.DrawRect(wr, fr); c.DrawLine(wr.MidX, wr.Top, wr.MidX, wr.Bottom, fr); }
                // Hanging map and ship's wheel silhouettes.
                Ink(c, Circle(X(0.2f), Y(0.35f), H * 0.12f), C(0x3A2A3A), 0);
                // Eight spokes at 45 degree steps reach 0.16 of the height from the hub. The
                // disc's radius is 0.12, so 0.04 of each spoke sticks out beyond the rim.
                using (var sp = Stroke(C(0x1A1220), H * 0.015f)) for (int i = 0; i < 8; i++) { float a = i * MathF.PI / 4; c.DrawLine(X(0.2f), Y(0.35f), X(0.2f) + MathF.Cos(a) * H * 0.16f, Y(0.35f) + MathF.Sin(a) * H * 0.16f, sp); }
                using (var fl = Fill(C(0x1A1220))) c.DrawRect(L, Y(0.82f), W, H * 0.18f, fl);
                break;
            }
            case Scene.FocusWarm:
            case Scene.FocusCool:
            case Scene.FocusDark:
            {
                // a is the centre colour and b the edge colour. The discard arm can be reached
                // here by FocusDark alone, because the case labels admit no other scene.
                var (a, b) = s switch
                {
                    Scene.FocusWarm => (C(0xFFF2B0), C(0xF6A44C)),
                    Scene.FocusCool => (C(0xD8F2FF), C(0x6AA8E0)),
                    _ => (C(0x6A4A7A), C(0x1A1024)),
                };
                // The radius is 0.7 of the longer side, about the distance to the corners of a
                // square panel. At 400 by 300 it is 280 against a corner distance of 250, so the
                // corners have not quite reached b.
                using (var bg = RGrad(new SKPoint(r.MidX, r.MidY), MathF.Max(W, H) * 0.7f, a, b)) c.DrawRect(r, bg);
                using var ln = Fill(WithA(Lighter(a, 0.3f), 120));
                for (int i = 0; i < 36; i++)
                {
                    // Rays start 10 degrees (about 0.175 radians) apart. Jitter adds at most 0.05
                    // and the ray's own width is 0.05, so a ray ends at most 0.10 into its slot
                    // and neighbours cannot overlap.
                    float a0 = i * MathF.PI * 2 / 36 + (float)rnd.NextDouble() * 0.05f, a1 = a0 + 0.05f;
                    // Each ray is a triangle with its point at r0 and its broad end at R. Starting
                    // at 0.28 of the longer side keeps the middle clear, and R lies beyond the
                    // corners, so the broad ends run off the panel.
                    float R = MathF.Max(W, H), r0 = R * 0.28f;
                    c.DrawPath(Poly(r.MidX + MathF.Cos(a0) * r0, r.MidY + MathF.Sin(a0) * r0, r.MidX + MathF.Cos(a0) * R, r.MidY + MathF.Sin(a0) * R, r.MidX + MathF.Cos(a1) * R, r.MidY + MathF.Sin(a1) * R), ln);
                }
                break;
            }
            case Scene.Cover:
            {
                Sky(c, r, C(0x4FA0E0), C(0xFFE6C0));
                // The sun's disc reaches down to 0.71 and the mountains, whose base is at 0.7, are
                // painted later, so it appears to rise from behind the range.
                Sun(c, X(0.5f), Y(0.55f), H * 0.16f, C(0xFFF0B0));
                Clouds(c, r, rnd, 4, 0.25f, 0.2f, C(0xFFFFFF, 230));
                FloatingIsle(c, X(0.84f), Y(0.38f), W * 0.11f, rnd);
                FloatingIsle(c, X(0.14f), Y(0.46f), W * 0.07f, rnd);
                Mountains(c, r, rnd, 0.7f, 0.28f, C(0xA8B8E0), true, 4);
                Hills(c, r, rnd, 0.76f, 0.06f, C(0x9CCB8A), 3);
                for (int i = 0; i < 5; i++) Tree(c, X(0.05f + i * 0.23f), Y(0.8f), H * 0.08f, C(0x6FAE60), rnd, false);
                Ground(c, r, 0.86f, C(0x8CC46E), C(0x6FAE58), rnd);
                break;
            }
        }
    }

    // ---- layers ----

    public static void Sky(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        // Covers the whole rectangle, so in a recipe it has to come before anything meant to stay
        // visible.
        using var p = VGrad(r.Top, r.Bottom, top, bottom);
        c.DrawRect(r, p);
    }

    static void Sun(SKCanvas c, float x, float y, float rad, SKColor col)
    {
        // The halo is three times the disc's radius and fades to the same colour at zero alpha.
        // The solid disc then covers its bright middle.
        using (var g = RGrad(new SKPoint(x, y), rad * 3, WithA(col, 120), WithA(col, 0))) c.DrawCircle(x, y, rad * 3, g);
        using var p = Fill(col);
        c.DrawCircle(x, y, rad, p);
    }

    /// <summary>
    /// Built like Sun, with a halo of three radii under the disc, plus one crater offset to the
    /// upper left.
    /// </summary>
    static void Moon(SKCanvas c, float x, float y, float rad)
    {
        using (var g = RGrad(new SKPoint(x, y), rad * 3, C(0xFFFBE0, 80), C(0xFFFBE0, 0))) c.DrawCircle(x, y, rad * 3, g);
        Ink(c, Circle(x, y, rad), C(0xFFF6D0), 0);
        Ink(c, Circle(x - rad * 0.3f, y - rad * 0.2f, rad * 0.2f), C(0xEDE2B8), 0);
    }

    /// <summary>
    /// Spreads n clouds from left to right, placing their centres between y0 and y0 + spread of the
    /// panel height. An n of 0 paints nothing.
    /// </summary>
    public static void Clouds(SKCanvas c, SKRect r, Random rnd, int n, float y0, float spread, SKColor col)
    {
        for (int i = 0; i < n; i++)
        {
            // Each cloud has its own slot of 1/n of the width and uses the first 80% of it. With n
            // = 3 the second cloud's centre lies between 0.33 and 0.60, which stops them bunching
            // up.
            float cx = r.Left + r.Width * (float)((i + rnd.NextDouble() * 0.8) / n);
            float cy = r.Top + r.Height * (y0 + (float)rnd.NextDouble() * spread);
            Cloud(c, cx, cy, r.Width * (0.08f + (float)rnd.NextDouble() * 0.05f), col);
        }
    }

    /// <summary>
    /// s is a scale, not a width: the shape reaches 1.15 s to the left of cx and 1.25 s to the
    /// right, so it is 2.4 s wide.
    /// </summary>
    public static void Cloud(SKCanvas c, float cx, float cy, float s, SKColor col)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, s * 0.6f);
        p.AddCircle(cx - s * 0.7f, cy + s * 0.2f, s * 0.45f);
        p.AddCircle(cx + s * 0.75f, cy + s * 0.15f, s * 0.5f);
        p.AddCircle(cx + s * 0.25f, cy - s * 0.25f, s * 0.5f);
        p.AddRoundRect(new SKRoundRect(new SKRect(cx - s * 1.1f, cy, cx + s * 1.2f, cy + s * 0.65f), s * 0.3f));
        using var f = Fill(col);
        // Filling the parts as one path blends a translucent colour once. Separate circles would
        // show darker or brighter patches where they overlap.
        c.DrawPath(Simplify(p), f);
    }

    /// <summary>
    /// Merges overlapping contours into one outline, so that stroking a crown or bush leaves no
    /// lines inside it. Skia's Simplify returns null on failure, and the unmerged path is used
    /// then.
    /// </summary>
    static SKPath Simplify(SKPath p) => p.Simplify() ?? p;

    /// <summary>
    /// Paints a range of n peaks rising from baseF by at most hF of the panel height. The shape is
    /// filled down to the panel's bottom, so later layers have to cover its base.
    /// </summary>
    static void Mountains(SKCanvas c, SKRect r, Random rnd, float baseF, float hF, SKColor col, bool snow, int n)
    {
        var p = new SKPath();
        float by = r.Top + r.Height * baseF;
        p.MoveTo(r.Left, r.Bottom); p.LineTo(r.Left, by);
        var peaks = new List<(float x, float y)>();
        for (int i = 0; i <= n * 2; i++)
        {
            float x = r.Left + r.Width * i / (n * 2f);
            // Odd points are peaks at 60–100% of the full height and even points are valleys at
            // 0–20%. In a panel 1000 high with baseF 0.55 and hF 0.22, peaks fall between 330 and
            // 418 and valleys between 506 and 550.
            float y = i % 2 == 1 ? by - r.Height * hF * (0.6f + (float)rnd.NextDouble() * 0.4f) : by - r.Height * hF * 0.2f * (float)rnd.NextDouble();
            p.LineTo(x, y);
            if (i % 2 == 1) peaks.Add((x, y));
        }
        p.LineTo(r.Right, r.Bottom); p.Close();
        using (var f = VGrad(by - r.Height * hF, by, Lighter(col, 0.1f), col)) c.DrawPath(p, f);
        // Shaded flank on each peak gives the range some form.
        using var sh = Fill(WithA(Darker(col, 0.3f), 70));
        // The horizontal distance from a peak to the neighbouring valley; the flanks and snow caps
        // are sized from it.
        float step = r.Width / (n * 2f);
        foreach (var (x, y) in peaks)
        {
            // The shadow lies on the right flank. Its outer corner is on the base line, and the
            // neighbouring valley is at that height or above it, so the shadow stays inside the
            // silhouette.
            c.DrawPath(Poly(x, y, x + step, by, x + step * 0.2f, by), sh);
            // At 28% of the way to a valley the ridge has dropped at most 28% of the peak's
            // height, while the cap's outer corners are 30% down, so the snow does not stick out.
            // The points at 24% and 32% make its lower edge jagged.
            if (snow) Ink(c, Poly(x, y, x + step * 0.28f, y + (by - y) * 0.3f, x + step * 0.05f, y + (by - y) * 0.24f, x - step * 0.1f, y + (by - y) * 0.32f, x - step * 0.28f, y + (by - y) * 0.3f), C(0xFAFCFF), 0);
        }
    }

    /// <summary>
    /// Paints a sine-shaped ridge filled to the bottom of r. It stays between baseF and ampF above
    /// it, because the sine is rescaled to 0..1. waves counts half cycles: 3 gives one and a half
    /// full waves. A random phase shifts the ridge sideways.
    /// </summary>
    static void Hills(SKCanvas c, SKRect r, Random rnd, float baseF, float ampF, SKColor col, int waves)
    {
        var p = new SKPath();
        float by = r.Top + r.Height * baseF;
        float ph = (float)rnd.NextDouble() * 6;
        p.MoveTo(r.Left, r.Bottom);
        // Forty straight segments stand in for the curve. The loop includes 40 so that the last
        // point lands on the right edge.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            p.LineTo(r.Left + r.Width * t, by - r.Height * ampF * (0.5f + 0.5f * MathF.Sin(t * waves * MathF.PI + ph)));
        }
        p.LineTo(r.Right, r.Bottom); p.Close();
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    /// <summary>
    /// The painted ground, unlike the overload that takes a Scene and merely reports a height. The
    /// two share no values, so when yF changes in a recipe, check the other one too.
    /// </summary>
    static void Ground(SKCanvas c, SKRect r, float yF, SKColor top, SKColor bottom, Random rnd)
    {
        float y = r.Top + r.Height * yF;
        var p = new SKPath();
        p.MoveTo(r.Left, r.Bottom); p.LineTo(r.Left, y);
        // A gentle S-curve: the edge starts at y, swells slightly on the left, dips on the right
        // and ends 0.01 of the height above where it began.
        p.CubicTo(r.Left + r.Width * 0.3f, y - r.Height * 0.02f, r.Left + r.Width * 0.7f, y + r.Height * 0.02f, r.Right, y - r.Height * 0.01f);
        p.LineTo(r.Right, r.Bottom); p.Close();
        using (var f = VGrad(y, r.Bottom, top, bottom)) c.DrawPath(p, f);
        using var g = Stroke(Darker(top, 0.15f), MathF.Max(2, r.Height * 0.004f));
        for (int i = 0; i < 14; i++)
        {
            // Tufts are rooted between 20% and 90% of the ground's depth, away from both edges.
            // With yF 0.8 and a height of 1000, that is 840 to 980.
            float gx = r.Left + r.Width * (float)rnd.NextDouble(), gy = y + (r.Bottom - y) * (0.2f + 0.7f * (float)rnd.NextDouble());
            float gh = r.Height * 0.015f;
            // Three tapering blades leaning out from one root.
            using var blade = Fill(Darker(top, 0.15f));
            // Each pair is a sideways lean and a height in units of gh: a short blade to the left,
            // the tallest upright, and a middling one to the right.
            foreach (var (dx, hh) in new[] { (-0.55f, 0.8f), (0f, 1.2f), (0.55f, 0.9f) })
            {
                var t = new SKPath();
                t.MoveTo(gx - gh * 0.16f, gy);
                // One curve climbs to the tip and the next returns to the other side of the root.
                // Their control points differ slightly, which makes the blade taper to a point.
                t.QuadTo(gx + dx * gh * 0.3f, gy - hh * gh * 0.6f, gx + dx * gh, gy - hh * gh);
                t.QuadTo(gx + dx * gh * 0.3f + gh * 0.1f, gy - hh * gh * 0.5f, gx + gh * 0.16f, gy);
                t.Close();
                c.DrawPath(t, blade);
            }
        }
    }

    /// <summary>
    /// A wedge widening from 0.1 of the width at the far end to 0.5 at the bottom edge. The far end
    /// is fixed at 0.8, so it fits ground that starts at about that height.
    /// </summary>
    static void Path(SKCanvas c, SKRect r, SKColor col)
    {
        var p = new SKPath();
        p.MoveTo(r.Left + r.Width * 0.45f, r.Top + r.Height * 0.8f);
        p.LineTo(r.Left + r.Width * 0.55f, r.Top + r.Height * 0.8f);
        p.LineTo(r.Left + r.Width * 0.8f, r.Bottom); p.LineTo(r.Left + r.Width * 0.3f, r.Bottom); p.Close();
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    /// <summary>
    /// Covers the right quarter of the panel. Each post and the rail are stroked twice, first in
    /// ink 3 units wider and then in colour, which leaves a border of 1.5 on each side. The rail
    /// comes last so that it crosses in front of the posts.
    /// </summary>
    static void Fence(SKCanvas c, SKRect r, float yF, SKColor col)
    {
        float y = r.Top + r.Height * yF, h = r.Height * 0.06f;
        using var o = Stroke(Ink0, r.Height * 0.012f + 3, false);
        using var f = Stroke(col, r.Height * 0.012f, false);
        for (float x = r.Right - r.Width * 0.25f; x < r.Right; x += r.Width * 0.05f) { c.DrawLine(x, y, x, y - h, o); c.DrawLine(x, y, x, y - h, f); }
        c.DrawLine(r.Right - r.Width * 0.26f, y - h * 0.6f, r.Right, y - h * 0.6f, o);
        c.DrawLine(r.Right - r.Width * 0.26f, y - h * 0.6f, r.Right, y - h * 0.6f, f);
    }

    /// <summary>
    /// x is the middle of the house and y its ground line. The walls are 1.1 h wide and the roof
    /// peaks at 1.05 h, so h is close to the full height without chimney smoke.
    /// </summary>
    static void House(SKCanvas c, float x, float y, float h, SKColor wall, SKColor roof, Random rnd)
    {
        float w = h * 1.1f, lw = MathF.Max(2.5f, h * 0.025f);
        var body = new SKPath(); body.AddRect(new SKRect(x - w / 2, y - h * 0.6f, x + w / 2, y));
        Ink(c, body, wall, lw);
        Ink(c, Poly(x - w * 0.62f, y - h * 0.58f, x, y - h * 1.05f, x + w * 0.62f, y - h * 0.58f), roof, lw);
        var door = new SKPath(); door.AddRoundRect(new SKRoundRect(new SKRect(x - w * 0.1f, y - h * 0.32f, x + w * 0.1f, y), w * 0.08f, w * 0.08f));
        Ink(c, door, C(0x8A5632), lw);
        var win = new SKPath(); win.AddRect(new SKRect(x + w * 0.2f, y - h * 0.45f, x + w * 0.4f, y - h * 0.27f));
        Ink(c, win, C(0xFFE9A0), lw);
        var win2 = new SKPath(); win2.AddRect(new SKRect(x - w * 0.4f, y - h * 0.45f, x - w * 0.2f, y - h * 0.27f));
        Ink(c, win2, C(0xFFE9A0), lw);
        // The chimney is placed on the right roof slope and painted after the roof, or the roof
        // would cover its lower part.
        var chim = new SKPath(); chim.AddRect(new SKRect(x + w * 0.25f, y - h * 0.98f, x + w * 0.37f, y - h * 0.75f));
        Ink(c, chim, Darker(wall, 0.2f), lw);
        using var smoke = Fill(C(0xFFFFFF, 150));
        // Three puffs climb and drift right while their radius grows from 0.05 h to 0.09 h.
        for (int i = 0; i < 3; i++) c.DrawCircle(x + w * (0.33f + i * 0.06f), y - h * (1.08f + i * 0.12f), h * (0.05f + i * 0.02f), smoke);
    }

    /// <summary>
    /// y is the foot of the tower and angle turns the blades, in degrees. With 18 they point to 18,
    /// 108, 198 and 288, clockwise from straight up.
    /// </summary>
    static void Windmill(SKCanvas c, float x, float y, float h, float angle)
    {
        float lw = MathF.Max(2.5f, h * 0.015f);
        Ink(c, Poly(x - h * 0.12f, y, x - h * 0.07f, y - h * 0.62f, x + h * 0.07f, y - h * 0.62f, x + h * 0.12f, y), C(0xF0E2C4), lw);
        Ink(c, Poly(x - h * 0.1f, y - h * 0.6f, x, y - h * 0.75f, x + h * 0.1f, y - h * 0.6f), C(0xC0503C), lw);
        float hx = x, hy = y - h * 0.6f;
        for (int i = 0; i < 4; i++)
        {
            // Moving the origin to the hub lets one upright blade be drawn four times. Without
            // Save and Restore the moves and turns would add up from blade to blade and carry over
            // to later drawing.
            c.Save(); c.Translate(hx, hy); c.RotateDegrees(angle + i * 90);
            var blade = new SKPath(); blade.AddRect(new SKRect(-h * 0.035f, -h * 0.42f, h * 0.035f, -h * 0.05f));
            Ink(c, blade, C(0xFFFBF0), lw * 0.8f);
            c.Restore();
        }
        Ink(c, Circle(hx, hy, h * 0.03f), C(0x8A5632), lw);
    }

    /// <summary>
    /// y is the foot of the trunk. The crown reaches 1.22 h above it, so the tree is taller than h.
    /// With ink false the outline width passed on is 0, which the village and cover recipes use for
    /// distant trees.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float y, float h, SKColor col, Random rnd, bool ink)
    {
        float lw = ink ? MathF.Max(2, h * 0.03f) : 0;
        var trunk = new SKPath(); trunk.AddRect(new SKRect(x - h * 0.08f, y - h * 0.5f, x + h * 0.08f, y));
        Ink(c, trunk, Darker(col, 0.45f), lw);
        var crown = new SKPath();
        crown.AddCircle(x, y - h * 0.8f, h * 0.42f);
        crown.AddCircle(x - h * 0.3f, y - h * 0.6f, h * 0.3f);
        crown.AddCircle(x + h * 0.3f, y - h * 0.62f, h * 0.32f);
        Ink(c, Simplify(crown), col, lw);
        Ink(c, Circle(x - h * 0.12f, y - h * 0.92f, h * 0.14f), Lighter(col, 0.2f), 0);
    }

    /// <summary>
    /// Two triangles of one colour merge into a single silhouette: a tall narrow one and a lower,
    /// wider one that forms the skirt. There is no outline, which suits its use as a far layer.
    /// </summary>
    static void Pine(SKCanvas c, float x, float y, float h, SKColor col)
    {
        using var f = Fill(col);
        c.DrawPath(Poly(x - h * 0.3f, y, x, y - h, x + h * 0.3f, y), f);
        c.DrawPath(Poly(x - h * 0.36f, y - h * 0.1f + h * 0.1f, x, y - h * 0.65f, x + h * 0.36f, y), f);
    }

    /// <summary>
    /// Runs from the top of the panel to its bottom, so no crown is needed. Below 85% of the height
    /// the sides curve outward, and the width grows from 1.2 w to 2.8 w at the roots.
    /// </summary>
    static void Trunk(SKCanvas c, float x, SKRect r, float w, SKColor col)
    {
        var p = new SKPath();
        p.MoveTo(x - w * 0.5f, r.Top); p.LineTo(x + w * 0.5f, r.Top);
        p.LineTo(x + w * 0.6f, r.Top + r.Height * 0.85f); p.QuadTo(x + w, r.Bottom, x + w * 1.4f, r.Bottom);
        p.LineTo(x - w * 1.4f, r.Bottom); p.QuadTo(x - w, r.Bottom, x - w * 0.6f, r.Top + r.Height * 0.85f); p.Close();
        using var f = Fill(col);
        c.DrawPath(p, f);
        using var bark = Stroke(Darker(col, 0.2f), MathF.Max(2, w * 0.08f));
        c.DrawLine(x - w * 0.15f, r.Top + r.Height * 0.2f, x - w * 0.1f, r.Top + r.Height * 0.5f, bark);
        c.DrawLine(x + w * 0.2f, r.Top + r.Height * 0.55f, x + w * 0.15f, r.Top + r.Height * 0.75f, bark);
    }

    /// <summary>
    /// The lobes are merged before inking so that the outline follows the outer edge alone. The
    /// left lobe reaches 0.25 h below y, so y is not the bush's lowest point.
    /// </summary>
    static void Bush(SKCanvas c, float x, float y, float h, SKColor col)
    {
        var p = new SKPath();
        p.AddCircle(x, y - h * 0.5f, h * 0.6f); p.AddCircle(x - h * 0.6f, y - h * 0.2f, h * 0.45f); p.AddCircle(x + h * 0.6f, y - h * 0.25f, h * 0.5f);
        Ink(c, Simplify(p), col, MathF.Max(2, h * 0.04f));
    }

    static void Mushroom(SKCanvas c, float x, float y, float h)
    {
        float lw = MathF.Max(2, h * 0.06f);
        var st = new SKPath(); st.AddRect(new SKRect(x - h * 0.15f, y - h * 0.6f, x + h * 0.15f, y));
        Ink(c, st, C(0xFFF3DE), lw);
        // The cap's control point is at 1.3 h, but a quadratic curve reaches just halfway to it,
        // so the top is at 0.925 h. Painted after the stem, the cap covers the stem's upper end.
        var cap = new SKPath(); cap.MoveTo(x - h * 0.5f, y - h * 0.55f); cap.QuadTo(x, y - h * 1.3f, x + h * 0.5f, y - h * 0.55f); cap.Close();
        Ink(c, cap, C(0xE2504A), lw);
        using var w = Fill(SKColors.White);
        c.DrawCircle(x - h * 0.15f, y - h * 0.8f, h * 0.08f, w);
        c.DrawCircle(x + h * 0.18f, y - h * 0.7f, h * 0.07f, w);
    }

    /// <summary>
    /// h is a scale: the rock is 2.1 h wide, slightly longer on the right, and y is its flat
    /// underside.
    /// </summary>
    static void Rock(SKCanvas c, float x, float y, float h, SKColor col)
    {
        var p = new SKPath(); p.MoveTo(x - h, y); p.QuadTo(x - h * 0.9f, y - h, x, y - h * 1.1f); p.QuadTo(x + h * 0.9f, y - h, x + h * 1.1f, y); p.Close();
        Ink(c, p, col, MathF.Max(2, h * 0.06f));
    }

    static void Crystal(SKCanvas c, float x, float y, float h, SKColor col, Random rnd)
    {
        using (var g = RGrad(new SKPoint(x, y - h * 0.5f), h, WithA(col, 90), WithA(col, 0))) c.DrawCircle(x, y - h * 0.5f, h, g);
        float lw = MathF.Max(2, h * 0.03f);
        for (int i = -1; i <= 1; i++)
        {
            // i runs over left, centre and right. The centre shard is full height and upright; the
            // others are 0.6 as tall and lean outward, because lean takes the sign of i.
            float hh = h * (i == 0 ? 1 : 0.6f), xx = x + i * h * 0.22f, lean = i * h * 0.12f;
            var p = Poly(xx - h * 0.1f, y, xx - h * 0.1f + lean, y - hh * 0.8f, xx + lean, y - hh, xx + h * 0.1f + lean, y - hh * 0.8f, xx + h * 0.1f, y);
            Ink(c, p, Lighter(col, i == 0 ? 0.2f : 0), lw);
        }
    }

    static void Waves(SKCanvas c, SKRect r, Random rnd, float topF, int n, bool foam)
    {
        using var wl = Stroke(C(0xFFFFFF, foam ? (byte)220 : (byte)160), MathF.Max(2.5f, r.Height * 0.006f));
        for (int i = 0; i < n; i++)
        {
            float t = (float)rnd.NextDouble();
            // Squaring t crowds the waves towards the far shore. With topF 0.56 they lie between
            // 0.60 and 0.98, and t = 0.5 gives 0.695 instead of the midpoint. The width on the
            // line for w grows with the same t, so near waves are also longer.
            float y = r.Top + r.Height * (topF + 0.04f + (1 - topF - 0.06f) * t * t);
            float x = r.Left + r.Width * (float)rnd.NextDouble();
            float w = r.Width * (0.04f + 0.1f * t);
            var p = new SKPath(); p.MoveTo(x - w, y); p.QuadTo(x - w / 2, y - w * 0.25f, x, y); p.QuadTo(x + w / 2, y - w * 0.25f, x + w, y);
            c.DrawPath(p, wl);
        }
        // Foam draws further numbers from rnd, so calm and rough water leave the generator in
        // different states for later layers.
        if (foam)
            for (int i = 0; i < 10; i++)
                Ink(c, Circle(r.Left + r.Width * (float)rnd.NextDouble(), r.Top + r.Height * (topF + 0.1f + 0.4f * (float)rnd.NextDouble()), r.Height * 0.02f), C(0xFFFFFF, 200), 0);
    }

    static void Reeds(SKCanvas c, float x, float y, float h)
    {
        using var st = Stroke(C(0x5E8A3A), MathF.Max(2, h * 0.04f));
        // The stalks fan out from the middle one, as i - 2 is negative on the left and positive on
        // the right. Odd stalks are 0.7 h tall and even ones 0.6 h.
        for (int i = 0; i < 5; i++) { float xx = x + i * h * 0.12f; c.DrawLine(xx, y, xx + (i - 2) * h * 0.05f, y - h * (0.6f + 0.1f * (i % 2)), st); }
        using var top = Fill(C(0x8A5632));
        // Heads go on stalks 0, 2 and 4. The position repeats the tip formula of the loop above,
        // so change both together or the heads come off their stalks.
        for (int i = 0; i < 5; i += 2) { float xx = x + i * h * 0.12f + (i - 2) * h * 0.05f; c.DrawOval(xx, y - h * (0.6f + 0.1f * (i % 2)), h * 0.03f, h * 0.09f, top); }
    }

    /// <summary>
    /// Scatters n stars over the top hF of the panel.
    /// </summary>
    static void Stars(SKCanvas c, SKRect r, Random rnd, int n, float hF)
    {
        using var p = Fill(C(0xFFF8E0));
        for (int i = 0; i < n; i++)
        {
            float x = r.Left + r.Width * (float)rnd.NextDouble(), y = r.Top + r.Height * hF * (float)rnd.NextDouble();
            float s = r.Height * (0.003f + 0.004f * (float)rnd.NextDouble());
            // One star in seven, counting from the first, becomes a larger four-pointed one: 3 of
            // 20, or 9 of 60.
            if (i % 7 == 0) c.DrawPath(Star(x, y, s * 2.5f, 0.4f, 4), p); else c.DrawCircle(x, y, s, p);
        }
    }

    public static void Fireflies(SKCanvas c, SKRect r, Random rnd, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Fireflies keep between 0.3 and 0.9 of the height. Each is a glow of four radii with
            // a pale core on top.
            float x = r.Left + r.Width * (float)rnd.NextDouble(), y = r.Top + r.Height * (0.3f + 0.6f * (float)rnd.NextDouble());
            float s = r.Height * 0.012f;
            using (var g = RGrad(new SKPoint(x, y), s * 4, C(0xF8FF90, 180), C(0xF8FF90, 0))) c.DrawCircle(x, y, s * 4, g);
            using var p = Fill(C(0xFFFFD0));
            c.DrawCircle(x, y, s, p);
        }
    }

    static void CloudSea(SKCanvas c, SKRect r, Random rnd, float yF, SKColor col)
    {
        float y = r.Top + r.Height * yF;
        using (var f = VGrad(y, r.Bottom, col, Darker(col, 0.08f))) c.DrawRect(r.Left, y, r.Width, r.Bottom - y, f);
        for (int i = 0; i < 9; i++)
        {
            float x = r.Left + r.Width * (i / 8f);
            // Nine puffs, 0.125 of the width apart and about 0.216 wide, overlap and hide the
            // straight top of the fill. The remainder of i shifts them down by 0, 1 or 2% of the
            // height so that they do not line up.
            Cloud(c, x, y + r.Height * 0.01f * (i % 3), r.Width * 0.09f, col);
        }
    }

    /// <summary>
    /// w is half the island's width and y its surface. The rock tapers to 1.1 w below it.
    /// </summary>
    static void FloatingIsle(SKCanvas c, float x, float y, float w, Random rnd)
    {
        float lw = MathF.Max(2, w * 0.03f);
        var rock = new SKPath(); rock.MoveTo(x - w, y); rock.LineTo(x + w, y); rock.QuadTo(x + w * 0.5f, y + w * 0.5f, x, y + w * 1.1f); rock.QuadTo(x - w * 0.5f, y + w * 0.5f, x - w, y); rock.Close();
        Ink(c, rock, C(0xB8A0B8), lw);
        var grass = new SKPath(); grass.AddRoundRect(new SKRoundRect(new SKRect(x - w * 1.05f, y - w * 0.12f, x + w * 1.05f, y + w * 0.08f), w * 0.08f));
        Ink(c, grass, C(0x9CD08A), lw);
        // The tower comes last and its foot lies within the grass strip, so it stands on the turf.
        // With its flagpole it reaches about 1.6 w above y, which matters when placing an island
        // near the panel's top.
        Tower(c, x + w * 0.2f, y - w * 0.1f, w * 0.35f, w * 0.9f, C(0xF4EEFF), C(0x7FA0E0), 1f);
    }

    /// <summary>
    /// x is the centre and y the foot. The dome and flagpole add 1.7 w above h. ink scales the
    /// outlines of body and dome but not the pole.
    /// </summary>
    static void Tower(SKCanvas c, float x, float y, float w, float h, SKColor wall, SKColor dome, float ink)
    {
        float lw = ink * MathF.Max(2, w * 0.05f);
        var body = new SKPath(); body.AddRect(new SKRect(x - w / 2, y - h, x + w / 2, y));
        Ink(c, body, wall, lw);
        var d = new SKPath(); d.MoveTo(x - w * 0.62f, y - h); d.QuadTo(x - w * 0.6f, y - h - w * 0.9f, x, y - h - w * 1.2f); d.QuadTo(x + w * 0.6f, y - h - w * 0.9f, x + w * 0.62f, y - h); d.Close();
        Ink(c, d, dome, lw);
        using var win = Fill(C(0xFFE6A0));
        // Three windows sit at 15–27%, 40–52% and 65–77% of the body's height, measured from its
        // top.
        for (int i = 0; i < 3; i++) c.DrawRoundRect(new SKRect(x - w * 0.15f, y - h + h * (0.15f + i * 0.25f), x + w * 0.15f, y - h + h * (0.27f + i * 0.25f)), w * 0.1f, w * 0.1f, win);
        using var flag = Fill(C(0xE86A8E));
        using var pole = Stroke(Ink0, MathF.Max(1.5f, w * 0.03f));
        c.DrawLine(x, y - h - w * 1.2f, x, y - h - w * 1.7f, pole);
        c.DrawPath(Poly(x, y - h - w * 1.7f, x + w * 0.4f, y - h - w * 1.58f, x, y - h - w * 1.46f), flag);
    }

    /// <summary>
    /// y is the crossbar: the cord rises h above it and the tubes hang below.
    /// </summary>
    static void WindChime(SKCanvas c, float x, float y, float h)
    {
        using var st = Stroke(Ink0, 2.5f);
        c.DrawLine(x, y - h, x, y, st);
        c.DrawLine(x - h * 0.3f, y, x + h * 0.3f, y, st);
        for (int i = -1; i <= 1; i++)
        {
            c.DrawLine(x + i * h * 0.25f, y, x + i * h * 0.25f, y + h * 0.3f, st);
            // The tubes start level but grow from left to right, with lengths of 0.35 h, 0.45 h
            // and 0.55 h.
            var tube = new SKPath(); tube.AddRoundRect(new SKRoundRect(new SKRect(x + i * h * 0.25f - h * 0.05f, y + h * 0.3f, x + i * h * 0.25f + h * 0.05f, y + h * (0.75f + 0.1f * i)), h * 0.04f));
            Ink(c, tube, C(0xE0C070), 2.5f);
        }
    }

    static void Crate(SKCanvas c, SKRect r, SKColor col)
    {
        var p = new SKPath(); p.AddRect(r);
        Ink(c, p, col, 4);
        using var s = Stroke(Darker(col, 0.3f), 3);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, s);
        // The brace is inset by a fixed 6 units, which does not scale with the panel, so the crate
        // must be more than 12 units wide and high for it to run from upper left to lower right.
        c.DrawLine(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6, s);
    }

    /// <summary>
    /// r is the board; the loaves sit on its top edge and rise above it.
    /// </summary>
    static void Shelf(SKCanvas c, SKRect r, Random rnd, bool bread)
    {
        var p = new SKPath(); p.AddRect(r);
        Ink(c, p, C(0x8A5632), 3);
        float x = r.Left + r.Width * 0.08f;
        // Loaves are 0.12 to 0.18 of the shelf wide and each step moves on by 1.2 loaf widths.
        // Starting at 0.08 and stopping at 0.9, that makes four to six loaves, so the count of
        // random draws varies as well. A shelf of zero width gets none.
        while (x < r.Right - r.Width * 0.1f)
        {
            float w = r.Width * (0.12f + 0.06f * (float)rnd.NextDouble());
            var loaf = new SKPath(); loaf.AddOval(new SKRect(x, r.Top - w * 0.6f, x + w, r.Top + 2));
            Ink(c, loaf, C(0xD99A4E), 3);
            using var cut = Stroke(C(0xF5D29A), 3);
            c.DrawLine(x + w * 0.35f, r.Top - w * 0.45f, x + w * 0.45f, r.Top - w * 0.1f, cut);
            c.DrawLine(x + w * 0.6f, r.Top - w * 0.45f, x + w * 0.7f, r.Top - w * 0.1f, cut);
            x += w * 1.2f;
        }
    }

    /// <summary>
    /// Paints a bolt from (x, y0) to the height y1 in six equal steps down.
    /// </summary>
    public static void Lightning(SKCanvas c, float x, float y0, float y1, Random rnd)
    {
        var p = new SKPath();
        p.MoveTo(x, y0);
        float y = y0, xx = x, step = (y1 - y0) / 6;
        // Each step shifts sideways by at most 0.6 of its height, so the end lies within 0.6 × (y1
        // - y0) of x. Over 600 units a step is 100 high and moves up to 60 either way.
        for (int i = 0; i < 6; i++) { y += step; xx += (float)(rnd.NextDouble() - 0.5) * step * 1.2f; p.LineTo(xx, y); }
        // The same path is stroked twice, a wide faint glow and then a thin bright core. Both
        // widths come from step, so longer bolts are also thicker.
        using (var glow = Stroke(C(0xFFF6A0, 90), step * 0.35f)) c.DrawPath(p, glow);
        using (var core = Stroke(C(0xFFFFF0), step * 0.09f)) c.DrawPath(p, core);
    }
}
