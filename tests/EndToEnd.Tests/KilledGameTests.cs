namespace CityBus.EndToEnd.Tests;

using System.Diagnostics;

/// <summary>The game as a separate program, stopped the hard way.</summary>
public class KilledGameTests
{
    [Fact]
    public void A_killed_game_leaves_the_lines_it_had_logged()
    {
        using var run = new GameProcess().WithTermsAccepted();
        using var game = run.Start("--headless", "--scene", "MainMenu", "--seconds", "100000");
        try
        {
            // The menu signs the player in as it starts; once that line is on disk the game is well under way.
            var clock = Stopwatch.StartNew();
            while (!run.Log().Contains("Login Success", StringComparison.Ordinal) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.False(game.HasExited, "the game ended by itself");
        }
        finally
        {
            // Killed outright: no chance to write anything more.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }

        string log = run.Log();
        Assert.Contains("Scene loaded: MainMenu (build index 2)", log);
        Assert.Contains("Login Success", log);
    }
}
