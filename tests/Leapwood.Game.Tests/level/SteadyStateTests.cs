using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.level;

[Collection("game statics")]
public class SteadyStateTests
{
    [Fact]
    public void A_running_level_allocates_nothing_per_frame()
    {
        var f = new LevelFixture();
        f.Physics.Ground = true;
        f.Physics.Gravity = -30;
        f.Engine.Scenes.Active.CreateObject("Fps").Add<FPSCounter>().display_Text = f.Counter.textCoins;
        f.Sound.Record = false; // the test backend's own list of starts would grow
        f.RunUntilGo();
        f.Stick(1);
        f.Press("ButtonZoom");
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            if (i % 40 == 0) f.Press("Jump");
            if (i % 40 == 20) f.Release("Jump");
        }
        // the least of three windows: the runtime's own one-off work can land in one window, an
        // allocation of the game's frames lands in all of them
        long perFrame = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                f.Frames(1);
                if (i % 40 == 0) f.Press("Jump");
                if (i % 40 == 20) f.Release("Jump");
            }
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 120);
        }
        // the stopwatch and the coin count are written into their labels' own buffers
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
        Assert.Equal(0, f.Engine.HookErrors);
    }
}
