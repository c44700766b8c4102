using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// What every scene's sound list must follow: an active "AudioManager" with a named, clipped sound in
/// each slot; the slots reached by number (at least 7, the dragon level's 8, the menu's 19); music only
/// in the music slots, which loop; a level's run music in slot 1; and every sound that the scene's
/// behaviours declare with <see cref="PlaysSoundsAttribute"/>.
/// </summary>
public sealed class SoundListRules : IContentRule
{
    public void CheckScene(SceneCheck check)
    {
        var manager = check.Named("AudioManager", mustBeActive: true);
        if (manager is null) return;
        var am = manager.Find<AudioManager>();
        if (am is null) { check.Problem("the object \"AudioManager\" has no AudioManager behaviour"); return; }
        if (am.sounds is null) check.Problem("the AudioManager has no sound list");
        CheckSlots(check, am.sounds ?? []);
    }

    private static void CheckSlots(SceneCheck check, List<Sound> slots)
    {
        var entry = check.Entry;
        bool menu = entry.BuildIndex == GameNumbers.MainMenu;
        bool dragon = entry.BuildIndex == GameNumbers.DragonLevel && !entry.Placeholder;
        int need = menu ? GameNumbers.MenuEffectSlot + 1 : dragon ? GameNumbers.RoarEchoSlot + 1 : GameNumbers.RoarEchoSlot;
        if (slots.Count < need)
            check.Problem($"the sound list has {slots.Count} slots; {(menu ? "the menu needs" : dragon ? "the dragon level needs" : "a scene needs")} at least {need}");
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            string? name = s?.name;
            if (string.IsNullOrEmpty(name)) check.Problem($"sound slot {i} has no name");
            if (s?.clip is null) check.Problem($"sound slot {i} (\"{name}\") has no clip");
            bool music = GameNumbers.IsMusicSlot(i);
            if (music && s?.loop != true) check.Problem($"sound slot {i} (\"{name}\") is a music slot and must loop");
            if (!music && name is "Theme" or "BossTheme")
                check.Problem($"\"{name}\" is music but sits in the effect slot {i}; music goes in slot 1, 5 or 6 so that muting music silences it");
        }
        if (LevelRules.IsPlayableLevel(entry) && slots.Count > GameNumbers.LevelMusicSlot)
        {
            string want = GameNumbers.IsBossLevel(entry.BuildIndex) ? "BossTheme" : "Theme";
            string? got = slots[GameNumbers.LevelMusicSlot]?.name;
            if (got != want)
                check.Problem($"sound slot 1 must hold the music of the level's run, \"{want}\", not \"{got}\" (the death and the finish silence slot 1)");
        }
        var names = new HashSet<string>(slots.Select(s => s?.name ?? ""), StringComparer.Ordinal);
        foreach (var (behaviour, sound) in check.SoundsPlayed())
            if (!names.Contains(sound)) check.Problem($"the sound list has no \"{sound}\", which {behaviour} plays");
    }
}
