using System.Numerics;
using static Leapwood.Platform.Tests.Physics.PhysicsWorld;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>
/// A pair of shapes that stands exactly where it stood at the last step, with the same shapes, touches as it
/// did then without being tested again. Bodies come to rest in areas, walk in and stop, start again and leave;
/// while they stand still their shapes are resized, switched off and on, moved to an ignored layer, the
/// matrix changes, a listener joins a pair nobody heard of, and a body is moved away and back: every trigger
/// and contact hook comes in the same step, in the same order, as when every pair is tested every step.
/// </summary>
public class StillPairTests
{
    private sealed class Arena
    {
        public readonly PhysicsWorld World;
        public SceneObject Sleeper = null!, Walker = null!, Guard = null!, Mute = null!, Zone = null!, Dart = null!;
        public BoxCollider SleeperBox = null!, ZoneBox = null!;

        public Arena(bool skip)
        {
            World = new PhysicsWorld((w, s) =>
            {
                Box(w.Obj(s, "ground", new Vector2(0, -1)), new Vector2(30, 1));
                Zone = w.Obj(s, "zone", new Vector2(0, 1));
                ZoneBox = Box(Zone, new Vector2(6, 4), trigger: true);
                // an enemy's body and aggro area on one object, resting on the ground
                Guard = w.Obj(s, "guard", new Vector2(-1, 0.05f));
                Body(Guard).FixedRotation = true;
                Box(Guard, new Vector2(0.8f, 1f));
                Box(Guard, new Vector2(5, 2), trigger: true);
                Sleeper = w.Obj(s, "sleeper", new Vector2(1, 1));
                Body(Sleeper, BodyKind.Kinematic, gravity: 0);
                SleeperBox = Box(Sleeper, new Vector2(0.6f, 0.6f));
                Walker = w.Obj(s, "walker", new Vector2(-7, 0.5f));
                Body(Walker, BodyKind.Kinematic, gravity: 0);
                Box(Walker, new Vector2(0.5f, 0.5f));
                Walker.Add<TransformWalker>().speed = new Vector2(6, 0);
                // a pair nobody hears of, until a listener joins
                Box(w.Obj(s, "quiet zone", new Vector2(6, 1), log: false), new Vector2(2, 2), trigger: true);
                Mute = w.Obj(s, "mute", new Vector2(6, 1), log: false);
                Body(Mute, BodyKind.Kinematic, gravity: 0);
                Box(Mute, new Vector2(0.5f, 0.5f));
                // a thin wire, and a round dart that grazes its top within one step and stops dead just past
                // it, apart from it but inside its box
                Box(w.Obj(s, "wire", new Vector2(4, 5)), new Vector2(0.1f, 1), trigger: true);
                Dart = w.Obj(s, "dart", new Vector2(1.2f, 5.65f));
                Body(Dart, BodyKind.Kinematic, gravity: 0);
                Dart.Add<CircleCollider>().Radius = 0.2f;
            });
            World.Physics.SkipUnchanged = skip;
        }

        public void Play()
        {
            var walk = Walker.Find<TransformWalker>()!;
            for (int f = 0; f < 300; f++)
            {
                switch (f)
                {
                    case 40: walk.speed = Vector2.Zero; break; // stops inside the zone and the guard's area
                    case 60: SleeperBox.Size = new Vector2(0.2f, 0.2f); break; // shrinks out of the guard's area
                    case 70: SleeperBox.Size = new Vector2(0.6f, 0.6f); break;
                    case 80: ZoneBox.Size = new Vector2(1, 4); break; // the area shrinks around those standing in it
                    case 85: ZoneBox.Size = new Vector2(6, 4); break;
                    case 90: SleeperBox.Enabled = false; break;
                    case 100: SleeperBox.Enabled = true; break;
                    case 110: Zone.Transform.Position = new Vector3(5, 1, 0); break; // moved by code, and back
                    case 112: Zone.Transform.Position = new Vector3(0, 1, 0); break;
                    case 120: Sleeper.Layer = 9; World.Engine.Layers.SetIgnore(0, 9, true); break;
                    case 140: World.Engine.Layers.SetIgnore(0, 9, false); break;
                    case 150: Sleeper.Layer = 0; break;
                    case 170:
                        var log = Mute.Add<TouchLog>();
                        log.log = World.Log;
                        log.id = "mute";
                        break;
                    case 190:
                        Sleeper.Transform.Position = new Vector3(20, 5, 0);
                        Sleeper.Transform.Position = new Vector3(1, 1, 0);
                        break;
                    case 200: Sleeper.Transform.Position = new Vector3(1.8f, 1, 0); break; // a small hop while resting
                    case 220: walk.speed = new Vector2(6, 0); break; // and on out of everything
                    case 230: Dart.Find<RigidBody>()!.Velocity = new Vector2(30, 0); break;
                    case 235: Dart.Find<RigidBody>()!.Velocity = Vector2.Zero; break;
                }
                World.Steps(1);
            }
        }
    }

    [Fact]
    public void Pairs_that_stand_still_touch_as_when_tested_again()
    {
        var skip = new Arena(skip: true);
        var full = new Arena(skip: false);
        skip.Play();
        full.Play();
        Assert.Equal(0, full.World.Physics.UnchangedPairs);
        Assert.True(skip.World.Physics.UnchangedPairs > 500, $"only {skip.World.Physics.UnchangedPairs} pairs were skipped");
        var log = skip.World.Log;
        // the walker leaves the zone when it shrinks and when it moves away, then walks out at the end
        Assert.Equal(3, log.Times("walker:trigger-exit:zone"));
        // the sleeper leaves the guard's area when it shrinks, when it is switched off and on the ignored layer
        Assert.Equal(3, log.Times("sleeper:trigger-exit:guard"));
        Assert.Equal(1, log.Times("mute:trigger-enter:quiet zone")); // the listener that joined
        Assert.Contains("guard:trigger-stay:sleeper", log);
        // the dart touched the wire on its way, and is apart from it in the step it stands still
        Assert.Equal(new[] { "dart:trigger-enter:wire", "dart:trigger-exit:wire" }, log.Where(e => e.StartsWith("dart:")));
        Assert.Equal(full.World.Timeline, skip.World.Timeline);
    }
}
