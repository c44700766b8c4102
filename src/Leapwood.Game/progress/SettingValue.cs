using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>A value of the settings page: while its button has the focus, Left and Right change it
/// by one step instead of moving the focus.</summary>
public class SettingValue : Behaviour, IUiAdjustable
{
    public SettingsPage page;

    /// <summary>Which setting (<see cref="SettingsPage.Music"/> and the others).</summary>
    public int setting;

    public void Adjust(int step)
    {
        if (page is not null && !page.IsDestroyed) page.Step(setting, step, wrap: false);
    }
}
