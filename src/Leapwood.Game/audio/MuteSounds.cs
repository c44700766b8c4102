using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Left on a few objects of the scenes; it does nothing.</summary>
public class MuteSounds : Behaviour
{
}
