/*
 * Plays the boss encounter in a small level built in code: the entry into the arena, the popup,
 * readiness, and what the camera shake, dragon and lava do with it. Level builds the scene through
 * LevelFixture and returns a Boss that holds the parts the tests need. BossManager.rdy is the
 * signal shared by the shake, dragon and lava, so tests either earn it with Enter and
 * RunUntilReady or set it by hand after a first frame. Static instances are involved, so the class
 * runs in the collection that is not parallel.
 */
using System.Numerics;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.bosses;

/// <summary>The boss encounter, the camera shake, the dragon and the toxic lava, in a level run through the real frame loop.</summary>
[Collection("game statics")]
public sealed class BossTests
{
    /// <summary>A boss level's sound list: the run's music in slot 1 and the dragon's growl loop in slot 7.</summary>
    private static readonly string[] BossSounds =
        ["FirstJump", "BossTheme", "SecondJump", "Coin", "Star", "EndTheme", "Theme", "DragonGrowl", "PlayerDeath", "GameOver", "LevelComplete", "DragonRoar", "DragonBite"];

    /// <summary>
    /// Filled in by Level while the scene is being built. When Level is called with manager set to
    /// false, Manager, Arena and RunText stay null, so Enter cannot be used with its default
    /// behaviour.
    /// </summary>
    private sealed class Boss
    {
        public LevelFixture F = null!;
        public BossManager Manager = null!;
        public BoxCollider Arena = null!;
        public SceneObject RunText = null!;
        public FollowCamera Camera = null!;
        public CameraShake Shake = null!;
        public DragonBoss Dragon = null!;
        public AudioSource DragonVoice = null!;
        public SceneObject BiteArea = null!;
        public toxicLavaBoss Lava = null!;
        public SceneObject Destination = null!;

        public Sound Slot(int i) => F.Audio.sounds[i];

        /// <summary>The character walks into the arena's trigger (delivered after the next physics step).</summary>
        public void Enter(Collider? who = null)
        {
            var c = who ?? F.PlayerCollider;
            // The call goes through the physics double, which counts an exception from the handler
            // in TouchErrors, not in the engine's HookErrors.
            F.Physics.Touch(() => Manager.OnTriggerEnter(c));
        }

        /// <summary>
        /// Looks by name among the scene's living objects, so it gives null both before the popup
        /// appears and after it has been destroyed.
        /// </summary>
        public SceneObject? Popup => F.Scene.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == "RunText");
    }

    /// <summary>
    /// The build index decides how the encounter behaves, so the tests choose it on purpose: 11 has
    /// the dragon's sounds, 18 does not, and 5 is not a boss level. The two heights place the lava
    /// and the point where it stops rising.
    /// </summary>
    private static Boss Level(int buildIndex, Action<Scene, Boss>? extra = null, bool manager = true, float lavaAt = -50f, float destinationAt = -10f)
    {
        var b = new Boss();
        b.F = new LevelFixture(buildIndex, extra: (s, f) =>
        {
            // The callback runs inside the fixture's constructor, before the outer assignment to
            // b.F is done. Setting it here lets extra use b.F.
            b.F = f;
            f.Audio.sounds = BossSounds.Select(n => new Sound
            {
                name = n,
                clip = new AudioClip(n, "sounds/" + n + ".wav", 2f),
                volume = 1,
                pitch = 1,
                loop = n is "BossTheme" or "Theme" or "EndTheme" or "DragonGrowl",
            }).ToList();
            if (manager)
            {
                var m = s.CreateObject("BossManager").At(new Vector3(10, 0, 0));
                b.Arena = m.Add<BoxCollider>();
                b.Arena.IsTrigger = true;
                b.Manager = m.Add<BossManager>();
                // Made with new and not with CreateObject, so this template is not part of the
                // scene. What Popup finds is therefore what the manager put there.
                b.RunText = new SceneObject("RunText");
                b.RunText.Add<TextLabel>().Text = "RUN!";
                b.Manager.runText = b.RunText;
            }

            var cam = s.CreateObject("ViewCam1");
            b.Camera = cam.Add<FollowCamera>();
            b.Camera.Noise = new CameraNoise { Amplitude = 0.3f, Frequency = 2f, Seed = 5 };
            b.Shake = cam.Add<CameraShake>();

            var dragon = s.CreateObject("Dragon").At(new Vector3(-12, 0, 0));
            dragon.Add<RigidBody>().Kind = BodyKind.Kinematic;
            b.DragonVoice = dragon.Add<AudioSource>();
            b.Dragon = dragon.Add<DragonBoss>();
            // The dragon depends on this name: a later test renames the child and the bite stops
            // working.
            b.BiteArea = s.CreateObject("bite", dragon);

            var lava = s.CreateObject("Lava").At(new Vector3(3, lavaAt, 0));
            lava.Add<AudioSource>();
            b.Lava = lava.Add<toxicLavaBoss>();
            b.Destination = s.CreateObject("LavaTop").At(new Vector3(0, destinationAt, 0));
            b.Lava.destination = b.Destination;
            // Runs last, so a test can alter or remove anything built above before the first
            // frame.
            extra?.Invoke(s, b);
        });
        return b;
    }

    /// <summary>Runs frames until the popup has gone and the encounter is ready.</summary>
    private static int RunUntilReady(Boss b)
    {
        int frames = 0;
        // The limit of 1000 frames turns an encounter that never gets ready into a failed
        // assertion instead of an endless loop.
        while (!b.Manager.rdy && frames < 1000) { b.F.Frames(1); frames++; }
        Assert.True(b.Manager.rdy, "the encounter should become ready");
        return frames;
    }

    [Theory]
    [InlineData(11, true, true)]
    [InlineData(18, true, false)]
    [InlineData(5, false, false)]
    public void The_encounter_plays_out_from_the_first_frame_to_readiness(int buildIndex, bool music, bool dragon)
    {
        var b = Level(buildIndex);
        var f = b.F;
        f.Physics.Ground = true;
        f.Frames(1);
        Assert.Equal(dragon, f.Playing("DragonGrowl"));
        // Slot 7 holds the growl. It must not be muted yet in any of the rows, which makes the
        // mute at readiness visible later.
        Assert.True(b.Slot(7).source.IsPlaying == dragon && !b.Slot(7).source.Mute);
        f.RunUntilGo();
        // movementstop tells the phases apart: 2 before the entry, 0 while the popup shows and 1
        // once the encounter is ready.
        Assert.Equal(2, b.Manager.movementstop);
        Assert.False(b.Manager.rdy);

        b.Enter();
        f.Frames(1);
        Assert.Equal(music, f.Playing("BossTheme"));
        Assert.False(f.Playing("Theme"));
        Assert.Equal(0, b.Manager.movementstop);
        var popup = b.Manager.bruh;
        Assert.Same(popup, b.Popup);
        Assert.Same(f.Canvas, popup.Parent);
        Assert.Equal(new Vector3(37, 257, 0), popup.Transform.LocalPosition);
        Assert.False(b.Manager.rdy);

        // held on the boss levels only, while the popup shows
        f.Stick(1);
        f.Frames(2);
        // With the stick pushed fully, the character is held at speed 0 on levels 11 and 18 but
        // runs at 9 on level 5, although movementstop is 0 there too.
        Assert.Equal(buildIndex is 11 or 18 ? 0f : 9f, f.Body.Velocity.X);

        // a second entry and other colliders change nothing
        b.Enter();
        b.Enter(f.Thing("Player", trigger: false));
        f.Frames(1);
        Assert.Single(f.Scene.Objects, o => !o.IsDestroyed && o.Name == "RunText");

        // Silences everything, so a sound heard after the wait was started by readiness itself.
        f.Hush();
        int frames = RunUntilReady(b);
        // the popup lives 3 seconds; the frame after it is gone the encounter is ready
        Assert.InRange(frames, 180 - 5, 180);
        Assert.True(popup.IsAbsent());
        Assert.Equal(1, b.Manager.movementstop);
        Assert.Equal(dragon, f.Playing("DragonRoar"));
        Assert.Equal(dragon, b.Slot(7).source.Mute);
        Assert.False(f.Playing("BossTheme")); // hushed above; readiness does not restart it
        f.Frames(2);
        Assert.Equal(9f, f.Body.Velocity.X);

        // the roar and the mute happen once
        f.Hush();
        // Undoes the mute by hand. If the manager repeated its work every frame, the mute or the
        // roar would be back within the next 30 frames.
        b.Slot(7).source.Mute = false;
        f.Frames(30);
        Assert.False(f.Playing("DragonRoar"));
        Assert.False(b.Slot(7).source.Mute);
        Assert.False(f.Playing("DragonGrowl"));
        Assert.Equal(0, f.Engine.HookErrors);
    }

    [Fact]
    public void An_entry_before_the_first_frame_means_the_dragon_never_growls()
    {
        var b = Level(11);
        // a first frame long enough for a physics step: the entry reaches the manager in that step,
        // before its first frame hook
        b.F.Engine.Clock = new FixedClock(0.02);
        // The entry is queued before any frame has run, which puts it ahead of the manager's first
        // frame hook.
        b.Enter();
        b.F.Frames(1);
        Assert.False(b.F.Playing("DragonGrowl"));
        Assert.NotNull(b.Manager.bruh);
        RunUntilReady(b);
        Assert.False(b.F.Playing("DragonGrowl"));
        Assert.True(b.F.Playing("DragonRoar"));
    }

    [Fact]
    public void Other_colliders_never_start_the_encounter()
    {
        var b = Level(11);
        b.F.Frames(1);
        b.Enter(b.F.Thing("Coin", trigger: false));
        // A popup takes about 180 frames to finish, so 400 leave room for a whole encounter that
        // must not happen.
        b.F.Frames(400);
        Assert.Null(b.Popup);
        Assert.False(b.Manager.rdy);
        Assert.Equal(2, b.Manager.movementstop);
        Assert.False(b.F.Playing("BossTheme"));
    }

    [Fact]
    public void Without_a_canvas_the_encounter_never_becomes_ready_and_the_character_stays_held()
    {
        // Without the tag the manager's entry handler throws, which the touch error count at the
        // end confirms. By then movementstop is already 0, so the character is held, and no popup
        // finishes to release it.
        var b = Level(18, extra: (_, b) => b.F.Canvas.Tag = "Untagged");
        b.F.Physics.Ground = true;
        b.F.RunUntilGo();
        b.Enter();
        b.F.Frames(400);
        Assert.False(b.Manager.rdy);
        Assert.Equal(0, b.Manager.movementstop);
        b.F.Stick(1);
        b.F.Frames(2);
        Assert.Equal(0f, b.F.Body.Velocity.X);
        Assert.True(b.F.Physics.TouchErrors > 0);
    }

    [Fact]
    public void The_camera_shakes_from_readiness_on_and_not_a_frame_before()
    {
        var b = Level(11);
        var gains = new List<float>();
        b.F.Frames(1);
        b.Enter();
        while (!b.Manager.rdy)
        {
            b.F.Frames(1);
            // Records one gain per frame, including the frame in which readiness comes; that last
            // one is left out of the check for zero.
            gains.Add(b.Camera.Noise!.AmplitudeGain);
        }
        // the shake may see readiness in the same frame or one frame later
        Assert.All(gains.SkipLast(1), g => Assert.Equal(0f, g));
        // One more frame guarantees that the shake has seen readiness, whichever of the two hooks
        // ran first.
        b.F.Frames(1);
        Assert.Equal(1.1f, b.Camera.Noise!.AmplitudeGain);
        Assert.True(b.Shake.startShake);

        // a gain written from outside lasts until the next frame; the manager is not asked again
        b.Shake.ShakeCamera(0.2f);
        Assert.Equal(0.2f, b.Camera.Noise.AmplitudeGain);
        // Withdrawing readiness must not stop the shake, because startShake has latched.
        b.Manager.rdy = false;
        b.F.Frames(1);
        Assert.Equal(1.1f, b.Camera.Noise.AmplitudeGain);
        Assert.Equal(0, b.F.Engine.HookErrors);
    }

    [Fact]
    public void A_camera_without_a_noise_stage_or_a_scene_without_a_manager_stops_the_shake()
    {
        // Takes away both things the shake relies on. It must then stay off with no camera offset,
        // and the failure shows up as a hook error.
        var b = Level(18, manager: false, extra: (_, b) => b.Camera.Noise = null);
        b.F.Frames(30);
        Assert.False(b.Shake.startShake);
        Assert.Equal(Vector2.Zero, b.Camera.ShakeOffset);
        Assert.True(b.F.Engine.HookErrors > 0);
    }

    // ---- the dragon ----

    private static Boss ReadyDragon(Vector3 dragonAt, Vector3 playerAt)
    {
        var b = Level(11);
        // One frame runs first so that the dragon's and the character's start-up is over. Only
        // then are readiness and the positions set, and the next frame is the first one of the
        // chase.
        b.F.Frames(1);
        b.Manager.rdy = true; // as after the popup
        b.Dragon.Transform.Position = dragonAt;
        b.F.Player.Transform.Position = playerAt;
        return b;
    }

    [Theory]
    [InlineData(25f, 10f)]    // far above: snapped to 10 above, then moved
    [InlineData(-25f, -10f)]  // far below: snapped to 10 below
    [InlineData(10f, 10f)]    // exactly 10 above: not snapped
    [InlineData(-10f, -10f)]
    [InlineData(3f, 3f)]
    public void The_dragon_keeps_within_ten_units_of_the_character_height_and_closes_in(float above, float afterSnap)
    {
        var player = new Vector3(40, 5, 0);
        var b = ReadyDragon(new Vector3(20, 5 + above, 0), player);
        // Keeps the character at y 5; a fall during the frame would move the target that the
        // expected position is worked out from.
        b.F.Physics.Gravity = 0;
        b.F.Frames(1);
        var snapped = new Vector3(20, 5 + afterSnap, 0);
        // The snap comes first, then a step of 5.5 / 60 = 0.0917 towards the character. For 25
        // above, the dragon goes from y 30 to 15, and the step from (20, 15) towards (40, 5) ends
        // near (20.082, 14.959).
        var expected = snapped + Vector3.Normalize(player - snapped) * 5.5f / 60f;
        var got = b.Dragon.Transform.Position;
        Assert.Equal(expected.X, got.X, 4);
        Assert.Equal(expected.Y, got.Y, 4);
        Assert.Equal(0f, got.Z);
    }

    [Fact]
    public void The_dragon_waits_for_the_encounter_then_lands_on_a_character_within_one_step()
    {
        var b = Level(11);
        b.F.Frames(1);
        var start = b.Dragon.Transform.Position;
        b.F.Frames(60);
        Assert.Equal(start, b.Dragon.Transform.Position);

        b.Manager.rdy = true;
        b.F.Player.Transform.Position = new Vector3(0, 0, 0);
        // The distance is about 0.054, less than one step of 0.0917, so the dragon must stop on
        // the character and not overshoot.
        b.Dragon.Transform.Position = new Vector3(0.05f, 0.02f, 0);
        b.F.Frames(1);
        Assert.Equal(b.F.Player.Transform.Position, b.Dragon.Transform.Position);
    }

    [Theory]
    [InlineData(100f, 0.015f, false)]
    [InlineData(-100f, -0.015f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(100f, 0.015f, true)] // hidden at the flag rather than dead
    public void Once_the_character_is_gone_the_dragon_drifts_off_sideways(float x, float perFrame, bool hidden)
    {
        var b = ReadyDragon(new Vector3(x, 4, 2), new Vector3(x + 30, 4, 0));
        b.F.Frames(1); // the dragon has the character in its sights
        Assert.NotEqual(new Vector3(x, 4, 0), b.Dragon.Transform.Position);
        // The chase has moved the dragon, so it is put back to give the drift a known start. Its z
        // is 2 again, and the drift must bring it to 0.
        b.Dragon.Transform.Position = new Vector3(x, 4, 2);
        if (hidden) b.F.Player.SetActive(false);
        else b.F.Scene.Destroy(b.F.Player);
        b.F.Frames(1); // the character is removed at the end of this frame
        b.F.Frames(1);
        var before = b.Dragon.Transform.Position;
        b.F.Frames(1);
        var after = b.Dragon.Transform.Position;
        // The drift is compared over a single frame. From x = 100 it goes right by 0.015, from
        // -100 left by the same amount, and at 0 it stays in place.
        Assert.Equal(perFrame, after.X - before.X, 4);
        Assert.Equal(4f, after.Y);
        Assert.Equal(0f, after.Z);
    }

    [Fact]
    public void The_bite_is_hidden_at_start_and_follows_the_animation_events_and_the_effects_setting()
    {
        var b = Level(11);
        b.F.Frames(1);
        Assert.False(b.BiteArea.ActiveSelf);

        b.F.Audio.mutedSound = true;
        // Starts opposite to the setting, so the mute found after the bite must have been written
        // by Bite.
        b.DragonVoice.Mute = false;
        // Reaches Bite by its name through the owning object, so renaming the method breaks this
        // call without a compile error.
        Assert.True(b.Dragon.Owner.Invoke("Bite"));
        Assert.True(b.BiteArea.ActiveSelf);
        Assert.True(b.DragonVoice.Mute);

        b.Dragon.NotBite();
        Assert.False(b.BiteArea.ActiveSelf);

        // read anew at every bite
        b.F.Audio.mutedSound = false;
        b.Dragon.Bite();
        Assert.False(b.DragonVoice.Mute);
        b.DragonVoice.Mute = true;
        b.Dragon.Bite();
        Assert.False(b.DragonVoice.Mute);
    }

    [Fact]
    public void Without_its_bite_the_dragon_still_waits_but_its_events_do_nothing()
    {
        var b = Level(11, extra: (_, b) => b.BiteArea.Name = "jaws");
        b.F.Frames(1);
        // Remembers the errors caused by the missing child at the start, so the last check proves
        // that the Bite event added one of its own.
        int errors = b.F.Engine.HookErrors;
        Assert.True(errors > 0);
        b.Manager.rdy = true;
        b.F.Player.Transform.Position = new Vector3(0, 0, 0);
        b.F.Frames(1);
        Assert.NotEqual(new Vector3(-12, 0, 0), b.Dragon.Transform.Position); // it still chases
        b.Dragon.Owner.Invoke("Bite");
        Assert.True(b.F.Engine.HookErrors > errors);
    }

    // ---- the toxic lava ----

    [Fact]
    public void The_lava_rises_by_dividing_its_height_each_physics_step_once_ready()
    {
        var b = Level(18);
        var f = b.F;
        f.Frames(1);
        f.Frames(60);
        Assert.Equal(-50f, b.Lava.Transform.Position.Y);

        b.Manager.rdy = true;
        int steps = f.Physics.Steps;
        f.Frames(1);
        // A frame need not hold exactly one physics step, so the expected height is computed from
        // the steps that were really taken.
        int taken = f.Physics.Steps - steps;
        Assert.True(taken >= 1);
        // the first step sees readiness and rises at once
        float y = -50f;
        // Dividing a negative height brings it closer to 0, so the lava rises: one step takes -50
        // to about -49.9885. Each step is a little smaller than the one before, and the height
        // never crosses 0.
        for (int i = 0; i < taken; i++) y /= 1.00023f;
        Assert.Equal(y, b.Lava.Transform.Position.Y, 5);
        Assert.Equal(3f, b.Lava.Transform.Position.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // hidden at the flag rather than dead
    public void The_lava_stops_at_its_destination_and_holds_still_after_a_death(bool hidden)
    {
        // The lava starts level with its destination, so being ready for 30 frames must not move
        // it.
        var b = Level(18, lavaAt: -10f, destinationAt: -10f);
        b.F.Frames(1);
        b.Manager.rdy = true;
        b.F.Frames(30);
        Assert.Equal(-10f, b.Lava.Transform.Position.Y);

        // Moving the destination up makes the lava rise again, so the stop is not final and the
        // height is compared anew.
        b.Destination.Transform.Position = new Vector3(0, -5, 0);
        b.F.Frames(5);
        float risen = b.Lava.Transform.Position.Y;
        Assert.True(risen > -10f);
        if (hidden) b.F.Player.SetActive(false);
        else b.F.Scene.Destroy(b.F.Player);
        b.F.Frames(1);
        // Read one frame after the character went, when its absence has taken effect; from here on
        // the height must not change.
        float atDeath = b.Lava.Transform.Position.Y;
        b.F.Frames(60);
        Assert.Equal(atDeath, b.Lava.Transform.Position.Y);
    }

    [Fact]
    public void A_lava_made_ready_by_the_designer_rises_without_an_encounter()
    {
        // Sets the lava's own flag, so it needs no manager. The second level has neither flag nor
        // manager, and its lava must stay at -50.
        var b = Level(18, manager: false, extra: (_, b) => b.Lava.ready = true);
        b.F.Frames(2);
        Assert.True(b.Lava.Transform.Position.Y > -50f);

        var waiting = Level(18, manager: false);
        waiting.F.Frames(30);
        Assert.Equal(-50f, waiting.Lava.Transform.Position.Y);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_lava_bubbles_follow_the_saved_effects_setting(int mutedSound, bool muted)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.MutedSound, mutedSound);
        AudioSource bubbles = null!;
        var f = new LevelFixture(18, prefs, extra: (s, _) =>
        {
            var lava = s.CreateObject("Lava").At(new Vector3(0, -50, 0));
            bubbles = lava.Add<AudioSource>();
            // Starts from the opposite of the expected value, so the test passes only if the lava
            // applies the saved setting itself.
            bubbles.Mute = !muted;
            lava.Add<toxicLavaBoss>();
        });
        f.Frames(1);
        Assert.Equal(muted, bubbles.Mute);
    }
}
