/*
 * Drives trigger-zone behaviours with real physics and checks what entering and leaving does to
 * their targets. Level builds a scene with the character outside one trigger box and hands that
 * box to a callback, which attaches the behaviour under test and creates its targets. MoveTo then
 * teleports the character and steps frames so that the physics world can notice the overlap.
 * Several tests undo an effect by hand before a second entry, because only then can a behaviour
 * that acts once be told from one that acts again.
 */
using System.Numerics;
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.zones;

/// <summary>
/// The trigger zones in the real physics world: the character (held in the air, no gravity) is moved
/// in and out of a zone's box between frames, and the zone's targets are watched.
/// </summary>
[Collection("game statics")]
public class ZoneTests
{
    /// <summary>
    /// The box is 4 by 4 around Inside, so it covers x 8 to 12 and y 3 to 7. Outside is 18 units
    /// from its nearest edge, far more than the character's own width.
    /// </summary>
    private static readonly Vector3 Outside = new(-10, 5, 0);
    private static readonly Vector3 Inside = new(10, 5, 0);

    /// <summary>A level with one zone box around <see cref="Inside"/>; the character starts outside.</summary>
    private static LevelFixture Level(Action<Scene, LevelFixture, SceneObject> addZone) =>
        new(realPhysics: true, extra: (s, f) =>
        {
            // Starting outside makes the first entry the one that the test causes with MoveTo.
            f.Player.At(Outside);
            // With gravity the character would drop away from y = 5 during the longer waits and
            // leave the box without being told to.
            f.Body.GravityScale = 0;
            var zone = s.CreateObject("Zone").At(Inside);
            var box = zone.Add<BoxCollider>();
            box.Size = new Vector2(4, 4);
            // As a trigger the box reports the overlap and does not push the character back out.
            box.IsTrigger = true;
            addZone(s, f, zone);
        });

    /// <summary>
    /// Sets the position directly, so the character never crosses the space in between. The
    /// velocity is cleared so that no earlier motion carries it on, and the frames give physics
    /// time to report the entry or exit.
    /// </summary>
    private static void MoveTo(LevelFixture f, Vector3 at, int frames = 3)
    {
        f.Player.Transform.Position = at;
        f.Body.Velocity = Vector2.Zero;
        f.Frames(frames);
    }

    /// <summary>
    /// The object is left active, as created. A target found inactive before the first entry was
    /// therefore hidden by the zone's behaviour.
    /// </summary>
    private static SceneObject Target(Scene s, string name) => s.CreateObject(name);

    [Theory]
    [InlineData("lava")]
    [InlineData("water")]
    public void Lava_and_water_are_there_only_while_the_character_is_in_their_zone(string kind)
    {
        SceneObject pool = null!;
        var f = Level((s, _, zone) =>
        {
            pool = Target(s, kind);
            // The kind selects the behaviour as well as the target's name, so both behaviours go
            // through the same steps.
            if (kind == "lava") zone.Add<lavaActivation>().lava = pool;
            else zone.Add<waterActivation>().water = pool;
        });
        // The behaviours need frames to start, and hiding the target is part of that start.
        f.Frames(2);
        Assert.False(pool.ActiveSelf);
        // The second round shows that leaving makes the zone ready for another entry.
        for (int round = 0; round < 2; round++)
        {
            MoveTo(f, Inside);
            Assert.True(pool.ActiveSelf, $"in the zone (round {round})");
            MoveTo(f, Outside);
            Assert.False(pool.ActiveSelf, $"out of the zone (round {round})");
        }
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void A_hidden_area_shows_when_entered_and_stays_shown()
    {
        SceneObject room = null!;
        var f = Level((s, _, zone) =>
        {
            room = Target(s, "SecretRoom");
            zone.Add<HiddenArea>().grid = room;
        });
        f.Frames(2);
        Assert.False(room.ActiveSelf);
        MoveTo(f, Inside);
        Assert.True(room.ActiveSelf);
        // Thirty frames instead of three, so that a hide that came with a delay would be seen too.
        MoveTo(f, Outside, frames: 30);
        Assert.True(room.ActiveSelf);
    }

    [Fact]
    public void Wall_switches_apply_on_every_entry_and_enabled_walls_wait_for_the_first()
    {
        // Both behaviours sit on one zone, so a single entry must switch one target on and the
        // other off.
        SceneObject on = null!, off = null!;
        var f = Level((s, _, zone) =>
        {
            on = Target(s, "WallsOn");
            off = Target(s, "WallsOff");
            zone.Add<enableWalls>().walls = on;
            zone.Add<disableWalls>().walls = off;
        });
        // A long wait outside shows that nothing switches until the character enters.
        f.Frames(30);
        Assert.False(on.ActiveSelf); // absent from the start
        Assert.True(off.ActiveSelf);
        MoveTo(f, Inside);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        // switched back by hand: the next entry applies the switches again
        MoveTo(f, Outside);
        on.SetActive(false);
        off.SetActive(true);
        MoveTo(f, Inside);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    /// <summary>
    /// Counts below four check the missing entries: with 3 layers, 0 and 1 are shown and 2 is
    /// hidden; with 1, layer 0 is shown and nothing else is touched.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(1)]
    public void The_background_changer_shows_the_first_two_and_hides_the_next_two_as_far_as_it_has_them(int count)
    {
        var layers = new List<SceneObject>();
        var f = Level((s, _, zone) =>
        {
            for (int i = 0; i < count; i++)
            {
                var layer = Target(s, "Backdrop" + i);
                // This is the reverse of the expected result, so a layer that the zone left alone
                // fails the check.
                layer.SetActive(i >= 2); // the first two hidden, the others shown
                layers.Add(layer);
            }
            zone.Add<BackgroundChanger>().backgrounds = layers.ToArray();
        });
        f.Frames(2);
        MoveTo(f, Inside);
        for (int i = 0; i < count; i++) Assert.Equal(i < 2, layers[i].ActiveSelf);
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void The_secret_popup_shows_once_on_the_canvas_with_its_sound_for_a_second_and_a_half()
    {
        // Made outside the scene, this object serves as a template: the scene has no popup until
        // the zone makes a copy.
        var popup = new SceneObject("SecretPopup");
        popup.Transform.LocalRotation = 15;
        var f = Level((s, _, zone) => zone.Add<secretFound>().secret = popup);
        f.RunUntilGo();
        // Silencing first means that a sound heard afterwards was started by the entry.
        f.Hush();
        MoveTo(f, Inside, frames: 2);
        // Single also fails if the entry made two copies.
        var shown = f.Scene.Objects.Single(o => o.Name == "SecretPopup");
        Assert.Same(f.Canvas, shown.Parent);
        Assert.Equal(new Vector3(37, 257, 0), shown.Transform.LocalPosition);
        // The template's own rotation must survive being placed on the canvas.
        Assert.Equal(15, shown.Transform.LocalRotation);
        Assert.True(f.Playing("secretFound"));

        f.Hush();
        MoveTo(f, Outside);
        MoveTo(f, Inside);
        Assert.Equal(1, f.Count("SecretPopup")); // found once per scene
        Assert.False(f.Playing("secretFound"));
        // With the 2 + 3 + 3 frames already run since the first entry this makes 98, a little over
        // 1.6 seconds at 60 frames a second.
        f.Frames(90);
        Assert.Equal(0, f.Count("SecretPopup"));
    }

    [Fact]
    public void Without_a_canvas_the_popup_stays_where_it_was_made_and_the_secret_can_be_found_again()
    {
        var popup = new SceneObject("SecretPopup");
        var f = Level((s, _, zone) => zone.Add<secretFound>().secret = popup);
        f.Frames(2);
        // The canvas is switched off after start-up, so the zone finds none when the character
        // enters.
        f.Canvas.SetActive(false);
        MoveTo(f, Inside);
        MoveTo(f, Outside);
        MoveTo(f, Inside);
        f.Frames(120);
        var left = f.Scene.Objects.Where(o => o.Name == "SecretPopup" && !o.IsDestroyed).ToList();
        // Two entries leave two copies, and neither is removed even after 120 frames.
        Assert.Equal(2, left.Count);
        Assert.All(left, o => Assert.Null(o.Parent));
        // With no parent, the canvas offset is simply the world position.
        Assert.All(left, o => Assert.Equal(new Vector3(37, 257, 0), o.Transform.Position));
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void The_final_words_show_once()
    {
        SceneObject words = null!;
        var f = Level((s, _, zone) =>
        {
            words = Target(s, "Words");
            zone.Add<FinalWords>().words = words;
        });
        f.Frames(2);
        Assert.False(words.ActiveSelf);
        MoveTo(f, Inside);
        Assert.True(words.ActiveSelf);
        MoveTo(f, Outside);
        // Hidden by hand, so that a second entry that still acted would show the words again.
        words.SetActive(false);
        MoveTo(f, Inside);
        Assert.False(words.ActiveSelf); // the second entry changes nothing
    }

    [Fact]
    public void The_end_game_music_mutes_slot_six_and_starts_slot_five_once()
    {
        var f = Level((_, _, zone) => zone.Add<endgameMusicChange>());
        f.RunUntilGo();
        f.Hush();
        var end = f.Audio.sounds[5].source;
        var replaced = f.Audio.sounds[6].source;
        var run = f.Audio.sounds[1].source;
        // Started by hand, so the slot is playing when the zone mutes it.
        replaced.Play();
        MoveTo(f, Inside);
        Assert.True(replaced.Mute);
        Assert.True(run.Mute); // the run's music (the boss music on the last level) ends with it
        Assert.True(end.IsPlaying);

        // Puts the three sources back, so any change after the next entry could come only from a
        // second firing.
        end.Stop();
        replaced.Mute = false;
        run.Mute = false;
        MoveTo(f, Outside);
        MoveTo(f, Inside);
        Assert.False(end.IsPlaying);
        Assert.False(replaced.Mute);
        Assert.False(run.Mute);
    }

    [Fact]
    public void The_end_game_music_with_fewer_than_seven_slots_changes_nothing_and_stays_armed()
    {
        var f = Level((_, _, zone) => zone.Add<endgameMusicChange>());
        f.RunUntilGo();
        f.Hush();
        var slots = f.Audio.sounds;
        var kept = slots.Take(6).ToList();
        var rest = slots.Skip(6).ToList();
        // Six slots remain, so index 5 exists and index 6 does not. The zone must then leave slot
        // five silent too, not do half of the change.
        slots.RemoveRange(6, slots.Count - 6);
        MoveTo(f, Inside);
        Assert.All(kept, s => Assert.False(s.source.IsPlaying || s.source.Mute));
        Assert.Equal(0, f.Engine.HookErrors);

        // still armed: with the slots back, the next entry changes the music
        slots.AddRange(rest);
        // The character is still inside, and only a fresh entry fires the zone.
        MoveTo(f, Outside);
        MoveTo(f, Inside);
        Assert.True(slots[6].source.Mute);
        Assert.True(slots[5].source.IsPlaying);
    }

    [Fact]
    public void Colliders_not_tagged_player_trigger_no_zone()
    {
        SceneObject room = null!, lava = null!, water = null!, on = null!, off = null!, words = null!;
        var backdrops = new SceneObject[4];
        var popup = new SceneObject("SecretPopup");
        var f = Level((s, _, zone) =>
        {
            zone.Add<HiddenArea>().grid = room = Target(s, "Room");
            zone.Add<lavaActivation>().lava = lava = Target(s, "Lava");
            zone.Add<waterActivation>().water = water = Target(s, "Water");
            zone.Add<enableWalls>().walls = on = Target(s, "On");
            zone.Add<disableWalls>().walls = off = Target(s, "Off");
            zone.Add<FinalWords>().words = words = Target(s, "Words");
            // Layers start opposite to what the zone would make them, as any firing must be
            // visible.
            for (int i = 0; i < 4; i++) (backdrops[i] = Target(s, "Backdrop" + i)).SetActive(i >= 2);
            zone.Add<BackgroundChanger>().backgrounds = backdrops;
            zone.Add<secretFound>().secret = popup;
            zone.Add<endgameMusicChange>();
            // an enemy's body standing in the zone the whole time
            var enemy = s.CreateObject("Enemy").At(Inside + new Vector3(1.5f, 1.5f, 0));
            enemy.Tag = "Dasher";
            enemy.Add<RigidBody>().GravityScale = 0;
            // The enemy is centred at (11.5, 6.5) and half a unit wide, so it lies wholly inside
            // the box; only its tag keeps the zone quiet.
            enemy.Add<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        });
        f.RunUntilGo();
        f.Hush();
        f.Frames(30);
        Assert.False(room.ActiveSelf || lava.ActiveSelf || water.ActiveSelf || on.ActiveSelf || words.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.False(backdrops[0].ActiveSelf);
        Assert.True(backdrops[2].ActiveSelf);
        Assert.Equal(0, f.Count("SecretPopup"));
        Assert.False(f.Audio.sounds[5].source.IsPlaying);
        // the character then sets them all off
        MoveTo(f, Inside);
        // This proves that the zone was working all along, so the silence before was not caused by
        // a faulty set-up.
        Assert.Equal([true, true, true, true, true], new[] { room.ActiveSelf, lava.ActiveSelf, water.ActiveSelf, on.ActiveSelf, words.ActiveSelf });
        Assert.Equal(1, f.Count("SecretPopup"));
    }
}
