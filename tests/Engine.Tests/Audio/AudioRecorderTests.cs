/*
 * Plays sources in a real game with a recorder attached, then reads the WAV file back and judges
 * levels and durations from its samples. Tests attach the recorder, play, step the game, and
 * finally collect the samples, which closes the recording. The clip is a constant 0.5, so volumes
 * multiply and sources add up to plain numbers, and a zero sample means silence. The game steps at
 * 60 frames a second here, so 30 frames make half a second.
 */
namespace CityBus.Engine.Tests.Audio;

using System.Buffers.Binary;
using CityBus.Engine.Assets.Sounds;
using CityBus.Engine.Audio;
using CityBus.Engine.Tests.Core;

public sealed class AudioRecorderTests : IDisposable
{
    const int Rate = AudioRecorder.SampleRate;

    readonly string folder = Path.Combine(Path.GetTempPath(), "audio-recorder-" + Guid.NewGuid().ToString("N"));
    readonly Game game = TestScenes.GameWith(("Quiet", _ => { }));

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the reading code spells out the full
    /// name.
    /// </summary>
    string File => Path.Combine(folder, "sound.wav");

    public AudioRecorderTests() => game.Start();

    // Half a second of a steady 0.5, so a level reads straight off the samples.
    static AudioClipData? Clips(string name) =>
        name == "steady" ? new AudioClipData("steady", Enumerable.Repeat(0.5f, Rate / 2).ToArray()) : null;

    /// <summary>
    /// The name is only the scene object's; whatever it is, the source plays the "steady" clip.
    /// </summary>
    AudioSource Source(string name, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        var obj = new SceneObject(name);
        game.Scenes.Instantiate(obj);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = "steady";
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// Call before stepping the game: frames stepped earlier are not in the file, and the tests
    /// count sample positions from its start.
    /// </summary>
    AudioRecorder Record()
    {
        var recorder = new AudioRecorder(File, Clips);
        game.Audio.Recorder = recorder;
        return recorder;
    }

    /// <summary>
    /// Ends the recording, so call it once and last. The recorder is disposed before the file is
    /// read so that the header's data size is final, and detached so that the game no longer holds
    /// a closed recorder.
    /// </summary>
    float[] Recorded()
    {
        game.Audio.Recorder!.Dispose();
        game.Audio.Recorder = null;
        var bytes = System.IO.File.ReadAllBytes(File);
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var samples = new float[(bytes.Length - 44) / 2];
        // Dividing by 32767 undoes the encoder's scaling, bringing samples back to between -1 and
        // 1.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)) / 32767f;
        return samples;
    }

    static double SoundingSeconds(float[] samples) => samples.Count(s => s != 0f) / (double)Rate;

    [Fact]
    public void A_source_is_recorded_at_its_volume_times_the_master_volume()
    {
        Record();
        game.Audio.MasterVolume = 0.5f;
        Source("Hum", volume: 0.6f, loop: true).Play();

        game.Frames(30);

        // 0.5 from the clip × 0.6 × 0.5 = 0.15. The tolerance is a few 16-bit steps, each about
        // 0.00003.
        Assert.All(Recorded(), s => Assert.Equal(0.15f, s, 0.0002f));
    }

    [Theory]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 0.25)]
    [InlineData(0.5f, 1.0)]
    public void A_one_shot_sounds_for_its_length_over_its_pitch_and_then_falls_silent(float pitch, double seconds)
    {
        Record();
        Source("Click", pitch: pitch).Play();

        // Longer than the slowest case, which takes 0.5 / 0.5 = 1 second, so each case also
        // records the silence after its end.
        game.Seconds(1.5f);

        Assert.Equal(seconds, SoundingSeconds(Recorded()), 0.001);
    }

    [Fact]
    public void A_looping_source_goes_round_and_playing_again_starts_a_one_shot_over()
    {
        Record();
        Source("Hum", loop: true).Play();
        var click = Source("Click");
        click.Play();
        game.Seconds(0.25f);
        click.Play();
        game.Seconds(1f);

        var samples = Recorded();

        // Both while the click plays (0.25 s, then its whole half second again), the loop alone after that.
        Assert.Equal(1f, samples[Rate / 2], 0.0002f);
        Assert.Equal(0.5f, samples[Rate], 0.0002f);
        // Only the two sources together exceed 0.75, and they overlap for 0.25 + 0.5 seconds; had
        // the second play been ignored, it would be 0.5.
        Assert.Equal(0.75, samples.Count(s => s > 0.75f) / (double)Rate, 0.001);
        Assert.All(samples, s => Assert.True(s > 0.49f));
    }

    [Fact]
    public void Stopping_silences_at_once_and_master_volume_zero_records_silence()
    {
        Record();
        var hum = Source("Hum", loop: true);
        hum.Play();
        game.Seconds(0.5f);
        hum.Stop();
        game.Seconds(0.5f);
        hum.Play();
        game.Audio.MasterVolume = 0f;
        game.Seconds(0.5f);

        // Of the three half seconds only the first is heard: the second is stopped, the third
        // plays at master volume zero.
        Assert.Equal(0.5, SoundingSeconds(Recorded()), 0.001);
    }

    [Fact]
    public void The_recording_keeps_real_time_even_while_game_time_stands_still()
    {
        Record();
        game.Time.TimeScale = 0f;

        game.Frames(90);

        // 90 frames are 1.5 seconds of real time, though a time scale of 0 keeps game time still.
        Assert.Equal(Rate * 3 / 2, Recorded().Length);
    }

    [Fact]
    public void A_recording_cut_short_is_still_a_file_that_says_how_much_it_holds()
    {
        Record();
        Source("Hum", loop: true).Play();

        game.Seconds(2.5f);

        // The recorder still has the file open for writing, so the reader must share write access
        // or opening fails on Windows.
        using var stream = new FileStream(File, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[44];
        stream.ReadExactly(header);
        int data = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40));
        // At two bytes a sample, the header must own up to at least 2 of the 2.5 seconds, and
        // never claim more bytes than the file holds.
        Assert.InRange(data, 2 * Rate * 2, stream.Length - 44);
    }

    public void Dispose()
    {
        // The cut-short test leaves its recorder attached, so the game is disposed before the
        // folder goes; an open file can block deletion.
        game.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
