namespace Leapwood.Platform;

/// <summary>
/// Marks a field that a behaviour keeps as part of its class although the game never reads it (a
/// designer field of the class, or one only ever written). The build does not warn about it; every
/// other unused or unread field is reported as dead code.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class UnreadAttribute : Attribute
{
}
