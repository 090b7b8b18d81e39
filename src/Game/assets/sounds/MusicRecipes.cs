namespace CityBus.Game.Assets;

using CityBus.Engine.Assets;
using CityBus.Engine.Assets.Sounds;

/// <summary>
/// The two music loops. Each is a whole number of bars mixed into a wrap-around buffer, so notes that ring
/// past the end sound at the start and the loop has no seam.
/// </summary>
public static class MusicRecipes
{
    public const float MenuTempo = 100;
    public const float DrivingTempo = 128;
    public const int Bars = 8;
    private const int BeatsPerBar = 4;

    /// <summary>How long a loop of <see cref="Bars"/> bars lasts at <paramref name="tempo"/> beats a minute.</summary>
    public static double LoopSeconds(float tempo) => Bars * BeatsPerBar * 60.0 / tempo;

    /// <summary>The menus' tune: an easy-going major melody over pads, plucks, bass and light drums.</summary>
    public static AudioClipData MenuLoop()
    {
        float beat = 60f / MenuTempo;
        var buffer = new SampleBuffer((int)Math.Round(LoopSeconds(MenuTempo) * AudioClipData.DefaultSampleRate), true, AudioClipData.DefaultSampleRate);
        var band = new Instruments(buffer, new AssetRandom(71));
        // C, A minor, F, G: two bars each.
        float[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar / 2];
            double barStart = bar * BeatsPerBar * beat;
            if (bar % 2 == 0)
            {
                foreach (float note in chord)
                    band.Pad(barStart, note, 2 * BeatsPerBar * beat - 0.5f, 0.16f, 1000);
            }
            float root = chord[0] - 24;
            (float Beat, float Offset)[] bass = [(0, 0), (1.5f, 0), (2, 12), (3, 7)];
            foreach (var (b, offset) in bass)
                band.Bass(barStart + b * beat, root + offset, beat * 0.45f, 0.5f);
            for (int step = 0; step < 8; step++)
            {
                float note = chord[step % 3] + (step >= 4 ? 12 : 0) + 12;
                band.Pluck(barStart + step * beat / 2, note, beat * 0.9f, 0.12f);
            }
            band.Kick(barStart, 0.45f);
            band.Kick(barStart + 2 * beat, 0.4f);
            band.Snare(barStart + beat, 0.12f);
            band.Snare(barStart + 3 * beat, 0.12f);
            for (int step = 0; step < 8; step++)
                band.HiHat(barStart + step * beat / 2, step % 2 == 0 ? 0.05f : 0.08f);
        }
        (int Bar, float Beat, float Note, float Length)[] melody =
        [
            (0, 0, 76, 1), (0, 1, 79, 1), (0, 2, 76, 0.5f), (0, 2.5f, 74, 0.5f), (0, 3, 72, 1),
            (1, 0, 74, 1.5f), (1, 1.5f, 76, 0.5f), (1, 2, 79, 2),
            (2, 0, 81, 1), (2, 1, 79, 1), (2, 2, 76, 1), (2, 3, 72, 1),
            (3, 0, 74, 1.5f), (3, 1.5f, 72, 0.5f), (3, 2, 69, 2),
            (4, 0, 72, 1), (4, 1, 77, 1), (4, 2, 81, 1), (4, 3, 79, 1),
            (5, 0, 77, 1.5f), (5, 1.5f, 76, 0.5f), (5, 2, 72, 2),
            (6, 0, 74, 1), (6, 1, 79, 1), (6, 2, 83, 1), (6, 3, 81, 0.5f), (6, 3.5f, 79, 0.5f),
            (7, 0, 74, 2), (7, 2.5f, 71, 0.5f), (7, 3, 74, 1),
        ];
        foreach (var (bar, b, note, length) in melody)
        {
            double at = (bar * BeatsPerBar + b) * beat;
            band.Bell(at, note, length * beat + 0.4f, 0.3f);
            band.Pluck(at, note - 12, length * beat, 0.1f);
        }
        buffer.Saturate(0.9f);
        buffer.Normalize(0.8f);
        return buffer.ToClip("menu");
    }

    /// <summary>The driving tune: a brisk minor groove with four-on-the-floor drums, a pulsing bass and a lead riff.</summary>
    public static AudioClipData DrivingLoop()
    {
        float beat = 60f / DrivingTempo;
        var buffer = new SampleBuffer((int)Math.Round(LoopSeconds(DrivingTempo) * AudioClipData.DefaultSampleRate), true, AudioClipData.DefaultSampleRate);
        var band = new Instruments(buffer, new AssetRandom(73));
        // A minor, F, C, G: two bars each.
        float[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        float[] riff = [0, 3, 5, 7, 5, 3, 10, 7];
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar / 2];
            double barStart = bar * BeatsPerBar * beat;
            float root = chord[0] - 24;
            for (int step = 0; step < 8; step++)
                band.Bass(barStart + step * beat / 2, root + (step % 4 == 3 ? 12 : 0), beat * 0.35f, 0.55f);
            for (int b = 0; b < BeatsPerBar; b++)
            {
                band.Kick(barStart + b * beat, 0.6f);
                // Offbeat chord stabs.
                foreach (float note in chord)
                    band.Pluck(barStart + (b + 0.5) * beat, note + 12, beat * 0.3f, 0.07f);
            }
            band.Snare(barStart + beat, 0.3f);
            band.Snare(barStart + 3 * beat, 0.3f);
            for (int step = 0; step < 16; step++)
                band.HiHat(barStart + step * beat / 4, step % 4 == 2 ? 0.1f : 0.04f, open: step % 8 == 6);
            if (bar % 2 == 1)
            {
                foreach (float note in chord)
                    band.Pad(barStart - BeatsPerBar * beat, note, 2 * BeatsPerBar * beat - 0.6f, 0.08f, 1400);
            }
            // The riff plays in the second half of the loop, over the same chords.
            if (bar >= 4)
            {
                for (int step = 0; step < riff.Length; step++)
                {
                    float note = 69 + riff[(step + bar) % riff.Length];
                    band.Lead(barStart + step * beat / 2, note, beat * 0.4f, 0.16f);
                }
            }
        }
        band.Cymbal(0, 0.12f, 1.6f);
        buffer.Saturate(1.0f);
        buffer.Normalize(0.8f);
        return buffer.ToClip("driving");
    }
}
