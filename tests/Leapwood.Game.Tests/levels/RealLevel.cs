using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>A level of the repository's content, loaded with the real physics and no front end.</summary>
internal static class RealLevel
{
    public static Engine Load(string scene)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var engine = new Engine();
        new ContentLibrary(root).RegisterAssembly(typeof(Keys).Assembly).RegisterScenes(engine);
        PhysicsSetup.Install(engine);
        Assert.True(engine.Scenes.LoadNow(scene));
        return engine;
    }
}
