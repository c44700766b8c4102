namespace Leapwood.Platform;

/// <summary>
/// Thrown when a behaviour uses a scene object or component that has been destroyed.
/// It derives from <see cref="NullReferenceException"/> so that a destroyed reference fails
/// exactly like a missing one: the hook that touched it ends there, and the frame goes on.
/// </summary>
public sealed class MissingReferenceException : NullReferenceException
{
    public MissingReferenceException(string message) : base(message) { }
    public MissingReferenceException() : base("The object has been destroyed.") { }
    public MissingReferenceException(string message, Exception inner) : base(message, inner) { }
}
