/*
 * Tests how scene objects live, are found, cloned and destroyed, how effect copies are reused, and
 * how animators and particle systems far from the camera sleep. Each test builds its own engine,
 * fills an ad hoc scene in the load callback and moves time only through Step or Run, so nothing
 * carries over between tests. Destruction takes effect at the end of a step, so a test destroys,
 * steps, then asserts. The random tests use seeded generators and compare the engine with a plain
 * walk of the scene or with a second run. The small behaviours are probes that hold references,
 * log hooks or read particle counts.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Core;

/// <summary>
/// Carries one field for each kind of value the clone test follows: an object and a transform
/// inside the template, a behaviour on another object, an object outside, a list, an array and
/// plain numbers. That test sets them on a template and reads them back from the copy.
/// </summary>
public sealed class Holder : Behaviour
{
    public SceneObject? inside;
    public Transform? insideTransform;
    public Holder? sibling;
    public SceneObject? outside;
    public List<SceneObject> many = new();
    public SceneObject[] array = [];
    /// <summary>
    /// The clone test sets 7 here and 9 through Secret, so a copy that had only run its field
    /// initialisers would show 3 and 1.5 and fail.
    /// </summary>
    public int number = 3;
    private float secret = 1.5f;

    /// <summary>
    /// The value behind this is private, so reading 9 from a clone shows that private state is
    /// carried over too.
    /// </summary>
    public float Secret { get => secret; set => secret = value; }
}

public sealed class SelfDestroyer : Behaviour
{
    public bool sawGone;
    public SceneObject? watched;

    public override void OnFrame()
    {
        // This latches: once the watched object has been absent in some frame, sawGone stays true,
        // since nothing here sets it back.
        if (watched.IsAbsent()) sawGone = true;
    }
}

internal static class ListHelp
{
    /// <summary>
    /// Runs the fill on the list and hands the same list back, so a look-up that fills a caller's
    /// list can stand inside a single expression.
    /// </summary>
    public static List<T> Also<T>(this List<T> list, Action<List<T>> fill)
    {
        fill(list);
        return list;
    }
}

/// <summary>Writes its name into a shared log at each frame, late-frame and physics-step hook.</summary>
public sealed class HookLog : Behaviour
{
    /// <summary>
    /// The objects of one run share one list, so its order is the order of the calls across
    /// objects. While it is null the hooks do nothing.
    /// </summary>
    public List<string>? log;

    /// <summary>
    /// The first letter tells the hook and the rest the object: for the object o12 the entries are
    /// fo12, lo12 and po12.
    /// </summary>
    public override void OnFrame() => log?.Add("f" + Owner.Name);

    public override void OnLateFrame() => log?.Add("l" + Owner.Name);

    public override void OnPhysicsStep() => log?.Add("p" + Owner.Name);
}

public class ObjectLifeTests
{
    /// <summary>
    /// Plays the same seeded script twice, with CompactWhole on and off, and compares the logs
    /// entry by entry. The script picks from the list of live objects, so a difference in that
    /// list's order or length would also send later picks another way and show in the log.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Hooks_are_called_in_the_same_order_when_a_few_behaviours_that_stopped_are_taken_out_as_when_the_lists_are_walked_whole(int seed)
    {
        Assert.Equal(Run(seed, whole: true), Run(seed, whole: false));

        static List<string> Run(int seed, bool whole)
        {
            var engine = NewEngine();
            var log = new List<string>();
            var rng = new Random(seed);
            int made = 0;
            engine.Scenes.LoadAdHoc("test", scene =>
            {
                // The first five objects are made as roots, because Roots[i % 5] is read from i =
                // 6 on. After them each i divisible by 5 gives one more root and the rest go under
                // one of the first five, so object 7 goes under Roots[2].
                for (int i = 0; i < 60; i++) scene.CreateObject("o" + made++, i % 5 == 0 || i < 5 ? null : scene.Roots[i % 5]).Add<HookLog>().log = log;
            });
            var scene = engine.Scenes.Active;
            scene.CompactWhole = whole;
            for (int frame = 0; frame < 120; frame++)
            {
                // A snapshot, since the cases below create and destroy objects while it is in use.
                // An object destroyed earlier in the same frame can be drawn again, so changes to
                // dying objects are part of the script.
                var all = scene.Objects.Where(o => !o.IsDestroyed).ToList();
                // now and then very many stop at once (a parent hidden, a wave destroyed)
                int n = frame % 30 == 29 ? 40 : rng.Next(4);
                for (int k = 0; k < n && all.Count > 0; k++)
                {
                    var o = all[rng.Next(all.Count)];
                    switch (rng.Next(5))
                    {
                        case 0: scene.Destroy(o); break;
                        case 1: o.Find<HookLog>()!.Enabled = !o.Find<HookLog>()!.Enabled; break;
                        case 2: o.SetActive(!o.ActiveSelf); break;
                        case 3: scene.CreateObject("o" + made++, rng.Next(2) == 0 ? o : null).Add<HookLog>().log = log; break;
                        // Only switches things on, which offsets the hiding and disabling done by
                        // the other cases and keeps hooks running.
                        case 4: o.Find<HookLog>()!.Enabled = true; o.SetActive(true); break;
                    }
                }
                // Marks the frame boundary, so a hook that slips into a neighbouring frame makes
                // the logs differ even when the order of names is the same.
                log.Add("|");
                engine.Step(1.0 / 60);
            }
            // Two nearly empty logs would be equal as well, so the count proves that hooks ran.
            // The frame marks account for just 120 of the entries.
            Assert.True(log.Count > 2000, $"only {log.Count} hooks logged");
            return log;
        }
    }

    private static Engine NewEngine() => new(log: new GameLog { Output = null });

    /// <summary>
    /// Destroys the even objects from the front and, on every third frame, one more from the back.
    /// At k = 0 objects 0 and 299 go, at k = 3 objects 6 and 296. Later some picks are already
    /// gone, as 296 is at k = 148. After 150 frames the 150 twins and 25 others have been destroyed
    /// and 125 remain.
    /// </summary>
    [Fact]
    public void Objects_destroyed_a_few_at_a_time_never_show_in_the_list_or_the_look_ups_and_the_rest_keep_their_order()
    {
        var engine = NewEngine();
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            for (int i = 0; i < 300; i++) scene.CreateObject(i % 2 == 0 ? "twin" : "o" + i).Tag = "T" + i % 3;
        });
        var scene = engine.Scenes.Active;
        var all = scene.Objects.ToList();
        for (int k = 0; k < 150; k++)
        {
            // the first of the twins goes each frame: the next one left is found in its place
            scene.Destroy(all[2 * k]);
            if (k % 3 == 0) scene.Destroy(all[299 - k]);
            engine.Step(1.0 / 60);
            // The expected twin is the first live one in creation order. In the last round none is
            // left and both sides are null.
            Assert.Same(all.FirstOrDefault(o => !o.IsDestroyed && o.Name == "twin"), scene.FindObject("twin"));
            Assert.All(new List<SceneObject>().Also(l => scene.FindObjectsWithTag("T0", l)), o => Assert.False(o.IsDestroyed));
            var list = scene.Objects;
            Assert.DoesNotContain(list, o => o.IsDestroyed);
            // Sorting by place in the first snapshot changes nothing only if the list already
            // stands in that order.
            Assert.Equal(list.OrderBy(all.IndexOf), list);
        }
        Assert.Equal(all.Count(o => !o.IsDestroyed), scene.Objects.Count);
    }

    /// <summary>
    /// Changes names, tags, activity, parents and membership at random, four times a frame while
    /// anything is alive, then checks each look-up against a filter over scene.Objects. Four names
    /// and four tags spread over many objects make duplicates common, so which of several matches
    /// comes first is tested too.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Look_ups_by_name_and_tag_find_what_a_walk_of_the_scene_in_order_finds_through_renames_hiding_clones_and_destruction(int seed)
    {
        var engine = NewEngine();
        var rng = new Random(seed);
        string[] names = ["a", "b", "c", "Player"];
        string[] tags = ["Untagged", "Player", "T1", "T2"];
        var template = new SceneObject("a") { Tag = "T1" };
        // The child's name and tag come from the same pools as the rest, so each clone puts two
        // more objects into the look-ups.
        new SceneObject("b") { Tag = "Player" }.SetParent(template);
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            for (int i = 0; i < 20; i++) scene.CreateObject(names[i % 4]).Tag = tags[i % 3];
        });
        var scene = engine.Scenes.Active;
        for (int frame = 0; frame < 200; frame++)
        {
            var live = scene.Objects.Where(o => !o.IsDestroyed).ToList();
            for (int k = 0; k < 4 && live.Count > 0; k++)
            {
                var o = live[rng.Next(live.Count)];
                switch (rng.Next(7))
                {
                    case 0: o.Name = names[rng.Next(names.Length)]; break;
                    case 1: o.Tag = tags[rng.Next(tags.Length)]; break;
                    case 2: o.SetActive(!o.ActiveSelf); break;
                    case 3: scene.Destroy(o); break;
                    case 4: scene.Clone(template, Vector3.Zero, 0f); break;
                    case 5: scene.CreateObject(names[rng.Next(names.Length)], rng.Next(2) == 0 ? o : null).Tag = tags[rng.Next(tags.Length)]; break;
                    // Moves o to the root about half the time, otherwise under a random object. If
                    // that object is o itself or lies below it, the parent becomes null instead,
                    // since such a parent would close a loop in the tree.
                    case 6: o.SetParent(rng.Next(2) == 0 ? null : live[rng.Next(live.Count)] is var p && !IsBelow(p, o) ? p : null); break;
                }
            }
            engine.Step(1.0 / 60);
            // asked before the walk below makes the scene's list whole: destroyed objects may still be filed
            var byName = names.Select(scene.FindObject).ToList();
            // ToList makes these look-ups run here. Left lazy, they would run inside the
            // assertions, after the walk.
            var byTag = tags.Select(scene.FindObjectWithTag).ToList();
            var allByTag = tags.Select(t => new List<SceneObject>().Also(l => scene.FindObjectsWithTag(t, l))).ToList();
            // An object that is inactive, itself or through its parents, must not be found, so the
            // walk leaves it out.
            var walk = scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).ToList();
            for (int i = 0; i < names.Length; i++) Assert.Same(walk.FirstOrDefault(o => o.Name == names[i]), byName[i]);
            for (int i = 0; i < tags.Length; i++)
            {
                Assert.Same(walk.FirstOrDefault(o => o.Tag == tags[i]), byTag[i]);
                // Compares the whole sequence, so the order of the results matters as well as
                // which objects they are.
                Assert.Equal(walk.Where(o => o.Tag == tags[i]), allByTag[i]);
            }
        }
        Assert.Null(scene.FindObject("nobody"));

        // Climbs from o through its parents. An object counts as below itself, which is what also
        // rules out making it its own parent.
        static bool IsBelow(SceneObject o, SceneObject above)
        {
            for (var p = o; p is not null; p = p.Parent) if (p == above) return true;
            return false;
        }
    }

    /// <summary>
    /// After Destroy the player can still be found until the step ends. Then it and its child are
    /// absent together, and the child's journal has logged its own destroy entry.
    /// </summary>
    [Fact]
    public void A_destroyed_object_is_removed_at_the_end_of_the_frame_and_absent_from_the_next()
    {
        var engine = NewEngine();
        SceneObject player = null!, child = null!;
        var log = new Sink();
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            player = scene.CreateObject("Player");
            player.Tag = "Player";
            child = scene.CreateObject("Feet", player);
            var j = child.Add<Journal>();
            j.id = "feet";
            j.log = log;
        });
        engine.Step(1.0 / 60);
        var scene = engine.Scenes.Active;
        scene.Destroy(player);
        // still there for the rest of this frame
        Assert.Same(player, scene.FindObject("Player"));
        Assert.False(player.IsAbsent());
        engine.Step(0); // the frame in which nothing else happens still ends with the removal
        Assert.True(player.IsAbsent());
        Assert.True(child.IsAbsent(), "destroying an object destroys its children");
        Assert.Null(scene.FindObject("Player"));
        Assert.Null(scene.FindObjectWithTag("Player"));
        Assert.Contains("feet:destroy", log);
        // Throws accepts this exact exception type, while ThrowsAny on the next line also accepts
        // types derived from NullReferenceException.
        Assert.Throws<MissingReferenceException>(() => player.Transform);
        Assert.ThrowsAny<NullReferenceException>(() => _ = player.Name);
    }

    /// <summary>
    /// The delay counts scaled time, so 120 frames at scale 0 use up none of it. At 60 frames a
    /// second the next 29 frames make 0.483 s and 31 make 0.517 s, on either side of the 0.5 s; the
    /// frame in between, where rounding could decide, is not asserted.
    /// </summary>
    [Fact]
    public void Delayed_destruction_runs_in_scaled_time()
    {
        var engine = NewEngine();
        SceneObject fx = null!;
        engine.Scenes.LoadAdHoc("test", scene => fx = scene.CreateObject("fx"));
        engine.Scenes.Active.Destroy(fx, 0.5f);
        engine.Time.TimeScale = 0;
        engine.Run(120);
        Assert.False(fx.IsAbsent(), "a paused game holds delayed destructions");
        engine.Time.TimeScale = 1;
        engine.Run(29);
        Assert.False(fx.IsAbsent());
        engine.Run(2);
        Assert.True(fx.IsAbsent());
    }

    /// <summary>
    /// Separates hidden from destroyed: look-ups by name, tag and behaviour type return null, yet
    /// IsAbsent on the held reference is false.
    /// </summary>
    [Fact]
    public void A_deactivated_object_is_absent_to_look_ups_but_its_reference_is_not_destroyed()
    {
        var engine = NewEngine();
        SceneObject p = null!;
        engine.Scenes.LoadAdHoc("test", scene => { p = scene.CreateObject("Player"); p.Tag = "Player"; p.Add<SelfDestroyer>(); });
        p.SetActive(false);
        var scene = engine.Scenes.Active;
        Assert.Null(scene.FindObject("Player"));
        Assert.Null(scene.FindObjectWithTag("Player"));
        Assert.Null(scene.FindFirst<SelfDestroyer>());
        Assert.False(p.IsAbsent());
    }

    /// <summary>
    /// Builds a template outside the scene whose fields point at itself, its child and an outsider,
    /// then clones it. References into the template's tree must lead to their counterparts in the
    /// clone, while the outsider stays the same object.
    /// </summary>
    [Fact]
    public void A_clone_copies_fields_and_points_inside_references_at_its_own_objects()
    {
        var engine = NewEngine();
        SceneObject outsider = null!;
        engine.Scenes.LoadAdHoc("test", scene => outsider = scene.CreateObject("outsider"));
        var template = new SceneObject("enemy") { Tag = "Enemy" };
        template.Layer = 8;
        template.Transform.LocalScale = new Vector3(-1, 1, 1);
        template.Transform.LocalRotation = 30;
        var head = new SceneObject("head");
        // build the template tree by hand, as content loading does
        var headTemplateScene = template; // the tree is detached: attach head under template
        AttachDetached(head, headTemplateScene);
        var h = template.Add<Holder>();
        var hs = head.Add<Holder>();
        h.inside = head;
        h.insideTransform = head.Transform;
        h.sibling = hs;
        h.outside = outsider;
        // One element lies inside the tree and one outside, so remapping has to be decided for
        // each element: the clone gets a new list holding cloneHead and outsider.
        h.many = [head, outsider];
        h.array = [template];
        h.number = 7;
        h.Secret = 9;

        var clone = engine.Scenes.Active.Clone(template, new Vector3(5, 6, 0), template.Transform.LocalRotation);
        var ch = clone.Find<Holder>()!;
        var cloneHead = clone.GetChild(0);
        Assert.NotSame(template, clone);
        Assert.Equal("enemy", clone.Name);
        Assert.Equal("Enemy", clone.Tag);
        Assert.Equal(8, clone.Layer);
        Assert.Equal(new Vector3(5, 6, 0), clone.Transform.Position);
        Assert.Equal(30, clone.Transform.Rotation);
        Assert.Equal(new Vector3(-1, 1, 1), clone.Transform.LocalScale);
        Assert.Same(cloneHead, ch.inside);
        Assert.Same(cloneHead.Transform, ch.insideTransform);
        Assert.Same(cloneHead.Find<Holder>(), ch.sibling);
        Assert.Same(outsider, ch.outside);
        Assert.NotSame(h.many, ch.many);
        Assert.Equal(new[] { cloneHead, outsider }, ch.many);
        Assert.Same(clone, ch.array[0]);
        Assert.Equal(7, ch.number);
        Assert.Equal(9, ch.Secret);
        Assert.Same(head, h.inside); // the template is untouched
    }

    /// <summary>
    /// This Clone call takes a parent and no position, so the template's local position is kept and
    /// the world position follows from the canvas: 100 + 2 * 37 = 174 and 50 + 2 * 257 = 564.
    /// </summary>
    [Fact]
    public void A_clone_under_a_parent_keeps_the_template_local_values()
    {
        var engine = NewEngine();
        SceneObject canvas = null!;
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            canvas = scene.CreateObject("Canvas");
            canvas.Transform.LocalPosition = new Vector3(100, 50, 0);
            canvas.Transform.LocalScale = new Vector3(2, 2, 1);
        });
        var popup = new SceneObject("popup");
        popup.Transform.LocalPosition = new Vector3(37, 257, 0);
        var c = engine.Scenes.Active.Clone(popup, canvas.Transform);
        Assert.Same(canvas, c.Parent);
        Assert.Equal(new Vector3(37, 257, 0), c.Transform.LocalPosition);
        Assert.Equal(new Vector3(174, 564, 0), c.Transform.Position);
    }

    /// <summary>
    /// Going from local to world scales, rotates, then moves: (1, 0) is mirrored to (-1, 0), turned
    /// by 90 degrees to (0, -1) and moved to (10, -1). Setting the world position runs backwards:
    /// (12, 3) less (10, 0) is (2, 3), turned back it is (3, -2), and mirrored it is the local (-3,
    /// -2).
    /// </summary>
    [Fact]
    public void World_and_local_values_convert_through_a_rotated_mirrored_parent()
    {
        var engine = NewEngine();
        SceneObject parent = null!, child = null!;
        engine.Scenes.LoadAdHoc("test", scene =>
        {
            parent = scene.CreateObject("p");
            child = scene.CreateObject("c", parent);
        });
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var w = child.Transform.Position;
        // Compared to four decimals, since a turn by 90 degrees is not exact in floating point.
        Assert.Equal(10, w.X, 4);
        Assert.Equal(-1, w.Y, 4);
        child.Transform.Position = new Vector3(12, 3, 0);
        var back = child.Transform.Position;
        Assert.Equal(12, back.X, 4);
        Assert.Equal(3, back.Y, 4);
    }

    private static void AttachDetached(SceneObject child, SceneObject parent)
    {
        // templates are trees outside any scene
        child.SetParent(parent);
    }
}

/// <summary>A designer data record held in a list, like a sound slot.</summary>
public sealed class Slot
{
    public string name = "";
    public SceneObject? owner;
}

public sealed class SlotHolder : Behaviour
{
    public List<Slot> slots = new();
}

public class CloneDataTests
{
    /// <summary>
    /// Slot is a plain class and not a behaviour, so the clone has to make new records instead of
    /// sharing them. The owner that pointed at the template becomes the clone, and renaming the
    /// copy leaves the template's record at Theme.
    /// </summary>
    [Fact]
    public void Data_records_in_a_list_are_copied_with_the_clone_and_their_references_remapped()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("test", _ => { });
        var template = new SceneObject("manager");
        var holder = template.Add<SlotHolder>();
        holder.slots.Add(new Slot { name = "Theme", owner = template });
        var clone = engine.Scenes.Active.Clone(template, System.Numerics.Vector3.Zero, 0);
        var copy = clone.Find<SlotHolder>()!.slots[0];
        Assert.NotSame(holder.slots[0], copy);
        Assert.Equal("Theme", copy.name);
        Assert.Same(clone, copy.owner);
        copy.name = "changed";
        Assert.Equal("Theme", holder.slots[0].name);
    }
}

public class EffectReuseTests
{
    /// <summary>
    /// Makes a template with no scripted behaviour, the kind whose copies are reused. The rate is 0
    /// and the one burst gives 5 particles that live 5 seconds, so a count of 5 soon after the
    /// start means exactly one burst has played.
    /// </summary>
    private static SceneObject Sparkle()
    {
        var t = new SceneObject("Sparkle");
        t.Add<SpriteRenderer>();
        var c = new AnimatorController("sparkle");
        c.AddState("shine", Animation.Art.Clip("shine", 4, 10, loop: false));
        t.Add<Animator>().Controller = c;
        var p = t.Add<ParticleSystem>();
        p.Looping = false;
        p.RateOverTime = 0;
        p.Bursts.Add(new ParticleBurst(0, 5));
        p.Lifetime = 5;
        return t;
    }

    /// <summary>
    /// After 2 s of steps the 0.5 s effect is over and its copy is hidden, not destroyed. The next
    /// CloneEffect must return that same object at the new position, with its animation and its
    /// burst started over.
    /// </summary>
    [Fact]
    public void An_effect_shows_for_its_time_and_its_copy_comes_back_as_fresh_as_a_new_clone()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("test", _ => { });
        var scene = engine.Scenes.Active;
        var template = Sparkle();

        var first = scene.CloneEffect(template, new Vector3(1, 2, 0), 0, 0.5f);
        for (int i = 0; i < 20; i++) engine.Step(0.1); // well past its time: the clip ended, the particles flew
        Assert.False(first.ActiveSelf);
        Assert.Null(scene.FindObject("Sparkle"));

        var again = scene.CloneEffect(template, new Vector3(7, 3, 0), 0, 0.5f);
        Assert.Same(first, again);
        Assert.Equal(1, scene.EffectsReused);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(7, 3, 0), again.Transform.Position);
        var animator = again.Find<Animator>()!;
        // Checked before any further step, so the reset must already have happened inside
        // CloneEffect.
        Assert.Equal(0, animator.FrameIndex);
        Assert.Equal("shine_0", again.Find<SpriteRenderer>()!.Sprite!.Name);
        engine.Step(0.1);
        Assert.Equal(5, again.Find<ParticleSystem>()!.ParticleCount); // the burst plays again

        // shown twice at once: a second copy
        var other = scene.CloneEffect(template, Vector3.Zero, 0, 0.5f);
        // Just 0.1 s of the 0.5 s has passed for the first copy, so it is still showing and cannot
        // be handed out again.
        Assert.NotSame(again, other);
    }

    /// <summary>
    /// Five steps of 0.1 s outlast the 0.2 s. Because the template carries a Holder, its copy is
    /// then destroyed instead of hidden, so the next call makes a new object and EffectsReused
    /// stays 0.
    /// </summary>
    [Fact]
    public void A_template_with_a_behaviour_is_cloned_and_destroyed_as_usual()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("test", _ => { });
        var scene = engine.Scenes.Active;
        var template = new SceneObject("Scripted");
        template.Add<Holder>();
        var copy = scene.CloneEffect(template, Vector3.Zero, 0, 0.2f);
        for (int i = 0; i < 5; i++) engine.Step(0.1);
        Assert.True(copy.IsAbsent());
        Assert.NotSame(copy, scene.CloneEffect(template, Vector3.Zero, 0, 0.2f));
        Assert.Equal(0, scene.EffectsReused);
    }
}

public class FarAwayTests
{
    /// <summary>
    /// The camera's object is left where it is created, and tests put things near or far from the
    /// origin to bring them in or out of view. Its name lets a test find and move it later.
    /// </summary>
    private static (Engine engine, Scene scene) WithCamera()
    {
        var engine = new Engine(log: new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("test", scene => scene.CreateObject("cam").Add<Camera>());
        return (engine, engine.Scenes.Active);
    }

    /// <summary>
    /// The first state loops until the Dead trigger leads to a clip that plays once. That gives the
    /// sleep tests both a time that keeps running and a change to wake for.
    /// </summary>
    private static AnimatorController Blinker()
    {
        var c = new AnimatorController("blink").AddTrigger("Dead");
        var spin = c.AddState("spin", Animation.Art.Clip("spin", 6, 10, loop: true));
        var dead = c.AddState("dead", Animation.Art.Clip("dead", 3, 10, loop: false));
        c.AddTransition(spin, dead).WhenTrigger("Dead");
        return c;
    }

    /// <summary>
    /// Two animators with one controller run side by side at 2 and at 500, the near one serving as
    /// the reference. The far one sleeps, yet its StateTime must be equal without any tolerance,
    /// and a trigger set during its sleep must change its state in the next step.
    /// </summary>
    [Fact]
    public void A_far_animator_sleeps_keeps_its_time_exactly_and_wakes_for_a_parameter()
    {
        var (engine, scene) = WithCamera();
        var controller = Blinker();
        Animator Place(float x)
        {
            var o = scene.CreateObject("coin");
            o.Transform.Position = new Vector3(x, 0, 0);
            o.Add<SpriteRenderer>();
            var a = o.Add<Animator>();
            a.Controller = controller;
            return a;
        }
        var near = Place(2);
        var far = Place(500);
        for (int i = 0; i < 97; i++) engine.Step(1.0 / 60);
        Assert.True(far.Asleep);
        Assert.False(near.Asleep);
        Assert.Equal(near.StateTime, far.StateTime);
        Assert.Equal(near.FrameIndex, far.FrameIndex);

        near.SetTrigger("Dead");
        far.SetTrigger("Dead");
        engine.Step(1.0 / 60);
        Assert.Equal("dead", far.CurrentStateName);
        Assert.Equal(near.CurrentStateName, far.CurrentStateName);
        Assert.Equal(near.StateTime, far.StateTime);

        // and it shows the right frame once the camera comes by
        for (int i = 0; i < 20; i++) engine.Step(1.0 / 60);
        far.Owner.Transform.Position = new Vector3(3, 0, 0);
        for (int i = 0; i < 9; i++) engine.Step(1.0 / 60);
        Assert.Same(near.Owner.Find<SpriteRenderer>()!.Sprite, far.Owner.Find<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// A rate of 20 a second and a life of 1 s settle at about 20 particles, hence 15 to 25 after 3
    /// s. The far system reports 0 while asleep, and the one that sends collision messages stays
    /// awake at the same distance.
    /// </summary>
    [Fact]
    public void A_far_particle_system_sleeps_and_catches_up_unless_its_particles_hit_things()
    {
        var (engine, scene) = WithCamera();
        ParticleSystem Place(string name, float x, bool hits)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            var p = o.Add<ParticleSystem>();
            p.RateOverTime = 20;
            p.Lifetime = 1;
            p.SendCollisionMessages = hits;
            return p;
        }
        var near = Place("near", 0, hits: false);
        var far = Place("far", 400, hits: false);
        var hitting = Place("hitting", 400, hits: true);
        for (int i = 0; i < 180; i++) engine.Step(1.0 / 60);
        Assert.True(far.Asleep);
        Assert.Equal(0, far.ParticleCount);
        Assert.False(hitting.Asleep);
        Assert.InRange(hitting.ParticleCount, 15, 25);

        scene.FindObject("cam")!.Transform.Position = new Vector3(400, 0, 0);
        for (int i = 0; i < 9; i++) engine.Step(1.0 / 60);
        Assert.False(far.Asleep);
        Assert.InRange(far.ParticleCount, near.ParticleCount - 3, near.ParticleCount + 3);
    }

    // frames of the window are not all alike: a sleeper must add each one as its own frame would
    private static readonly double[] Uneven = [1.0 / 60, 1.0 / 60, 1.0 / 30, 0, 1.0 / 144, 0.0123, 1.0 / 60];

    /// <summary>
    /// Follows two sleepers through steps of unequal length: one is moved only by its parent, the
    /// other is destroyed in its sleep. The times of near and carried are compared exactly, so a
    /// rounding difference in how slept time is added up would fail.
    /// </summary>
    [Fact]
    public void A_sleeper_carried_far_and_back_keeps_its_time_and_shows_the_frame_it_would_have()
    {
        var (engine, scene) = WithCamera();
        var controller = Blinker();
        var animators = AnimatorSystem.Of(engine);
        Animator Place(SceneObject o)
        {
            o.Add<SpriteRenderer>();
            var a = o.Add<Animator>();
            a.Controller = controller;
            return a;
        }
        var near = Place(scene.CreateObject("near").At(new Vector3(2, 0, 0)));
        var cart = scene.CreateObject("cart").At(new Vector3(300, 0, 0));
        // This object is never moved itself. Its distance comes from the cart, so waking it
        // depends on noticing that a parent moved.
        var carried = Place(scene.CreateObject("carried", cart).At(new Vector3(1, 0, 0)));
        var dropped = Place(scene.CreateObject("dropped").At(new Vector3(-400, 0, 0)));
        // 300 steps run through the seven lengths 42 times and then 6 steps further, the step of
        // zero length included.
        for (int i = 0; i < 300; i++) engine.Step(Uneven[i % Uneven.Length]);
        Assert.True(carried.Asleep);
        Assert.True(dropped.Asleep);
        Assert.Equal(near.StateTime, carried.StateTime);

        // one gone while asleep leaves no trace where it slept
        scene.Destroy(dropped.Owner);
        engine.Step(1.0 / 60);
        Assert.Equal(1, animators.Sleeping);
        // Brings the camera for one step to the place where dropped slept, so anything still kept
        // for it there would be met.
        scene.FindObject("cam")!.Transform.Position = new Vector3(-400, 0, 0);
        engine.Step(1.0 / 60);
        scene.FindObject("cam")!.Transform.Position = Vector3.Zero;

        // the cart goes further off, then into view: the animator on it wakes with it, as if it never slept
        cart.Transform.Position = new Vector3(900, 0, 0);
        for (int i = 0; i < 77; i++) engine.Step(Uneven[i % Uneven.Length]);
        Assert.True(carried.Asleep);
        cart.Transform.Position = new Vector3(4, 0, 0);
        engine.Step(1.0 / 60);
        Assert.False(carried.Asleep);
        Assert.Equal(near.StateTime, carried.StateTime);
        Assert.Equal(near.FrameIndex, carried.FrameIndex);
        Assert.Same(near.Owner.Find<SpriteRenderer>()!.Sprite, carried.Owner.Find<SpriteRenderer>()!.Sprite);
    }

    /// <summary>Reads its object's particles, as a splash sound does.</summary>
    public sealed class ParticleReader : Behaviour
    {
        public int seen;

        /// <summary>
        /// The class carries no OnlyShowsParticles mark, so its read counts as a real use and keeps
        /// the system awake at any distance the test tries.
        /// </summary>
        public override void OnFrame() => seen = Owner.Find<ParticleSystem>()!.ParticleCount;
    }

    /// <summary>Only shows its object's particles, as the lights on embers do.</summary>
    [OnlyShowsParticles]
    public sealed class ParticleShower : Behaviour
    {
        public int shown;

        public override void OnLateFrame()
        {
            var system = Owner.Find<ParticleSystem>()!;
            // A sleeping system reports 0 particles, so the last count is kept instead of being
            // replaced by that 0.
            if (!system.Asleep) shown = system.ParticleCount;
        }
    }

    /// <summary>
    /// Each row puts a different watcher on a far system: none, one marked OnlyShowsParticles, or
    /// an unmarked one, and just the unmarked one keeps it awake. Once the cart is at 3, one step
    /// must be enough to wake a sleeper with 17 to 23 particles, around the 20 that a rate of 20
    /// and a life of 1 s give.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("shower", true)]
    [InlineData("reader", false)]
    public void A_far_particle_system_sleeps_unless_a_behaviour_on_it_reads_more_than_it_shows(string watcher, bool sleeps)
    {
        var (engine, scene) = WithCamera();
        var cart = scene.CreateObject("cart").At(new Vector3(400, 0, 0));
        var o = scene.CreateObject("sparks", cart);
        var p = o.Add<ParticleSystem>();
        p.RateOverTime = 20;
        p.Lifetime = 1;
        if (watcher == "shower") o.Add<ParticleShower>();
        if (watcher == "reader") o.Add<ParticleReader>();
        for (int i = 0; i < 120; i++) engine.Step(1.0 / 60);
        Assert.Equal(sleeps, p.Asleep);
        Assert.Equal(sleeps ? 1 : 0, ParticleSimulator.Of(engine).Sleeping);

        // carried into view, it wakes and looks as if it had played all along
        cart.Transform.Position = new Vector3(3, 0, 0);
        engine.Step(1.0 / 60);
        Assert.False(p.Asleep);
        Assert.InRange(p.ParticleCount, 17, 23);
        // Applies to the shower row alone. Its late-frame read has to see the count the system
        // woke with, not the 0 of its sleep.
        if (o.Find<ParticleShower>() is { } shower) Assert.Equal(p.ParticleCount, shower.shown);
    }
}
