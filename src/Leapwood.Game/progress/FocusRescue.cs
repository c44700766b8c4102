using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Names the button that takes the focus when this object's button is hidden or locked
/// while it has the focus (see <see cref="MenuFocus"/>).</summary>
public class FocusRescue : Behaviour
{
    public Button target;
}
