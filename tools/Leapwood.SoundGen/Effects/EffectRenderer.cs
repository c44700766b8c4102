/*
 * Renders an effect by adding each voice at its delay into one shared buffer, which Master then
 * filters, fades and scales to 16-bit samples.
 */
using Leapwood.SoundGen.Dsp;

namespace Leapwood.SoundGen.Effects;

public static class EffectRenderer
{
    public const int SampleRate = 44100;

    public static int SampleCount(Effect effect, int sampleRate = SampleRate) => (int)Math.Round(effect.Length * sampleRate);

    public static short[] Render(Effect effect, int sampleRate = SampleRate)
    {
        var mix = new double[SampleCount(effect, sampleRate)];
        ulong seed = Rng.Hash(effect.Name);
        for (int v = 0; v < effect.Voices.Count; v++)
        {
            Tone tone = effect.Voices[v];
            // The index and the tone's seed both enter, so two identical voices still draw
            // different noise; renaming or reordering changes it.
            ulong voiceSeed = seed ^ ((ulong)(v + 1) * 0x9E3779B97F4A7C15UL) ^ (ulong)tone.Seed;
            ToneRenderer.AddInto(mix, (int)Math.Round(tone.Delay * sampleRate), tone, sampleRate, voiceSeed);
        }
        return Master.FinishOneShot(mix, sampleRate, effect.PeakDb);
    }
}
