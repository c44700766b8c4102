/*
 * Creates a uniquely named folder on construction and deletes it with its contents on disposal,
 * ignoring an IOException raised by the delete.
 */
namespace Leapwood.Game.Tests;

/// <summary>A temporary folder for preference files, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "leapwood-game-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
