/*
 * Paints the pieces of the settings page and gathers them in one Sheet. Build is the entry point:
 * it calls the private painters Tab, Cap, SmallArrow and Pip, which return small images at native
 * size, passes their results through UiArt.X2 and adds them under names made from kind and state.
 * The painters keep nothing between calls, so the grouping on the sheet rests on the order of the
 * Add and Row calls.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>The settings page: its board, tabs, value and key buttons, small arrows, volume pips and prompt.</summary>
internal static class SettingsArt
{
    private const string Centre = "Pivot in the centre.";

    public static Sheet Build()
    {
        var s = new Sheet("ui_settings", 1, "The settings page: its board, tabs, value and key buttons, small arrows, volume pips and the key prompt.", maxWidth: 640);
        s.Add("panel_settings", UiArt.X2(UiArt.WoodPanel(300, 170, Pal.Blue1, Pal.Blue2, Pal.Blue0)),
            $"Settings page: a wide wooden board with a blue title plate. {Centre}", 0.5, 0.5);
        s.Row();
        s.Add("tab", UiArt.X2(Tab(false)), $"A side of the page, not shown; its name is drawn on top. {Centre}", 0.5, 0.5);
        s.Add("tab_active", UiArt.X2(Tab(true)), $"The side of the page that is shown. {Centre}", 0.5, 0.5);
        s.Add("prompt", UiArt.X2(UiArt.WoodPanel(150, 60, Pal.Gold2, Pal.Gold3, Pal.Gold1, vine: false)),
            $"The \"press a key\" prompt: a small board with a gold plate. {Centre}", 0.5, 0.5);
        s.Row();
        // Here w is the width before UiArt.X2, while Cap fixes the height. Three kinds in three
        // states give nine images, such as key_button, key_button_pressed and key_button_disabled.
        // The Row that ends each pass also separates the arrows below from the pad buttons.
        foreach (var (name, w, what) in new[] { ("value", 56, "A setting's value"), ("key", 76, "An action's keyboard keys"), ("pad", 56, "An action's pad buttons") })
        {
            s.Add($"{name}_button", UiArt.X2(Cap(w, UiKit.Cream, false)), $"{what}, normal; the text is drawn on top. {Centre}", 0.5, 0.5);
            s.Add($"{name}_button_pressed", UiArt.X2(Cap(w, UiKit.CreamDown, true)), $"{what}, pressed. {Centre}", 0.5, 0.5);
            s.Add($"{name}_button_disabled", UiArt.X2(Cap(w, UiKit.Grey, false)), $"{what}, not available. {Centre}", 0.5, 0.5);
            s.Row();
        }
        foreach (bool next in new[] { false, true })
        {
            string dir = next ? "right" : "left";
            s.Add($"arrow_{dir}", UiArt.X2(SmallArrow(next, false)), $"One step {(next ? "up" : "down")} for the value beside it, normal. {Centre}", 0.5, 0.5);
            s.Add($"arrow_{dir}_pressed", UiArt.X2(SmallArrow(next, true)), $"One step {(next ? "up" : "down")}, pressed. {Centre}", 0.5, 0.5);
        }
        s.Add("pip_on", UiArt.X2(Pip(true)), $"One step of a volume, reached. {Centre}", 0.5, 0.5);
        s.Add("pip_off", UiArt.X2(Pip(false)), $"One step of a volume, not reached. {Centre}", 0.5, 0.5);
        return s;
    }

    private static Image Tab(bool active)
    {
        const int w = 60, h = 15;
        var img = new Image(w, h);
        var style = active ? UiKit.Gold : UiKit.Wood;
        UiKit.Button(img, 0, 0, w, h, 4, style, false);
        if (active)
        {
            // a leaf sprig at each end marks the open side
            for (int x = 4; x < w - 4; x++) img[x, 1] = x % 3 == 0 ? Pal.Gold4 : Pal.Gold3;
            // The right sprig mirrors the left one: column x matches w - 1 - x, so 3 and 4 become
            // 56 and 55. Both must follow UiKit.Button, which paints the same area.
            img[3, 5] = Pal.Green3; img[4, 5] = Pal.Green2; img[3, 6] = Pal.Green2;
            img[w - 4, 5] = Pal.Green3; img[w - 5, 5] = Pal.Green2; img[w - 4, 6] = Pal.Green2;
        }
        return img;
    }

    private static Image Cap(int w, UiKit.Style style, bool pressed)
    {
        const int h = 12;
        var img = new Image(w, h);
        UiKit.Button(img, 0, 0, w, h, 3, style, pressed);
        return img;
    }

    private static Image SmallArrow(bool next, bool pressed)
    {
        const int w = 9, h = 12;
        var img = new Image(w, h);
        // The returned offset is added to both triangle copies below, so the icon moves together
        // with the button face.
        int dy = UiKit.Button(img, 0, 0, w, h, 2, UiKit.Wood, pressed);
        // a small embossed triangle, like the shop's arrows
        string[] icon = ["X..", "XX.", "XXX", "XX.", "X.."];
        // The icon is written pointing right; reversing each row turns "X.." into "..X" and makes
        // it point left.
        if (!next) icon = [.. icon.Select(r => new string(r.Reverse().ToArray()))];
        // Cream is painted first and one row lower, so the brown copy leaves just its lower edge
        // visible. With the calls swapped, cream would cover the arrow itself.
        UiKit.MapScaled(img, icon, Pal.Cream1, 3, 2 + dy + 1, 1);
        UiKit.MapScaled(img, icon, Pal.Brown0, 3, 2 + dy, 1);
        return img;
    }

    private static Image Pip(bool on)
    {
        const int w = 4, h = 7;
        var img = new Image(w, h);
        img.FillRect(0, 0, w, h, Pal.Outline);
        img.FillRect(1, 1, w - 2, h - 2, on ? Pal.Gold2 : Pal.Stone1);
        img[1, 1] = on ? Pal.Gold4 : Pal.Stone2;
        if (on) img[2, 1] = Pal.Gold3;
        return img;
    }
}
