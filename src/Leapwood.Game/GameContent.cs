using System.Reflection;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Where the game introduces itself to the engine: its behaviours (templates name them by class)
/// and what it tells the front end about the running level.
/// </summary>
public static class GameContent
{
    /// <summary>The assembly of the game's behaviours.</summary>
    public static Assembly Behaviours => typeof(GameContent).Assembly;

    /// <summary>Makes the game's behaviours known to a content library's templates.</summary>
    public static ContentLibrary Register(ContentLibrary library) => library.RegisterAssembly(Behaviours);

    /// <summary>Installs the game's services in an engine.</summary>
    public static void Install(Engine engine) => engine.SetService<IRunningGame>(new RunningLevel());
}
