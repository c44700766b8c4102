/*
 * Tests AudioSource through a running engine whose backend is a NullAudioBackend, which makes no
 * sound but can be asked what would be heard. Make builds a scene with one source and one Script
 * and returns them as a Rig; a test then acts on the source, either directly or from the script's
 * frame hook, and steps the engine. Assertions compare two views that have to agree: the source's
 * own state and the backend's voice, looked up by SourceId. Some tests set up their own engine,
 * and the last drives the backend alone.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Audio;

/// <summary>Runs a script from its frame hook: the test says what a behaviour would do in a given frame.</summary>
public sealed class Script : Behaviour
{
    /// <summary>
    /// Null means the hook does nothing. A test may replace it between runs to script later frames.
    /// </summary>
    public Action<Script>? each;

    public override void OnFrame() => each?.Invoke(this);

    public long Frame => Time.FrameCount;
}

public class AudioSourceTests
{
    /// <summary>
    /// Seconds per engine step. Expected positions follow from it: 15 steps at pitch 1 give 1.5 s.
    /// </summary>
    private const double Frame = 0.1;

    private static readonly AudioClip Music = new("MenuTheme", "sounds/MenuTheme.wav", 8f);
    private static readonly AudioClip Jump = new("FirstJump", "sounds/FirstJump.wav", 1f);

    private sealed class Rig
    {
        public required Engine Engine;
        public required NullAudioBackend Speaker;
        public required SceneObject Obj;
        public required AudioSource Source;
        public required Script Script;

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Step(Frame);
        }

        public bool Audible => Speaker.IsAudible(Source.SourceId);
        public bool Sounding => Speaker.IsSounding(Source.SourceId);
    }

    /// <summary>
    /// The scene callback has to run before LoadAdHoc returns, because obj is assigned inside it
    /// and used right after. The source is left silent, so each test chooses when Play is called.
    /// </summary>
    private static Rig Make(AudioClip clip, bool loop = false)
    {
        var engine = new Engine(log: new GameLog { Output = null });
        var speaker = new NullAudioBackend();
        engine.SetService<IAudioBackend>(speaker);
        SceneObject obj = null!;
        engine.Scenes.LoadAdHoc("audio", scene =>
        {
            obj = scene.CreateObject("AudioManager");
            var s = obj.Add<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            obj.Add<Script>();
        });
        return new Rig { Engine = engine, Speaker = speaker, Obj = obj, Source = obj.Find<AudioSource>()!, Script = obj.Find<Script>()! };
    }

    [Fact]
    public void A_muted_source_keeps_playing_silently_and_is_heard_where_it_is_the_moment_it_is_unmuted()
    {
        var rig = Make(Music, loop: true);
        rig.Source.Mute = true;
        // The first step is frame 1. Play is called during that frame's hook, and that frame adds
        // nothing to the position: after 20 more steps it is 20 x 0.1 = 2.0, not 2.1.
        rig.Script.each = s => { if (s.Frame == 1) rig.Source.Play(); };
        rig.Run(1);
        Assert.True(rig.Source.IsPlaying);
        Assert.True(rig.Sounding);
        Assert.False(rig.Audible);
        rig.Run(20);
        Assert.Equal(2.0, rig.Source.Time, 3);
        Assert.Equal(2.0, rig.Speaker.PositionOf(rig.Source.SourceId), 3);

        // 21 frames have passed, so frame 22 is the single step that follows.
        rig.Script.each = s => { if (s.Frame == 22) rig.Source.Mute = false; };
        rig.Run(1);
        Assert.True(rig.Audible);
        Assert.Equal(2.1, rig.Speaker.PositionOf(rig.Source.SourceId), 3); // not restarted
        var start = Assert.Single(rig.Speaker.Starts);
        Assert.True(start.Muted);
        Assert.Equal("MenuTheme", start.Clip);
    }

    [Fact]
    public void Playing_a_source_that_still_sounds_restarts_it_from_the_beginning()
    {
        var rig = Make(Music);
        rig.Source.Play();
        rig.Run(15);
        Assert.Equal(1.5, rig.Speaker.PositionOf(rig.Source.SourceId), 3);
        rig.Source.Play();
        // The source's own time goes back to zero at once, before any step; the backend's position
        // is checked only after the next one.
        Assert.Equal(0f, rig.Source.Time);
        rig.Run(1);
        // Two starts were recorded although one voice sounds, so the second Play replaced the
        // first voice instead of adding to it.
        Assert.Equal(2, rig.Speaker.StartsOf("MenuTheme"));
        Assert.Equal(0.1, rig.Speaker.PositionOf(rig.Source.SourceId), 3);
        Assert.Equal(1, rig.Speaker.SoundingCount); // one source, one voice
    }

    [Fact]
    public void A_sound_played_and_muted_in_the_same_hook_is_never_heard()
    {
        var rig = Make(Jump);
        // Play comes before Mute on purpose. The only recorded start is already muted, which
        // requires the start to reach the backend with the settings as they stand after the hook,
        // not as they were when Play was called.
        rig.Script.each = s =>
        {
            if (s.Frame != 2) return;
            rig.Source.Play();
            rig.Source.Mute = true;
        };
        rig.Run(3);
        Assert.True(Assert.Single(rig.Speaker.Starts).Muted);
    }

    /// <summary>
    /// The expected time is the 1 s clip length divided by the pitch in effect: 1 / 2 = 0.5 and 1 /
    /// 0.1 = 10. A negative value marks the case that must not end.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1.0)]   // the clip's length
    [InlineData(2f, false, 0.5)]   // twice as fast
    [InlineData(0f, false, 10.0)]  // pitches below 0.1 play at 0.1
    [InlineData(1f, true, -1.0)]   // a loop never ends
    public void A_clip_that_does_not_loop_ends_after_its_length_in_real_time_even_while_the_game_is_paused(float pitch, bool loop, double endsAfter)
    {
        var rig = Make(Jump, loop);
        // Stops game time, so the clip can only end if the source counts real time.
        rig.Engine.Time.TimeScale = 0f;
        rig.Source.Pitch = pitch;
        rig.Source.Play();
        double played = 0;
        // The cap of 150 steps is 15 s, longer than the slowest case of 10 s, and it ends the loop
        // for the looping clip.
        for (int i = 0; i < 150 && rig.Source.IsPlaying; i++)
        {
            rig.Run(1);
            played += Frame;
        }
        if (endsAfter < 0)
        {
            Assert.True(rig.Source.IsPlaying);
            Assert.True(rig.Sounding);
            return;
        }
        Assert.False(rig.Source.IsPlaying);
        Assert.False(rig.Sounding);
        // The end is only noticed on a step, so it may be seen up to one frame late. The 1e-6
        // absorbs the rounding from adding 0.1 repeatedly.
        Assert.InRange(played, endsAfter - 1e-6, endsAfter + Frame + 1e-6);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("load another scene")]
    public void A_source_whose_object_goes_away_stops(string how)
    {
        var rig = Make(Music, loop: true);
        rig.Source.Play();
        rig.Run(2);
        Assert.True(rig.Sounding);
        switch (how)
        {
            case "deactivate": rig.Obj.SetActive(false); break;
            case "disable": rig.Source.Enabled = false; break;
            case "destroy": rig.Obj.Scene!.Destroy(rig.Obj); break;
            default: rig.Engine.Scenes.LoadAdHoc("next", _ => { }); break;
        }
        // One step is allowed before the checks, so a stop may take effect at once or during the
        // next frame.
        rig.Run(1);
        Assert.False(rig.Source.IsPlaying);
        Assert.False(rig.Sounding);
        Assert.Equal(0, rig.Speaker.SoundingCount);
        // Only the deactivated object can be brought back here. The refused Play must not be
        // remembered and start once the object is active again.
        if (how == "deactivate")
        {
            rig.Source.Play(); // not live: nothing happens
            rig.Obj.SetActive(true);
            rig.Run(1);
            Assert.False(rig.Sounding);
        }
    }

    [Fact]
    public void Clones_of_a_source_that_plays_on_start_play_by_themselves_with_their_own_settings()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        var speaker = new NullAudioBackend();
        engine.SetService<IAudioBackend>(speaker);
        var bang = new AudioClip("Explosion", "sounds/Explosion.wav", 0.6f);
        // The template is never put in a scene, so its own PlayOnStart has no effect; only the
        // clones are started.
        var template = new SceneObject("explosion");
        var t = template.Add<AudioSource>();
        t.Clip = bang;
        t.PlayOnStart = true;
        t.Volume = 0.5f;
        SceneObject a = null!, b = null!;
        engine.Scenes.LoadAdHoc("level", scene => { });
        var scene = engine.Scenes.Active;
        a = scene.Clone(template, Vector3.Zero, 0);
        b = scene.Clone(template, Vector3.UnitX, 0);
        b.Find<AudioSource>()!.Mute = true; // as the rockets do with the effects setting, right after cloning
        // Both clones start in this first step, so the mute set above is in force before b's voice
        // begins.
        engine.Step(Frame);
        Assert.False(t.IsPlaying);
        Assert.Equal(2, speaker.SoundingCount);
        Assert.NotEqual(a.Find<AudioSource>()!.SourceId, b.Find<AudioSource>()!.SourceId);
        Assert.True(speaker.IsAudible(a.Find<AudioSource>()!.SourceId));
        Assert.False(speaker.IsAudible(b.Find<AudioSource>()!.SourceId));
        Assert.Equal(0.5f, speaker.VolumeOf(a.Find<AudioSource>()!.SourceId));
        // With the step above this makes 8 steps or 0.8 s, past the 0.6 s clip, so both voices
        // have ended by themselves.
        for (int i = 0; i < 7; i++) engine.Step(Frame);
        Assert.Equal(0, speaker.SoundingCount);
        Assert.Equal(0, AudioSystem.Of(engine).PlayingCount);
    }

    [Fact]
    public void Setting_changes_of_a_sounding_source_reach_the_backend_and_a_new_clip_stops_it()
    {
        var rig = Make(Music, loop: true);
        rig.Source.Play();
        rig.Run(1);
        rig.Source.Volume = 3f;
        rig.Source.Pitch = 1.5f;
        rig.Run(1);
        Assert.Equal(1f, rig.Speaker.VolumeOf(rig.Source.SourceId)); // within 0 to 1
        Assert.Equal(1.5f, rig.Speaker.PitchOf(rig.Source.SourceId));
        // The first step ran at pitch 1 and added 0.1; the second ran at 1.5 and added 0.15. The
        // change applies from then on and does not rescale what was already played.
        Assert.Equal(0.1 + 0.15, rig.Speaker.PositionOf(rig.Source.SourceId), 3);
        // No step follows before the checks: assigning another clip has to stop both the source
        // and the backend's voice immediately.
        rig.Source.Clip = Jump;
        Assert.False(rig.Source.IsPlaying);
        Assert.False(rig.Sounding);
    }

    /// <summary>
    /// No IAudioBackend is registered, so the source must time the 1 s clip itself: it still plays
    /// at 0.5 s and has ended at 1.1 s.
    /// </summary>
    [Fact]
    public void Without_a_backend_sources_keep_their_state()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        AudioSource s = null!;
        engine.Scenes.LoadAdHoc("quiet", scene =>
        {
            s = scene.CreateObject("src").Add<AudioSource>();
            s.Clip = Jump;
        });
        s.Play();
        engine.Step(0.5);
        Assert.True(s.IsPlaying);
        engine.Step(0.6);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Voices leave in different ways between updates: stopped first in line, ended by themselves,
    /// forgotten, and stopped last. After each departure the remaining voices must advance exactly
    /// once per update, with none skipped or moved twice.
    /// </summary>
    [Fact]
    public void The_silent_backend_moves_on_exactly_the_voices_that_sound_however_they_stop()
    {
        var speaker = new NullAudioBackend();
        var tune = new AudioClip("tune", "sounds/tune.wav", 10f);
        var blip = new AudioClip("blip", "sounds/blip.wav", 0.25f);
        speaker.Play(1, tune, 1f, 1f, loop: false, muted: false);
        speaker.Play(2, blip, 1f, 1f, loop: false, muted: false); // ends on its own
        speaker.Play(3, tune, 1f, 2f, loop: false, muted: false); // twice as fast, then forgotten
        speaker.Play(4, blip, 1f, 1f, loop: true, muted: false);
        speaker.Play(5, tune, 1f, 0.5f, loop: false, muted: false);
        speaker.Update(0.1f);
        speaker.Stop(1); // the first one started leaves
        // One update of 0.1 s at pitch 2; stopping voice 1 must not disturb it.
        Assert.Equal(0.2, speaker.PositionOf(3), 5);
        speaker.Update(0.1f);
        speaker.Update(0.1f); // the blip ends at 0.3 s
        Assert.False(speaker.IsSounding(2));
        speaker.Play(1, tune, 1f, 1f, loop: false, muted: false); // again, from the start
        speaker.Forget(3);
        speaker.Update(0.1f);
        // Voice 1 was started again after the third update, so only the fourth has moved it.
        Assert.Equal(0.1, speaker.PositionOf(1), 5);
        Assert.Equal(0, speaker.PositionOf(2));
        Assert.False(speaker.IsSounding(3));
        // Four updates make 0.4 s, which wraps around the 0.25 s loop to 0.15. Voice 5 below
        // covers the same 0.4 s at half speed, hence 0.2.
        Assert.Equal(0.4 % 0.25, speaker.PositionOf(4), 5);
        Assert.Equal(0.2, speaker.PositionOf(5), 5);
        // Voices 1, 4 and 5 remain; 2 ended and 3 was forgotten.
        Assert.Equal(3, speaker.SoundingCount);
        speaker.Stop(4);
        speaker.Stop(5);
        speaker.Update(0.1f);
        Assert.Equal(0.2, speaker.PositionOf(1), 5);
        Assert.Equal(1, speaker.SoundingCount);
    }
}
