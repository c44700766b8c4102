/*
 * Defines the game's one-shot sounds as data: each static field pairs a name with a list of Tone
 * voices, and no samples are computed here. Voices in a list are layered, with Delay setting a
 * later start, so a voice ends at Delay + Attack + Sustain + Decay, in seconds. StarNote,
 * SecretNote and Bubble build voices that repeat within a sound, and a with expression alters a
 * single copy. The name strings are typed separately from the field names, and SecretFound's
 * begins with a small s, so renaming a field does not rename its sound.
 */
using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Catalog;

/// <summary>The game's sound effects, each a few voices of the effect model.</summary>
public static class EffectSounds
{
    // ---- the character ----

    /// <summary>A bright, quick upward chirp.</summary>
    public static readonly Effect FirstJump = new("FirstJump",
    [
        new Tone
        {
            // The positive Slide lifts the pitch while the negative DeltaSlide works against it,
            // so the rise is steepest at the start. The whole chirp lasts 0.004 + 0.06 + 0.12 =
            // 0.184 s.
            Wave = Wave.Square, Duty = 0.35, DutySweep = -0.6,
            Frequency = 330, Slide = 5.5, DeltaSlide = -14,
            Attack = 0.004, Sustain = 0.06, Punch = 0.3, Decay = 0.12, DecayCurve = 2,
            LowPass = 6000, HighPass = 180,
        },
    ]);

    /// <summary>Higher and airier than the first jump: a soft rising whistle over a breath of noise.</summary>
    public static readonly Effect SecondJump = new("SecondJump",
    [
        new Tone
        {
            // The whistle reaches full level after 0.01 s and the noise only after 0.03 s, so the
            // pitch is heard first. The noise is high-passed at 2500 Hz, well above the whistle's
            // 620 Hz start, which keeps the two apart.
            Wave = Wave.Triangle,
            Frequency = 620, Slide = 4.5, DeltaSlide = -8,
            VibratoDepth = 0.4, VibratoRate = 22,
            Attack = 0.01, Sustain = 0.07, Decay = 0.16, DecayCurve = 2,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 4000, Volume = 0.35,
            Attack = 0.03, Sustain = 0.04, Decay = 0.15, DecayCurve = 2,
            HighPass = 2500, HighPassSweep = 2, LowPass = 9000,
        },
    ]);

    /// <summary>A thud and a long wobbling fall.</summary>
    public static readonly Effect PlayerDeath = new("PlayerDeath",
    [
        new Tone
        {
            // The thud is over by 0.151 s, while the falling voice starts at 0.02 s and runs to
            // 0.675 s. The short Delay lets the impact be heard before the fall covers it;
            // lengthening the thud would blur the two.
            Wave = Wave.Noise, Frequency = 900, Volume = 0.9,
            Attack = 0.001, Sustain = 0.03, Punch = 0.5, Decay = 0.12, DecayCurve = 2,
            LowPass = 2500, LowPassSweep = -3,
        },
        new Tone
        {
            Wave = Wave.Square, Duty = 0.5, DutySweep = -0.5, Delay = 0.02,
            Frequency = 620, Slide = -2.6, MinFrequency = 60,
            VibratoDepth = 0.8, VibratoRate = 11,
            Attack = 0.005, Sustain = 0.3, Decay = 0.35,
            LowPass = 3500, LowPassSweep = -1.5, HighPass = 90,
            Volume = 0.7,
        },
    ]);

    /// <summary>The classic chime: a short note that jumps up a fourth.</summary>
    public static readonly Effect Coin = new("Coin",
    [
        new Tone
        {
            // The jump at 0.065 s lands inside the sustain, which ends at 0.092 s, so the second
            // note is heard at full level before the decay. Five semitones take 987.77 Hz to about
            // 1318.5 Hz. Keep ArpeggioTime below Attack + Sustain if either changes.
            Wave = Wave.Square, Duty = 0.5,
            Frequency = 987.77, ArpeggioTime = 0.065, ArpeggioSemitones = 5,
            Attack = 0.002, Sustain = 0.09, Punch = 0.45, Decay = 0.28, DecayCurve = 2,
            LowPass = 7000,
        },
    ]);

    /// <summary>A run up a bright major chord with a glittering top, bigger than a coin.</summary>
    public static readonly Effect Star = new("Star",
    [
        StarNote(0.00, 1046.50),
        StarNote(0.05, 1318.51),
        StarNote(0.10, 1567.98),
        StarNote(0.15, 2093.00),
        StarNote(0.20, 2637.02) with { Decay = 0.45 },
        new Tone
        {
            Wave = Wave.Triangle, Delay = 0.2,
            Frequency = 2093.00, VibratoDepth = 0.25, VibratoRate = 9,
            Attack = 0.02, Sustain = 0.1, Decay = 0.4, DecayCurve = 2, Volume = 0.35,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 6000, Delay = 0.05, Volume = 0.12,
            Attack = 0.05, Sustain = 0.2, Decay = 0.35, DecayCurve = 2,
            HighPass = 6000,
        },
    ]);

    /// <summary>
    /// One note of the Star run, 0.242 s long. Notes start 0.05 s apart, so they overlap, and all
    /// five sound together from 0.20 s until the first ends at 0.242 s; Volume is held to 0.45
    /// because they add up. The last note replaces Decay with 0.45 and rings on to 0.692 s.
    /// </summary>
    private static Tone StarNote(double delay, double frequency) => new()
    {
        Wave = Wave.Square, Duty = 0.25, Delay = delay,
        Frequency = frequency,
        Attack = 0.002, Sustain = 0.04, Punch = 0.4, Decay = 0.2, DecayCurve = 2,
        LowPass = 9000, Volume = 0.45,
    };

    // ---- enemies ----

    /// <summary>A low rumbling growl.</summary>
    public static readonly Effect DragonGrowl = new("DragonGrowl",
    [
        new Tone
        {
            // The slow attacks, 0.18 s here and 0.2 s on the noise, make the growl swell instead
            // of strike. At 72 Hz the 700 Hz low-pass leaves roughly the first nine harmonics (9 *
            // 72 = 648), which keeps the saw dark. The voices end almost together, at 1.08 and 1.1
            // s.
            Wave = Wave.Saw, Frequency = 72, Slide = 0.3, DeltaSlide = -0.8,
            VibratoDepth = 1.2, VibratoRate = 13,
            Attack = 0.18, Sustain = 0.55, Decay = 0.35,
            LowPass = 700, Resonance = 0.5, LowPassSweep = 0.4,
            HighPass = 40,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 300, Volume = 0.6,
            Attack = 0.2, Sustain = 0.5, Decay = 0.4,
            LowPass = 500, Resonance = 0.3,
        },
    ]);

    /// <summary>A huge roar: a snarl that opens up and falls away.</summary>
    public static readonly Effect DragonRoar = new("DragonRoar",
    [
        new Tone
        {
            // The square voice further down starts at 75 Hz, an octave below this saw, and adds
            // weight. It slides more gently, -0.4 against -0.7, so the two do not stay an octave
            // apart. Each has its own MinFrequency, 55 and 40 Hz, to stop the fall at a low pitch.
            Wave = Wave.Saw, Frequency = 150, Slide = -0.7, MinFrequency = 55,
            VibratoDepth = 1.5, VibratoRate = 17,
            Attack = 0.06, Sustain = 0.65, Punch = 0.6, Decay = 0.6,
            LowPass = 1400, LowPassSweep = -1, Resonance = 0.35, HighPass = 50,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 1400, Volume = 0.8,
            Attack = 0.04, Sustain = 0.6, Punch = 0.5, Decay = 0.65,
            LowPass = 3200, LowPassSweep = -1.5, Resonance = 0.2, HighPass = 120,
        },
        new Tone
        {
            Wave = Wave.Square, Duty = 0.2, Frequency = 75, Slide = -0.4, MinFrequency = 40, Volume = 0.5,
            Attack = 0.08, Sustain = 0.6, Decay = 0.5,
            LowPass = 600,
        },
    ]);

    /// <summary>A quick leafy swish.</summary>
    public static readonly Effect LeafMeleeSlash = new("LeafMeleeSlash",
    [
        new Tone
        {
            // The swish comes from the filters, not from a pitch: noise is held between 500 and
            // 1800 Hz, and the positive LowPassSweep opens the top as it plays. The second,
            // brighter layer runs from 0.03 to 0.15 s, inside this one's 0.195 s, so it adds
            // texture without lengthening the sound.
            Wave = Wave.Noise, Frequency = 5000,
            Attack = 0.025, Sustain = 0.04, Decay = 0.13, DecayCurve = 2,
            LowPass = 1800, LowPassSweep = 3.5, Resonance = 0.55,
            HighPass = 500,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 1800, Delay = 0.03, Volume = 0.35, Seed = 7,
            Attack = 0.01, Sustain = 0.03, Decay = 0.08, DecayCurve = 2,
            LowPass = 4000, HighPass = 1500,
        },
    ]);

    /// <summary>A squashed pop falling away.</summary>
    public static readonly Effect LeafMeleeDeath = new("LeafMeleeDeath",
    [
        new Tone
        {
            // The noise burst ends at 0.101 s and only sharpens the front of the pop; the square
            // carries on alone to 0.272 s, so the fall in pitch is heard clearly.
            Wave = Wave.Square, Duty = 0.3, Frequency = 520, Slide = -4, MinFrequency = 80,
            Attack = 0.002, Sustain = 0.05, Punch = 0.5, Decay = 0.22, DecayCurve = 2,
            LowPass = 3000, HighPass = 100,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 2500, Volume = 0.55,
            Attack = 0.001, Sustain = 0.02, Decay = 0.08, DecayCurve = 3,
            LowPass = 3500,
        },
    ]);

    /// <summary>A bow string drawn tight: a slow creaking buzz that rises as it tightens.</summary>
    public static readonly Effect Archer = new("Archer",
    [
        new Tone
        {
            // The 350 Hz high-pass sits far above the 38 Hz pitch, so the fundamental is cut and
            // what remains is a buzz of upper harmonics, from about the tenth (380 Hz) up. Both
            // voices end at 0.52 s, since the triangle's 0.05 s Delay is made up by shorter
            // phases; change their timings together.
            Wave = Wave.Saw, Frequency = 38, Slide = 1.1,
            VibratoDepth = 3, VibratoRate = 7,
            Attack = 0.08, Sustain = 0.32, Decay = 0.12,
            LowPass = 1500, Resonance = 0.7, LowPassSweep = 0.6,
            HighPass = 350,
        },
        new Tone
        {
            Wave = Wave.Triangle, Frequency = 420, Slide = 0.5, Volume = 0.15, Delay = 0.05,
            Attack = 0.1, Sustain = 0.25, Decay = 0.12,
        },
    ]);

    /// <summary>An arrow whooshing past.</summary>
    public static readonly Effect Arrow = new("Arrow",
    [
        new Tone
        {
            // Noise starts in a narrow band, 700 to 1200 Hz, which the strong upward LowPassSweep
            // widens. The sine beneath it slides down instead, giving the sense of something
            // passing, and stops at 0.28 s, just before the noise at 0.31 s.
            Wave = Wave.Noise, Frequency = 6000,
            Attack = 0.05, Sustain = 0.06, Decay = 0.2, DecayCurve = 2,
            LowPass = 1200, LowPassSweep = 4, Resonance = 0.6,
            HighPass = 700,
        },
        new Tone
        {
            Wave = Wave.Sine, Frequency = 1900, Slide = -1.6, Volume = 0.25,
            Attack = 0.04, Sustain = 0.06, Decay = 0.18, DecayCurve = 2,
        },
    ]);

    /// <summary>A warbling charge-up as the dasher wakes.</summary>
    public static readonly Effect DasherSpawn = new("DasherSpawn",
    [
        new Tone
        {
            // The triangle starts an octave up, 360 against 180 Hz, with the same Slide and the
            // same envelope, so both voices last 0.47 s. It also sets a RepeatTime of 0.08, which
            // fits five whole times into that length, while this voice has none.
            Wave = Wave.Square, Duty = 0.25, DutySweep = 0.4,
            Frequency = 180, Slide = 3.2,
            VibratoDepth = 1.5, VibratoRate = 18,
            Attack = 0.02, Sustain = 0.33, Decay = 0.12,
            LowPass = 4000, HighPass = 120,
        },
        new Tone
        {
            Wave = Wave.Triangle, Frequency = 360, Slide = 3.2, Volume = 0.4,
            RepeatTime = 0.08,
            Attack = 0.02, Sustain = 0.33, Decay = 0.12,
        },
    ]);

    /// <summary>A crunchy mid-sized blast.</summary>
    public static readonly Effect DasherExplosion = new("DasherExplosion",
    [
        new Tone
        {
            // The sine gives the blast its body, dropping from 110 Hz towards 35 Hz, and is gone
            // by 0.302 s. The noise lasts until 0.532 s with its low-pass closing, so the tail
            // grows duller as it fades.
            Wave = Wave.Noise, Frequency = 220,
            Attack = 0.002, Sustain = 0.08, Punch = 0.7, Decay = 0.45, DecayCurve = 2,
            LowPass = 3800, LowPassSweep = -2.5,
        },
        new Tone
        {
            Wave = Wave.Sine, Frequency = 110, Slide = -2, MinFrequency = 35, Volume = 0.8,
            Attack = 0.002, Sustain = 0.05, Decay = 0.25, DecayCurve = 2,
        },
    ]);

    /// <summary>A fiery whoosh as a cannon fires its rocket.</summary>
    public static readonly Effect RocketLaunch = new("RocketLaunch",
    [
        new Tone
        {
            // Here LowPassSweep is positive, so the noise brightens as the rocket leaves, where
            // the explosions use negative sweeps to grow duller. The buzzing square rises too and
            // ends at 0.72 s, leaving the noise to trail off until 0.92 s.
            Wave = Wave.Noise, Frequency = 2500,
            Attack = 0.02, Sustain = 0.35, Punch = 0.5, Decay = 0.55,
            LowPass = 900, LowPassSweep = 1.5, Resonance = 0.25, HighPass = 80,
        },
        new Tone
        {
            Wave = Wave.Square, Duty = 0.15, Frequency = 90, Slide = 1.4, Volume = 0.35,
            Attack = 0.02, Sustain = 0.3, Decay = 0.4,
            LowPass = 1200,
        },
    ]);

    /// <summary>A big, deep explosion with a long rumble.</summary>
    public static readonly Effect Explosion = new("Explosion",
    [
        new Tone
        {
            // Three layers with very different lengths: a crack of high noise until 0.171 s, a
            // falling sine until 0.602 s and this low noise until 1.122 s. Only the last is left
            // at the end, which makes the long rumble. The crack sets its own Seed, while this
            // voice keeps the default.
            Wave = Wave.Noise, Frequency = 140,
            Attack = 0.002, Sustain = 0.12, Punch = 0.8, Decay = 1.0, DecayCurve = 2,
            LowPass = 3000, LowPassSweep = -2,
        },
        new Tone
        {
            Wave = Wave.Sine, Frequency = 80, Slide = -1.3, MinFrequency = 28, Volume = 0.9,
            Attack = 0.002, Sustain = 0.1, Decay = 0.5, DecayCurve = 2,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 4000, Volume = 0.35, Seed = 3,
            Attack = 0.001, Sustain = 0.02, Decay = 0.15, DecayCurve = 3,
            HighPass = 1500,
        },
    ]);

    /// <summary>A splash with a few bubbles after it.</summary>
    public static readonly Effect WaterSplash = new("WaterSplash",
    [
        new Tone
        {
            // Each Bubble lasts 0.093 s and they start 0.12 to 0.13 s apart, so they never overlap
            // and stay separate blips. Their volumes fall from 0.3 to 0.12, and the last ends at
            // 0.543 s, just after the splash at 0.49 s.
            Wave = Wave.Noise, Frequency = 3000,
            Attack = 0.01, Sustain = 0.08, Punch = 0.4, Decay = 0.4, DecayCurve = 2,
            LowPass = 4500, LowPassSweep = -2, Resonance = 0.3, HighPass = 300,
        },
        Bubble(0.08, 420, 0.3),
        Bubble(0.2, 560, 0.22),
        Bubble(0.33, 380, 0.18),
        Bubble(0.45, 650, 0.12),
    ]);

    /// <summary>A rising sine blip: a bubble's resonance as it closes.</summary>
    public static Tone Bubble(double delay, double frequency, double volume) => new()
    {
        Wave = Wave.Sine, Delay = delay,
        Frequency = frequency, Slide = 9, DeltaSlide = -40,
        Attack = 0.003, Sustain = 0.02, Decay = 0.07, DecayCurve = 2, Volume = volume,
    };

    /// <summary>Two quick snaps of the jaws.</summary>
    public static readonly Effect DragonBite = new("DragonBite",
    [
        new Tone
        {
            // Each snap is a square for the jaw and a noise for the click. The second pair shares
            // Delay = 0.11, so move both together or that snap splits in two. It starts before
            // this square ends at 0.162 s, and its lower pitch, 180 against 240 Hz, helps to tell
            // the two apart.
            Wave = Wave.Square, Duty = 0.4, Frequency = 240, Slide = -5, MinFrequency = 50,
            Attack = 0.002, Sustain = 0.04, Punch = 0.6, Decay = 0.12, DecayCurve = 2,
            LowPass = 2000,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 1500, Volume = 0.7,
            Attack = 0.001, Sustain = 0.015, Decay = 0.05, DecayCurve = 2,
            LowPass = 5000,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 1200, Delay = 0.11, Volume = 0.9, Seed = 5,
            Attack = 0.001, Sustain = 0.02, Decay = 0.09, DecayCurve = 2,
            LowPass = 3500,
        },
        new Tone
        {
            Wave = Wave.Square, Duty = 0.4, Frequency = 180, Slide = -5, MinFrequency = 45, Delay = 0.11,
            Attack = 0.002, Sustain = 0.04, Punch = 0.6, Decay = 0.14, DecayCurve = 2,
            LowPass = 1600, Volume = 0.9,
        },
    ]);

    // ---- secrets and the shop ----

    /// <summary>A mysterious three-note chime in whole tones, shimmering as it fades.</summary>
    public static readonly Effect SecretFound = new("secretFound",
    [
        SecretNote(0.00, 587.33),
        SecretNote(0.14, 739.99),
        SecretNote(0.28, 1046.50),
        SecretNote(0.42, 1479.98) with { Decay = 0.75, Volume = 0.4 },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 7000, Delay = 0.3, Volume = 0.06,
            Attack = 0.2, Sustain = 0.2, Decay = 0.5, HighPass = 5000,
        },
    ]);

    /// <summary>
    /// One note of the SecretFound chime, 0.66 s long and started every 0.14 s, so each rings on
    /// under the next. The pitches passed in climb by 4, 6 and 6 semitones, all even numbers, which
    /// keeps them on one whole-tone scale; a replacement pitch should keep to even steps. The last
    /// note gets a longer Decay and ends at 1.23 s.
    /// </summary>
    private static Tone SecretNote(double delay, double frequency) => new()
    {
        Wave = Wave.Sine, Delay = delay, Frequency = frequency,
        VibratoDepth = 0.3, VibratoRate = 6,
        Attack = 0.01, Sustain = 0.05, Punch = 0.3, Decay = 0.6, DecayCurve = 2, Volume = 0.5,
    };

    /// <summary>A drawer clack and a bright ka-ching with sparkle.</summary>
    public static readonly Effect BuySkin = new("BuySkin",
    [
        new Tone
        {
            // The clack ends at 0.071 s, just as the chime begins at 0.06 s. The chime jumps five
            // semitones, from 1567.98 to about 2093 Hz, and the sine at 4186.01 Hz is an octave
            // above that. The sine's Delay of 0.12 equals the chime's Delay plus its ArpeggioTime,
            // so it joins on the upper note; change these three values together.
            Wave = Wave.Noise, Frequency = 2000, Volume = 0.6,
            Attack = 0.001, Sustain = 0.02, Decay = 0.05, DecayCurve = 2,
            LowPass = 3000, HighPass = 400,
        },
        new Tone
        {
            Wave = Wave.Square, Duty = 0.125, Delay = 0.06, Frequency = 1567.98,
            ArpeggioTime = 0.06, ArpeggioSemitones = 5,
            Attack = 0.002, Sustain = 0.1, Punch = 0.5, Decay = 0.4, DecayCurve = 2,
            LowPass = 9000, Volume = 0.55,
        },
        new Tone
        {
            Wave = Wave.Sine, Delay = 0.12, Frequency = 4186.01, Volume = 0.25,
            VibratoDepth = 0.3, VibratoRate = 30,
            Attack = 0.002, Sustain = 0.05, Decay = 0.35, DecayCurve = 2,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 8000, Delay = 0.1, Volume = 0.12, Seed = 11,
            Attack = 0.02, Sustain = 0.1, Decay = 0.3, DecayCurve = 2, HighPass = 7000,
        },
    ]);

    /// <summary>A crisp confirm blip, a fifth up.</summary>
    public static readonly Effect SelectSkin = new("SelectSkin",
    [
        new Tone
        {
            // Seven semitones take 880 Hz to about 1318.5 Hz. The jump at 0.045 s comes before the
            // sustain ends at 0.072 s, so the upper note is at full level before the short decay.
            Wave = Wave.Square, Duty = 0.25, Frequency = 880,
            ArpeggioTime = 0.045, ArpeggioSemitones = 7,
            Attack = 0.002, Sustain = 0.07, Punch = 0.3, Decay = 0.08, DecayCurve = 2,
            LowPass = 6000,
        },
    ]);

    // ---- menu ----

    /// <summary>A soft, short tick.</summary>
    public static readonly Effect UIClick = new("UIClick",
    [
        new Tone
        {
            // The noise lasts only 0.016 s and gives the tick its edge; the sine ends at 0.051 s.
            // PeakDb is set in the initializer after the voices, replacing the default the other
            // effects keep; -9 dB is about 0.35 of full scale.
            Wave = Wave.Sine, Frequency = 1400, Slide = -3,
            Attack = 0.001, Sustain = 0.01, Decay = 0.04, DecayCurve = 3,
        },
        new Tone
        {
            Wave = Wave.Noise, Frequency = 3000, Volume = 0.2,
            Attack = 0.001, Sustain = 0.003, Decay = 0.012, DecayCurve = 2,
            LowPass = 5000,
        },
    ])
    { PeakDb = -9 };

    /// <summary>A small falling blip.</summary>
    public static readonly Effect UIBack = new("UIBack",
    [
        new Tone
        {
            // The negative ArpeggioSemitones make the second note lower, about 584 Hz after 780.
            // The step at 0.05 s leaves only 0.012 s of sustain, so the lower note is mostly heard
            // fading. PeakDb is -8 here, one decibel above UIClick.
            Wave = Wave.Triangle, Frequency = 780, ArpeggioTime = 0.05, ArpeggioSemitones = -5,
            Attack = 0.002, Sustain = 0.06, Decay = 0.06, DecayCurve = 2,
        },
    ])
    { PeakDb = -8 };
}
