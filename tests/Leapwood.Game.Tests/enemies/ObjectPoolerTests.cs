/*
 * Runs an object pool in a small ad-hoc scene and checks its rotation, its answer to an unknown
 * tag and its handling of a repeated tag. Each test passes tag, template and size tuples to Scene,
 * which runs one frame so that the pool is built before the test uses it. The templates carry a
 * Counter, so each pooled object keeps its own tally of hand-outs.
 */
using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>The object pool: built at start, handed out in turn, never growing.</summary>
[Collection("game statics")]
public sealed class ObjectPoolerTests
{
    /// <summary>Counts how often its object was handed out.</summary>
    public sealed class Counter : Behaviour, IPooledObject
    {
        public int spawned;

        public void OnObjectSpawn() => spawned++;
    }

    private static (Engine engine, ObjectPooler pooler, List<string> warnings) Scene(params (string tag, SceneObject template, int size)[] pools)
    {
        GameStatics.Reset();
        var log = new GameLog { Output = null };
        var warnings = new List<string>();
        // The handler stays subscribed after Scene returns, so the returned list also gathers
        // warnings from a test's later SpawnFromPool calls.
        log.Written += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var engine = new Engine(new PreferenceStore(), log);
        ObjectPooler pooler = null!;
        engine.Scenes.LoadAdHoc("pool", s =>
        {
            pooler = s.CreateObject("ObjectPooler").Add<ObjectPooler>();
            // Set while the scene loads, because the pool is built from this list when the engine
            // runs. A list keeps repeated tags and their order.
            pooler.pools = pools.Select(p => new ObjectPooler.Pool { tag = p.tag, templateObject = p.template, size = p.size }).ToList();
        });
        engine.Run(1);
        return (engine, pooler, warnings);
    }

    private static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        t.Add<Counter>();
        return t;
    }

    [Fact]
    public void A_pool_of_3_hands_out_its_objects_in_turn_and_the_4th_call_gets_the_first_again()
    {
        var (engine, pooler, warnings) = Scene(("Bolt", Template("Bolt"), 3), ("Puff", Template("Puff"), 2));
        Assert.Same(pooler, ObjectPooler.Instance);
        Assert.Equal(5, engine.Scenes.Active.Objects.Count(o => o.Name is "Bolt" or "Puff" && !o.ActiveSelf));
        // ToList makes the four calls happen once, here and in order; a lazy sequence would spawn
        // again at each later use. The x position records the call, 0 to 3.
        var got = Enumerable.Range(0, 4).Select(i => pooler.SpawnFromPool("Bolt", new Vector3(i, 2, 0), 30f)!).ToList();
        Assert.Equal(3, got.Distinct().Count());
        Assert.Same(got[0], got[3]);
        Assert.True(got[3].ActiveSelf);
        Assert.Equal(new Vector3(3, 2, 0), got[3].Transform.Position);
        Assert.Equal(30f, got[3].Transform.Rotation);
        // Calls 0 and 3 both got this object.
        Assert.Equal(2, got[0].Find<Counter>()!.spawned);
        Assert.Equal(3, pooler.poolDictionary["Bolt"].Count); // the pool never grows
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_unknown_tag_gives_one_warning_and_nothing()
    {
        var (_, pooler, warnings) = Scene(("Bolt", Template("Bolt"), 1));
        Assert.Null(pooler.SpawnFromPool("Rocket", Vector3.Zero, 0f));
        Assert.Equal(["Pool with tag Rocket doesn't exist."], warnings);
    }

    [Fact]
    public void A_tag_given_twice_stops_the_building_there()
    {
        // B1 and B2 share a tag but differ in name, which shows the entry an object came from.
        var (engine, pooler, _) = Scene(("A", Template("A"), 1), ("B", Template("B1"), 2), ("B", Template("B2"), 2), ("C", Template("C"), 1));
        Assert.Equal(["A", "B"], pooler.poolDictionary.Keys.Order());
        Assert.All(pooler.poolDictionary["B"], o => Assert.Equal("B1", o.Name));
        var objects = engine.Scenes.Active.Objects;
        Assert.Equal(2, objects.Count(o => o.Name == "B2")); // built, but not in the map
        Assert.Equal(0, objects.Count(o => o.Name == "C"));
    }
}
