/*
 * Adds the middle stretch of the story, from the bakery to the crystal cave, and ends with the
 * bonus page. It is plain data written as calls: NewPage appends a page, and the chained calls on
 * each P panel fill in its scene, cast, props and words. The page numbers in the comments are not
 * passed to NewPage, which counts the shared list instead. They hold only when Act1 has added its
 * three pages first and the order here is kept.
 */
namespace ContentGen;

static partial class Story
{
    /// <summary>
    /// Adds 18 pages at indices 3 to 20; the bonus page must land on index 20, since NewPage and
    /// Label give that index "20.5". One page more or less before it would pass that number to a
    /// neighbour. Say follows the speaker's own call. Where the raft is added after its riders,
    /// SayBy names the speaker by zero-based Act order: on page 12, 1 is Pel, after Bra at 0. An
    /// actor inserted earlier in that chain shifts the index. Coordinates may exceed 1, as with 1.3
    /// on page 6, so do not clamp them.
    /// </summary>
    static void Act2()
    {
        // 4 — the bakery
        NewPage("five",
            P(Scene.VillageDay).Cap("Across the square, past the sleeping mill...").Act(Pel, 0.3f, 0.45f, Pose.Run, Face.Laugh, 1).Fx("ZOOM!", 0.68f, 0.45f, 100, -10),
            P(Scene.Bakery).Act(Bra, 0.5f, 0.55f, Pose.Hold, Face.Happy, -1).Say("Morning, Pelimor! Fresh buns? Well... yesterday's buns."),
            P(Scene.Bakery).Thing(Prop.MapGlow, 0.62f, 0.32f, 0.72f).Act(Pel, 0.35f, 0.55f, Pose.Point, Face.Talk, 1).Say("Look! A map to the Sky Lantern!"),
            P(Scene.Bakery).Act(Bra, 0.5f, 0.62f, Pose.Scared, Face.Surprised, -1).Say("Where the wind is born?!"),
            P(Scene.Bakery).Act(Pel, 0.3f, 0.55f, Pose.Stand, Face.Happy, 1).Act(Bra, 0.68f, 0.55f, Pose.Cheer, Face.Laugh, -1).Say("Then I'm packing snacks!"));

        // 5 — Mina arrives
        NewPage("grid4",
            P(Scene.VillageDay).Act(Min, 0.55f, 0.45f, Pose.Fly, Face.Talk, -1, 0.62f).Say("Did somebody say ADVENTURE?").Fx("FLAP FLAP", 0.4f, 0.85f, 64, 6, 0xBFEFFF),
            P(Scene.VillageDay).Act(Pel, 0.33f, 0.5f, Pose.Wave, Face.Surprised, 1).Say("Mina!").Act(Bra, 0.72f, 0.5f, Pose.Stand, Face.Happy, -1),
            P(Scene.FocusCool).Act(Min, 0.5f, 1.2f, Pose.Fly, Face.Talk, 1, 1.2f).Say("I fly the post to every corner of the valley. I know the way to the mountains!"),
            P(Scene.VillageDay).Act(Bra, 0.22f, 0.38f, Pose.Cheer, Face.Laugh, 1).Act(Pel, 0.52f, 0.38f, Pose.Cheer, Face.Laugh, 1).Act(Min, 0.8f, 0.34f, Pose.Fly, Face.Laugh, -1, 0.66f).Say("Count me in!"));

        // 6 — Gran says goodbye
        NewPage("big-bottom",
            P(Scene.VillageDay).Act(Gran, 0.3f, 0.65f, Pose.Stand, Face.Neutral, 1).Say("Your grandpa went looking for that Lantern once.").Act(Pel, 0.75f, 0.6f, Pose.Stand, Face.Surprised, -1),
            P(Scene.FocusWarm).Act(Pel, 0.5f, 1.3f, Pose.Stand, Face.Determined, -1, 1.3f).Say("Then I'll finish what he started."),
            P(Scene.VillageMorning).Cap("And so the three friends set off.").Act(Gran, 0.15f, 0.3f, Pose.Wave, Face.Happy, 1).Say("Come home safe!")
                .Act(Bra, 0.55f, 0.26f, Pose.Walk, Face.Happy, 1).Act(Pel, 0.7f, 0.24f, Pose.Walk, Face.Happy, 1).Act(Min, 0.85f, 0.22f, Pose.Fly, Face.Happy, 1, 0.7f));

        // 7 — the Whispering Wood
        NewPage("three-rows",
            P(Scene.ForestDay).Cap("The Whispering Wood.").Act(Pel, 0.42f, 0.36f, Pose.Walk, Face.Happy, 1).Act(Bra, 0.26f, 0.4f, Pose.Walk, Face.Neutral, 1).Act(Min, 0.6f, 0.32f, Pose.Fly, Face.Happy, 1, 0.6f),
            P(Scene.ForestDay).Zoomed(1.3f).Act(Bra, 0.35f, 0.7f, Pose.Scared, Face.Worried, 1).Say("Is it me, or are the trees... watching us?"),
            P(Scene.ForestDay).Act(Min, 0.3f, 0.6f, Pose.Fly, Face.Laugh, 1, 0.75f).Say("Trees don't watch, Bramble.").Act(Pel, 0.7f, 0.65f, Pose.Stand, Face.Happy, -1).Say("They only whisper."));

        // 8 — lost
        NewPage("slash",
            P(Scene.ForestDeep).Thing(Prop.Map, 0.62f, 0.3f, 0.7f).Act(Pel, 0.4f, 0.5f, Pose.Hold, Face.Worried, 1).Say("The path should be right here..."),
            P(Scene.ForestDeep).Act(Min, 0.5f, 0.55f, Pose.Fly, Face.Determined, 1, 0.6f).Say("I'll look from above!").Fx("FWOOSH!", 0.5f, 0.85f, 80, -6, 0xBFEFFF),
            P(Scene.ForestDeep).Act(Bra, 0.5f, 0.6f, Pose.Shrug, Face.Worried, 1).Say("Every tree looks the same!"),
            P(Scene.ForestDeep).Zoomed(1.4f, 0.5f, 0.2f).Act(Min, 0.5f, 0.4f, Pose.Fly, Face.Worried, -1, 0.6f).Say("Too many leaves! I can't see a thing!"));

        // 9 — night in the wood
        NewPage("wide-mid",
            P(Scene.ForestNight).Cap("Night crept in.").Act(Pel, 0.5f, 0.4f, Pose.Stand, Face.Worried, 1),
            P(Scene.ForestNight).Fx("SNAP!", 0.5f, 0.45f, 120, -12, 0xFFE066),
            P(Scene.ForestNight).Act(Bra, 0.25f, 0.55f, Pose.Scared, Face.Scared, 1).Shout("WHAT WAS THAT?!").Act(Pel, 0.5f, 0.5f, Pose.Scared, Face.Scared, 1).Act(Min, 0.75f, 0.45f, Pose.Fly, Face.Scared, -1, 0.7f),
            P(Scene.FocusDark).Thing(Prop.Fireflies, 0.5f, 0.9f, 0.95f).Cap("Little lights, in the dark..."),
            P(Scene.ForestNight).Act(Pel, 0.5f, 0.55f, Pose.Stand, Face.Surprised, -1).Say("They're not eyes... they're fireflies!"));

        // 10 — the fireflies lead the way
        NewPage("steps",
            P(Scene.ForestNight).Thing(Prop.Fireflies, 0.7f, 0.8f, 0.6f).Act(Min, 0.3f, 0.5f, Pose.Fly, Face.Talk, 1, 0.75f).Say("They want us to follow!"),
            P(Scene.ForestNight).Thing(Prop.Fireflies, 0.8f, 0.6f, 0.5f).Act(Bra, 0.3f, 0.4f, Pose.Walk, Face.Neutral, 1).Act(Pel, 0.55f, 0.4f, Pose.Walk, Face.Happy, 1),
            P(Scene.ForestNight).Thing(Prop.Fireflies, 0.5f, 0.7f, 0.45f).Act(Pel, 0.5f, 0.6f, Pose.Wave, Face.Happy, 1).Say("Thank you, little lights!"),
            P(Scene.ForestDay).Cap("By dawn, the wood opened up...").Act(Pel, 0.5f, 0.35f, Pose.Walk, Face.Happy, 1),
            P(Scene.River).Act(Pel, 0.3f, 0.5f, Pose.Cheer, Face.Laugh, 1).Shout("The Silverrun River!"));

        // 11 — at the river
        NewPage("big-top",
            P(Scene.River).Cap("The Silverrun: wide, cold and very fast.").Act(Bra, 0.12f, 0.3f, Pose.Stand, Face.Worried, 1).Act(Pel, 0.22f, 0.28f, Pose.Stand, Face.Neutral, 1).Act(Min, 0.3f, 0.25f, Pose.Fly, Face.Neutral, 1, 0.72f),
            P(Scene.River).Zoomed(1.5f, 0.1f, 0.9f).Act(Bra, 0.5f, 0.5f, Pose.Shrug, Face.Worried, 1).Say("I'm a baker, not a swimmer."),
            P(Scene.River).Zoomed(1.5f, 0.1f, 0.9f).Act(Pel, 0.45f, 0.65f, Pose.Point, Face.Determined, 1).Say("Then we'll build a raft!"));

        // 12 — building the raft
        NewPage("grid4",
            P(Scene.ForestDay).Act(Bra, 0.3f, 0.5f, Pose.Push, Face.Determined, 1).Thing(Prop.Log, 0.74f, 0.17f, 0.93f).Fx("HEAVE!", 0.5f, 0.2f, 100, -8),
            P(Scene.River).Zoomed(1.4f, 0.1f, 0.9f).Act(Pel, 0.4f, 0.5f, Pose.Hold, Face.Talk, 1).Say("Tie it tight!"),
            P(Scene.River).Zoomed(1.4f, 0.1f, 0.9f).Act(Min, 0.5f, 0.5f, Pose.Fly, Face.Laugh, 1, 0.7f).Say("Knots! I love knots!"),
            P(Scene.River).Act(Bra, 0.35f, 0.3f, Pose.Sit, Face.Happy, 1, 0.76f).Act(Pel, 0.55f, 0.3f, Pose.Cheer, Face.Laugh, 1, 0.76f).Act(Min, 0.7f, 0.27f, Pose.Stand, Face.Happy, -1, 0.76f)
                .Thing(Prop.Raft, 0.5f, 0.36f, 0.86f).SayBy(1, "All aboard!").Fx("SPLOOSH!", 0.5f, 0.93f, 80, 4, 0xBFEFFF));

        // 13 — the rapids
        NewPage("slash",
            P(Scene.Rapids).Act(Bra, 0.35f, 0.32f, Pose.Scared, Face.Scared, 1, 0.72f, -6).Act(Pel, 0.55f, 0.32f, Pose.Point, Face.Determined, 1, 0.72f, -6)
                .Thing(Prop.Raft, 0.47f, 0.55f, 0.8f).SayBy(0, "Too fast! TOO FAST!").Fx("WHOOSH!", 0.78f, 0.35f, 80, -10, 0xBFEFFF),
            P(Scene.Rapids).Zoomed(1.4f).Act(Pel, 0.5f, 0.7f, Pose.Point, Face.Shout, -1, 0.95f).Shout("Lean left!"),
            P(Scene.FocusCool).Act(Min, 0.5f, 1.2f, Pose.Fly, Face.Scared, 1, 1.25f).Shout("The river... it ENDS!"),
            P(Scene.Waterfall).Thing(Prop.Raft, 0.5f, 0.35f, 0.78f).Fx("ROAAAR", 0.5f, 0.25f, 110, -4, 0xBFEFFF));

        // 14 — over the falls
        NewPage("big-bottom",
            P(Scene.FocusCool).Act(Pel, 0.5f, 1.2f, Pose.Hold, Face.Shout, 1, 1.2f).Shout("HOLD ON!"),
            P(Scene.FocusCool).Act(Bra, 0.5f, 1.1f, Pose.Scared, Face.Scared, -1, 1.15f).Shout("I'm holding EVERYTHING!"),
            P(Scene.Waterfall).Act(Bra, 0.35f, 0.28f, Pose.Jump, Face.Scared, 1, 0.55f, 20).Act(Pel, 0.55f, 0.26f, Pose.Jump, Face.Shout, 1, 0.5f, 25).Act(Min, 0.72f, 0.22f, Pose.Fly, Face.Scared, -1, 0.45f, -15)
                .Thing(Prop.Raft, 0.45f, 0.5f, 0.7f).Fx("SPLAAASH!", 0.5f, 0.85f, 150, -6, 0xBFEFFF));

        // 15 — washed ashore
        NewPage("three-rows",
            P(Scene.ShoreSunset).Cap("They washed up on the shore of Lake Ember, soaked to the whiskers.").Act(Bra, 0.3f, 0.35f, Pose.Sit, Face.Sleepy, 1).Act(Pel, 0.5f, 0.35f, Pose.Sit, Face.Sleepy, 1).Act(Min, 0.7f, 0.3f, Pose.Sit, Face.Sleepy, -1),
            P(Scene.ShoreSunset).Act(Bra, 0.3f, 0.6f, Pose.Sit, Face.Laugh, 1).Say("Can we do that again?").Act(Min, 0.7f, 0.52f, Pose.Stand, Face.Angry, -1).Shout("NO."),
            P(Scene.ShoreSunset).Thing(Prop.Map, 0.72f, 0.3f, 0.6f).Act(Pel, 0.45f, 0.6f, Pose.Hold, Face.Happy, 1).Say("The map is dry! And look: the mountain."));

        // 16 — camp
        NewPage("five",
            P(Scene.CampNight).Cap("That night, by the fire...").Thing(Prop.Campfire, 0.5f, 0.35f, 0.9f).Act(Bra, 0.25f, 0.35f, Pose.Sit, Face.Happy, 1).Act(Pel, 0.75f, 0.35f, Pose.Sit, Face.Happy, -1).Act(Min, 0.88f, 0.3f, Pose.Sit, Face.Happy, -1),
            P(Scene.CampNight).Thing(Prop.Cake, 0.7f, 0.2f, 0.72f).Act(Bra, 0.4f, 0.6f, Pose.Hold, Face.Happy, 1).Say("Emergency honey cake. One each."),
            P(Scene.CampNight).Act(Min, 0.5f, 0.55f, Pose.Sit, Face.Talk, -1).Say("Why would anyone hide the wind?"),
            P(Scene.CampNight).Act(Pel, 0.5f, 0.6f, Pose.Think, Face.Worried, 1).Say("I don't know. But the map is glowing."),
            P(Scene.FocusDark).Thing(Prop.MapGlow, 0.5f, 0.7f, 0.9f).Cap("Its little star now pointed up: to the peak."));

        // 17 — the foothills
        NewPage("two-rows",
            P(Scene.Foothills).Cap("Morning. The Grey Peaks.").Act(Bra, 0.35f, 0.3f, Pose.Walk, Face.Neutral, 1).Act(Pel, 0.5f, 0.28f, Pose.Walk, Face.Happy, 1).Act(Min, 0.63f, 0.25f, Pose.Fly, Face.Happy, 1, 0.7f),
            P(Scene.Foothills).Zoomed(1.3f).Act(Pel, 0.3f, 0.55f, Pose.Point, Face.Talk, 1).Say("The cave on the map is halfway up!").Act(Bra, 0.72f, 0.62f, Pose.Scared, Face.Surprised, -1).Say("Halfway UP?"));

        // 18 — the climb
        NewPage("diagonal",
            P(Scene.Cliff).Act(Pel, 0.42f, 0.55f, Pose.Walk, Face.Determined, 1).Say("Almost there! Stay close to the wall."),
            P(Scene.Cliff).Act(Bra, 0.4f, 0.55f, Pose.Walk, Face.Worried, 1).Say("Don't look down. Don't look down."),
            P(Scene.Cliff).Zoomed(1.8f, 0.8f, 0.92f).Fx("CRUMBLE", 0.5f, 0.45f, 120, 6, 0xE0C8A0),
            P(Scene.Cliff).Act(Bra, 0.62f, 0.55f, Pose.Jump, Face.Scared, 1, 1.02f, 25).Shout("WHOOOA!"),
            P(Scene.FocusWarm).Act(Pel, 0.42f, 0.45f, Pose.Hold, Face.Determined, 1, 0.55f, 35).Act(Bra, 0.68f, 0.48f, Pose.Hang, Face.Scared, -1, 1.12f).SayBy(0, "GOT YOU!", 0.3f, 0.86f));

        // 19 — the cave mouth
        NewPage("grid4",
            P(Scene.CaveMouth).Act(Min, 0.5f, 0.45f, Pose.Stand, Face.Talk, 1).Say("The Hollow Peak cave. Right where the map said."),
            P(Scene.CaveMouth).Act(Bra, 0.5f, 0.55f, Pose.Scared, Face.Worried, 1).Say("It's very... dark."),
            P(Scene.CaveMouth).Zoomed(1.3f).Act(Pel, 0.5f, 0.6f, Pose.Wave, Face.Happy, -1).Say("Gran says dark is just day with its eyes shut."),
            P(Scene.CaveMouth).Cap("In they went.").Act(Bra, 0.4f, 0.28f, Pose.Walk, Face.Worried, 1).Act(Pel, 0.55f, 0.27f, Pose.Walk, Face.Happy, 1).Act(Min, 0.66f, 0.25f, Pose.Walk, Face.Neutral, 1));

        // 20 — crystals
        NewPage("steps",
            P(Scene.Cave).Act(Pel, 0.3f, 0.5f, Pose.Wave, Face.Talk, 1).Say("Hello?").Fx("hello... lo... o...", 0.68f, 0.75f, 46, -4, 0xC8C0FF),
            P(Scene.Crystal).Cap("Deep inside, the walls began to glow."),
            P(Scene.Crystal).Act(Min, 0.5f, 0.55f, Pose.Fly, Face.Surprised, 1, 0.85f).Say("Crystals! Just like the star on the map!"),
            P(Scene.Crystal).Act(Pel, 0.5f, 0.6f, Pose.Think, Face.Determined, 1).Say("Then we're close."),
            P(Scene.Crystal).Act(Bra, 0.4f, 0.6f, Pose.Scared, Face.Worried, 1).Whisper("Um, friends? That rock just SNORED."));

        // 20.5 — bonus page: meanwhile
        NewPage("big-top",
            P(Scene.Lair).Cap("Bonus page! Meanwhile, far above the clouds...").Act(Soot, 0.35f, 0.42f, Pose.Think, Face.Sly, 1).Say("So. A little fox has found the Starwind Map."),
            P(Scene.FocusDark).Act(Soot, 0.5f, 0.72f, Pose.Stand, Face.Sly, -1, 1.02f).Say("Let him climb. Let him carry it all the way to me.", 0.5f, 0.8f),
            P(Scene.Lair).Thing(Prop.Shard, 0.75f, 0.25f, 0.7f).Act(Soot, 0.32f, 0.42f, Pose.Point, Face.Angry, 1).Say("Then the last piece of the Wind Crystal is MINE!", 0.5f, 0.17f).Fx("KRAKOOM!", 0.62f, 0.9f, 64, -6, 0xFFF176));
    }
}
