/*
 * Adds the opening three pages, the cover and two story pages, to the shared list through NewPage.
 * It has to run first, on an empty list, because the count there gives the cover number 1. Panels
 * are written as chained calls that start from P and add captions, actors, props and speech. The
 * cover also gets an overlay callback that letters the title.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

static partial class Story
{
    /// <summary>
    /// The panels are arguments, so they are built from left to right before NewPage runs, and are
    /// stored in the order written. The layout names go with panel counts that hold throughout the
    /// script: "splash" has 1, "big-top" 3 and "steps" 5. Keep the count when editing a page, or
    /// change the layout with it.
    /// </summary>
    static void Act1()
    {
        // 1 — cover
        var cover = NewPage("splash",
            P(Scene.Cover).Act(Bra, 0.26f, 0.3f, Pose.Wave, Face.Happy, 1).Act(Min, 0.76f, 0.26f, Pose.Fly, Face.Laugh, -1, 0.62f)
                .Act(Pel, 0.5f, 0.38f, Pose.Cheer, Face.Laugh, 1, 0.93f));
        // Set after NewPage has already listed the page, which works because the returned Page is
        // the same object as the one in the list. The lambda is only stored here; nothing is drawn
        // until the callback is invoked.
        cover.Overlay = (c, r) =>
        {
            // Title and subtitle share x = 540 and the same -4 argument, with y 150 apart, so move
            // them together. The numbers are fixed and not worked out from r, so a change of page
            // size means editing them by hand.
            Lettering(c, "PELIMOR", 540, 200, 190, C(0xFFB347), Ink0, -4, 0, C(0x000000, 90));
            Lettering(c, "and the Lost Wind", 540, 350, 86, C(0xFFFFFF), C(0x22A99B), -4, 10, C(0x000000, 60));
        };

        // 2 — Hollowbrook morning
        NewPage("big-top",
            P(Scene.VillageMorning).Cap("In the village of Hollowbrook, the windmill had not turned for forty days.")
                .Act(Pel, 0.3f, 0.32f, Pose.Walk, Face.Neutral, 1),
            P(Scene.VillageMorning).Zoomed(1.6f, 0.7f, 0.3f).Cap("Not a breeze. Not a puff."),
            P(Scene.Attic).Act(Pel, 0.5f, 0.6f, Pose.Think, Face.Worried, 1).Say("No wind again... the mill can't grind a single loaf."));

        // 3 — the attic and the map
        NewPage("steps",
            P(Scene.Attic).Act(Pel, 0.6f, 0.55f, Pose.Reach, Face.Determined, -1).Say("Gran said the old chest holds \"things the wind forgot\"."),
            P(Scene.Attic).Thing(Prop.MapGlow, 0.5f, 0.5f, 0.8f).Fx("FWUMP!", 0.5f, 0.2f, 100, -6),
            P(Scene.FocusWarm).Act(Pel, 0.5f, 1.5f, Pose.Stand, Face.Surprised, 1, 1.45f).Shout("A MAP!"),
            P(Scene.Attic).Thing(Prop.MapGlow, 0.3f, 0.45f, 0.9f).Act(Pel, 0.72f, 0.42f, Pose.Hold, Face.Happy, -1, 0.94f).Say("\"To the Sky Lantern, where the winds are born.\""),
            P(Scene.Attic).Act(Pel, 0.5f, 0.55f, Pose.Cheer, Face.Laugh, 1).Shout("I have to tell Bramble!"));
    }
}
