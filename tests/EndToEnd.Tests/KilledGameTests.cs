namespace CityBus.EndToEnd.Tests;

using System.Diagnostics;

/// <summary>The game as a separate program, stopped the hard way.</summary>
public sealed class KilledGameTests : IDisposable
{
    readonly string home = Path.Combine(Path.GetTempPath(), "killed-game-" + Guid.NewGuid().ToString("N"));

    string LogFile => Path.Combine(home, "state", "citybus", "log.txt");

    string OnDisk()
    {
        if (!File.Exists(LogFile))
            return "";
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void A_killed_game_leaves_the_lines_it_had_logged()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "CityBus.dll"), "--headless", "--scene", "MainMenu",
            "--seconds", "100000", "--prefs", Path.Combine(home, "prefs.json") })
            start.ArgumentList.Add(arg);
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");

        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The menu signs the player in as it starts; once that line is on disk the game is well under way.
            var clock = Stopwatch.StartNew();
            while (!OnDisk().Contains("Login Success", StringComparison.Ordinal) && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.False(game.HasExited, "the game ended by itself");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }

        string log = OnDisk();
        Assert.Contains("Scene loaded: MainMenu (build index 2)", log);
        Assert.Contains("Login Success", log);
    }

    public void Dispose()
    {
        if (Directory.Exists(home))
            Directory.Delete(home, recursive: true);
    }
}
