namespace CityBus.EndToEnd.Tests;

using CityBus.App;

public class CommandLineTests
{
    [Fact]
    public void The_design_s_options_parse()
    {
        var o = CommandLine.Parse(
            new[] { "--headless", "--seconds", "5", "--fixed-dt", "0.02", "--prefs", "/tmp/p.json", "--scene", "MainMenu", "--log", "--autopilot" },
            out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(5, o.Seconds);
        Assert.Equal(0.02f, o.FixedDt);
        Assert.Equal("/tmp/p.json", o.PrefsPath);
        Assert.Equal("MainMenu", o.Scene);
        Assert.True(o.Log);
        Assert.True(o.Autopilot);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds")]
    [InlineData("--seconds", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--seconds", "2", "--frames", "5")]
    [InlineData("--scenario", "/no/such/file.scenario")]
    [InlineData("--content", "/no/such/folder")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Mistakes_give_one_line(params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error);
    }
}
