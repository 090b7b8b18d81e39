/*
 * Checks the sound building blocks on small inputs whose results can be worked out by hand: the
 * WAV encoder's bytes, a sample buffer that wraps or drops what falls outside it, the crossfade
 * that closes a loop, and an envelope's level over time. The tests share no state and need no
 * running game.
 */
namespace CityBus.Engine.Tests.Assets;

using System.Buffers.Binary;
using CityBus.Engine.Assets.Sounds;

public class SoundTests
{
    [Fact]
    public void A_wav_file_has_a_pcm_header_and_the_samples_clamped_to_16_bits()
    {
        var clip = new AudioClipData("test", [0f, 0.5f, -1f, 1.5f, float.NaN], 22050);

        var wav = WavWriter.Encode(clip);

        Assert.Equal(44 + 5 * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 22050 samples of two bytes each. The next field, 2, is the size of one
        // mono sample frame.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768; 0.5 gives 16383.5,
        // rounded to 16384. The 1.5 is clamped and NaN becomes silence.
        short[] expected = [0, 16384, -32767, 32767, 0];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)));
    }

    [Fact]
    public void A_wrapping_buffer_sounds_a_note_past_its_end_at_its_start()
    {
        var buffer = new SampleBuffer(10, true, 44100);
        buffer.Add(12, 0.5f);
        buffer.Add(-1, 0.25f);
        var plain = new SampleBuffer(10, false, 44100);
        plain.Add(12, 0.5f);

        // In ten samples, index 12 wraps to 2 and -1 wraps to 9; the buffer that does not wrap
        // drops index 12.
        Assert.Equal(0.5f, buffer.Samples[2]);
        Assert.Equal(0.25f, buffer.Samples[9]);
        Assert.All(plain.Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_crossfaded_loop_joins_a_tone_that_does_not_fit_the_loop()
    {
        int loop = 4410;
        var longer = new float[loop + 1000];
        for (int i = 0; i < longer.Length; i++)
            longer[i] = MathF.Sin(i * 0.0537f); // not a whole number of cycles in the loop

        var joined = SampleBuffer.CrossfadeLoop(longer, loop);

        // The loop holds about 37.7 cycles, so its last sample is near -0.91 while its first is 0.
        Assert.True(MathF.Abs(longer[0] - longer[loop - 1]) > 0.1f, "the raw tone should jump at the loop point");
        // The tone itself moves by up to 0.0537 per sample, so a limit of 0.06 allows one ordinary
        // step across the join but no click.
        Assert.True(MathF.Abs(joined[0] - joined[^1]) < 0.06f);
        // The fade needs samples beyond the loop's end; 100 samples for a loop of 100 leave none,
        // which is refused.
        Assert.Throws<ArgumentException>(() => SampleBuffer.CrossfadeLoop(new float[100], 100));
    }

    [Fact]
    public void An_envelope_rises_holds_and_fades()
    {
        var envelope = new Adsr(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.4f);

        Assert.Equal(0f, envelope.At(-0.1f, 1));
        Assert.Equal(0.5f, envelope.At(0.05f, 1), 3);
        Assert.Equal(1f, envelope.At(0.1f, 1), 3);
        Assert.Equal(0.5f, envelope.At(0.6f, 1), 3);
        // The note is held for 1 second, so 1.2 is halfway through the 0.4 second release, and the
        // sustain level of 0.5 has halved. The sound ends at 1 + 0.4 = 1.4.
        Assert.Equal(0.25f, envelope.At(1.2f, 1), 3);
        Assert.Equal(0f, envelope.At(1.5f, 1));
        Assert.Equal(1.4f, envelope.TotalLength(1), 4);
    }
}
