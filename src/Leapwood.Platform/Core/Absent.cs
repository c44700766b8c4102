namespace Leapwood.Platform;

/// <summary>
/// The one way to ask whether a reference is there. A C# reference to a destroyed object stays
/// non-null, so behaviours test <c>x.IsAbsent()</c> instead of <c>x == null</c>.
/// Works on null references too.
/// </summary>
public static class AbsentExtensions
{
    public static bool IsAbsent(this SceneObject? obj) => obj is null || obj.IsDestroyed;

    public static bool IsAbsent(this Component? component) => component is null || component.IsDestroyed;

    public static bool Exists(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists(this Component? component) => component is not null && !component.IsDestroyed;
}
