using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// A scene-wide store of pre-built inactive clones, built at start, handed out in turn by a tag: each
/// call takes the object at the front of its pool, places it and moves it to the back, so a pool never
/// grows and an object still in use comes round again.
/// </summary>
public class ObjectPooler : Behaviour
{
    /// <summary>One pool: <see cref="size"/> clones of <see cref="templateObject"/> under <see cref="tag"/>.</summary>
    public class Pool
    {
        /// <summary>The pool's key.</summary>
        public string tag;

        /// <summary>The object to clone.</summary>
        public SceneObject templateObject;

        /// <summary>Number of clones.</summary>
        public int size;
    }

    /// <summary>The pooler of the running scene; the last one loaded wins.</summary>
    public static ObjectPooler Instance;

    /// <summary>The pools to build, in order.</summary>
    public List<Pool> pools;

    /// <summary>One queue per pool, keyed by its tag; built at start.</summary>
    public Dictionary<string, Queue<SceneObject>> poolDictionary;

    public override void OnLoad() => Instance = this;

    public override void OnStart()
    {
        poolDictionary = new Dictionary<string, Queue<SceneObject>>();
        foreach (var pool in pools)
        {
            var objectPool = new Queue<SceneObject>();
            for (int i = 0; i < pool.size; i++)
            {
                var obj = Clone(pool.templateObject, pool.templateObject.Transform.Position, pool.templateObject.Transform.Rotation);
                obj.SetActive(false);
                objectPool.Enqueue(obj);
            }
            // a tag given twice ends the building here: its clones stay out of the map
            if (!poolDictionary.TryAdd(pool.tag, objectPool)) return;
        }
    }

    /// <summary>Hands out the next object of the pool with this tag at a position and rotation
    /// (degrees), or none, with a warning, when there is no such pool.</summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, float rotation)
    {
        if (poolDictionary is null || !poolDictionary.TryGetValue(tag, out var objectPool))
        {
            Log.Warning("Pool with tag " + tag + " doesn't exist.");
            return null;
        }
        var objectToSpawn = objectPool.Dequeue();
        objectToSpawn.SetActive(true);
        objectToSpawn.Transform.Position = position;
        objectToSpawn.Transform.Rotation = rotation;
        objectToSpawn.Find<IPooledObject>()?.OnObjectSpawn();
        objectPool.Enqueue(objectToSpawn);
        return objectToSpawn;
    }
}
