namespace CityBus.EndToEnd.Tests;

/// <summary>
/// The same level with the same inputs, played twice by the executable in two processes, ends in the same state
/// bit for bit: the same saved file (the bus's last speed in it to the last bit) and the same log.
/// </summary>
public class ReplayTests
{
    [Theory]
    [InlineData("LevelStunt", 1, 1)]
    [InlineData("LevelStunt", 4, 1)]
    [InlineData("Level", 1, 2)]
    public void A_level_played_twice_with_the_same_inputs_ends_the_same(string track, int level, int mode)
    {
        string scene = track + level;
        string levelKey = mode == 1 ? "CurrentLevel1" : "CurrentLevel";
        string unlockedKey = mode == 1 ? "totalLevels1" : "totalLevels";
        // Stopped while the bus is still on the move, past the first ramps and footballs of the stunt course.
        string steps = $"""
            set-pref GDPRShown int 1
            set-pref SelectedMode int {mode}
            set-pref {levelKey} int {level}
            set-pref {unlockedKey} int {level}
            frames 1500
            """;

        var (firstPrefs, firstLog) = Play(scene, steps);
        var (secondPrefs, secondLog) = Play(scene, steps);

        Assert.Contains(firstLog, line => line.StartsWith($"Autopilot: driving {scene},", StringComparison.Ordinal));
        Assert.DoesNotContain("\"value\": \"0\"", firstPrefs.Split("\"BusSpeed\"")[1].Split('}')[0], StringComparison.Ordinal);
        Assert.Equal(firstPrefs, secondPrefs);
        Assert.Equal(firstLog, secondLog);
    }

    static (string Prefs, string[] Log) Play(string scene, string steps)
    {
        using var game = new GameProcess();
        string scenario = game.In("replay.scenario");
        File.WriteAllText(scenario, steps);

        var run = game.Run("--headless", "--scene", scene, "--autopilot", "--scenario", scenario);

        Assert.True(run.ExitCode == 0, run.Errors);
        var log = File.ReadAllLines(Path.Combine(game.DataDir, "log.txt"))
            .Select(line => line.Replace(game.Root, "RUN", StringComparison.Ordinal))
            // The ad network's stand-in raises its events on a thread of its own, so they may land a frame apart.
            .Where(line => !line.StartsWith("Handle", StringComparison.Ordinal) && !line.StartsWith("Adapter: ", StringComparison.Ordinal)
                && !line.StartsWith("Ad network: ", StringComparison.Ordinal))
            .ToArray();
        return (File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")), log);
    }
}
