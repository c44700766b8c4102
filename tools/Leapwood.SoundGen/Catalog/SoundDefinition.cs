using Leapwood.SoundGen.Effects;
using Leapwood.SoundGen.Music;

namespace Leapwood.SoundGen.Catalog;

public enum SoundKind
{
    /// <summary>A short one-shot effect.</summary>
    Effect,

    /// <summary>A short one-shot tune (game over, level complete).</summary>
    Jingle,

    /// <summary>Music that plays round and round.</summary>
    Music,

    /// <summary>A short background noise that plays round and round (bubbling lava).</summary>
    Ambience,
}

/// <summary>One file of content/sounds: how it is made, how long it is, and what the game uses it for.</summary>
public sealed record SoundDefinition(string Name, SoundKind Kind, string Role, int SampleRate, int SampleCount, Func<short[]> Render)
{
    public double Seconds => (double)SampleCount / SampleRate;

    /// <summary>Made to repeat: its end runs straight into its start.</summary>
    public bool Loops => Kind is SoundKind.Music or SoundKind.Ambience;

    public string FileName => Name + ".wav";

    public static SoundDefinition Of(Effect effect, string role) =>
        new(effect.Name, SoundKind.Effect, role, EffectRenderer.SampleRate, EffectRenderer.SampleCount(effect), () => EffectRenderer.Render(effect));

    public static SoundDefinition Of(Song song, string role) =>
        new(song.Name, song.Loops ? SoundKind.Music : SoundKind.Jingle, role, song.SampleRate, song.SampleCount, () => SongRenderer.Render(song));
}
