/*
 * Checks how GameSettings is stored in a folder shared with the saved progress, how it recovers
 * from damaged files and how it limits its values. xunit makes a new instance of the class for
 * each test, so each one gets its own temporary folder. Change sets a group of values and
 * AssertChanged expects exactly those, so the two must be edited together. Opening another
 * GameSettings on the same folder is how the tests read back what was saved.
 */
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Progress;

/// <summary>The settings file: its own file beside the saved progress, saved and recovered like it.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => Path.Combine(_dir.Path, GameSettings.FileName);

    /// <summary>
    /// Each value here differs from the default in AssertDefaults, so a setting lost on the way to
    /// the file cannot pass AssertChanged.
    /// </summary>
    private static void Change(GameSettings s)
    {
        s.MusicVolume = 40;
        s.EffectsVolume = 70;
        s.WindowScale = 3;
        s.CameraShake = ShakeLevel.Reduced;
        s.Vignette = false;
        s.FrameRateLabel = true;
        s.Ghost = false;
        s.SetBinding("keys.jump", "K");
    }

    private static void AssertChanged(GameSettings s)
    {
        Assert.Equal(40, s.MusicVolume);
        Assert.Equal(70, s.EffectsVolume);
        Assert.Equal(3, s.WindowScale);
        Assert.Equal(ShakeLevel.Reduced, s.CameraShake);
        // Change does not set the gain; it follows from CameraShake, 0.5 for Reduced and 1 for On.
        Assert.Equal(0.5f, s.ShakeGain);
        Assert.False(s.Vignette);
        Assert.True(s.FrameRateLabel);
        Assert.False(s.Ghost);
        Assert.Equal("K", s.Binding("keys.jump"));
    }

    private static void AssertDefaults(GameSettings s)
    {
        Assert.Equal(100, s.MusicVolume);
        Assert.Equal(100, s.EffectsVolume);
        Assert.Equal(0, s.WindowScale);
        Assert.Equal(ShakeLevel.On, s.CameraShake);
        Assert.Equal(1f, s.ShakeGain);
        Assert.True(s.Vignette);
        Assert.False(s.FrameRateLabel);
        Assert.True(s.Ghost);
        Assert.Null(s.Binding("keys.jump"));
    }

    [Fact]
    public void Settings_round_trip_through_their_own_file_and_stay_out_of_the_saved_progress()
    {
        // Progress is saved first, so that both files lie in the folder when the settings are
        // written.
        var progress = new PreferenceStore(_dir.Path);
        progress.SetInt(Keys.Coins, 12);
        Assert.True(progress.Save());

        var s = GameSettings.In(_dir.Path);
        AssertDefaults(s);
        Change(s);
        Assert.True(s.Save());
        AssertChanged(GameSettings.In(_dir.Path));

        // the saved progress holds its own keys and nothing else
        var reread = new PreferenceStore(_dir.Path);
        Assert.Equal(["Coins"], reread.Keys.ToArray());
        Assert.DoesNotContain("musicVolume", File.ReadAllText(Path.Combine(_dir.Path, PreferenceStore.FileName)));

        // The other values set by Change must survive this, with the volume checked as a sample.
        s.ResetBindings();
        Assert.Null(s.Binding("keys.jump"));
        Assert.Equal(40, s.MusicVolume); // only the controls went back
    }

    /// <summary>
    /// An empty file, JSON cut off in the middle and a run of null characters must each lead to the
    /// backup.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"version\": 1, \"entries\": { \"musicVolume\": ")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_damaged_settings_file_is_read_from_its_backup(string damage)
    {
        var s = GameSettings.In(_dir.Path);
        Change(s);
        Assert.True(s.Save());
        s.Ghost = true; // a second save: the first becomes the backup
        Assert.True(s.Save());
        File.WriteAllText(SettingsPath, damage);

        var back = GameSettings.In(_dir.Path);
        Assert.Equal("backup", back.Store.LoadedFrom);
        // The backup holds Ghost as false and the newer, damaged save held true, so AssertChanged
        // also shows which of the two was read.
        AssertChanged(back);
        Assert.True(File.Exists(SettingsPath + ".corrupt")); // kept aside, not overwritten
    }

    [Fact]
    public void Damaged_file_and_backup_give_the_defaults_and_leave_the_progress_alone()
    {
        var progress = new PreferenceStore(_dir.Path);
        progress.SetInt(Keys.Coins, 5);
        Assert.True(progress.Save());
        // Neither text is complete JSON, so the main file and then its backup fail, and the store
        // starts out empty.
        File.WriteAllText(SettingsPath, "not json");
        File.WriteAllText(SettingsPath + ".bak", "{");

        var s = GameSettings.In(_dir.Path);
        Assert.Equal("empty", s.Store.LoadedFrom);
        AssertDefaults(s);
        Assert.Equal(5, new PreferenceStore(_dir.Path).GetInt(Keys.Coins));
    }

    [Fact]
    public void Values_out_of_range_or_of_the_wrong_kind_read_as_their_defaults()
    {
        // Covers numbers outside the range, a string in place of a number, a shake level that does
        // not exist and wrong values for switches. The frame rate label and the bindings are left
        // out, so missing entries are covered too.
        File.WriteAllText(SettingsPath, """
            { "version": 1, "entries": {
              "musicVolume": { "int": 250 }, "effectsVolume": { "string": "loud" }, "windowScale": { "int": -2 },
              "cameraShake": { "int": 9 }, "vignette": { "int": 7 }, "ghost": { "float": 0.5 } } }
            """);
        AssertDefaults(GameSettings.In(_dir.Path));
    }

    /// <summary>
    /// Values round to the nearest ten with halves going up, so 4 gives 0 and 5 gives 10, and are
    /// kept within 0 to 100, so -5 gives 0 and 130 gives 100.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 10)]
    [InlineData(44, 40)]
    [InlineData(100, 100)]
    [InlineData(130, 100)]
    public void Volumes_go_in_steps_of_ten_from_0_to_100(int asked, int kept)
    {
        var s = new GameSettings { MusicVolume = asked, EffectsVolume = asked };
        Assert.Equal(kept, s.MusicVolume);
        Assert.Equal(kept, s.EffectsVolume);
    }
}
