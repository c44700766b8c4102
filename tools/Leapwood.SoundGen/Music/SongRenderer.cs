/*
 * Turns a song's text tracks into finished 16-bit samples. Render calls Mix, which sums each
 * voice's own buffer into a shared mix and echo send, then applies echo and smoothing, and Master
 * sets the final level. VoiceAlone builds one voice by parsing its track, rendering each distinct
 * note or drum once and adding copies at their step positions. The buffers all have the song's
 * sample count, so one index means the same moment in each of them.
 */
using Leapwood.SoundGen.Dsp;
using Leapwood.SoundGen.Effects;

namespace Leapwood.SoundGen.Music;

/// <summary>
/// Plays a song into samples. In a loop every ring-out that passes the end is wrapped round onto
/// the start, and the echo and filters run round the loop twice, so the last sample leads into
/// the first exactly as in endless playback.
/// </summary>
public static class SongRenderer
{
    public static short[] Render(Song song)
    {
        double[] mix = Mix(song);
        return song.Loops
            ? Master.FinishLoop(mix, song.SampleRate, song.PeakDb)
            : Master.FinishOneShot(mix, song.SampleRate, song.PeakDb);
    }

    /// <summary>The mixed channels before the final level, in full precision.</summary>
    public static double[] Mix(Song song)
    {
        int n = song.SampleCount;
        var mix = new double[n];
        var send = new double[n];
        foreach (Voice voice in song.Voices)
        {
            // The voice comes back at full strength, so volume is applied here to both mix and
            // send. Turning a voice down therefore lowers its echo too: volume 0.5 with an echo
            // send of 0.4 feeds 0.2 of the dry sound to the echo.
            double[] dry = VoiceAlone(song, voice);
            for (int i = 0; i < n; i++)
            {
                mix[i] += dry[i] * voice.Volume;
                send[i] += dry[i] * voice.Volume * voice.EchoSend;
            }
        }
        if (song.Echo is { } echo)
        {
            AddEcho(song, echo, send, mix);
        }
        // Smoothing comes after the echo so that it filters dry sound and repeats together. Zero
        // or less skips it.
        if (song.Smoothing > 0)
        {
            var smooth = new SmoothingFilter();
            smooth.SetCutoff(song.Smoothing, song.SampleRate);
            if (song.Loops)
            {
                Master.CircularFilter(mix, smooth.Process);
            }
            else
            {
                // A one-shot is filtered once in sample order, because the filter carries state
                // from one sample to the next.
                for (int i = 0; i < n; i++)
                {
                    mix[i] = smooth.Process(mix[i]);
                }
            }
        }
        return mix;
    }

    /// <summary>One channel's own sound through the whole song, before its mix level and the echo.</summary>
    public static double[] VoiceAlone(Song song, Voice voice)
    {
        string track = song.TrackOf(voice.Name);
        var dry = new double[song.SampleCount];
        // A voice of neither type leaves the buffer silent, so a new kind of voice needs its own
        // case here.
        switch (voice)
        {
            case MelodicVoice melodic:
                PlayNotes(song, melodic, track, dry);
                break;
            case DrumVoice drums:
                PlayDrums(song, drums, track, dry);
                break;
        }
        return dry;
    }

    private static void PlayNotes(Song song, MelodicVoice voice, string track, double[] target)
    {
        // Pitch and length fix the sound within one voice, so a repeated note reuses its samples.
        // The cached array must stay unchanged after rendering; Add only reads it.
        var cache = new Dictionary<(int Note, int Length), double[]>();
        foreach (NoteEvent note in Notation.ParseNotes(track, song.Loops))
        {
            if (!cache.TryGetValue((note.Note, note.Length), out double[]? sound))
            {
                Tone tone = NoteTone(song, voice, note);
                sound = new double[(int)Math.Round(tone.Length * song.SampleRate)];
                // The hash is built from names and note values, not from play order, so adding
                // other notes leaves this one's value alone, while renaming the song or voice
                // changes it.
                ToneRenderer.Render(tone, song.SampleRate, Rng.Hash($"{song.Name}/{voice.Name}/{note.Note}/{note.Length}"), sound);
                cache[(note.Note, note.Length)] = sound;
            }
            Add(song, target, song.StepSample(note.Step), sound);
        }
    }

    /// <summary>The channel's sound at the note's pitch, held for the note when the channel holds notes.</summary>
    public static Tone NoteTone(Song song, MelodicVoice voice, NoteEvent note)
    {
        Tone tone = voice.Sound with { Frequency = DetMath.NoteFrequency(note.Note + voice.Transpose) };
        if (voice.HoldsNotes)
        {
            double held = note.Length * song.StepSeconds * voice.Gate;
            // The attack counts as part of the held time. With 4 steps of 0.125 s and a gate of
            // 0.8 the hold is 0.4 s, so a 0.1 s attack leaves 0.3 s of sustain. An attack longer
            // than the hold gives zero, not a negative time.
            tone = tone with { Sustain = Math.Max(0.0, held - tone.Attack) };
        }
        return tone;
    }

    private static void PlayDrums(Song song, DrumVoice voice, string track, double[] target)
    {
        var cache = new Dictionary<char, double[]>();
        foreach (DrumHit hit in Notation.ParseDrums(track))
        {
            if (!cache.TryGetValue(hit.Drum, out double[]? sound))
            {
                if (!voice.Kit.TryGetValue(hit.Drum, out IReadOnlyList<Tone>? layers))
                {
                    throw new InvalidOperationException($"song '{song.Name}': drum '{hit.Drum}' is not in the kit of '{voice.Name}'");
                }
                // The buffer reaches to the latest layer end, since a delayed short layer can
                // outlast a longer one.
                sound = new double[(int)Math.Round(layers.Max(l => l.End) * song.SampleRate)];
                for (int l = 0; l < layers.Count; l++)
                {
                    // The layer index goes into the hash so that layers of one drum get different
                    // hash inputs.
                    ToneRenderer.AddInto(sound, (int)Math.Round(layers[l].Delay * song.SampleRate), layers[l], song.SampleRate,
                        Rng.Hash($"{song.Name}/{voice.Name}/{hit.Drum}/{l}"));
                }
                cache[hit.Drum] = sound;
            }
            Add(song, target, song.StepSample(hit.Step), sound);
        }
    }

    private static void Add(Song song, double[] target, long offset, double[] sound)
    {
        long n = target.Length;
        for (int i = 0; i < sound.Length; i++)
        {
            long at = offset + i;
            if (at >= n)
            {
                if (!song.Loops)
                {
                    break;
                }
                // The remainder, rather than one subtraction, lets a sound longer than the loop
                // wrap several times: with n = 100, position 250 lands on 50.
                at %= n;
            }
            target[at] += sound[i];
        }
    }

    private static void AddEcho(Song song, Echo echo, double[] send, double[] mix)
    {
        int n = mix.Length;
        int delay = (int)song.StepSample(echo.DelaySteps);
        var wet = new double[n];
        // wet[i] is what the echo line gives back at i: the send one delay ago plus its own repeat
        int laps = song.Loops ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            for (int i = 0; i < n; i++)
            {
                int j = i - delay;
                if (j < 0)
                {
                    if (!song.Loops)
                    {
                        continue;
                    }
                    // One wrap is enough only while the delay is no longer than the song. With n =
                    // 100 and a delay of 30, sample 10 reads from 80.
                    j += n;
                }
                wet[i] = send[j] + echo.Feedback * wet[j];
            }
        }
        for (int i = 0; i < n; i++)
        {
            mix[i] += wet[i] * echo.Level;
        }
    }
}
