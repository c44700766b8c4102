/*
 * Fixes the rules of the text notation for notes and drums with small examples, then applies them
 * to the real songs. Notes and holds fill one step per token, and the parsed events carry start
 * step, length in steps and MIDI number. The last test walks the songs listed in AllSongs, so a
 * new song is checked only once it is added there.
 */
using Leapwood.SoundGen.Catalog;
using Leapwood.SoundGen.Music;

namespace Leapwood.SoundGen.Tests;

public class NotationTests
{
    /// <summary>
    /// The numbers follow 12 * (octave + 1) + semitone above C: Bb5 is 72 + 10 = 82.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("B1", 35)]
    [InlineData("D#6", 87)]
    public void Note_names_give_their_midi_numbers(string token, int midi) => Assert.Equal(midi, Notation.ParsePitch(token));

    /// <summary>
    /// One case each for a letter outside A to G, a missing octave and an unknown accidental.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    public void A_malformed_note_is_refused(string token) => Assert.Throws<FormatException>(() => Notation.ParsePitch(token));

    [Fact]
    public void Holds_lengthen_a_note_and_rests_end_it()
    {
        List<NoteEvent> notes = Notation.ParseNotes("C4 - - . | E4 - G4 .");
        // The bar line takes no step: C4 fills steps 0 to 2, the rest is step 3, and E4 starts at
        // 4.
        Assert.Equal([new NoteEvent(0, 3, 60), new NoteEvent(4, 2, 64), new NoteEvent(6, 1, 67)], notes);
    }

    [Fact]
    public void In_a_loop_holds_at_the_start_carry_on_the_last_note()
    {
        const string track = "- - C4 . G4 -";
        Assert.Equal(new NoteEvent(4, 2, 67), Notation.ParseNotes(track).Last());
        // G4 has 2 steps at the end of the six-step track; the two leading holds add 2 more, so
        // its length runs past the end.
        Assert.Equal(new NoteEvent(4, 4, 67), Notation.ParseNotes(track, looping: true).Last());
    }

    [Fact]
    public void Drum_tokens_hit_every_letter_on_their_step()
    {
        Assert.Equal([new DrumHit(0, 'k'), new DrumHit(0, 'c'), new DrumHit(2, 's')], Notation.ParseDrums("kc . s ."));
    }

    public static TheoryData<string> SongNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (Song song in AllSongs)
            {
                data.Add(song.Name);
            }
            return data;
        }
    }

    private static readonly Song[] AllSongs = [Songs.Theme, Songs.MenuTheme, Songs.BossTheme, Songs.EndTheme, Songs.GameOver, Songs.LevelComplete];

    [Theory]
    [MemberData(nameof(SongNames))]
    public void Every_bar_of_every_tune_is_whole_and_every_pattern_track_the_same_length(string name)
    {
        // Single also fails if two songs share a name.
        Song song = AllSongs.Single(s => s.Name == name);
        Assert.Empty(song.MiscountedBars());
        foreach (Pattern pattern in song.Patterns)
        {
            Assert.True(pattern.Steps > 0); // throws when the tracks of a pattern differ in length
            Assert.All(pattern.Tracks.Keys, voice => Assert.Contains(song.Voices, v => v.Name == voice));
        }
        // The result is dropped, so only an exception from PatternNamed can fail this line.
        Assert.All(song.Order, p => song.PatternNamed(p));
    }
}
