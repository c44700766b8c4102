using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Enemies;

/// <summary>
/// The enemy arena (scenes/fixtures/Arena.tmj, not in the scene list): the real level kit, terrain,
/// templates and physics, with one melee follower, one archer, one dasher before spikes and two
/// cannons. Tests move the character by its transform or with the stick and read what the enemies did.
/// </summary>
internal sealed class ArenaFixture
{
    public const string Map = "scenes/fixtures/Arena.tmj";

    public Engine Engine { get; }
    public NullAudioBackend Sound { get; } = new();
    public GameLog Log { get; } = new() { Output = null };
    public ContentLibrary Content { get; }

    public Scene Scene => Engine.Scenes.Active;

    /// <summary>The character.</summary>
    public SceneObject Player => Scene.FindObject("Player") ?? throw new InvalidOperationException("the character is gone");

    public ArenaFixture(Action<Scene>? extra = null, PreferenceStore? prefs = null)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        Engine = new Engine(prefs ?? new PreferenceStore(), Log);
        Content = GameContent.Register(new ContentLibrary(root));
        PhysicsSetup.Install(Engine);
        Engine.SetService<IAudioBackend>(Sound);
        Engine.Scenes.LoadAdHoc("Arena", s =>
        {
            Content.BuildScene(s, Map);
            extra?.Invoke(s);
        });
    }

    public void Frames(int n = 1) => Engine.Run(n);

    /// <summary>Runs frames until the condition holds; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame();
        }
        return condition();
    }

    /// <summary>The first object carrying a behaviour of this type.</summary>
    public T One<T>() where T : Behaviour => Scene.FindFirst<T>() ?? throw new InvalidOperationException($"the arena has no {typeof(T).Name}");

    public IEnumerable<T> All<T>() where T : Component =>
        Scene.Objects.Where(o => !o.IsDestroyed).SelectMany(o => o.Components.OfType<T>()).Where(c => !c.IsDestroyed);

    /// <summary>Puts the character (its feet) at a point, at rest.</summary>
    public void PutPlayer(float x, float y)
    {
        Player.Transform.Position = new Vector3(x, y, 0);
        Player.Find<RigidBody>()!.Velocity = Vector2.Zero;
    }

    public void Stick(float x) => Engine.Input.SetAxis("Horizontal", x);

    /// <summary>How many times a sound name was started so far.</summary>
    public int Played(string clip) => Sound.Starts.Count(s => s.Clip == clip);

    /// <summary>Objects of this name in play (a shown effect that has had its time is switched off, kept to be shown again).</summary>
    public int Count(string name) => Scene.Objects.Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);

    /// <summary>The top of the ground under the start: the floor row of the arena.</summary>
    public const float Floor = 3f;
}
