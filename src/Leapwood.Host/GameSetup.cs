using System.Reflection;
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>Installs the engine's services and the scene list for a run.</summary>
public static class GameSetup
{
    /// <summary>The assembly of the game's behaviours (templates name them by class).</summary>
    public static Assembly GameAssembly => GameContent.Behaviours;

    /// <summary>The physics adapter, and the scene list from the content folder, with the game's
    /// behaviours known to its templates.</summary>
    public static void Install(Engine engine, Options options)
    {
        PhysicsSetup.Install(engine);
        string? root = ContentRoot(options);
        if (options.ContentFolder is not null && root is null)
            throw new StartupException($"'{options.ContentFolder}' is not a content folder (it has no scenes/scenes.json)");
        if (root is null)
            throw new StartupException("no content folder (content/scenes/scenes.json) was found next to the game or above it; --content DIR names one", exitCode: 1);
        GameContent.Install(engine);
        var library = GameContent.Register(new ContentLibrary(root));
        try
        {
            library.RegisterScenes(engine);
        }
        catch (ContentException e)
        {
            throw new StartupException("the scene list cannot be read: " + e.Message, exitCode: 1);
        }
    }

    /// <summary>The content folder: the one given (when it holds scenes/scenes.json), else the app
    /// bundle's on macOS, else the "content" folder next to the program (a release build) or in one
    /// of the folders above it (a checkout run with dotnet run), else one above the working folder.</summary>
    public static string? ContentRoot(Options options)
    {
        if (options.ContentFolder is not null)
        {
            string given = Path.GetFullPath(options.ContentFolder);
            return File.Exists(Path.Combine(given, "scenes", "scenes.json")) ? given : null;
        }
        // a macOS app bundle keeps it in Contents/Resources, beside the program's Contents/MacOS
        string bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content"));
        if (OperatingSystem.IsMacOS() && File.Exists(Path.Combine(bundled, "scenes", "scenes.json"))) return bundled;
        return ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? ContentLibrary.FindRoot(Environment.CurrentDirectory);
    }
}
