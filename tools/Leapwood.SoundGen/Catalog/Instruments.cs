/*
 * Holds the tones that the songs' voices play: melodic ones, which leave Frequency unset because
 * the note supplies it, and drum ones, which set their own because a drum letter carries no pitch.
 * Kit maps each drum letter to the one or two tones that make it up. Songs shares these objects
 * between voices and varies one only through a with copy. Static fields are set in text order, so
 * each drum tone must stand above Kit, which would otherwise store unset entries.
 */
using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Catalog;

/// <summary>The sounds the tunes are played with. The note's pitch and length replace the frequency and sustain.</summary>
public static class Instruments
{
    public static readonly Tone SquareLead = new()
    {
        Wave = Wave.Square, Duty = 0.25,
        Attack = 0.006, Punch = 0.35, Decay = 0.09,
        VibratoDepth = 0.12, VibratoRate = 5.5,
        LowPass = 4500,
    };

    public static readonly Tone ThinLead = new()
    {
        Wave = Wave.Square, Duty = 0.125,
        Attack = 0.004, Punch = 0.4, Decay = 0.07,
        VibratoDepth = 0.15, VibratoRate = 6,
        LowPass = 4000,
    };

    public static readonly Tone SoftLead = new()
    {
        Wave = Wave.Triangle,
        Attack = 0.025, Punch = 0.25, Decay = 0.3,
        VibratoDepth = 0.18, VibratoRate = 5,
    };

    /// <summary>
    /// The tones with a Sustain of their own (this one, SoftPluck, Bell and Tick) go to voices with
    /// HoldsNotes = false; the other melodic tones leave Sustain to the length of the written note.
    /// </summary>
    public static readonly Tone Pluck = new()
    {
        Wave = Wave.Square, Duty = 0.125,
        Attack = 0.003, Sustain = 0.02, Punch = 0.3, Decay = 0.22, DecayCurve = 2,
        LowPass = 3000,
    };

    public static readonly Tone SoftPluck = new()
    {
        Wave = Wave.Square, Duty = 0.25,
        Attack = 0.004, Sustain = 0.02, Punch = 0.2, Decay = 0.4, DecayCurve = 2,
        LowPass = 2000,
    };

    public static readonly Tone Bell = new()
    {
        Wave = Wave.Sine,
        Attack = 0.004, Sustain = 0.03, Punch = 0.3, Decay = 0.6, DecayCurve = 2,
    };

    public static readonly Tone Tick = new()
    {
        Wave = Wave.Square, Duty = 0.25,
        Attack = 0.002, Sustain = 0.015, Decay = 0.06, DecayCurve = 2,
        LowPass = 2600,
    };

    public static readonly Tone TriangleBass = new()
    {
        Wave = Wave.Triangle,
        Attack = 0.005, Punch = 0.2, Decay = 0.06,
    };

    public static readonly Tone GrowlBass = new()
    {
        Wave = Wave.Square, Duty = 0.5,
        Attack = 0.003, Punch = 0.4, Decay = 0.04,
        LowPass = 900, Resonance = 0.3,
    };

    public static readonly Tone SadHorn = new()
    {
        Wave = Wave.Square, Duty = 0.5,
        Attack = 0.02, Punch = 0.15, Decay = 0.45, DecayCurve = 2,
        VibratoDepth = 0.35, VibratoRate = 5,
        LowPass = 2200,
    };

    /// <summary>
    /// The pitch starts at 150 and slides down, with 42 as its floor, a drop of about 1.8 octaves.
    /// </summary>
    private static readonly Tone Kick = new()
    {
        Wave = Wave.Sine, Frequency = 150, Slide = -14, MinFrequency = 42,
        Attack = 0.001, Sustain = 0.02, Punch = 0.5, Decay = 0.16, DecayCurve = 2,
    };

    /// <summary>
    /// Layered with Kick under 'k' to sharpen its start: attack, sustain and decay add up to 0.011,
    /// against 0.181 for Kick.
    /// </summary>
    private static readonly Tone KickClick = new()
    {
        Wave = Wave.Noise, Frequency = 3000, Volume = 0.3,
        Attack = 0.001, Sustain = 0.002, Decay = 0.008,
    };

    private static readonly Tone SnareNoise = new()
    {
        Wave = Wave.Noise, Frequency = 8000, Volume = 0.7,
        Attack = 0.001, Sustain = 0.02, Punch = 0.4, Decay = 0.14, DecayCurve = 2,
        HighPass = 900, LowPass = 7000,
    };

    /// <summary>
    /// Supplies the low part of the snare at 190, which SnareNoise lacks because its HighPass cuts
    /// below 900.
    /// </summary>
    private static readonly Tone SnareBody = new()
    {
        Wave = Wave.Triangle, Frequency = 190, Slide = -2, Volume = 0.5,
        Attack = 0.001, Sustain = 0.01, Decay = 0.07, DecayCurve = 2,
    };

    private static readonly Tone Hat = new()
    {
        Wave = Wave.Noise, Frequency = 8000, Volume = 0.3,
        Attack = 0.001, Sustain = 0.004, Decay = 0.035, DecayCurve = 2,
        HighPass = 6000,
    };

    /// <summary>
    /// Must stay below Hat, whose value it copies during static initialization. Wave, Frequency,
    /// Attack, DecayCurve and HighPass follow any change to Hat; the longer times make it last
    /// 0.201 instead of 0.04.
    /// </summary>
    private static readonly Tone OpenHat = Hat with { Sustain = 0.02, Decay = 0.18, Volume = 0.25 };

    private static readonly Tone Crash = new()
    {
        Wave = Wave.Noise, Frequency = 8000, Volume = 0.4,
        Attack = 0.001, Sustain = 0.05, Punch = 0.5, Decay = 0.9, DecayCurve = 2,
        HighPass = 3500,
    };

    private static readonly Tone Tom = new()
    {
        Wave = Wave.Sine, Frequency = 170, Slide = -2.5, Volume = 0.8,
        Attack = 0.001, Sustain = 0.02, Punch = 0.3, Decay = 0.18, DecayCurve = 2,
    };

    private static readonly Tone Rim = new()
    {
        Wave = Wave.Triangle, Frequency = 1700, Volume = 0.35,
        Attack = 0.001, Sustain = 0.004, Decay = 0.025, DecayCurve = 2,
    };

    /// <summary>k kick, s snare, h closed hat, o open hat, c crash, t tom, r rim.</summary>
    public static readonly IReadOnlyDictionary<char, IReadOnlyList<Tone>> Kit = new Dictionary<char, IReadOnlyList<Tone>>
    {
        ['k'] = [Kick, KickClick],
        ['s'] = [SnareNoise, SnareBody],
        ['h'] = [Hat],
        ['o'] = [OpenHat],
        ['c'] = [Crash],
        ['t'] = [Tom],
        ['r'] = [Rim],
    };
}
