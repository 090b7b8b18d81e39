/*
 * Tests the sound backend at three depths: the conversion of samples to 16 bits, a backend told
 * not to open a device, and one that tries to open a real device. The backend tests pass the
 * game's log writer to the backend, so its messages can be checked in game.Log.Lines. The device
 * test points ALSA at a null device through an environment variable, which has to be set before
 * the backend is built and put back afterwards.
 */
namespace CityBus.Engine.Raylib.Tests;

using CityBus.Engine.Audio;
using CityBus.Game.Assets;

public class WaveConversionTests
{
    [Fact]
    public void Samples_become_16_bit_and_loud_or_broken_ones_are_tamed()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, 3f, -7f, float.NaN, float.PositiveInfinity];
        var pcm = new short[samples.Length];

        WaveConversion.ToPcm16(samples, pcm);

        // Values beyond 1 are clamped, so 3 gives 32767 and -7 gives -32767, not -32768. 0.5 gives
        // 16383.5, rounded to 16384. NaN and infinity become 0 rather than a loud peak.
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0, 0], pcm.Select(p => (int)p));
    }
}

public class SilentAudioTests
{
    /// <summary>
    /// The backend is silent here even on a machine with a sound card, because openDevice is false.
    /// The caller disposes the game.
    /// </summary>
    static (Game Game, RaylibAudioBackend Backend) SilentGame()
    {
        var game = new Game(new SceneCatalogue());
        var backend = new RaylibAudioBackend(new CatalogueAssets(GameAssets.Catalogue()), game.Log.Write, openDevice: false);
        game.Audio.Backend = backend;
        return (game, backend);
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_runs_silent()
    {
        var (game, backend) = SilentGame();
        using (game)
        {
            var source = new SceneObject("Click").AddComponent<AudioSource>();
            source.Clip = "sound/click";
            // Several rounds of calls, so a message written per call would appear more than once
            // and fail the Single check below.
            for (int i = 0; i < 5; i++)
            {
                backend.Play(source);
                backend.Update([source], 1f);
                backend.Stop(source);
            }

            Assert.False(backend.DeviceReady);
            Assert.Single(game.Log.Lines, l => l == RaylibAudioBackend.SilentMessage);
        }
    }

    [Fact]
    public void Clip_lengths_come_from_the_catalogue_even_when_silent()
    {
        var (game, backend) = SilentGame();
        using (game)
        {
            var length = backend.ClipLength("sound/click");
            Assert.NotNull(length);
            Assert.InRange(length!.Value, 0.005, 2.0);
            // An unknown name gives null instead of an exception, and the log names the missing
            // sound.
            Assert.Null(backend.ClipLength("sound/no-such-sound"));
            Assert.Contains(game.Log.Lines, l => l.Contains("no sound named 'sound/no-such-sound'", StringComparison.Ordinal));
        }
    }
}

public class SoundDeviceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void With_a_sound_device_clips_become_sounds_and_each_source_gets_its_own_voice()
    {
        // A null ALSA device plays into nothing, so this runs the real device path on machines without a sound card.
        string config = Path.Combine(Path.GetTempPath(), $"null-sound-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        string? saved = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        // On Unix .NET changes its own copy of the environment, which native code such as ALSA
        // does not see, so the variable is set through NativeEnvironment. The old value is read
        // first so it can be put back.
        NativeEnvironment.Set("ALSA_CONFIG_PATH", config);
        try
        {
            using var game = new Game(new SceneCatalogue());
            var backend = new RaylibAudioBackend(new CatalogueAssets(GameAssets.Catalogue()), game.Log.Write, openDevice: true);
            try
            {
                if (!backend.DeviceReady)
                {
                    output.WriteLine("no sound device could be opened, not even ALSA's null device; the device path is not run");
                    // Ends the test as passed, with a note in its output; both finally blocks
                    // still run.
                    return;
                }
                var click = new SceneObject("Click").AddComponent<AudioSource>();
                click.Clip = "sound/click";
                var otherClick = new SceneObject("Click2").AddComponent<AudioSource>();
                otherClick.Clip = "sound/click";
                var engine = new SceneObject("Engine").AddComponent<AudioSource>();
                engine.Clip = "sound/engine";
                engine.Loop = true;

                backend.Play(click);
                backend.Play(otherClick);
                backend.Play(engine);
                for (int i = 0; i < 5; i++)
                    backend.Update([click, otherClick, engine], 0.5f);

                // Two clips are in use by three sources: the clicks share one loaded sound, yet
                // each source has its own voice. Stopping the engine then takes away one voice.
                Assert.Equal(2, backend.SoundCount);
                Assert.Equal(3, backend.VoiceCount);
                backend.Stop(engine);
                Assert.Equal(2, backend.VoiceCount);
                Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) || l == RaylibAudioBackend.SilentMessage);
            }
            finally
            {
                backend.Dispose();
            }
        }
        finally
        {
            // Runs after the inner finally has disposed the backend, so the device is closed
            // before its configuration goes away.
            NativeEnvironment.Set("ALSA_CONFIG_PATH", saved);
            File.Delete(config);
        }
    }
}
