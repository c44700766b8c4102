/*
 * Plays scripted input through a complete GameHost and checks where the character ends up and what
 * the scene holds. Hops builds the script lines, Play writes them to a file and creates the host,
 * and each test then calls Frame until ShouldStop and ends with Finish. The scripts and the
 * position constants are tuned to the map, so a change to the map's layout or to the character's
 * movement can call for new numbers here.
 */
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.zones;

/// <summary>
/// The small ambience map (scenes/fixtures/Ambience.tmj) played headless through the front end with
/// scripted input: a pool to swim across, a dark cave with lava, lamps and glowing particles, and a
/// secret room under the cave's floor.
/// </summary>
[Collection("game statics")]
public sealed class AmbienceMapTests : IDisposable
{
    /// <summary>
    /// Map positions in world units: PoolSurface is a height, the others are X positions. They have
    /// to match the map file.
    /// </summary>
    private const float PoolLeft = 16, PoolRight = 36, PoolSurface = 7, LavaLeft = 51, CaveLeft = 38, CaveRight = 90;

    /// <summary>
    /// The GUID gives each test instance its own folder, so runs at the same time do not share
    /// input or preferences.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "leapwood-ambience-" + Guid.NewGuid().ToString("N"));

    public AmbienceMapTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Resets the statics before the host is created, so nothing carries over from an earlier run.
    /// The map is registered through addScenes, and its builder asks for the ContentLibrary only
    /// when the scene is built. A second call in one test overwrites input.txt and uses the same
    /// preferences folder, so the first host is finished before that.
    /// </summary>
    private GameHost Play(params string[] script)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        string input = Path.Combine(_folder, "input.txt");
        File.WriteAllLines(input, script);
        return GameHost.Create(new Options { Scene = "Ambience", Headless = true, InputFile = input, PrefsFolder = Path.Combine(_folder, "prefs"), ContentFolder = root },
            new GameLog { Output = null },
            addScenes: engine => engine.Scenes.Add("Ambience", s => engine.Service<ContentLibrary>()!.BuildScene(s, "scenes/fixtures/Ambience.tmj")));
    }

    /// <summary>The countdown, then hops to the right: a stroke every 40 frames in the water.</summary>
    private static string[] Hops(int count, params string[] then)
    {
        // The first line waits 200 frames without input. Each hop then holds Jump for 26 frames
        // and lets go for 14, so that the next hop counts as a new press; seven hops take 280
        // frames.
        var lines = new List<string> { "200" };
        for (int i = 0; i < count; i++) lines.AddRange(["26 Horizontal=1 Jump", "14 Horizontal=1"]);
        lines.AddRange(then);
        return lines.ToArray();
    }

    [Fact]
    public void The_character_swims_across_the_pool_floating_chest_deep()
    {
        // No hops: 95 frames of walking lead into the pool, and 120 frames without input let the
        // character settle.
        var host = Play(Hops(0, "95 Horizontal=1", "120"));
        var player = host.Engine.Scenes.Active.FindObject("Player")!;
        while (!host.ShouldStop) host.Frame(GameHost.FixedFrame);
        // it walked off the bank into the water and, left alone, floats with its head out
        var at = player.Transform.Position;
        Assert.False(player.IsDestroyed);
        Assert.InRange(at.X, PoolLeft, PoolRight);
        // With the surface at 7, the character's position must lie between 5.4 and 6.6.
        Assert.InRange(at.Y, PoolSurface - 1.6f, PoolSurface - 0.4f);
        Assert.Equal(0, host.Engine.HookErrors);
        host.Finish();

        var across = Play(Hops(9, "60 Horizontal=1"));
        var swimmer = across.Engine.Scenes.Active.FindObject("Player")!;
        // Starts at the largest float, so a swimmer that never gets between the banks fails the
        // depth check below.
        float lowest = float.MaxValue;
        while (!across.ShouldStop)
        {
            across.Frame(GameHost.FixedFrame);
            if (swimmer.IsDestroyed) break;
            var p = swimmer.Transform.Position;
            // Counts only X from 17 to 35, one unit inside each bank, so that a low point at the
            // edge does not pass for swimming.
            if (p.X > PoolLeft + 1 && p.X < PoolRight - 1) lowest = MathF.Min(lowest, p.Y);
        }
        Assert.False(swimmer.IsDestroyed);
        Assert.True(swimmer.Transform.Position.X > PoolRight, $"the swimmer stopped at {swimmer.Transform.Position}");
        Assert.True(lowest < PoolSurface - 0.3f, "the swimmer never went into the water");
        Assert.Equal(0, across.Engine.HookErrors);
        across.Finish();
    }

    [Fact]
    public void Walking_into_the_lava_burns_the_character()
    {
        // hop over the pool, then walk straight into the lava pit
        var host = Play(Hops(7, "400 Horizontal=1"));
        var player = host.Engine.Scenes.Active.FindObject("Player")!;
        float lastX = 0;
        while (!host.ShouldStop && !player.IsDestroyed)
        {
            host.Frame(GameHost.FixedFrame);
            // Keeps the last position from before the character was destroyed, which is where it
            // burned.
            if (!player.IsDestroyed) lastX = player.Transform.Position.X;
        }
        Assert.True(player.IsDestroyed, "the character walked through the lava");
        Assert.InRange(lastX, LavaLeft - 0.5f, LavaLeft + 8);
        // One more frame is run after the death before GameOver is looked for.
        host.Frame(GameHost.FixedFrame);
        Assert.NotNull(host.Engine.Scenes.Active.FindObject("GameOver"));
        host.Finish();
    }

    [Fact]
    public void The_cave_is_dark_and_lit_by_its_lamps_and_particles_and_its_secret_room_is_found()
    {
        var host = Play(Hops(12, "30 Horizontal=1", "60"));
        var scene = host.Engine.Scenes.Active;
        var player = scene.FindObject("Player")!;
        var room = scene.Objects.Single(o => o.Name == "Secret1");
        var secret = LevelTreasure.Secrets(scene).Single();
        var list = RenderList.For(host.Engine);
        int darkFrames = 0, mostLights = 0;
        while (!host.ShouldStop)
        {
            host.Frame(GameHost.FixedFrame);
            Assert.False(player.IsDestroyed);
            // The list is built again after each frame, so the dark areas and lights belong to the
            // position just read.
            list.Build();
            float x = player.Transform.Position.X;
            // Checks darkness only from X 46 to 82, well inside the cave, and its absence only
            // below 24. Nothing is asked of the stretch between, where the cave comes into view.
            if (x > CaveLeft + 8 && x < CaveRight - 8)
            {
                Assert.Equal(1, list.DarkAreas.Length);
                darkFrames++;
                mostLights = Math.Max(mostLights, list.Lights.Length);
            }
            if (x < CaveLeft - 14) Assert.Equal(0, list.DarkAreas.Length); // the forest is not dark
        }
        // Without this count the test could pass with the character never reaching the cave, as
        // the checks in the loop would not run.
        Assert.True(darkFrames > 100);
        Assert.True(mostLights > 5, $"at most {mostLights} lights in the cave");
        Assert.True(room.ActiveSelf, "the secret room was not shown");
        Assert.True(LevelTreasure.IsFound(secret));
        Assert.Equal(0, host.Engine.HookErrors);
        host.Finish();
    }
}
