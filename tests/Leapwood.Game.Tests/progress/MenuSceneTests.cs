using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.progress;

[Collection("game statics")]
public class MenuSceneTests
{
    [Fact]
    public void The_menu_scene_builds()
    {
        MenuFixture.ResetStatics();
        var lib = new ContentLibrary(ContentLibrary.FindRoot()!).RegisterAssembly(typeof(LevelLock).Assembly);
        var engine = new Engine(new PreferenceStore(), new GameLog { Output = null });
        lib.RegisterScenes(engine);
        Assert.True(engine.Scenes.LoadNow("MainMenu"));
        engine.Run(3);
        Assert.Equal(0, engine.HookErrors);
        Assert.Equal("MainMenu", engine.Scenes.ActiveName);
        Assert.NotNull(engine.Scenes.Active.FindObject("LevelManager"));
        Assert.True(engine.Scenes.Active.Objects.First(o => o.Name == "Logo").ActiveSelf);
    }
}
