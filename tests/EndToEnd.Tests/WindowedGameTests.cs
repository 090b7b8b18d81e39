namespace CityBus.EndToEnd.Tests;

using CityBus.Engine.Audio;
using CityBus.Engine.Raylib;

/// <summary>The game in a window on a display of its own (the desktop's, or a private Xvfb).</summary>
public sealed class WindowedGameTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void In_the_window_the_game_records_its_sound_and_prints_nothing_of_the_sound_device()
    {
        if (!VirtualDisplay.IsAvailable(out string reason))
        {
            output.WriteLine($"skipped: no window can open here: {reason}");
            return;
        }
        using var display = WindowHost.CanOpenWindow(out _) ? null : VirtualDisplay.Start(1280, 720);
        using var run = new GameProcess().WithTermsAccepted();
        string file = run.In("menu.wav");

        var result = run.Run("--scene", "MainMenu", "--seconds", "4", "--record-audio", file);

        Assert.True(result.ExitCode == 0, result.Errors);
        // Without a sound card one line of the log says so; with one, nothing does. Either way the terminal stays quiet.
        Assert.Equal("", result.Errors);
        Assert.Equal("", result.Output);
        var log = run.Log().Split('\n', StringSplitOptions.TrimEntries);
        Assert.True(log.Count(l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase)) <= 1, run.Log());
        var sound = WavLevels.ReadWav(file);
        Assert.True(sound.Length > AudioRecorder.SampleRate, "less than a second was recorded");
        Assert.True(WavLevels.Rms(sound, sound.Length / (double)AudioRecorder.SampleRate - 1, 1) > 0.03, "the menu music is not in the recording");
    }
}
