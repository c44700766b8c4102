/*
 * Loads real levels headless and checks what the camera can see. The first test places the camera
 * on a grid of positions within the follow camera's bounds, rebuilds the render list at each and
 * searches the view for a point without backdrop. The second plays a jump in E0 and follows the
 * lower edge of the view frame by frame. Both start from LoadLevel, which resets the game's
 * statics before it builds the engine.
 */
using System.Numerics;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Every level's backdrop fills the whole view wherever the camera goes within the level, and the
/// follow camera keeps the ground in view through a normal jump.
/// </summary>
[Collection("game statics")]
public sealed class BackdropTests
{
    private static readonly string Root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in Soak.Levels(Root)) data.Add(level);
        return data;
    }

    /// <summary>
    /// The scenes have to be registered before LoadNow can find one by name. Two frames are run so
    /// that callers get a level that has already been updated.
    /// </summary>
    private static Engine LoadLevel(string scene)
    {
        GameStatics.Reset();
        var engine = new Engine(log: new GameLog { Output = null });
        new ContentLibrary(Root).RegisterAssembly(typeof(Keys).Assembly).RegisterScenes(engine);
        PhysicsSetup.Install(engine);
        Assert.True(engine.Scenes.LoadNow(scene));
        engine.Run(2);
        return engine;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_backdrop_covers_the_view_everywhere_in_the_level(string scene)
    {
        var engine = LoadLevel(scene);
        var level = engine.Scenes.Active;
        var camera = level.Objects.First(o => !o.IsDestroyed && o.Find<Camera>() is not null).Find<Camera>()!;
        var bounds = level.Objects.Select(o => o.Find<FollowCamera>()).First(f => f is not null)!.Bounds
            ?? throw new InvalidOperationException("the level's follow camera has no bounds");
        var list = RenderList.For(engine);
        // The view is taken as 16:9, so a half height of 4.5 gives a half width of 8.
        float halfHeight = camera.HalfHeight, halfWidth = halfHeight * 16f / 9f;
        int checkedViews = 0;
        // The camera centre stays half a view inside the bounds, so the view never reaches past
        // them. The extra 0.01 keeps the last position from being lost to float rounding.
        for (float y = bounds.Y + halfHeight; y <= bounds.YMax - halfHeight + 0.01f; y += 1.5f)
            for (float x = bounds.X + halfWidth; x <= bounds.Right - halfWidth + 0.01f; x += 7.3f)
            {
                // The engine is not run between the move and the build, so the follow camera has
                // no chance to pull the camera back.
                camera.Transform.Position = new Vector3(x, y, camera.Transform.Position.Z);
                list.Build();
                var uncovered = FirstUncovered(list, new Vector2(x, y), halfWidth, halfHeight);
                Assert.True(uncovered is null, $"{scene}: with the camera at ({x:0.0}, {y:0.0}) nothing of the backdrop is drawn at {uncovered}");
                checkedViews++;
            }
        // Bounds smaller than the view would leave the loops empty and the test would pass without
        // looking at anything.
        Assert.True(checkedViews > 10);
    }

    // a point of the view that neither a copy of an opaque backdrop picture (the sky) nor the ground
    // carried below a layer covers
    private static Vector2? FirstUncovered(RenderList list, Vector2 centre, float halfWidth, float halfHeight)
    {
        var items = list.World;
        // Samples the centres of half-unit cells, starting a quarter unit inside the view's edge.
        for (float py = -halfHeight + 0.25f; py < halfHeight; py += 0.5f)
            for (float px = -halfWidth + 0.25f; px < halfWidth; px += 0.5f)
            {
                var p = centre + new Vector2(px, py);
                bool covered = false;
                for (int k = 0; k < items.Length && !covered; k++)
                {
                    ref readonly var d = ref items[k];
                    if (d.Kind != WorldDrawKind.ImageLayer) continue;
                    // The edges of the copy at column 0 and row 0, from which the drawn block is
                    // counted. With position 10, pivot 0.5 and width 4 that left edge is 8; a
                    // first column of -2 and 5 columns then cover x from 0 to 20.
                    float left0 = d.Position.X - d.Pivot.X * d.Size.X, bottom0 = d.Position.Y - d.Pivot.Y * d.Size.Y;
                    float left = left0 + d.FirstColumn * d.Size.X, right = left + d.Columns * d.Size.X;
                    float bottom = bottom0 + d.FirstRow * d.Size.Y, top = bottom + d.Rows * d.Size.Y;
                    if (p.X < left || p.X >= right) continue;
                    bool opaque = d.Sprite!.TexturePath.EndsWith("sky.png", StringComparison.Ordinal);
                    // The sky covers just its own rows, while a layer with FillBelow covers
                    // everything under its lower edge within its columns.
                    covered = (opaque && p.Y >= bottom && p.Y < top) || (d.FillBelow && p.Y < bottom);
                }
                if (!covered) return p;
            }
        return null;
    }

    [Fact]
    public void A_normal_jump_keeps_the_ground_in_view()
    {
        var engine = LoadLevel("E0");
        var level = engine.Scenes.Active;
        var camera = level.Objects.First(o => !o.IsDestroyed && o.Find<Camera>() is not null).Find<Camera>()!;
        var player = level.FindObject("Player")!;
        engine.Run(200); // the countdown, the camera settled
        float ground = player.Transform.Position.Y - 0.7f; // standing: the feet on the ground
        float top = ground;
        engine.Input.Press("Jump");
        for (int f = 0; f < 90; f++)
        {
            engine.Run(1);
            top = MathF.Max(top, player.Transform.Position.Y);
            float viewBottom = camera.Center.Y - camera.HalfHeight;
            Assert.True(viewBottom < ground - 0.5f, $"frame {f}: the ground ({ground:0.00}) left the view (bottom {viewBottom:0.00})");
        }
        engine.Input.Release("Jump");
        // Without a real jump the view would hardly move and the checks above would prove nothing.
        Assert.True(top - ground > 3f, $"the jump rose only {top - ground:0.0} units");
    }
}
