using System.Reflection;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Where the game introduces itself to the engine: its behaviours (templates name them by class),
/// its rules on the content (what each scene must hold for the game to find it), and what it tells the
/// front end about the running level. A new behaviour that plays sounds by name declares them with
/// <see cref="PlaysSoundsAttribute"/>; a new rule on the scenes goes in <see cref="Rules"/>.
/// </summary>
public static class GameContent
{
    /// <summary>The assembly of the game's behaviours.</summary>
    public static Assembly Behaviours => typeof(GameContent).Assembly;

    /// <summary>Makes the game's behaviours known to a content library's templates.</summary>
    public static ContentLibrary Register(ContentLibrary library) => library.RegisterAssembly(Behaviours);

    /// <summary>The game's rules on its scene list and scenes, run by the content check.</summary>
    public static IReadOnlyList<IContentRule> Rules { get; } = [new LevelRules(), new MenuRules(), new SoundListRules()];

    /// <summary>Checks a content folder with the game's behaviours and rules; returns the problems.</summary>
    public static IReadOnlyList<string> Check(string contentRoot) => ContentCheck.Run(contentRoot, lib => Register(lib), Rules);

    /// <summary>Installs the game's services in an engine.</summary>
    public static void Install(Engine engine) => engine.SetService<IRunningGame>(new RunningLevel());
}
