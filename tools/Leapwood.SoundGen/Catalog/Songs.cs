/*
 * Defines six songs as data: each lists its voices, its patterns of written tokens and the order
 * the patterns play in. SoundDefinition.Of reads a song's name, length and sample rate for the
 * catalogue, and leaves the rendering to SongRenderer until Render is called. Names tie the parts
 * together: an entry in the order list refers to a pattern of the same song, and a part in a
 * pattern refers to one of its voices. Parts of one pattern have equal token counts, so they end
 * on the same step. The four themes use bars of 16 tokens; the two jingles have no bar lines.
 */
using Leapwood.SoundGen.Music;
using static Leapwood.SoundGen.Catalog.Instruments;

namespace Leapwood.SoundGen.Catalog;

/// <summary>The game's music and jingles, written one sixteenth per token, one bar between bar lines.</summary>
public static class Songs
{
    /// <summary>
    /// Builds a new list on each read, after the static fields below have been set, so its place
    /// above them does no harm. As a static field with an initializer on this spot it would run
    /// first, in text order, and collect six nulls. SoundCatalog does not read this list but names
    /// the songs itself, so a new song has to be entered both here and there, and a renamed field
    /// changed in both.
    /// </summary>
    public static IReadOnlyList<Song> All => [Theme, MenuTheme, BossTheme, EndTheme, GameOver, LevelComplete];

    // ---- level music: a bouncy run through the woods, G major ----

    public static readonly Song Theme = new("Theme", 144,
        [
            new MelodicVoice("lead", SquareLead) { Volume = 0.55, EchoSend = 0.25 },
            new MelodicVoice("arp", Pluck) { Volume = 0.55, EchoSend = 0.6, HoldsNotes = false, Transpose = -12 },
            new MelodicVoice("bass", TriangleBass) { Volume = 0.9 },
            new DrumVoice("drums", Kit) { Volume = 0.75 },
        ],
        [
            new Pattern("A1",
                ("lead", """
                    B4 - D5 - G5 - - - F#5 - G5 - A5 - B5 - |
                    A5 - - - F#5 - D5 - E5 - F#5 - A5 - - - |
                    G5 - - - E5 - B4 - E5 - G5 - B5 - A5 - |
                    G5 - - - E5 - - - C5 - D5 - E5 - - -
                    """),
                ("arp", """
                    G4 - B4 - D5 - B4 - G4 - B4 - D5 - B4 - |
                    F#4 - A4 - D5 - A4 - F#4 - A4 - D5 - A4 - |
                    G4 - B4 - E5 - B4 - G4 - B4 - E5 - B4 - |
                    G4 - C5 - E5 - C5 - G4 - C5 - E5 - C5 -
                    """),
                ("bass", """
                    G2 - G3 - D3 - G3 - G2 - G3 - D3 - G3 - |
                    D2 - D3 - A2 - D3 - D2 - D3 - A2 - D3 - |
                    E2 - E3 - B2 - E3 - E2 - E3 - B2 - E3 - |
                    C2 - C3 - G2 - C3 - C2 - C3 - G2 - C3 -
                    """),
                ("drums", """
                    kc . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h h
                    """)),
            new Pattern("A2",
                ("lead", """
                    B4 - D5 - G5 - - - F#5 - G5 - A5 - B5 - |
                    D6 - - - B5 - A5 - F#5 - - - A5 - - - |
                    G5 - E5 - C5 - E5 - F#5 - A5 - D6 - C6 - |
                    B5 - - - - - . . G5 - A5 - B5 - D6 -
                    """),
                ("arp", """
                    G4 - B4 - D5 - B4 - G4 - B4 - D5 - B4 - |
                    F#4 - A4 - D5 - A4 - F#4 - A4 - D5 - A4 - |
                    G4 - C5 - E5 - C5 - F#4 - A4 - D5 - A4 - |
                    G4 - B4 - D5 - B4 - G4 - B4 - D5 - B4 -
                    """),
                ("bass", """
                    G2 - G3 - D3 - G3 - G2 - G3 - D3 - G3 - |
                    D2 - D3 - A2 - D3 - D2 - D3 - A2 - D3 - |
                    C2 - C3 - G2 - C3 - D2 - D3 - A2 - D3 - |
                    G2 - G3 - D3 - G3 - G2 . G2 - A2 - B2 -
                    """),
                ("drums", """
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . s . s s s s
                    """)),
            new Pattern("B",
                ("lead", """
                    E6 - - - D6 - C6 - G5 - - - E5 - G5 - |
                    F#5 - - - A5 - D6 - C6 - B5 - A5 - - - |
                    B5 - - - F#5 - D5 - E5 - - - G5 - B5 - |
                    C6 - - - B5 - A5 - F#5 - - - D5 - . .
                    """),
                ("arp", """
                    G4 - C5 - E5 - C5 - G4 - C5 - E5 - C5 - |
                    F#4 - A4 - D5 - A4 - F#4 - A4 - D5 - A4 - |
                    F#4 - B4 - D5 - B4 - G4 - B4 - E5 - B4 - |
                    A4 - C5 - E5 - C5 - F#4 - A4 - D5 - A4 -
                    """),
                ("bass", """
                    C2 - C3 - G2 - C3 - C2 - C3 - G2 - C3 - |
                    D2 - D3 - A2 - D3 - D2 - D3 - A2 - D3 - |
                    B1 - B2 - F#2 - B2 - E2 - E3 - B2 - E3 - |
                    A1 - A2 - E2 - A2 - D2 - D3 - A2 - D3 -
                    """),
                ("drums", """
                    kc . o . s . h . k . o k s . h . |
                    k . o . s . h . k . o k s . h . |
                    k . o . s . h . k . o k s . h . |
                    k . o . s . h . k . o k s . s s
                    """)),
            new Pattern("A3",
                ("lead", """
                    B4 - D5 - G5 - - - F#5 - G5 - A5 - B5 - |
                    A5 - - - F#5 - D5 - E5 - F#5 - A5 - - - |
                    B5 - A5 - G5 - E5 - C6 - B5 - G5 - E5 - |
                    F#5 - - - E5 - D5 - C5 - - - A4 - - -
                    """),
                ("arp", """
                    G4 - B4 - D5 - B4 - G4 - B4 - D5 - B4 - |
                    F#4 - A4 - D5 - A4 - F#4 - A4 - D5 - A4 - |
                    G4 - B4 - E5 - B4 - G4 - C5 - E5 - C5 - |
                    F#4 - A4 - D5 - A4 - F#4 - A4 - D5 - A4 -
                    """),
                ("bass", """
                    G2 - G3 - D3 - G3 - G2 - G3 - D3 - G3 - |
                    D2 - D3 - A2 - D3 - D2 - D3 - A2 - D3 - |
                    E2 - E3 - B2 - E3 - C2 - C3 - G2 - C3 - |
                    D2 - D3 - A2 - D3 - D2 - D3 - F#2 - A2 -
                    """),
                ("drums", """
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h . k . h k s . h . |
                    k . h . s . h s . s s . t t s s
                    """)),
        ],
        ["A1", "A2", "B", "A3"])
    {
        // Four patterns of 4 bars make 4 × 64 = 256 steps. A1 and B open with the token kc, kick
        // and crash together, so a crash marks each half and also the return to the start. A3 ends
        // on D, with F#2 and A2 in the bass leading up to the G2 that opens A1; changing that last
        // bar changes how the repeat sounds. The arp is written an octave above where it plays,
        // since Transpose = -12 turns G4 into G3 and keeps it under the lead. Echo depends on each
        // voice's EchoSend: 0.6 for the arp, 0.25 for the lead, and none set for bass or drums.
        Echo = new Echo(3, 0.35, 0.45),
        Smoothing = 8000,
        PeakDb = -3,
    };

    // ---- menu music: unhurried and warm, C major ----

    public static readonly Song MenuTheme = new("MenuTheme", 96,
        [
            new MelodicVoice("lead", SoftLead) { Volume = 0.8, EchoSend = 0.3 },
            new MelodicVoice("arp", SoftPluck) { Volume = 0.4, EchoSend = 0.7, HoldsNotes = false },
            new MelodicVoice("bass", TriangleBass) { Volume = 0.7 },
            new DrumVoice("drums", Kit) { Volume = 0.3 },
        ],
        [
            new Pattern("A",
                ("lead", """
                    E5 - - - G5 - - - C6 - - - B5 - G5 - |
                    A5 - - - - - - - E5 - - - C5 - E5 - |
                    F5 - - - A5 - - - C6 - - - A5 - F5 - |
                    G5 - - - - - - - D5 - - - G5 - - -
                    """),
                ("arp", """
                    C4 - G4 - E5 - G4 - C4 - G4 - E5 - G4 - |
                    A3 - E4 - C5 - E4 - A3 - E4 - C5 - E4 - |
                    F3 - C4 - A4 - C4 - F3 - C4 - A4 - C4 - |
                    G3 - D4 - B4 - D4 - G3 - D4 - B4 - D4 -
                    """),
                ("bass", """
                    C3 - - - - - - - G2 - - - - - - - |
                    A2 - - - - - - - E2 - - - - - - - |
                    F2 - - - - - - - C3 - - - - - - - |
                    G2 - - - - - - - D3 - - - - - - -
                    """),
                ("drums", """
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . h h
                    """)),
            new Pattern("A'",
                ("lead", """
                    E5 - - - G5 - - - C6 - - - D6 - E6 - |
                    C6 - - - - - A5 - - - - - E5 - - - |
                    F5 - - - A5 - - - G5 - - - B5 - - - |
                    C6 - - - - - - - - - - - G5 - - -
                    """),
                ("arp", """
                    C4 - G4 - E5 - G4 - C4 - G4 - E5 - G4 - |
                    A3 - E4 - C5 - E4 - A3 - E4 - C5 - E4 - |
                    D4 - A4 - F5 - A4 - G3 - D4 - B4 - D4 - |
                    C4 - G4 - E5 - G4 - C4 - G4 - E5 - G4 -
                    """),
                ("bass", """
                    C3 - - - - - - - G2 - - - - - - - |
                    A2 - - - - - - - E2 - - - - - - - |
                    D3 - - - - - - - G2 - - - - - - - |
                    C3 - - - - - - - G2 - - - - - - -
                    """),
                ("drums", """
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . . r . r r
                    """)),
            new Pattern("B",
                ("lead", """
                    A5 - - - G5 - F5 - A5 - - - C6 - - - |
                    B5 - - - A5 - G5 - D5 - - - G5 - - - |
                    G5 - - - E5 - - - A5 - - - C6 - - - |
                    D6 - - - C6 - A5 - B5 - - - G5 - - -
                    """),
                ("arp", """
                    F3 - C4 - A4 - C4 - F3 - C4 - A4 - C4 - |
                    G3 - D4 - B4 - D4 - G3 - D4 - B4 - D4 - |
                    E4 - B4 - G5 - B4 - A3 - E4 - C5 - E4 - |
                    D4 - A4 - F5 - A4 - G3 - D4 - B4 - D4 -
                    """),
                ("bass", """
                    F2 - - - - - - - C3 - - - - - - - |
                    G2 - - - - - - - D3 - - - - - - - |
                    E2 - - - - - - - A2 - - - - - - - |
                    D3 - - - - - - - G2 - - - - - - -
                    """),
                ("drums", """
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . . h r . . h |
                    k . . h r . . h k . h h r . h h
                    """)),
        ],
        ["A", "A'", "B"])
    {
        // Three patterns of 4 bars give 3 × 64 = 192 steps. The apostrophe is part of the name A',
        // so the pattern and the order list must spell it alike. B closes on a G chord (G3, D4, B4
        // over G2), which pulls back to the C that opens A when the tune repeats. The drums use r,
        // the rim, where the level music has a snare, and at 0.3 they are the quietest voice.
        // SoftLead is also the lead of EndTheme, and TriangleBass is shared more widely, so
        // retuning either in Instruments is heard beyond this song.
        Echo = new Echo(3, 0.4, 0.5),
        Smoothing = 6000,
        PeakDb = -4,
    };

    // ---- boss music: pounding and uneasy, E minor ----

    public static readonly Song BossTheme = new("BossTheme", 160,
        [
            new MelodicVoice("lead", ThinLead) { Volume = 1.0, EchoSend = 0.2, Transpose = -12 },
            new MelodicVoice("pulse", Tick) { Volume = 0.5, EchoSend = 0.3, HoldsNotes = false },
            new MelodicVoice("bass", GrowlBass) { Volume = 0.6 },
            new DrumVoice("drums", Kit) { Volume = 0.7 },
        ],
        [
            new Pattern("A1",
                ("lead", """
                    E5 - - - B4 - - - E5 - F#5 - G5 - - - |
                    F#5 - E5 - D#5 - - - B4 - - - - - - - |
                    C5 - - - E5 - G5 - C6 - - - B5 - G5 - |
                    A5 - - - F#5 - D5 - A5 - - - - - . .
                    """),
                ("pulse", """
                    E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 |
                    E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 |
                    C4 G4 C5 G4 C4 G4 C5 G4 C4 G4 C5 G4 C4 G4 C5 G4 |
                    D4 A4 D5 A4 D4 A4 D5 A4 D4 A4 D5 A4 D4 A4 D5 A4
                    """),
                ("bass", """
                    E2 - E3 - E2 - E3 - E2 - E3 - E2 - E3 - |
                    E2 - E3 - E2 - E3 - E2 - E3 - E2 - E3 - |
                    C2 - C3 - C2 - C3 - C2 - C3 - C2 - C3 - |
                    D2 - D3 - D2 - D3 - D2 - D3 - D2 - D3 -
                    """),
                ("drums", """
                    kc . h h s . h k k . h h s . h h |
                    k . h h s . h k k . h h s . h h |
                    k . h h s . h k k . h h s . h h |
                    k . h h s . h k k . h h s . s s
                    """)),
            new Pattern("A2",
                ("lead", """
                    E5 - - - B4 - - - E5 - F#5 - G5 - - - |
                    A5 - G5 - F#5 - - - E5 - - - B4 - - - |
                    C5 - E5 - G5 - C6 - E6 - - - C6 - G5 - |
                    D#6 - - - B5 - - - F#5 - - - D#5 - - -
                    """),
                ("pulse", """
                    E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 |
                    E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 |
                    C4 G4 C5 G4 C4 G4 C5 G4 C4 G4 C5 G4 C4 G4 C5 G4 |
                    B3 D#4 F#4 B4 B3 D#4 F#4 B4 B3 D#4 F#4 B4 B3 D#4 F#4 B4
                    """),
                ("bass", """
                    E2 - E3 - E2 - E3 - E2 - E3 - E2 - E3 - |
                    E2 - E3 - E2 - E3 - E2 - E3 - E2 - E3 - |
                    C2 - C3 - C2 - C3 - C2 - C3 - C2 - C3 - |
                    B1 - B2 - B1 - B2 - B1 - B2 - B1 - B2 -
                    """),
                ("drums", """
                    k . h h s . h k k . h h s . h h |
                    k . h h s . h k k . h h s . h h |
                    k . h h s . h k k . h h s . h h |
                    k . s . k . s . k s k s s s s s
                    """)),
            new Pattern("B1",
                ("lead", """
                    A5 - - - C6 - - - E6 - - - D6 - C6 - |
                    B5 - - - G5 - - - E5 - - - - - - - |
                    G5 - - - C6 - - - E6 - D6 - C6 - B5 - |
                    B5 - - - D#6 - - - F#6 - - - - - - -
                    """),
                ("pulse", """
                    A3 E4 A4 E4 A3 E4 A4 E4 A3 E4 A4 E4 A3 E4 A4 E4 |
                    E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 |
                    C4 G4 C5 G4 C4 G4 C5 G4 C4 G4 C5 G4 C4 G4 C5 G4 |
                    B3 D#4 F#4 B4 B3 D#4 F#4 B4 B3 D#4 F#4 B4 B3 D#4 F#4 B4
                    """),
                ("bass", """
                    A1 - A2 - A1 - A2 - A1 - A2 - A1 - A2 - |
                    E2 - E3 - E2 - E3 - E2 - E3 - E2 - E3 - |
                    C2 - C3 - C2 - C3 - C2 - C3 - C2 - C3 - |
                    B1 - B2 - B1 - B2 - B1 - B2 - B1 - B2 -
                    """),
                ("drums", """
                    kc h k h s h h k k h k h s h h h |
                    k h k h s h h k k h k h s h h h |
                    k h k h s h h k k h k h s h h h |
                    k h k h s h h k k h k h s h s s
                    """)),
            new Pattern("B2",
                ("lead", """
                    A5 - C6 - E6 - A5 - C6 - E6 - A6 - - - |
                    G6 - E6 - B5 - G5 - E5 - G5 - B5 - - - |
                    A5 - - - C6 - - - F6 - - - E6 - C6 - |
                    D#6 - - - - - - - F#5 - G5 - A5 - B5 -
                    """),
                ("pulse", """
                    A3 E4 A4 E4 A3 E4 A4 E4 A3 E4 A4 E4 A3 E4 A4 E4 |
                    E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 E4 B4 E5 B4 |
                    F3 A3 C4 F4 F3 A3 C4 F4 F3 A3 C4 F4 F3 A3 C4 F4 |
                    B3 D#4 F#4 B4 B3 D#4 F#4 B4 B3 D#4 F#4 B4 B3 D#4 F#4 B4
                    """),
                ("bass", """
                    A1 - A2 - A1 - A2 - A1 - A2 - A1 - A2 - |
                    E2 - E3 - E2 - E3 - E2 - E3 - E2 - E3 - |
                    F2 - F3 - F2 - F3 - F2 - F3 - F2 - F3 - |
                    B1 - B2 - B1 - B2 - B1 - B2 - B1 - B2 -
                    """),
                ("drums", """
                    k h k h s h h k k h k h s h h h |
                    k h k h s h h k k h k h s h h h |
                    k h k h s h h k k h k h s h h h |
                    k . s . k . s . k s k s s s s s
                    """)),
        ],
        ["A1", "A2", "B1", "B2"])
    {
        // Four patterns of 4 bars give 256 steps. The pulse writes a new note on every step, 16 to
        // a bar where the other themes' arps have 8, which is why it uses Tick, the melodic tone
        // with the shortest Sustain. A2 and B2 both end on a B chord with D#4, which leads to the
        // next section: A2 into the A of B1, and B2 back to the E of A1 on the repeat. Their last
        // drum bars drop the hats for a snare fill. The lead is written an octave high: with
        // Transpose = -12 its top note, A6 in B2, plays as A5.
        Echo = new Echo(3, 0.3, 0.35),
        Smoothing = 8000,
        PeakDb = -3,
    };

    // ---- end-game music: a calm farewell, F major ----

    public static readonly Song EndTheme = new("EndTheme", 84,
        [
            new MelodicVoice("lead", SoftLead) { Volume = 0.8, EchoSend = 0.35 },
            new MelodicVoice("arp", Bell) { Volume = 0.35, EchoSend = 0.6, HoldsNotes = false },
            new MelodicVoice("bass", TriangleBass with { Decay = 0.3 }) { Volume = 0.7 },
            new DrumVoice("drums", Kit) { Volume = 0.25 },
        ],
        [
            new Pattern("A",
                ("lead", """
                    A5 - - - - - - - C6 - - - A5 - - - |
                    G5 - - - - - - - E5 - - - - - - - |
                    F5 - - - D5 - - - F5 - - - Bb5 - - - |
                    A5 - - - - - - - G5 - - - - - - -
                    """),
                ("arp", """
                    F4 - A4 - C5 - A4 - F4 - A4 - C5 - A4 - |
                    E4 - A4 - C5 - A4 - E4 - A4 - C5 - A4 - |
                    D4 - F4 - Bb4 - F4 - D4 - F4 - Bb4 - F4 - |
                    E4 - G4 - C5 - G4 - E4 - G4 - C5 - G4 -
                    """),
                ("bass", """
                    F2 - - - - - - - C3 - - - - - - - |
                    A2 - - - - - - - E2 - - - - - - - |
                    Bb2 - - - - - - - F2 - - - - - - - |
                    C3 - - - - - - - G2 - - - - - - -
                    """),
                ("drums", """
                    k . h . . . h . . . h . . . h . |
                    k . h . . . h . . . h . . . h . |
                    k . h . . . h . . . h . . . h . |
                    k . h . . . h . . . h . . . h .
                    """)),
            new Pattern("A'",
                ("lead", """
                    A5 - - - - - - - C6 - - - F6 - - - |
                    E6 - - - D6 - - - A5 - - - - - - - |
                    Bb5 - - - A5 - - - G5 - - - E5 - - - |
                    F5 - - - - - - - - - - - . . . .
                    """),
                ("arp", """
                    F4 - A4 - C5 - A4 - F4 - A4 - C5 - A4 - |
                    D4 - F4 - A4 - F4 - D4 - F4 - A4 - F4 - |
                    D4 - F4 - Bb4 - F4 - E4 - G4 - C5 - G4 - |
                    F4 - A4 - C5 - A4 - F4 - A4 - C5 - A4 -
                    """),
                ("bass", """
                    F2 - - - - - - - C3 - - - - - - - |
                    D3 - - - - - - - A2 - - - - - - - |
                    Bb2 - - - - - - - C3 - - - - - - - |
                    F2 - - - - - - - C3 - - - - - - -
                    """),
                ("drums", """
                    k . h . . . h . . . h . . . h . |
                    k . h . . . h . . . h . . . h . |
                    k . h . . . h . . . h . . . h . |
                    k . h . . . h . . . h . . . . .
                    """)),
        ],
        ["A", "A'"])
    {
        // Two patterns of 4 bars give 128 steps, the shortest of the four themes. The bass changes
        // note only every 8 steps, and its with copy raises Decay from 0.06 to 0.3 so that each
        // note fades slowly; the copy leaves the shared TriangleBass as it was for the other
        // songs. The arp uses Bell, whose Decay of 0.6 is the longest of the melodic tones. In the
        // last bar of A' the lead has 4 empty steps and the drums 5, while arp and bass run on to
        // the end and carry the tune over the seam to A.
        Echo = new Echo(4, 0.45, 0.5),
        Smoothing = 5000,
        PeakDb = -4,
    };

    // ---- jingles ----

    /// <summary>A drooping line over a falling bass, ending on a minor chord.</summary>
    public static readonly Song GameOver = new("GameOver", 100,
        [
            new MelodicVoice("lead", SadHorn) { Volume = 0.6, Gate = 0.95 },
            new MelodicVoice("harmony", SadHorn with { Duty = 0.25 }) { Volume = 0.35, Gate = 0.95 },
            new MelodicVoice("bass", TriangleBass with { Decay = 0.4 }) { Volume = 0.8, Gate = 0.95 },
        ],
        [
            new Pattern("all",
                ("lead", "G4 - F#4 - F4 - E4 - - - - -"),
                ("harmony", "E4 - D#4 - D4 - C4 - - - - -"),
                ("bass", "C3 - B2 - Bb2 - A2 - - - - -")),
        ],
        ["all"])
    {
        // Loops = false makes SoundDefinition.Of file this song as a Jingle instead of Music, so
        // the definition's own Loops is false too. The single pattern has 12 steps, less than a
        // 16-step bar, and no bar lines, which goes with StepsPerBar = 0. All three voices change
        // note on the same steps and share one Gate. The lead falls by semitones from G4 to E4,
        // but the harmony's last move is a whole tone, D4 to C4, which gives A2, C4 and E4, an A
        // minor chord. TailSeconds is above the longest Decay here, the horns' 0.45. No voice
        // sends to an echo, and none is set.
        Loops = false,
        StepsPerBar = 0,
        TailSeconds = 0.6,
        SampleRate = 44100,
        PeakDb = -3,
    };

    /// <summary>A rising brass-band call that lands on a bright chord with a cymbal.</summary>
    public static readonly Song LevelComplete = new("LevelComplete", 160,
        [
            new MelodicVoice("lead", SquareLead with { Decay = 0.4, DecayCurve = 2 }) { Volume = 0.55, EchoSend = 0.2 },
            new MelodicVoice("harmony", SquareLead with { Duty = 0.5, VibratoDepth = 0, Decay = 0.4, DecayCurve = 2 }) { Volume = 0.3, EchoSend = 0.2 },
            new MelodicVoice("bass", TriangleBass with { Decay = 0.4, DecayCurve = 2 }) { Volume = 0.8 },
            new DrumVoice("drums", Kit) { Volume = 0.55 },
        ],
        [
            new Pattern("all",
                ("lead", "G4 . C5 . E5 . G5 - - - E5 . G5 - - - C6 - - - - - - -"),
                ("harmony", "E4 . G4 . C5 . E5 - - - C5 . E5 - - - G5 - - - - - - -"),
                ("bass", "C3 . . . C3 . . . G2 . . . G2 . . . C3 - - - - - - -"),
                ("drums", "k . s . k . s . k . s . k . s s kc . . . . . . .")),
        ],
        ["all"])
    {
        // The pattern has 24 steps: 16 for the call and 8 for the final notes, C3, G5 and C6,
        // which start together with the kc token for kick and crash. As that is not a whole number
        // of 16-step bars, there are no bar lines and StepsPerBar is 0. Loops = false makes it a
        // Jingle in the catalogue. The with copies raise Decay to 0.4 so the last notes ring on,
        // and TailSeconds is kept above that. The harmony's VibratoDepth of 0 cancels the vibrato
        // that SquareLead would bring, whatever its VibratoRate, so only the lead wavers.
        Loops = false,
        StepsPerBar = 0,
        TailSeconds = 0.5,
        SampleRate = 44100,
        Echo = new Echo(3, 0.3, 0.3),
        PeakDb = -3,
    };
}
