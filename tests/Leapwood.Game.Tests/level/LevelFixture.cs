using System.Numerics;
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.level;

/// <summary>
/// A level built in code the way the level kit lays one out: the audio manager with its sound list,
/// the countdown and stopwatch, the character with its probes, the control canvas, the game-over
/// screen, the level-complete popup, the navigation behaviours and the flag. Every level of the scene
/// list gets the same builder, so restarts and next-level loads work. The probes answer from a scripted
/// stand-in world unless the test asks for the real physics, where terrain is made of solid boxes.
/// </summary>
internal sealed class LevelFixture
{
    public static readonly string[] SoundNames =
        ["FirstJump", "Theme", "SecondJump", "PlayerDeath", "GameOver", "EndTheme", "Waterfall", "Coin", "Star", "LevelComplete", "secretFound"];

    public const int Ground = 8;

    /// <summary>The character's animator parameters, as the level kit's controller has them.</summary>
    public static readonly AnimatorController CharacterController = new AnimatorController("character")
        .AddBool("isWallSliding").AddFloat("yVelocity").AddBool("isUp").AddBool("isFalling")
        .AddBool("isGrounded").AddBool("isRunning").AddTrigger("isJumping");

    public static readonly AnimatorController CoinController = new AnimatorController("coin").AddTrigger("Dead");

    public NullAudioBackend Sound { get; } = new();

    private readonly Action<Scene, LevelFixture>? _extra;

    public Engine Engine { get; }
    public List<string> Loads { get; } = new();

    /// <summary>The countdown's start value set on every level built from now on.</summary>
    public int CountdownStart { get; set; }

    public Scene Scene => Engine.Scenes.Active;
    public ScriptedPhysics Physics => (ScriptedPhysics)Scene.Physics!;

    public AudioManager Audio { get; private set; } = null!;
    public TimeControler Timer { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public BoxCollider PlayerCollider { get; private set; } = null!;
    public Movement Move { get; private set; } = null!;
    public Health Health { get; private set; } = null!;
    public CoinCounter Counter { get; private set; } = null!;
    public Animator Anim { get; private set; } = null!;
    public SceneObject Canvas { get; private set; } = null!;
    public SceneObject GameOver { get; private set; } = null!;
    public SceneObject LevelComplete { get; private set; } = null!;
    public GameOverScreen GameOverScreen { get; private set; } = null!;
    public LevelManagementScript Manager { get; private set; } = null!;
    public RestartGame Restarter { get; private set; } = null!;
    public FlagScript Flag { get; private set; } = null!;
    public BoxCollider FlagCollider { get; private set; } = null!;
    public SceneObject Border { get; private set; } = null!;

    // templates, shared by every level of the fixture
    public SceneObject JumpCloud { get; } = new("JumpPuff");
    public SceneObject DeadParticles { get; } = new("DeathBurst");
    public SceneObject FlagParticle { get; } = new("FlagBurst");
    public SceneObject CoinSparkle { get; } = new("CoinSparkle");
    public SceneObject StarSparkle { get; } = new("StarSparkle");

    public LevelFixture(int buildIndex = 1, PreferenceStore? prefs = null, int countdown = 0, Action<Scene, LevelFixture>? extra = null, bool realPhysics = false)
    {
        GameStatics.Reset();
        CountdownStart = countdown;
        _extra = extra;
        Engine = new Engine(prefs ?? new PreferenceStore(), new GameLog { Output = null });
        if (realPhysics) PhysicsSetup.Install(Engine);
        else Engine.PhysicsFactory = s => new ScriptedPhysics(s);
        Engine.SetService<IAudioBackend>(Sound);
        Engine.Scenes.Add(GameNumbers.MainMenuScene, s => s.CreateObject("Menu"));
        for (int i = 1; i <= GameNumbers.LevelCount; i++) Engine.Scenes.Add(GameNumbers.LevelScene(i), Build);
        // the bonus levels follow the numbered ones, as in the game's scene list
        foreach (var name in GameNumbers.ExtraScenes) Engine.Scenes.Add(name, Build);
        Engine.Scenes.LoadRequested += e => Loads.Add(e.Name);
        Engine.Scenes.LoadNow(buildIndex);
    }

    public void Build(Scene s)
    {
        var am = s.CreateObject("AudioManager");
        Audio = am.Add<AudioManager>();
        Audio.sounds = SoundNames.Select(n => new Sound
        {
            name = n,
            clip = new AudioClip(n, "sounds/" + n + ".wav", 1f),
            volume = 1,
            pitch = 1,
            loop = n == "Theme",
        }).ToList();

        var hud = s.CreateObject("HUD");
        var timerObject = s.CreateObject("TimeControler");
        Timer = timerObject.Add<TimeControler>();
        Timer.timeCounter = s.CreateObject("Stopwatch", hud).Add<TextLabel>();
        Timer.countdownText = s.CreateObject("Countdown", hud).Add<TextLabel>();
        Timer.endgameTime = s.CreateObject("EndTime", hud).Add<TextLabel>();
        Timer.endgameTime.Text = "scene text";
        Border = s.CreateObject("DarkBorder", hud);
        Timer.darkborder = Border;
        Timer.countdownTime = CountdownStart;

        Canvas = s.CreateObject("Canvas");
        Canvas.Tag = "Canvas";
        GameOver = s.CreateObject("GameOver");
        var gameOverCoins = s.CreateObject("GameOverCoins", GameOver).Add<TextLabel>();
        LevelComplete = s.CreateObject("LevelComplete");
        var completeCoins = s.CreateObject("CompleteCoins", LevelComplete).Add<TextLabel>();

        Player = s.CreateObject("Player");
        Player.Tag = "Player";
        Player.Layer = 9;
        Body = Player.Add<RigidBody>();
        PlayerCollider = Player.Add<BoxCollider>();
        PlayerCollider.Size = new Vector2(0.8f, 1.4f);
        var feet = s.CreateObject("Feet", Player).At(new Vector3(0, -0.7f, 0));
        var wall = s.CreateObject("WallCheck", Player).At(new Vector3(0.3f, 0, 0));
        var sprite = s.CreateObject("Sprite", Player);
        Anim = sprite.Add<Animator>();
        Anim.Controller = CharacterController;
        Move = Player.Add<Movement>();
        Move.feetPos = feet.Transform;
        Move.wallCheck = wall.Transform;
        Move.sprite = sprite.Transform;
        Move.checkRadius = 0.2f;
        Move.wallCheckDistance = 0.2f;
        Move.whatIsGround = LayerMask.Of(Ground);
        Move.wallSlideSpeed = 2f;
        Move.isGroundedRememberTime = 0.1f;
        Move.fJumpPressedRememberTime = 0.15f;
        Move.jumpCloud = JumpCloud;
        Health = Player.Add<Health>();
        Health.deadParticles = DeadParticles;
        Health.gameOver = GameOver;
        Health.controlCanvas = Canvas;
        Counter = Player.Add<CoinCounter>();
        Counter.textCoins = s.CreateObject("CoinLabel", hud).Add<TextLabel>();
        Counter.textCoins.Text = "scene coins";
        Counter.gameoverCoins = gameOverCoins;
        Counter.levelcompleteCoins = completeCoins;

        var level = s.CreateObject("Level");
        GameOverScreen = level.Add<GameOverScreen>();
        Manager = level.Add<LevelManagementScript>();
        Restarter = level.Add<RestartGame>();

        var flag = s.CreateObject("Flag").At(new Vector3(40, 0, 0));
        FlagCollider = flag.Add<BoxCollider>();
        FlagCollider.IsTrigger = true;
        Flag = flag.Add<FlagScript>();
        Flag.flagParticle = FlagParticle;
        Flag.controlCanvas = Canvas;
        Flag.levelComplete = LevelComplete;

        _extra?.Invoke(s, this);
    }

    public void Frames(int n = 1) => Engine.Run(n);

    /// <summary>Runs frames until the countdown text has gone and the character may run.</summary>
    public void RunUntilGo()
    {
        for (int i = 0; i < 2000 && Timer.countdownText.Owner.ActiveSelf; i++) Engine.RunFrame();
        Assert.False(Timer.countdownText.Owner.ActiveSelf, "the countdown should end");
    }

    public Sound Slot(string name) => Audio.sounds.First(s => s.name == name);

    public bool Playing(string name) => Slot(name).source.IsPlaying;

    /// <summary>Stops every source, so that a later play can be seen.</summary>
    public void Hush()
    {
        foreach (var s in Audio.sounds) s.source.Stop();
    }

    /// <summary>Objects of that name that show (an effect shown again later is switched off meanwhile).</summary>
    public int Count(string name) => Scene.Objects.Count(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == name);

    /// <summary>An object with a collider that touches can be made of.</summary>
    public Collider Thing(string tag, bool trigger, Vector3? at = null)
    {
        var o = Scene.CreateObject(tag + "Thing").At(at ?? new Vector3(2, 0, 0));
        o.Tag = tag;
        var c = o.Add<BoxCollider>();
        c.IsTrigger = trigger;
        return c;
    }

    public void Press(string button) => Engine.Input.Press(button);

    public void Release(string button) => Engine.Input.Release(button);

    public void Stick(float x) => Engine.Input.SetAxis("Horizontal", x);

    public void SetVelocity(float vx, float vy) => Body.Velocity = new Vector2(vx, vy);

    /// <summary>A solid box of terrain on the ground layer, centred at a point.</summary>
    public static SceneObject Block(Scene s, string name, Vector2 centre, Vector2 size)
    {
        var o = s.CreateObject(name).At(new Vector3(centre, 0));
        o.Layer = Ground;
        o.Add<BoxCollider>().Size = size;
        return o;
    }
}
