using System.Numerics;
using System.Reflection;
using Leapwood.Platform;

namespace Leapwood.Desktop;

/// <summary>Installs the engine's services and the scene list for a run.</summary>
public static class GameSetup
{
    /// <summary>The assembly of the game's behaviours (templates name them by class).</summary>
    public static Assembly GameAssembly => typeof(Leapwood.Game.Keys).Assembly;

    /// <summary>The physics adapter, and the scene list from the content folder, with the game's
    /// behaviours known to its templates. While no scene of the list has a map yet, a small built-in scene stands in.</summary>
    public static void Install(Engine engine, Options options)
    {
        PhysicsSetup.Install(engine);
        string? root = ContentRoot(options);
        if (options.ContentFolder is not null && root is null)
            throw new StartupException($"'{options.ContentFolder}' is not a content folder (it has no scenes/scenes.json)");
        if (root is not null)
        {
            var library = new ContentLibrary(root).RegisterAssembly(GameAssembly);
            try
            {
                library.RegisterScenes(engine);
            }
            catch (ContentException e)
            {
                throw new StartupException("the scene list cannot be read: " + e.Message, exitCode: 1);
            }
        }
        else
        {
            engine.Scenes.UseDefaultList();
        }
        bool anyContent = false;
        foreach (var e in engine.Scenes.Entries) anyContent |= e.Build is not null;
        if (!anyContent) DemoScene.Register(engine);
    }

    /// <summary>The content folder: the one given (when it holds scenes/scenes.json), else the
    /// "content" folder next to the program or in one of the folders above it (a checkout run with
    /// dotnet run), else one above the working folder.</summary>
    public static string? ContentRoot(Options options)
    {
        if (options.ContentFolder is not null)
        {
            string given = Path.GetFullPath(options.ContentFolder);
            return File.Exists(Path.Combine(given, "scenes", "scenes.json")) ? given : null;
        }
        return ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? ContentLibrary.FindRoot(Environment.CurrentDirectory);
    }
}

/// <summary>
/// A small built-in scene shown while the game's own scenes are not available: a strip of ground,
/// a character that runs and jumps with the controls, and a title.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string Texture = "builtin:demo";

    /// <summary>Cells of the built-in 64 x 16 texture: ground, grass, character, coin.</summary>
    public static readonly Sprite Ground = new("demo/ground", Texture, 0, 0, 16, 16, new Vector2(0.5f, 0.5f), 16);
    public static readonly Sprite Grass = new("demo/grass", Texture, 16, 0, 16, 16, new Vector2(0.5f, 0.5f), 16);
    public static readonly Sprite Hero = new("demo/hero", Texture, 32, 0, 16, 16, new Vector2(0.5f, 0f), 16);
    public static readonly Sprite Coin = new("demo/coin", Texture, 48, 0, 16, 16, new Vector2(0.5f, 0.5f), 16);

    public static void Register(Engine engine) => engine.Scenes.Add(Name, Build);

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "cam";
        cam.At(new Vector3(0, 3, 0));
        var camera = cam.Add<Camera>();
        camera.Background = new Rgba(92, 148, 214);
        camera.OrthographicSize = 7f;

        for (int x = -16; x <= 16; x++)
        {
            var g = scene.CreateObject("Ground");
            g.At(new Vector3(x, -1, 0));
            g.Add<SpriteRenderer>().Sprite = Ground;
            var top = scene.CreateObject("Grass");
            top.At(new Vector3(x, 0, 0));
            top.Add<SpriteRenderer>().Sprite = Grass;
        }
        for (int i = 0; i < 6; i++)
        {
            var c = scene.CreateObject("Coin");
            c.Tag = "Coin";
            c.At(new Vector3(-5 + i * 2, 2.5f + (i % 2), 0));
            var r = c.Add<SpriteRenderer>();
            r.Sprite = Coin;
            r.SortingLayer = 2;
        }

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.At(new Vector3(-6, 0.5f, 0));
        var pr = player.Add<SpriteRenderer>();
        pr.Sprite = Hero;
        pr.SortingLayer = 3;
        player.Add<DemoRunner>();

        var music = scene.CreateObject("Music");
        var source = music.Add<AudioSource>();
        source.Clip = new AudioClip("MenuTheme", "sounds/MenuTheme.wav", 60f);
        source.Loop = true;
        source.PlayOnStart = true;

        var canvas = scene.CreateObject("Canvas");
        canvas.Tag = "Canvas";
        canvas.Add<Canvas>();
        var title = scene.CreateObject("Title", canvas);
        title.At(new Vector3(320, 330, 0));
        var label = title.Add<TextLabel>();
        label.Text = "Leapwood";
        label.FontSize = 24;
        var hint = scene.CreateObject("Hint", canvas);
        hint.At(new Vector3(320, 300, 0));
        var hintLabel = hint.Add<TextLabel>();
        hintLabel.Text = "Left/Right to run, Space to jump";
        hintLabel.FontSize = 10;
    }
}

/// <summary>The built-in scene's character: runs on "Horizontal", jumps on "Jump", stays on the ground strip.</summary>
public sealed class DemoRunner : Behaviour
{
    public float speed = 6f;
    public float jumpSpeed = 9f;
    public float gravity = 25f;
    private float _vy;

    public override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var p = Transform.LocalPosition;
        float h = Input.GetAxis("Horizontal");
        p.X = Math.Clamp(p.X + h * speed * dt, -15f, 15f);
        bool grounded = p.Y <= 0.5f;
        if (grounded && Input.WasPressed("Jump")) _vy = jumpSpeed;
        _vy -= gravity * dt;
        p.Y += _vy * dt;
        if (p.Y < 0.5f)
        {
            p.Y = 0.5f;
            _vy = 0f;
        }
        if (h != 0f)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(h < 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        }
        Transform.LocalPosition = p;
    }
}
