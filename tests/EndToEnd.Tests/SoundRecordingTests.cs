/*
 * Records the game's sound to a WAV file without a window and judges it by measured levels. The
 * long test drives a Game in the test process: it plays pieces of a scenario, notes the recorder's
 * time after each, disposes the game, and then measures stretches of the file that end at those
 * times with WavLevels. The tests of the command-line option run the executable instead and check
 * the recording's length and music, and the refusal of a path that cannot be written.
 */
namespace CityBus.EndToEnd.Tests;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.Scenarios;
using CityBus.Game;
using CityBus.Platform.Vehicles;
using static CityBus.EndToEnd.Tests.WavLevels;

/// <summary>
/// The game's sound, recorded headless and checked by its levels: the menu music, a click, the engine's note
/// rising with the bus's speed, and the master volume.
/// </summary>
public sealed class SoundRecordingTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Looked up once for the class; without a content folder the type cannot initialise and its
    /// tests fail at once.
    /// </summary>
    static readonly string Content = GameSetup.FindContentFolder(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("content folder not found");

    readonly string folder = Path.Combine(Path.GetTempPath(), "sound-recording-" + Guid.NewGuid().ToString("N"));

    string Recording => Path.Combine(folder, "sound.wav");

    /// <summary>Plays scenario lines to their end, calling <paramref name="each"/> after every frame.</summary>
    static void Play(Game game, string lines, Action? each = null)
    {
        // Each call gets a new runner, but the game carries on, so one piece starts where the last
        // one ended.
        var runner = new ScenarioRunner(game, ScenarioParser.Parse(lines, "test"), game.GetService<IScenarioAutopilot>());
        runner.RunSetupSteps();
        // Advance comes before the frame, so a step's input is in place when the frame runs, and
        // the callback sees the state after it.
        while (runner.Failure == null && runner.Advance())
        {
            game.Frame(Frame);
            each?.Invoke();
        }
        Assert.True(runner.Failure == null, runner.Failure?.ToString());
    }

    [Fact]
    public void The_recording_holds_the_menu_music_a_click_the_engine_note_rising_with_speed_and_the_master_volume()
    {
        // These are positions in the recording, in seconds. The -1 means no click seen yet, which
        // the check for a click above 0 relies on.
        double menu, click = -1, idle, half, silent, fast;
        float fastSpeed = 0;
        using (var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = Content }))
        {
            var recorder = game.Audio.StartRecording(Recording);
            game.Start(0);
            double Now() => recorder.Seconds;

            Play(game, """
                set-pref GDPRShown int 1
                wait 5
                expect scene MainMenu
                wait 2
                """);
            menu = Now();

            var buttonClick = game.Find("buttonclick")!.GetComponent<AudioSource>()!;
            int clicks = buttonClick.PlayCount;
            double before = Now();
            Play(game, "click @OpenServicesPanel", () =>
            {
                // The count rises during a frame, so the click is placed at the time noted after
                // the frame before. If it rises in the frame from 7.000 to 7.017 s, click becomes
                // 7.000. The first test keeps later plays from moving it.
                if (click < 0 && buttonClick.PlayCount > clicks)
                    click = before;
                before = Now();
            });

            Play(game, """
                wait 1
                click @CloseServicesPanel
                click @PlayButtonClicked
                click CloseAd
                wait 0.5
                click @StuntMode
                wait 0.5
                click @LevelButtonClicked(0)
                wait 0.5
                click @SelectButtonClicked
                frames 10
                expect scene Level1
                click @OkButtonClicked
                """);
            // Only the engine is left to hear: the driving music stops.
            game.Find("GPSound")!.GetComponent<AudioSource>()!.Stop();
            // Two seconds, of which the last one is measured, so the end of the music stays out of
            // the idle level.
            Play(game, "wait 2");
            idle = Now();
            game.Audio.MasterVolume = 0.5f;
            Play(game, "wait 1");
            half = Now();
            game.Audio.MasterVolume = 0f;
            // The muted level is measured over the last 0.4 of these 0.5 seconds, which leaves 0.1
            // s for the change to take effect.
            Play(game, "wait 0.5");
            silent = Now();
            game.Audio.MasterVolume = 1f;
            var bus = game.FindComponent<VehicleController>()!;
            // The key stays down until the separate keyup below, so the time in fast is taken
            // while the bus is still being driven, and fastSpeed holds the speed after the last of
            // these frames.
            Play(game, """
                keydown Up
                wait 8
                """, () => fastSpeed = bus.ForwardSpeed);
            fast = Now();
            Play(game, "keyup Up");
        }

        var sound = ReadWav(Recording);
        output.WriteLine($"menu music {Rms(sound, menu - 1.5, 1.5):0.0000}; click at {click:0.00} s: {ToneLevel(sound, click, 0.03, 1750):0.0000} " +
            $"against {ToneLevel(sound, click - 0.25, 0.03, 1750):0.0000}; idle {DominantFrequency(sound, idle - 1, 1)} Hz at {Rms(sound, idle - 1, 1):0.0000}, " +
            $"half volume {Rms(sound, half - 1, 1):0.0000}, muted {Rms(sound, silent - 0.4, 0.4):0.000000}; " +
            $"{fastSpeed:0.0} m/s: {DominantFrequency(sound, fast - 0.25, 0.25)} Hz");

        Assert.True(Rms(sound, menu - 1.5, 1.5) > 0.03, $"the menu music is missing: level {Rms(sound, menu - 1.5, 1.5):0.0000}");

        Assert.True(click > 0, "the click was never played");
        // The music may hold some 1750 Hz too, so the same short window a quarter of a second
        // earlier gives the level to beat. A music level of 0.002 asks for more than 0.008 at the
        // click.
        double clickTone = ToneLevel(sound, click, 0.03, 1750), musicTone = ToneLevel(sound, click - 0.25, 0.03, 1750);
        Assert.True(clickTone > 4 * musicTone, $"no click at {click:0.00} s: 1750 Hz at {clickTone:0.0000} against {musicTone:0.0000} before");

        double idleNote = DominantFrequency(sound, idle - 1, 1);
        Assert.InRange(idleNote, 40, 50);
        double full = Rms(sound, idle - 1, 1), halved = Rms(sound, half - 1, 1);
        // RMS grows in step with amplitude, so half the master volume should halve it: 0.080
        // becomes 0.040, a ratio of 0.5.
        Assert.InRange(halved / full, 0.45, 0.55);
        Assert.True(Rms(sound, silent - 0.4, 0.4) < 1e-4, "sound plays at master volume 0");

        Assert.True(fastSpeed > 8, $"the bus only reached {fastSpeed:0.0} m/s");
        // A short window, since the note can still be moving. A quarter of a second separates
        // tones only about 4 Hz apart, which is fine against the margin below: an idle note of 45
        // Hz asks for more than 58.5 Hz.
        double fastNote = DominantFrequency(sound, fast - 0.25, 0.25);
        Assert.True(fastNote > 1.3 * idleNote, $"the engine note stays at {fastNote:0} Hz at {fastSpeed:0.0} m/s (idle {idleNote:0} Hz)");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}

public class RecordAudioOptionTests
{
    [Fact]
    public void Headless_the_game_records_what_it_plays_for_as_long_as_it_runs()
    {
        using var run = new GameProcess().WithTermsAccepted();
        string file = run.In("sound", "menu.wav");

        var result = run.Run("--headless", "--scene", "MainMenu", "--seconds", "3", "--record-audio", file);

        Assert.True(result.ExitCode == 0, result.Errors);
        var sound = WavLevels.ReadWav(file);
        // Samples divided by the rate give seconds; up to one second beyond the requested three is
        // accepted.
        Assert.InRange(sound.Length / (double)AudioRecorder.SampleRate, 3.0, 4.0);
        Assert.True(WavLevels.Rms(sound, 2, 1) > 0.03, "the menu music is not in the recording");
        Assert.Contains("Recording the sound to " + file, run.Log());
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_game_before_it_starts_with_one_line()
    {
        using var run = new GameProcess();

        // A folder inside a device file can never be made.
        var result = run.Run("--headless", "--frames", "5", "--record-audio", "/dev/null/sound.wav");

        Assert.Equal(2, result.ExitCode);
        // Just the start of the line is compared, so the wording of the cause may differ.
        Assert.StartsWith("BusGame: cannot record the sound to /dev/null/sound.wav", Assert.Single(result.ErrorLines));
    }
}
