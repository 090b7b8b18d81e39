namespace CityBus.EndToEnd.Tests;

/// <summary>A player starting the game at a scene of their choice with <c>--scene</c>.</summary>
public class StartSceneTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_named_on_the_command_line_follows_the_terms_and_skips_the_menus(bool acceptedEarlier)
    {
        using var game = new GameProcess();
        if (acceptedEarlier)
            game.WithTermsAccepted();
        string scenario = game.In("start.scenario");
        // A first start waits at the terms dialog over the start-up screen, with no level under it yet.
        File.WriteAllText(scenario, acceptedEarlier
            ? """
                frames 30
                expect active AcceptTerms false
                expect scene Level3
                frames 300
                expect scene Level3
                """
            : """
                frames 30
                expect active AcceptTerms true
                expect scene Startup
                click AcceptTerms
                frames 2
                expect scene Level3
                frames 300
                expect scene Level3
                expect pref GDPRShown = 1
                """);

        var run = game.Run("--headless", "--scene", "Level3", "--scenario", scenario);

        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        string log = game.Log();
        Assert.DoesNotContain("Scene loaded: Splash", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene loaded: MainMenu", log, StringComparison.Ordinal);
    }
}
