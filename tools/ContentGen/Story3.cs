/*
 * Adds the last 19 pages in two acts, from the sleeping giant to the cliffhanger. Act3 must run
 * before Act4, and both after the 21 earlier pages, because NewPage numbers pages by the length of
 * the shared list. From here on the bonus page's extra slot makes list index and printed number
 * equal. Panels carry no state over from one to the next, so anything that changes in the story,
 * such as a prop waking or lighting up, is chosen again by hand in each panel.
 */
using SkiaSharp;
using static ContentGen.Gfx;

namespace ContentGen;

static partial class Story
{
    /// <summary>
    /// Adds nine pages, indices 21 to 29. The giant is Prop.Golem on page 21 and Prop.GolemAwake
    /// from page 22 on; a panel moved across the sneeze needs its prop changed too. Say after a
    /// Thing gives the line to that prop, as with the giant's replies. On pages 26 and 29 the boat
    /// comes between Pel and his line, so SayBy(1, ...) picks him by Act order, with Bra at 0; Min
    /// is added later and leaves the index alone. On page 24 two speakers share a panel, so their
    /// Say calls pass explicit positions.
    /// </summary>
    static void Act3()
    {
        // 21 — the sleeping giant
        NewPage("big-top",
            P(Scene.Crystal).Cap("A stone giant lay fast asleep across the path.").Thing(Prop.Golem, 0.62f, 0.4f, 0.92f)
                .Act(Bra, 0.15f, 0.25f, Pose.Tiptoe, Face.Worried, 1).Act(Pel, 0.26f, 0.23f, Pose.Tiptoe, Face.Worried, 1).Act(Min, 0.35f, 0.21f, Pose.Tiptoe, Face.Worried, 1).Fx("Z z z", 0.82f, 0.25f, 70, -10, 0xC8C0FF),
            P(Scene.Crystal).Act(Pel, 0.5f, 0.6f, Pose.Tiptoe, Face.Worried, 1).Whisper("Tiptoe. Not a sound."),
            P(Scene.Crystal).Zoomed(1.3f).Act(Bra, 0.5f, 0.7f, Pose.Scared, Face.Worried, -1, 0.95f).Say("Ah... ahh..."));

        // 22 — the sneeze
        NewPage("slash",
            P(Scene.FocusWarm).Act(Bra, 0.4f, 1.0f, Pose.Scared, Face.Shout, 1, 1.3f).Fx("ACHOOO!", 0.68f, 0.78f, 130, -8),
            P(Scene.Crystal).Thing(Prop.GolemAwake, 0.55f, 0.36f, 0.98f).Shout("WHO WAKES PEBBLEMOUTH?").Fx("RUMBLE", 0.2f, 0.85f, 60, 10, 0xE0C8A0),
            P(Scene.Crystal).Act(Bra, 0.3f, 0.5f, Pose.Scared, Face.Scared, 1).Act(Pel, 0.55f, 0.48f, Pose.Wave, Face.Worried, 1).Say("Us! Sorry!").Act(Min, 0.78f, 0.42f, Pose.Scared, Face.Scared, -1),
            P(Scene.Crystal).Zoomed(1.2f).Thing(Prop.GolemAwake, 0.62f, 0.42f, 0.98f).Say("...I was having such a nice dream."));

        // 23 — honey cake
        NewPage("five",
            P(Scene.Crystal).Thing(Prop.Cake, 0.7f, 0.2f, 0.7f).Act(Bra, 0.4f, 0.6f, Pose.Hold, Face.Worried, 1).Say("Would a honey cake help?"),
            P(Scene.Crystal).Zoomed(1.6f, 0.5f, 0.2f).Thing(Prop.GolemAwake, 0.5f, 0.55f, 1.15f).Say("HONEY... CAKE?"),
            P(Scene.FocusWarm).Thing(Prop.Cake, 0.5f, 0.5f, 0.7f).Fx("CHOMP!", 0.5f, 0.25f, 110, -6),
            P(Scene.Crystal).Thing(Prop.GolemAwake, 0.6f, 0.4f, 0.96f).Say("Delicious. Tiny friends may pass."),
            P(Scene.Crystal).Thing(Prop.Stair, 0.3f, 0.5f, 0.92f).Act(Pel, 0.75f, 0.55f, Pose.Cheer, Face.Laugh, -1).Say("Thank you, Pebblemouth!"));

        // 24 — the stair
        NewPage("tall-left",
            P(Scene.Cave).Cap("Up and up the stone stair wound...").Thing(Prop.Stair, 0.35f, 0.5f, 0.95f).Act(Pel, 0.41f, 0.25f, Pose.Walk, Face.Determined, 1, 0.43f),
            P(Scene.Crystal).Thing(Prop.Stair, 0.45f, 0.75f, 0.98f).Act(Pel, 0.6f, 0.14f, Pose.Walk, Face.Happy, 1, 0.395f).Act(Min, 0.78f, 0.13f, Pose.Fly, Face.Talk, -1, 0.3f).Say("Nine hundred and ninety-nine steps!", 0.62f, 0.1f)
                .Act(Bra, 0.22f, 0.16f, Pose.Walk, Face.Worried, 1, 0.785f).Say("How many MORE?", 0.22f, 0.45f),
            P(Scene.Cave).Act(Bra, 0.5f, 0.6f, Pose.Sit, Face.Sleepy, 1).Say("My legs are pudding."),
            P(Scene.FocusWarm).Act(Pel, 0.5f, 0.7f, Pose.Reach, Face.Surprised, 1, 1.05f).Shout("Light!"));

        // 25 — above the clouds
        NewPage("big-bottom",
            P(Scene.FocusWarm).Act(Pel, 0.5f, 1.3f, Pose.Stand, Face.Surprised, 1, 1.3f).Say("Oh..."),
            P(Scene.FocusWarm).Act(Min, 0.5f, 1.2f, Pose.Stand, Face.Surprised, -1, 1.25f).Say("...wow."),
            P(Scene.Peak).Cap("Above the clouds the sun was rising over a sea of white. And far away: floating towers.")
                .Act(Bra, 0.2f, 0.26f, Pose.Stand, Face.Surprised, 1, 0.84f).Act(Pel, 0.32f, 0.25f, Pose.Point, Face.Talk, 1, 0.83f).Say("Aerwyn! The Cloud City!").Act(Min, 0.44f, 0.22f, Pose.Stand, Face.Happy, 1, 0.84f));

        // 26 — Grandpa's sky boat
        NewPage("grid4",
            P(Scene.Peak).Act(Min, 0.5f, 0.55f, Pose.Shrug, Face.Worried, 1, 0.92f).Say("I can't carry you both that far."),
            P(Scene.Peak).Thing(Prop.SkyBoat, 0.65f, 0.28f, 0.86f).Act(Bra, 0.25f, 0.5f, Pose.Point, Face.Surprised, 1, 0.95f).Say("What about THAT?"),
            P(Scene.Peak).Zoomed(1.3f).Act(Pel, 0.5f, 0.6f, Pose.Think, Face.Surprised, 1, 0.95f).Say("A sky boat... with Grandpa's name on it!"),
            P(Scene.SkyDay).Act(Bra, 0.4f, 0.22f, Pose.Cheer, Face.Laugh, 1, 0.62f).Act(Pel, 0.58f, 0.2f, Pose.Cheer, Face.Laugh, 1, 0.6f).Thing(Prop.SkyBoat, 0.5f, 0.3f, 0.7f)
                .SayBy(1, "Let's fly!", 0.5f, 0.12f).Act(Min, 0.82f, 0.3f, Pose.Fly, Face.Happy, -1, 0.55f));

        // 27 — sailing the sky
        NewPage("slash",
            P(Scene.SkyDay).Cap("No wind to sail by, so Mina towed and Bramble puffed.").Act(Bra, 0.42f, 0.18f, Pose.Hold, Face.Happy, 1, 0.72f).Act(Pel, 0.55f, 0.17f, Pose.Point, Face.Happy, 1, 0.72f)
                .Thing(Prop.SkyBoat, 0.48f, 0.27f, 0.8f).Act(Min, 0.85f, 0.25f, Pose.Fly, Face.Determined, 1, 0.55f).Fx("WHOOSH", 0.2f, 0.8f, 70, -6, 0xBFEFFF),
            P(Scene.SkyDay).Act(Bra, 0.5f, 0.55f, Pose.Cheer, Face.Laugh, 1, 1.0f).Shout("We're FLYING!"),
            P(Scene.SkyDay).Act(Min, 0.5f, 0.6f, Pose.Fly, Face.Angry, -1, 0.9f).Say("YOU'RE flying. I'm doing all the work!"),
            P(Scene.Storm).Thing(Prop.SkyBoat, 0.3f, 0.2f, 0.9f).Act(Pel, 0.72f, 0.5f, Pose.Scared, Face.Worried, -1, 0.95f).Say("Uh oh.").Fx("RUMBLE", 0.55f, 0.2f, 70, 6, 0xE0E0FF));

        // 28 — the storm
        NewPage("big-top",
            P(Scene.Storm).Act(Bra, 0.4f, 0.22f, Pose.Scared, Face.Scared, 1, 0.62f, 14).Act(Pel, 0.55f, 0.2f, Pose.Scared, Face.Scared, 1, 0.6f, 14).Thing(Prop.SkyBoat, 0.5f, 0.36f, 0.72f)
                .Fx("KRAKA-BOOM!", 0.5f, 0.85f, 130, -6, 0xFFF176),
            P(Scene.FocusDark).Act(Pel, 0.5f, 1.2f, Pose.Hold, Face.Shout, 1, 1.25f).Shout("Mina! Get inside!"),
            P(Scene.Storm).Act(Min, 0.5f, 0.6f, Pose.Fly, Face.Scared, -1, 0.8f, -12).Say("This storm isn't natural. It's FOLLOWING us!"));

        // 29 — Aerwyn
        NewPage("splash",
            P(Scene.CloudCity).Cap("Through the storm, and out into the golden light of Aerwyn, the Cloud City.")
                .Act(Bra, 0.26f, 0.09f, Pose.Cheer, Face.Laugh, 1, 0.83f).Act(Pel, 0.33f, 0.085f, Pose.Cheer, Face.Laugh, 1, 0.83f).Thing(Prop.SkyBoat, 0.3f, 0.16f, 0.86f)
                .SayBy(1, "We made it!", 0.56f, 0.56f).Act(Min, 0.47f, 0.08f, Pose.Fly, Face.Happy, 1, 0.8f));
    }

    /// <summary>
    /// Adds ten pages, indices 30 to 39, which brings the story to 40. The lantern is Prop.Lantern
    /// until the shard appears on page 33 and Prop.LanternLit in the panel after it, so keep that
    /// order when moving panels. Where Pel hangs from the rope, both calls use the same x: 0.5 and
    /// 0.45 on page 38, 0.57 on page 39. Nothing ties them together in code, so shift both at once.
    /// With the airship in view, the rope's x sits slightly lower than the ship's: 0.47 against
    /// 0.5, and 0.57 against 0.62.
    /// </summary>
    static void Act4()
    {
        // 30 — a silent city
        NewPage("five",
            P(Scene.CityStreet).Cap("But Aerwyn was silent.").Act(Bra, 0.35f, 0.33f, Pose.Walk, Face.Neutral, 1).Act(Pel, 0.5f, 0.32f, Pose.Walk, Face.Neutral, 1).Act(Min, 0.64f, 0.3f, Pose.Walk, Face.Neutral, 1),
            P(Scene.CityStreet).Zoomed(2.2f, 0.15f, 0.1f).Cap("Not one wind chime rang."),
            P(Scene.CityStreet).Act(Min, 0.5f, 0.55f, Pose.Shrug, Face.Worried, 1).Say("Where is everyone?"),
            P(Scene.CityStreet).Act(Bra, 0.5f, 0.55f, Pose.Scared, Face.Worried, -1).Say("Maybe they're... on holiday?"),
            P(Scene.CityStreet).Act(Pel, 0.3f, 0.6f, Pose.Point, Face.Talk, 1).Say("Look! The Lantern Tower!"));

        // 31 — the tower
        NewPage("three-rows",
            P(Scene.CloudCity).Cap("The Lantern Tower, tallest in the city. Its top was dark.").Thing(Prop.Tower, 0.72f, 0.21f, 0.98f),
            P(Scene.TowerRoom).Act(Bra, 0.3f, 0.42f, Pose.Walk, Face.Worried, 1).Act(Pel, 0.48f, 0.4f, Pose.Walk, Face.Talk, 1).Say("This must be it.").Act(Min, 0.64f, 0.36f, Pose.Walk, Face.Neutral, 1),
            P(Scene.TowerRoom).Thing(Prop.Lantern, 0.62f, 0.75f, 0.95f).Act(Min, 0.25f, 0.55f, Pose.Point, Face.Surprised, 1).Say("The Sky Lantern... it's dark!"));

        // 32 — the note
        NewPage("grid4",
            P(Scene.TowerRoom).Zoomed(1.4f).Thing(Prop.Lantern, 0.5f, 0.7f, 0.95f).Cap("Its crystal heart was gone."),
            P(Scene.TowerRoom).Act(Bra, 0.5f, 0.6f, Pose.Shrug, Face.Worried, 1).Say("No crystal, no wind."),
            P(Scene.TowerRoom).Thing(Prop.Note, 0.78f, 0.13f, 0.95f).Act(Pel, 0.35f, 0.55f, Pose.Point, Face.Surprised, 1).Say("A note!"),
            P(Scene.FocusDark).Thing(Prop.Note, 0.5f, 0.55f, 0.85f).Cap("\"The Wind Crystal is mine. Come and take it back, if you dare. S.\""));

        // 33 — the shard in the map
        NewPage("steps",
            P(Scene.TowerRoom).Act(Pel, 0.5f, 0.6f, Pose.Think, Face.Determined, 1).Say("Wait. The star on the map is the same shape as that socket..."),
            P(Scene.TowerRoom).Thing(Prop.MapGlow, 0.5f, 0.6f, 0.85f).Fx("GLOW", 0.5f, 0.2f, 90, -6, 0xBFF6FF),
            P(Scene.FocusCool).Thing(Prop.Shard, 0.5f, 0.7f, 0.9f).Cap("It was no drawing. A real shard of the crystal had been hidden in the map!"),
            P(Scene.TowerRoom).Thing(Prop.LanternLit, 0.62f, 0.75f, 0.95f).Act(Pel, 0.25f, 0.5f, Pose.Point, Face.Determined, 1).Fx("FWOOOM", 0.6f, 0.2f, 80, -6, 0xFFF6A0),
            P(Scene.TowerRoom).Act(Bra, 0.25f, 0.45f, Pose.Cheer, Face.Laugh, 1).Say("A breeze!").Act(Pel, 0.5f, 0.44f, Pose.Cheer, Face.Laugh, 1).Act(Min, 0.76f, 0.4f, Pose.Fly, Face.Talk, -1, 0.75f).Say("A very little one..."));

        // 34 — a shadow
        NewPage("big-bottom",
            P(Scene.TowerRoom).Act(Bra, 0.5f, 0.6f, Pose.Scared, Face.Scared, 1).Say("Why did it get so dark?").Fx("CREEEAK", 0.5f, 0.85f, 60, 4, 0xD0C0E0),
            P(Scene.FocusDark).Act(Soot, 0.5f, 0.72f, Pose.Stand, Face.Sly, -1, 1.02f),
            P(Scene.Storm).Thing(Prop.Airship, 0.5f, 0.42f, 0.78f).Say("Well done, little fox! You brought me the last piece!", 0.5f, 0.14f));

        // 35 — Captain Sootwing
        NewPage("five",
            P(Scene.TowerRoom).Act(Soot, 0.5f, 0.4f, Pose.Wave, Face.Sly, -1).Say("Captain Sootwing, at your service."),
            P(Scene.TowerRoom).Act(Pel, 0.5f, 0.6f, Pose.Point, Face.Angry, 1).Say("You stole the wind!"),
            P(Scene.TowerRoom).Act(Soot, 0.5f, 0.55f, Pose.Shrug, Face.Sly, -1).Say("Borrowed. All of it. All except one little shard."),
            P(Scene.TowerRoom).Thing(Prop.Shard, 0.3f, 0.25f, 0.6f).Act(Soot, 0.6f, 0.5f, Pose.Point, Face.Angry, -1).Fx("SNATCH!", 0.5f, 0.2f, 90, -8),
            P(Scene.FocusWarm).Act(Pel, 0.6f, 1.0f, Pose.Hold, Face.Shout, 1, 1.3f).Shout("HEY!", 0.3f, 0.2f));

        // 36 — the chase
        NewPage("diagonal",
            P(Scene.CloudCity).Cap("Sootwing leapt from the window...").Act(Soot, 0.4f, 0.36f, Pose.Fly, Face.Laugh, 1, 0.82f).Say("Ha-HA!", 0.72f, 0.36f),
            P(Scene.CityStreet).Act(Pel, 0.5f, 0.55f, Pose.Run, Face.Determined, 1).Shout("After him!"),
            P(Scene.CityStreet).Act(Bra, 0.5f, 0.55f, Pose.Run, Face.Worried, 1).Say("Wait for meee!"),
            P(Scene.SkyDay).Act(Min, 0.5f, 0.6f, Pose.Fly, Face.Determined, 1, 0.8f).Say("I'll cut him off!"),
            P(Scene.SkyDay).Thing(Prop.Airship, 0.5f, 0.3f, 0.6f).Thing(Prop.Rope, 0.47f, 0.14f, 0.96f).Fx("VRRRMM", 0.72f, 0.85f, 60, 4, 0xD0C0E0));

        // 37 — against the wind
        NewPage("grid4",
            P(Scene.Storm).Act(Min, 0.5f, 0.6f, Pose.Fly, Face.Scared, -1, 0.8f, -20).Say("He's using the wind against us!").Fx("FWHOOOSH", 0.5f, 0.9f, 60, -4, 0xBFEFFF),
            P(Scene.CloudCity).Act(Bra, 0.5f, 0.55f, Pose.Point, Face.Scared, 1).Shout("It's leaving!"),
            P(Scene.FocusWarm).Act(Pel, 0.5f, 1.25f, Pose.Stand, Face.Determined, 1, 1.25f).Say("Not without me, it isn't."),
            P(Scene.CityStreet).Act(Pel, 0.55f, 0.5f, Pose.Run, Face.Determined, 1).Fx("TAP TAP TAP", 0.4f, 0.25f, 60, -6, 0xFFE066));

        // 38 — the leap
        NewPage("slash",
            P(Scene.CloudCity).Act(Pel, 0.5f, 0.45f, Pose.Jump, Face.Shout, 1, 0.55f, 15).Fx("LEAP!", 0.75f, 0.8f, 100, -10),
            P(Scene.FocusCool).Act(Bra, 0.6f, 0.9f, Pose.Scared, Face.Shout, -1, 1.3f).Shout("PELIMOR, NO!", 0.4f, 0.16f),
            P(Scene.SkyDay).Thing(Prop.Rope, 0.5f, 0.7f, 0.9f).Act(Pel, 0.5f, 0.45f, Pose.Hang, Face.Scared, 1, 0.82f).Fx("GRAB!", 0.75f, 0.3f, 90, 8),
            P(Scene.SkyDay).Zoomed(1.3f).Thing(Prop.Rope, 0.45f, 0.9f, 0.6f).Act(Pel, 0.45f, 0.8f, Pose.Hang, Face.Determined, 1, 1.05f).Say("Got it!"));

        // 39 — cliffhanger
        var last = NewPage("big-bottom",
            P(Scene.FocusDark).Act(Soot, 0.5f, 0.72f, Pose.Stand, Face.Sly, 1, 1.02f).Say("Well, well. A stowaway.", 0.5f, 0.88f),
            P(Scene.CloudCity).Act(Bra, 0.4f, 0.45f, Pose.Scared, Face.Scared, 1).Act(Min, 0.62f, 0.4f, Pose.Scared, Face.Scared, 1).Shout("PELIMOR!"),
            P(Scene.Storm).Cap("The airship sailed into the storm... with Pelimor hanging on.").Thing(Prop.Airship, 0.62f, 0.22f, 0.42f).Thing(Prop.Rope, 0.57f, 0.15f, 0.62f)
                .Act(Pel, 0.57f, 0.14f, Pose.Hang, Face.Determined, 1, 0.66f));
        // Works like the cover's overlay: the callback is attached to the page NewPage has already
        // listed and is only stored at this point. It belongs to this one page, so if another page
        // is added after it, the closing words stay here and must be moved by hand to remain at
        // the end. The position is fixed at 540, 1440, with the same x as the cover title, and
        // does not follow r.
        last.Overlay = (c, r) => Lettering(c, "TO BE CONTINUED...", 540, 1440, 84, C(0xFFD23F), Ink0, -3, 0, C(0x000000, 90));
    }
}
