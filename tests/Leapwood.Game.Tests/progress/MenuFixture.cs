/*
 * Builds a small main menu in memory, so that menu components can be run without the content
 * folder. The constructor resets the game's static state, makes an engine, registers the menu,
 * level and extra scenes, and then loads the menu. That load runs Build, which creates the
 * objects, wires the components to each other and fills the fixture's properties. A test then
 * advances the engine with Frames and reads the result through the properties, the small query
 * methods and the list of requested loads.
 */
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.progress;

/// <summary>A main menu built in code: level grid, shop, board, coin label, mute buttons and an audio manager.</summary>
internal sealed class MenuFixture
{
    public Engine Engine { get; }
    /// <summary>
    /// Set in Build, not in the constructor body. Loading the menu again runs Build again and
    /// points these properties at the new scene's objects, so a reference kept from before is
    /// stale.
    /// </summary>
    public LevelLock Lock { get; private set; } = null!;
    public skinSelect Shop { get; private set; } = null!;
    public timeBoard Board { get; private set; } = null!;
    public TotalCoins Coins { get; private set; } = null!;
    public ChangeSprite MusicPicture { get; private set; } = null!;
    public ChangeSpriteSnd EffectsPicture { get; private set; } = null!;
    public AudioManager Audio { get; private set; } = null!;
    public SceneObject Logo { get; private set; } = null!;
    public List<string> Loads { get; } = new();

    /// <summary>
    /// Static, so a test can compare a picture with the same instance; Build gives Muted to spr1
    /// and Playing to spr2.
    /// </summary>
    public static readonly Sprite Muted = new("ui/muted", "ui.png", 0, 0, 8, 8, new(0.5f, 0.5f), 1);
    public static readonly Sprite Playing = new("ui/playing", "ui.png", 8, 0, 8, 8, new(0.5f, 0.5f), 1);

    public MenuFixture(PreferenceStore? prefs = null, bool button0 = true, bool button17 = false, Action<Scene>? extra = null)
    {
        // Static state outlives an engine, so it is cleared before the new one exists and before
        // the menu's components are created.
        GameStatics.Reset();
        Engine = new Engine(prefs ?? new PreferenceStore(), new GameLog { Output = null });
        Engine.Scenes.LoadRequested += e => Loads.Add(e.Name);
        Engine.Scenes.Add(GameNumbers.MainMenuScene, s => Build(s, button0, button17, extra));
        // Levels and extra scenes hold a single bare object, enough for a load to have a scene to
        // build.
        for (int i = 1; i <= GameNumbers.LevelCount; i++) Engine.Scenes.Add(GameNumbers.LevelScene(i), s => s.CreateObject("level"));
        foreach (var h in GameNumbers.ExtraScenes) Engine.Scenes.Add(h, s => s.CreateObject("extra"));
        Engine.Scenes.LoadNow("MainMenu");
    }

    private void Build(Scene s, bool button0, bool button17, Action<Scene>? extra)
    {
        var am = s.CreateObject("AudioManager");
        Audio = am.Add<AudioManager>();
        // Nineteen slots, 0 to 18. Only 5, 9 and 10 carry real sound names, and only 5 loops; slot
        // 3, for example, is named slot3.
        Audio.sounds = Enumerable.Range(0, 19).Select(i => new Sound
        {
            name = i switch { 5 => "MenuTheme", 9 => "BuySkin", 10 => "SelectSkin", _ => "slot" + i },
            clip = new AudioClip("clip" + i, "sounds/clip.wav", 1f),
            volume = 1,
            pitch = 1,
            loop = i == 5,
        }).ToList();

        Logo = s.CreateObject("Logo");
        Logo.SetActive(false);
        var logoHost = s.CreateObject("LogoHost");
        logoHost.Add<LogoMainMenu>().logo = Logo;

        var manager = s.CreateObject("LevelManager");
        Lock = manager.Add<LevelLock>();
        Lock.easyLevels = new List<Button>();
        for (int k = 0; k < 18; k++)
        {
            var b = s.CreateObject("Level" + (k + 1), manager).Add<Button>();
            // Only the first and the last button take their starting state from the caller; the
            // sixteen between start open.
            b.Interactable = k == 0 ? button0 : k == 17 ? button17 : true;
            Lock.easyLevels.Add(b);
        }
        manager.Add<LevelSelect>();

        var shop = s.CreateObject("Shop");
        Shop = shop.Add<skinSelect>();
        // Eight skins but seven price tags: skin 0 has none. The skins start inactive, so
        // ActiveSkin gives -1 until one is shown.
        Shop.skins = Enumerable.Range(0, 8).Select(i =>
        {
            var o = s.CreateObject("skin" + i, shop);
            o.SetActive(false);
            return o;
        }).ToList();
        var select = s.CreateObject("select", shop);
        Shop.select = select;
        Shop.selectButton = select.Add<Button>();
        var tags = new SceneObject[7];
        for (int n = 1; n <= 7; n++)
        {
            var tag = s.CreateObject("price" + n, shop);
            s.CreateObject("affordable", tag);
            s.CreateObject("unaffordable", tag);
            // Switching off the tag hides both looks under it without touching their own active
            // flags.
            tag.SetActive(false);
            // Tags are numbered from 1 and the array from 0, so price1 is tags[0] and becomes
            // s1pr.
            tags[n - 1] = tag;
        }
        (Shop.s1pr, Shop.s2pr, Shop.s3pr, Shop.s4pr, Shop.s5pr, Shop.s6pr, Shop.s7pr) = (tags[0], tags[1], tags[2], tags[3], tags[4], tags[5], tags[6]);

        var board = s.CreateObject("Board");
        Board = board.Add<timeBoard>();
        var rows = Enumerable.Range(1, 18).Select(n => s.CreateObject("row" + n, board).Add<TextLabel>()).ToArray();
        (Board.level1, Board.level2, Board.level3, Board.level4, Board.level5, Board.level6) = (rows[0], rows[1], rows[2], rows[3], rows[4], rows[5]);
        (Board.level7, Board.level8, Board.level9, Board.level10, Board.level11, Board.level12) = (rows[6], rows[7], rows[8], rows[9], rows[10], rows[11]);
        (Board.level13, Board.level14, Board.level15, Board.level16, Board.level17, Board.level18) = (rows[12], rows[13], rows[14], rows[15], rows[16], rows[17]);
        var bonusRows = Enumerable.Range(1, 4).Select(n => s.CreateObject("bonus" + n, board).Add<TextLabel>()).ToArray();
        (Board.bonus1, Board.bonus2, Board.bonus3, Board.bonus4) = (bonusRows[0], bonusRows[1], bonusRows[2], bonusRows[3]);
        Board.totalTime = s.CreateObject("total", board).Add<TextLabel>();
        // A marker: while the label still reads this, nothing has written a total.
        Board.totalTime.Text = "stored";

        var coins = s.CreateObject("Coins");
        Coins = coins.Add<TotalCoins>();
        Coins.textCoins = coins.Add<TextLabel>();

        var music = s.CreateObject("MusicButton");
        music.Add<Image>();
        MusicPicture = music.Add<ChangeSprite>();
        (MusicPicture.spr1, MusicPicture.spr2) = (Muted, Playing);
        var effects = s.CreateObject("EffectsButton");
        effects.Add<Image>();
        EffectsPicture = effects.Add<ChangeSpriteSnd>();
        (EffectsPicture.spr1, EffectsPicture.spr2) = (Muted, Playing);

        // Runs last, when the properties are filled, so a caller can add to or change the finished
        // menu.
        extra?.Invoke(s);
    }

    public void Frames(int n = 1) => Engine.Run(n);

    /// <summary>
    /// A copy of the states at this moment, with level 1 at index 0; later changes to the buttons
    /// don't show in it.
    /// </summary>
    public bool[] Grid() => Lock.easyLevels.Select(b => b.Interactable).ToArray();

    /// <summary>
    /// Numbered from 1 like the shop's fields; a number outside 1 to 6 falls through to the seventh
    /// tag.
    /// </summary>
    public SceneObject Tag(int n) => n switch
    {
        1 => Shop.s1pr, 2 => Shop.s2pr, 3 => Shop.s3pr, 4 => Shop.s4pr, 5 => Shop.s5pr, 6 => Shop.s6pr, _ => Shop.s7pr,
    };

    /// <summary>
    /// Looks at each skin's own flag and gives the lowest active index, or -1 when none is active.
    /// </summary>
    public int ActiveSkin() => Shop.skins.FindIndex(o => o.ActiveSelf);
}
