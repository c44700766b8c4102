/*
 * Checks what RenderList gathers for drawing: world sprites, tile layers and image layers in
 * World, widgets in Ui, and the active vignette. Level builds a scene with a full-view camera and
 * runs one frame; a test may then change the scene, and calls Build on the engine's list to read
 * the result. The list reflects the scene as of the last Build, so a change needs another Build
 * before it is asserted. Most expected numbers follow from a view 14 units high and about 24.89
 * wide, and from sprites at 16 pixels per unit.
 */
using System.Numerics;
using Leapwood.Platform.Tests.UI;

namespace Leapwood.Platform.Tests.Rendering;

public class RenderListTests
{
    /// <summary>
    /// The last argument is the pixels per unit, so the default 16 x 16 sprite covers one world
    /// unit and its centred pivot reaches half a unit to either side.
    /// </summary>
    private static Sprite MakeSprite(string name, int w = 16, int h = 16, float px = 0.5f, float py = 0.5f) =>
        new(name, "sprites/test.png", 0, 0, w, h, new Vector2(px, py), 16);

    /// <summary>
    /// The camera is added before the test's own objects, and one frame runs before returning, so
    /// the scene has been through a full update when the list is first built.
    /// </summary>
    private static (Engine engine, Scene scene) Level(Action<Scene> build)
    {
        var engine = Harness.NewEngine();
        var scene = engine.Scenes.LoadAdHoc("E0", s =>
        {
            Harness.AddCamera(s, ViewRect.Full);
            build(s);
        });
        engine.RunFrame();
        return (engine, scene);
    }

    /// <summary>
    /// The name goes to both the object and its sprite, which lets a test identify a draw item by
    /// its sprite name. The position is local, so it is relative to the parent when one is given.
    /// </summary>
    private static SpriteRenderer AddSprite(Scene scene, string name, int layer, int order, Vector3 at, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var sr = o.Add<SpriteRenderer>();
        sr.Sprite = MakeSprite(name);
        sr.SortingLayer = layer;
        sr.Order = order;
        return sr;
    }

    [Fact]
    public void World_items_come_by_layer_then_order_then_hierarchy_and_hidden_ones_are_left_out()
    {
        var (engine, _) = Level(s =>
        {
            AddSprite(s, "player", SortingLayers.Characters, 0, new Vector3(1, 0, 0));
            AddSprite(s, "coin", SortingLayers.Pickups, 5, new Vector3(2, 0, 0));
            AddSprite(s, "enemyA", SortingLayers.Characters, -1, Vector3.Zero);
            var group = s.CreateObject("enemies");
            AddSprite(s, "enemyB", SortingLayers.Characters, 0, Vector3.Zero, group);
            // An order of 100 still draws first, because the layer is compared before the order.
            AddSprite(s, "cloud", SortingLayers.Background, 100, Vector3.Zero);
            AddSprite(s, "far away", SortingLayers.Characters, 0, new Vector3(40, 0, 0));
            // The sprite's centre lies outside the view's right edge at 12.44, but its left edge
            // at 12.3 is inside. Culling by centre alone would drop it.
            AddSprite(s, "just inside", SortingLayers.Characters, 0, new Vector3(12.8f, 0, 0));
            AddSprite(s, "off", SortingLayers.Characters, 0, Vector3.Zero).Enabled = false;
            AddSprite(s, "no picture", SortingLayers.Characters, 0, Vector3.Zero).Sprite = null;
            var hidden = s.CreateObject("hidden");
            AddSprite(s, "in hidden", SortingLayers.Effects, 0, Vector3.Zero, hidden);
            hidden.SetActive(false);
        });
        var list = RenderList.For(engine);
        list.Build();
        var names = list.World.ToArray().Select(d => d.Sprite!.Name).ToArray();
        // The coin's order of 5 does not lift it over the characters, whose layer comes later.
        // Among those, enemyA leads with order -1, and the three at order 0 keep their hierarchy
        // order, with enemyB counted at the place of its group.
        Assert.Equal(["cloud", "coin", "enemyA", "player", "enemyB", "just inside"], names);
        Assert.True(list.View.HasCamera);
    }

    /// <summary>
    /// The sprite is mirrored when exactly one of three things is negative or set: the parent's x
    /// scale, its own x scale, the flip flag. Two of them cancel out, as with a parent at -1 and
    /// FlipX on.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(-1, 1, false, true)]
    [InlineData(1, -1, false, true)]
    [InlineData(-1, -1, false, false)]
    [InlineData(-1, 1, true, false)]
    [InlineData(1, 1, true, true)]
    public void Sprites_mirror_by_the_sign_of_their_world_x_scale(float parentX, float ownX, bool flipX, bool drawnMirrored)
    {
        SpriteRenderer sr = null!;
        var (engine, _) = Level(s =>
        {
            var parent = s.CreateObject("enemy");
            parent.At(Vector3.Zero, 0, new Vector3(parentX, 1, 1));
            sr = AddSprite(s, "body", SortingLayers.Characters, 0, Vector3.Zero, parent);
            sr.Sprite = MakeSprite("body", 32, 16, 0.25f, 0f);
            sr.Owner.At(Vector3.Zero, 0, new Vector3(ownX * 2, 1, 1));
            sr.FlipX = flipX;
        });
        Assert.Equal(drawnMirrored, sr.DrawFlipX);
        var list = RenderList.For(engine);
        list.Build();
        var d = list.World[0];
        Assert.Equal(drawnMirrored, d.FlipX);
        Assert.False(d.FlipY);
        Assert.Equal(new Vector2(4, 1), d.Size); // 32 x 16 pixels at 16 per unit, x scale 2 either way
        // Mirroring moves the pivot to the other side, 1 - 0.25 = 0.75, so the picture turns about
        // the same world point. The size stays positive and the flip is carried by the flag alone.
        Assert.Equal(drawnMirrored ? 0.75f : 0.25f, d.Pivot.X);
    }

    [Fact]
    public void Tile_layers_list_their_visible_cells_with_parallax()
    {
        var tiles = new Tileset("terrain", "tilesets/terrain.png", 16, 16, 8, 64, 16);
        TileLayerRenderer near = null!, far = null!;
        var (engine, scene) = Level(s =>
        {
            TileLayerRenderer Layer(string name, Vector2 parallax, int order)
            {
                var o = s.CreateObject(name);
                // The layer's position is its top left corner: row 0 lies just below y 20 and rows
                // count downwards.
                o.Transform.LocalPosition = new Vector3(0, 20, 0);
                var tl = o.Add<TileLayerRenderer>();
                tl.Tileset = tiles;
                tl.Width = 200;
                tl.Height = 20;
                tl.Tiles = new uint[200 * 20];
                tl.Parallax = parallax;
                tl.SortingLayer = SortingLayers.Terrain;
                tl.Order = order;
                return tl;
            }
            near = Layer("Ground", Vector2.One, 1);
            far = Layer("Hills", new Vector2(0.5f, 1f), 0);
        });
        near.SetCell(40, 5, TileCell.Of(9, TileCell.FlipX));
        // No frame runs after this move; Build reads the camera's position itself.
        scene.FindObject("Main Camera")!.Transform.Position = new Vector3(50, 10, -10);
        var list = RenderList.For(engine);
        list.Build();
        var items = list.World.ToArray();
        // A tile layer makes one item holding a range of cells, not one item per tile. Hills comes
        // first through its lower order, although it was created second.
        Assert.Equal(2, items.Length);
        Assert.Same(far, items[0].Source);

        var g = items[1];
        Assert.Equal(new Vector2(0, 20), g.Position);
        Assert.Equal(Vector2.One, g.Size);
        // Columns 37 to 62 are touched, 26 in all, with the partly visible ones at both ends
        // included.
        Assert.Equal((37, 26), (g.FirstColumn, g.Columns)); // x 37.56 to 62.44 is visible
        // Rows are measured from the top at y 20: the view's top at 17 gives row 3, its bottom at
        // 3 ends with row 16, so 14 rows.
        Assert.Equal((3, 14), (g.FirstRow, g.Rows));         // y 3 to 17
        // A cell packs the tile index and the flip flags into one number, so each has to come back
        // out without the other.
        Assert.Equal(9, TileCell.Index(near.CellAt(40, 5)));
        Assert.Equal(TileCell.FlipX, near.CellAt(40, 5) & TileCell.FlipX);
        Assert.True(tiles.TrySource(9, out int sx, out int sy));
        // With eight tiles to a row, index 9 is the second tile of the second row, 16 pixels in
        // from the left and from the top.
        Assert.Equal((16, 16), (sx, sy));

        var h = items[0];
        Assert.Equal(new Vector2(25, 20), h.Position); // half the camera's travel from the origin
        // Shifted by 25, the layer sees the view at 12.56 to 37.44 in its own units, which touches
        // columns 12 to 37.
        Assert.Equal((12, 26), (h.FirstColumn, h.Columns));
    }

    [Fact]
    public void Image_layers_repeat_to_cover_the_view()
    {
        ImageLayerRenderer sky = null!;
        var (engine, scene) = Level(s =>
        {
            var o = s.CreateObject("Sky");
            sky = o.Add<ImageLayerRenderer>();
            // The pivot at zero puts the picture's corner on the object, so copy n spans x from
            // 20n to 20n + 20.
            sky.Sprite = MakeSprite("sky", 320, 180, 0, 0);
            sky.RepeatX = true;
        });
        scene.FindObject("Main Camera")!.Transform.Position = new Vector3(50, 5, -10);
        var list = RenderList.For(engine);
        list.Build();
        var d = list.World[0];
        Assert.Equal(new Vector2(20, 11.25f), d.Size);
        Assert.Equal((1, 3), (d.FirstColumn, d.Columns)); // copies at x 20, 40 and 60 cover 37.56 to 62.44
        Assert.Equal((0, 1), (d.FirstRow, d.Rows));

        sky.RepeatX = false;
        list.Build();
        Assert.Equal(0, list.World.Length); // the one picture at x 0 to 20 is out of view
    }

    [Theory]
    // the view spans x 37.56 to 62.44; the copies are 20 wide from x 0
    [InlineData(0f, 30f, 0, 0)]    // a stretch of the level left of the view: nothing drawn
    [InlineData(65f, 90f, 0, 0)]   // and one to its right
    [InlineData(45f, 55f, 2, 1)]   // one inside the view: only the copy at x 40 to 60 is needed
    [InlineData(30f, 90f, 1, 3)]   // one wider than the view: every copy the view needs
    public void An_image_layer_cut_to_a_stretch_draws_only_the_copies_it_needs(float from, float to, int first, int copies)
    {
        var (engine, scene) = Level(s =>
        {
            var sky = s.CreateObject("Cave").Add<ImageLayerRenderer>();
            sky.Sprite = MakeSprite("cave", 320, 180, 0, 0);
            sky.RepeatX = true;
            sky.ClipLeft = from;
            sky.ClipRight = to;
        });
        scene.FindObject("Main Camera")!.Transform.Position = new Vector3(50, 5, -10);
        var list = RenderList.For(engine);
        list.Build();
        // A layer with nothing to draw may be missing from the list altogether, which counts as
        // zero copies.
        Assert.Equal(copies, list.World.Length == 0 ? 0 : list.World[0].Columns);
        if (copies == 0) return;
        var d = list.World[0];
        Assert.Equal(first, d.FirstColumn);
        // The item still carries the exact stretch. Whole copies are listed, and the one at x 40
        // to 60 reaches past a stretch of 45 to 55, so the cut is left to the drawing.
        Assert.Equal((from, to), (d.ClipLeft, d.ClipRight));
    }

    [Fact]
    public void Widgets_show_their_button_looks_and_hidden_labels_are_left_out()
    {
        var disabled = MakeSprite("ui/locked");
        Button play = null!, locked = null!;
        TextLabel countdown = null!, hidden = null!;
        var (engine, _) = Level(s =>
        {
            var back = Harness.AddCanvas(s, "Controls", sortOrder: 0);
            var front = Harness.AddCanvas(s, "Popups", sortOrder: 5);
            var target = s.CreateObject("LevelManager").Add<CallRecorder>().Owner;
            // the popup canvas comes first in the scene but draws on top
            var banner = Harness.Widget(s, front, "Banner", UiAnchor.Top, new Vector2(0, -20), new Vector2(200, 30));
            banner.Add<Image>().Color = new Rgba(0, 0, 0, 128);
            var p = Harness.Widget(s, back, "Play", UiAnchor.Center, Vector2.Zero, new Vector2(80, 30));
            play = Harness.AddButton(p, target, "levelToLoad", 1);
            p.Add<TextLabel>().Text = "PLAY";
            var l = Harness.Widget(s, back, "L2", UiAnchor.Center, new Vector2(0, -40), new Vector2(80, 30));
            locked = Harness.AddButton(l, target, "levelToLoad", 2);
            locked.DisabledSprite = disabled;
            countdown = Harness.Widget(s, back, "Countdown", UiAnchor.Center, new Vector2(0, 60), new Vector2(80, 30)).Add<TextLabel>();
            countdown.Text = "3";
            hidden = Harness.Widget(s, back, "Hidden", UiAnchor.Center, new Vector2(0, 90), new Vector2(80, 30)).Add<TextLabel>();
            hidden.Text = "never";
            hidden.Enabled = false;
        });
        locked.Interactable = false;
        var list = RenderList.For(engine);
        list.Build();
        var ui = list.Ui.ToArray();
        // Play appears twice because its button picture and its label are separate items, picture
        // first so that the text lies on top. Banner comes last through its canvas's sort order of
        // 5, and the disabled label is absent.
        Assert.Equal(["Play", "Play", "L2", "Countdown", "Banner"], ui.Select(d => d.Source.Owner.Name).ToArray());
        Assert.Equal(UiDrawKind.Image, ui[0].Kind);
        Assert.Equal("PLAY", ui[1].Text);
        Assert.Equal(UiLook.Disabled, ui[2].Look);
        Assert.Same(disabled, ui[2].Sprite);
        Assert.Equal(32f, ui[3].FontSize); // 16 canvas units at 2 pixels per unit

        var at = Harness.ScreenCenter(engine, play.Owner);
        // The pointer goes down and is not released, so the button is still held when the list is
        // built again.
        UiSystem.For(engine).PointerDown(at.X, at.Y);
        list.Build();
        var pressed = list.Ui[0];
        Assert.Equal(UiLook.Pressed, pressed.Look);
        Assert.Equal(play.PressedTint, pressed.Color); // white tinted by the pressed tint

        // Here the whole object is switched off, while the Hidden label above had only its
        // component disabled; both ways must remove the text.
        countdown.Owner.SetActive(false);
        list.Build();
        Assert.DoesNotContain(list.Ui.ToArray(), d => d.Source == countdown);
    }

    [Fact]
    public void A_cloned_volume_has_its_own_vignette()
    {
        // The template is created outside the scene, so only its clone can supply the list's
        // vignette.
        var template = new SceneObject("Volume");
        template.Add<PostProcessingVolume>().Vignette!.Smoothness = 0.2f;
        PostProcessingVolume copy = null!;
        var (engine, scene) = Level(s => { });
        copy = scene.Clone(template, Vector3.Zero, 0).Find<PostProcessingVolume>()!;
        copy.Vignette!.Smoothness = 0.6f;
        // Changing the copy must leave the template at 0.2. A clone sharing the vignette object
        // would show 0.6 here.
        Assert.Equal(0.2f, template.Find<PostProcessingVolume>()!.Vignette!.Smoothness);
        var list = RenderList.For(engine);
        list.Build();
        Assert.Same(copy.Vignette, list.Vignette);
        copy.Owner.SetActive(false);
        list.Build();
        // With the copy inactive no volume is left in the scene, and the list must drop the
        // vignette from the previous Build.
        Assert.Null(list.Vignette);
    }
}
