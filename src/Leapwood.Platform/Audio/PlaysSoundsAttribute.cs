namespace Leapwood.Platform;

/// <summary>
/// Declares the sounds a behaviour plays by name, next to its code: a scene that holds the behaviour
/// (or a template it clones) needs them in its sound list, and the content check says so when one is
/// missing. <see cref="OnlyOnBuildIndex"/> limits a declaration to the scene with that build index.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class PlaysSoundsAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;

    /// <summary>Only the scene with this build index needs the sounds (-1: every scene).</summary>
    public int OnlyOnBuildIndex { get; init; } = -1;
}
