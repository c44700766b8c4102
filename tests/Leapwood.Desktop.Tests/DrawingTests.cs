/*
 * Runs the game host in a real window and compares drawn pixels with positions worked out by hand.
 * The constructor writes a temporary content folder with a four-cell sprite sheet and an empty
 * scene list; the tests add their scenes in code while the host is created, apart from the last,
 * which opens a scene of the game's own content. Each test advances the window with Tick or Frame,
 * takes a picture with Capture and checks its pixels. Raylib has a single window per process, so
 * every test closes its window in a finally block, after unloading its pictures.
 */
using System.Numerics;
using Leapwood.Host;
using Leapwood.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Leapwood.Desktop.Tests;

/// <summary>
/// Draws a small scene in a real window (in this process) and reads the pixels back: sprites land
/// where the camera puts them, mirror with their scale, stack by sorting layer, tiles sit on their
/// cells, a disabled button shows its disabled look, and a narrow window gets bars.
/// </summary>
[Collection("game runs")]
public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// Any two of these colours differ by far more than 12 in some channel, so the tolerance in
    /// AssertColour cannot take one for another.
    /// </summary>
    private static readonly Color Red = new(220, 30, 30, 255);
    private static readonly Color Blue = new(30, 60, 220, 255);
    private static readonly Color Green = new(30, 200, 60, 255);
    private static readonly Color Yellow = new(240, 220, 20, 255);
    private static readonly Color Magenta = new(230, 20, 200, 255);
    private static readonly Rgba Background = new(10, 10, 10);
    /// <summary>
    /// The same colour as Background in Raylib's type, for checking pixels; the two must be changed
    /// together.
    /// </summary>
    private static readonly Color BackgroundColour = new(10, 10, 10, 255);

    /// <summary>
    /// The random name gives each test its own folder, which also holds its preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-draw-" + Guid.NewGuid().ToString("N"));

    public DrawingTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content", "sprites"));
        Directory.CreateDirectory(Path.Combine(_dir, "content", "scenes"));
        File.WriteAllText(Path.Combine(_dir, "content", "scenes", "scenes.json"), "[]");
        // four 16 x 16 cells: red|blue halves, green, yellow, magenta
        var img = Raylib.GenImageColor(64, 16, Color.Blank);
        Raylib.ImageDrawRectangle(ref img, 0, 0, 8, 16, Red);
        Raylib.ImageDrawRectangle(ref img, 8, 0, 8, 16, Blue);
        Raylib.ImageDrawRectangle(ref img, 16, 0, 16, 16, Green);
        Raylib.ImageDrawRectangle(ref img, 32, 0, 16, 16, Yellow);
        Raylib.ImageDrawRectangle(ref img, 48, 0, 16, 16, Magenta);
        // ExportImage reports failure only through its result; without the assert a failed write
        // would show up later as wrong pixels.
        Assert.True(Raylib.ExportImage(img, Path.Combine(_dir, "content", "sprites", "test.png")));
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// xunit calls this after the test method, whose finally block has closed the window by then.
    /// The delete is recursive and takes the preferences too.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Cuts cell i from the sheet, with its pivot in the centre: Cell(2) starts at x = 32 and is
    /// yellow. At 16 pixels to the unit, a cell reaches half a unit to each side of its object.
    /// </summary>
    private static Sprite Cell(int i) => new("test/" + i, "sprites/test.png", i * 16, 0, 16, 16, new Vector2(0.5f, 0.5f), 16);

    private static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Add<Camera>().Background = Background;

        var probe = scene.CreateObject("Probe").At(new Vector3(2, 1, 0));
        probe.Add<SpriteRenderer>().Sprite = Cell(0);
        // Uses the same cell as the probe with an x scale of -1, so its blue half must appear on
        // the left.
        var mirror = scene.CreateObject("Mirror").At(new Vector3(-2, 1, 0), 0, new Vector3(-1, 1, 1));
        mirror.Add<SpriteRenderer>().Sprite = Cell(0);

        // created first, drawn last: the sorting layer decides
        var high = scene.CreateObject("High").At(new Vector3(-4, -2, 0));
        var hr = high.Add<SpriteRenderer>();
        hr.Sprite = Cell(2);
        hr.SortingLayer = SortingLayers.Characters;
        // Twice the size of High and at the same place, so a green rim stays visible around the
        // yellow cell and both layers can be checked.
        var low = scene.CreateObject("Low").At(new Vector3(-4, -2, 0), 0, new Vector3(2, 2, 1));
        var lr = low.Add<SpriteRenderer>();
        lr.Sprite = Cell(1);
        lr.SortingLayer = SortingLayers.Terrain;

        var tiles = scene.CreateObject("Tiles").At(new Vector3(4, -2, 0));
        var layer = tiles.Add<TileLayerRenderer>();
        layer.Tileset = new Tileset("test", "sprites/test.png", 16, 16, 4, 4, 16);
        layer.Width = 2;
        layer.Height = 1;
        // Numbers pick cells of the sheet: 1 is green, 3 is magenta. The object's position is the
        // top-left corner of the layer, so the row covers x from 4 to 6 and y from -3 to -2.
        layer.Tiles = [TileCell.Of(1), TileCell.Of(3)];

        var canvas = scene.CreateObject("Canvas");
        canvas.Add<Canvas>();
        var button = scene.CreateObject("Locked", canvas).At(new Vector3(-8, -8, 0));
        var rect = button.Add<UiRect>();
        rect.Anchor = UiAnchor.TopRight;
        // With the pivot in the top-right corner, the offset of (-8, -8) puts that corner 8 units
        // in from the right and top edges of the canvas.
        rect.Pivot = new Vector2(1, 1);
        rect.Size = new Vector2(32, 32);
        button.Add<Platform.Image>().Sprite = Cell(1);
        var b = button.Add<Button>();
        // The normal sprite is green and this one magenta, so the pixel check can tell which look
        // was drawn.
        b.DisabledSprite = Cell(3);
        b.Interactable = false;
    }

    [WindowFact]
    public void The_scene_draws_where_the_camera_puts_it()
    {
        var options = new Options { Scene = "Probe", PrefsFolder = Path.Combine(_dir, "prefs"), ContentFolder = Path.Combine(_dir, "content") };
        var log = new GameLog { Output = null };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log, e => e.Scenes.Add("Probe", Build)));
        try
        {
            for (int i = 0; i < 3; i++) window.Tick();
            // 1280 x 720 shows 14 units of height: 360/7 window pixels per unit around the centre (640, 360)
            const float k = 360f / 7f;
            // Turns world units into window pixels. World y points up and pixel y down, hence the
            // minus: At(2.25, 1) is about (755.7, 308.6).
            Vector2 At(float x, float y) => new(640 + x * k, 360 - y * k);

            var shot = Capture(window);
            try
            {
                // A quarter of a unit from the centre is the middle of a half, well away from the
                // edge between the colours.
                AssertColour(shot, At(2 - 0.25f, 1), Red, "left half of the sprite");
                AssertColour(shot, At(2 + 0.25f, 1), Blue, "right half of the sprite");
                AssertColour(shot, At(-2 - 0.25f, 1), Blue, "a mirrored sprite shows its right half on the left");
                AssertColour(shot, At(-2 + 0.25f, 1), Red, "and its left half on the right");
                AssertColour(shot, At(-4, -2), Yellow, "the higher sorting layer is on top");
                // 0.8 lies outside the upper sprite, which ends at 0.5, and inside the doubled
                // one, which ends at 1.
                AssertColour(shot, At(-4 + 0.8f, -2 + 0.8f), Green, "the lower layer shows around it");
                AssertColour(shot, At(4.5f, -2.5f), Green, "first tile of the row");
                AssertColour(shot, At(5.5f, -2.5f), Magenta, "second tile of the row");
                AssertColour(shot, At(4.5f, -1.5f), BackgroundColour, "nothing above the tiles");
                // the button's rectangle: 32 canvas units in the top-right corner, 8 in from both edges, at 2 pixels per unit
                AssertColour(shot, new Vector2(1280 - 16 - 32, 16 + 32), Magenta, "a disabled button shows its disabled look");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }

            // a 4:3 window: bars above and below, the picture keeps its place in between
            Raylib.SetWindowSize(1024, 768);
            // A window system may apply a new size only after some frames, so several ticks run
            // and the real size is checked before the pixels.
            for (int i = 0; i < 5; i++) window.Tick();
            Assert.Equal((1024, 768), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            var narrow = Capture(window);
            try
            {
                // A 16:9 picture 1024 wide is 576 high, which leaves bars of (768 - 576) / 2 = 96
                // pixels. Row 60 is inside the upper bar and row 384 is the centre of the picture.
                AssertColour(narrow, new Vector2(512, 60), Color.Black, "the bar above the picture");
                AssertColour(narrow, new Vector2(512, 384), BackgroundColour, "the picture itself");
            }
            finally
            {
                Raylib.UnloadImage(narrow);
            }
        }
        finally
        {
            window.Close();
        }
    }

    /// <summary>Asks for the level's load in its second frame, as a menu button does.</summary>
    public sealed class PicksLevel : Behaviour
    {
        private int _frames;

        public override void OnFrame()
        {
            // The count runs on past 2, so the load is asked for just once.
            if (++_frames == 2) Scenes.Load("Level");
        }
    }

    /// <summary>Shows its object's sprite as the level starts, as the level's start hooks set up what it shows.</summary>
    public sealed class ShowsOnStart : Behaviour
    {
        public override void OnStart() => Owner.Find<SpriteRenderer>()!.Enabled = true;
    }

    [WindowFact]
    public void The_first_picture_after_a_pick_shows_the_level_after_its_first_frame()
    {
        var options = new Options { Scene = "Menu", PrefsFolder = Path.Combine(_dir, "prefs"), ContentFolder = Path.Combine(_dir, "content") };
        var log = new GameLog { Output = null };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log, e =>
        {
            e.Scenes.Add("Menu", scene =>
            {
                scene.CreateObject("Main Camera").Add<Camera>().Background = Background;
                scene.CreateObject("Menu").Add<PicksLevel>();
            });
            e.Scenes.Add("Level", scene =>
            {
                scene.CreateObject("Main Camera").Add<Camera>().Background = Background;
                var probe = scene.CreateObject("Probe").At(new Vector3(0, 0, 0));
                var sprite = probe.Add<SpriteRenderer>();
                sprite.Sprite = Cell(2);
                // Built switched off, so yellow can be on screen only if the start hook has run.
                sprite.Enabled = false;
                probe.Add<ShowsOnStart>();
            });
        }));
        try
        {
            var engine = window.Host.Engine;
            // Stops at the first tick that leaves the level active. Further ticks would hide a
            // late start, as the picture would no longer be the first one. The limit of 10 keeps a
            // failed load from looping for ever.
            for (int i = 0; i < 10 && engine.Scenes.Active.Name != "Level"; i++) window.Tick();
            Assert.Equal("Level", engine.Scenes.Active.Name);
            // the tick that loaded the level has run its first frame too: what it drew is the level started
            Assert.True(engine.Time.FrameCount >= 1, "the level was drawn before its first frame");
            var shot = Capture(window);
            try
            {
                AssertColour(shot, new Vector2(640, 360), Yellow, "the sprite its start hook shows");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            window.Close();
        }
    }

    [WindowFact]
    public void A_moving_body_is_drawn_between_its_physics_steps()
    {
        var options = new Options { Scene = "Slide", PrefsFolder = Path.Combine(_dir, "prefs"), ContentFolder = Path.Combine(_dir, "content") };
        var log = new GameLog { Output = null };
        // Filled in when the scene is built, so it may be read only once the window has created
        // its host.
        RigidBody? body = null;
        var window = new GameWindow(options, log, () => GameHost.Create(options, log, e => e.Scenes.Add("Slide", scene =>
        {
            scene.CreateObject("Main Camera").Add<Camera>().Background = Background;
            var slider = scene.CreateObject("Slider").At(new Vector3(-6, 0, 0));
            slider.Add<SpriteRenderer>().Sprite = Cell(0);
            body = slider.Add<RigidBody>();
            body.Kind = BodyKind.Kinematic;
            // At 0.02 s a step the body moves 0.3 units, about 15 pixels. The 24 frames last 0.4 s
            // and carry it from x = -6 to about 0, in view all the way.
            body.Velocity = new Vector2(15, 0);
        })));
        try
        {
            const float k = 360f / 7f;
            int checkedBetween = 0;
            for (int frame = 0; frame < 24; frame++)
            {
                // Frame is handed its elapsed time, so the positions do not depend on how fast the
                // test runs.
                window.Host.Frame(GameHost.FixedFrame); // 1/60 s frames over 0.02 s steps: the body is caught between steps
                float drawnAt = body!.InterpolatedPosition.X;
                float steppedAt = body.Transform.Position.X;
                var shot = Capture(window);
                try
                {
                    // Row 360 is world y = 0, which runs through the slider. Its red and blue
                    // halves meet at its centre, so the edge marks the drawn position.
                    float edge = RedBlueEdge(shot, 360);
                    // If no edge was found the value is NaN, the comparison is false and the test
                    // fails.
                    Assert.True(MathF.Abs(edge - (640 + drawnAt * k)) <= 2f, $"frame {frame}: the sprite's middle is at {edge}, expected {640 + drawnAt * k}");
                    // Counts the frames where the drawn and the stepped position are over 5 pixels
                    // apart. Only these can tell smooth drawing from drawing at the last step, so
                    // without enough of them the test would prove nothing.
                    if (MathF.Abs(drawnAt - steppedAt) * k > 5f) checkedBetween++;
                }
                finally
                {
                    Raylib.UnloadImage(shot);
                }
            }
            Assert.True(checkedBetween >= 4, "the body was never caught between two steps");
        }
        finally
        {
            window.Close();
        }
    }

    // The x where the red half of the probe sprite turns blue, on one row.
    private static float RedBlueEdge(Image img, int y)
    {
        // Compares each pixel with its left neighbour and returns the first blue one after a red
        // one. The limits of 150 and 100 leave room for slightly altered colours, while the dark
        // background matches neither side.
        for (int x = 1; x < img.Width; x++)
        {
            var a = Raylib.GetImageColor(img, x - 1, y);
            var b = Raylib.GetImageColor(img, x, y);
            if (a.R > 150 && a.B < 100 && b.B > 150 && b.R < 100) return x;
        }
        return float.NaN;
    }

    /// <summary>The dark frame laid over a level's view is see-through in its middle: it is drawn around
    /// that middle (far fewer pixels), and every pixel of the window is what drawing it whole gives.</summary>
    [WindowFact]
    public void A_frame_over_the_view_is_drawn_around_its_clear_middle_pixel_for_pixel_as_drawn_whole()
    {
        var options = new Options { Scene = "E5", PrefsFolder = Path.Combine(_dir, "prefs"), ContentFolder = ContentLibrary.FindRoot()! };
        var log = new GameLog { Output = null };
        var window = new GameWindow(options, log, () => GameHost.Create(options, log));
        try
        {
            // the big pictures are read for their see-through parts in the frames after the first
            for (int i = 0; i < 300 && !window.Renderer.WarmedUp; i++) window.Tick();
            Assert.True(window.Renderer.WarmedUp, "the drawing did not warm up in 300 frames");
            foreach (var (w, h) in new[] { (1280, 720), (640, 360) })
            {
                Raylib.SetWindowSize(w, h);
                for (int i = 0; i < 5; i++) window.Tick();
                // No tick runs between the two captures, so the game stands still and only this
                // switch differs. UiQuadPixels is read right after each capture, before the next
                // drawing can change it.
                window.Renderer.LeaveOutClear = false;
                var whole = Capture(window);
                double wholePixels = window.Renderer.UiQuadPixels;
                window.Renderer.LeaveOutClear = true;
                var around = Capture(window);
                double aroundPixels = window.Renderer.UiQuadPixels;
                try
                {
                    // At least a quarter of the window's area must be saved: 230400 pixels at 1280
                    // x 720, 57600 at 640 x 360.
                    Assert.True(aroundPixels < wholePixels - w * h * 0.25, $"at {w} x {h} the frame's middle was drawn: {aroundPixels} pixels of interface against {wholePixels} whole");
                    Assert.Equal((whole.Width, whole.Height), (around.Width, around.Height));
                    int differing = 0;
                    for (int y = 0; y < whole.Height; y++)
                        for (int x = 0; x < whole.Width; x++)
                            if (!Raylib.GetImageColor(whole, x, y).Equals(Raylib.GetImageColor(around, x, y))) differing++;
                    // No tolerance here, unlike AssertColour: a single pixel off by one fails.
                    // Counting them all first lets the failure show how many differ.
                    Assert.Equal(0, differing);
                }
                finally
                {
                    Raylib.UnloadImage(whole);
                    Raylib.UnloadImage(around);
                }
            }
        }
        finally
        {
            window.Close();
        }
    }

    /// <summary>
    /// Draws the current state again and returns it as an image, which the caller must unload.
    /// </summary>
    private static Image Capture(GameWindow window)
    {
        Raylib.BeginDrawing();
        window.DrawCurrent();
        // Raylib collects draw calls in a batch. They must be flushed before the screen is read,
        // or the last ones would be missing, and the read comes before EndDrawing because that
        // swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return img;
    }

    private static void AssertColour(Image img, Vector2 at, Color want, string what)
    {
        // The casts drop the fraction, so 755.7 reads column 755. The points checked should
        // therefore lie at least a pixel inside their area.
        var got = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
        // Each channel may be off by up to 11; alpha is not compared.
        bool close = Math.Abs(got.R - want.R) < 12 && Math.Abs(got.G - want.G) < 12 && Math.Abs(got.B - want.B) < 12;
        Assert.True(close, $"{what}: at ({at.X:F0}, {at.Y:F0}) expected {want.R},{want.G},{want.B} but found {got.R},{got.G},{got.B}");
    }
}
