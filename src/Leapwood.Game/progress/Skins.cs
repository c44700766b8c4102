using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>A marker behaviour with no effect.</summary>
public class Skins : Behaviour
{
}
