namespace CityBus.EndToEnd.Tests;

using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Game;
using Xunit.Abstractions;

/// <summary>
/// The game in a real window on an X server (a private Xvfb when there is no display), played with real key
/// events sent through the X test extension (xdotool): the focus moves in the main menu, and the pause key opens
/// the pause panel in a level and closes it again.
/// </summary>
public class KeyboardWindowTests(ITestOutputHelper output)
{
    static readonly string Content = GameSetup.FindContentFolder(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("content folder not found");

    /// <summary>Steps the test waits for, one after another, each with what it sends once the step before held.</summary>
    sealed record Step(string Name, Func<Game, bool> Holds, string[]? Then = null);

    [Fact]
    public void Real_keys_move_the_menu_focus_and_open_and_close_the_pause_panel()
    {
        if (RealKeys.FindXdotool() is not string xdotool)
        {
            output.WriteLine("skipped: xdotool is not installed, so no real key events can be sent");
            return;
        }
        if (!VirtualDisplay.IsAvailable(out string reason))
        {
            output.WriteLine($"skipped: no window can open here: {reason}");
            return;
        }
        using var display = WindowHost.CanOpenWindow(out _) ? null : VirtualDisplay.Start(1280, 720);
        using var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = Content });
        game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Prefs.SetInt(ProgressKeys.SelectedMode, ModeSelectionScript.CareerTrack);
        game.Start(0);

        static bool Active(Game g, string name) => g.Find(name) is { ActiveInHierarchy: true };
        static string? Focused(Game g) => g.Ui.Focus.Focused?.Name;
        var steps = new Queue<Step>(
        [
            new("the main menu, focus on PLAY", g => g.Scenes.ActiveSceneName == "MainMenu" && Focused(g) == "PlayButton",
                ["keydown", "Down", "sleep", "0.1", "keyup", "Down"]),
            new("Down moved the focus to RATE US", g => Focused(g) == "RateButton"),
            new("level 1 behind its objective, focus on START", g => g.Scenes.ActiveSceneName == "Level1" && Focused(g) == "Ok",
                ["keydown", "Return", "sleep", "0.1", "keyup", "Return"]),
            new("the level running", g => g.Time.TimeScale == 1f && !Active(g, "ObjectivePanel"),
                ["key", "p"]),
            new("a quick tap of P opened the pause panel", g => Active(g, "PausePanel") && g.Time.TimeScale == 0f,
                ["keydown", "p", "sleep", "0.1", "keyup", "p"]),
            new("P again resumed, leaving the full-screen ad", g => Active(g, "CloseAd"),
                ["keydown", "Escape", "sleep", "0.1", "keyup", "Escape"]),
            new("Escape closed the ad and the level runs on", g => !Active(g, "CloseAd") && !Active(g, "PausePanel") && g.Time.TimeScale == 1f),
        ]);
        var passed = new List<string>();
        float ringBefore = -1, ringAfter = -1;

        var result = WindowHost.Run(game, new WindowHostOptions
        {
            Title = "Keys under test",
            MaxSeconds = 60,
            Audio = false,
            AfterFrame = frame =>
            {
                if (steps.Count == 0)
                {
                    frame.Close();
                    return;
                }
                var step = steps.Peek();
                if (!step.Holds(game))
                    return;
                steps.Dequeue();
                passed.Add(step.Name);
                if (step.Name.StartsWith("the main menu", StringComparison.Ordinal))
                    ringBefore = RingShare(frame.CaptureScreen(), game.Ui.GetScreenRect(game.Find("RateButton")!));
                if (step.Name.StartsWith("Down moved", StringComparison.Ordinal))
                    ringAfter = RingShare(frame.CaptureScreen(), game.Ui.GetScreenRect(game.Find("RateButton")!));
                if (step.Name.StartsWith("Down moved", StringComparison.Ordinal))
                    game.Scenes.LoadScene("Level1");
                if (step.Then != null)
                    RealKeys.Send(xdotool, step.Then);
            },
        });

        output.WriteLine($"{result.Frames} frames in {result.Seconds:0.0} s; held: {string.Join("; ", passed)}");
        Assert.True(steps.Count == 0, $"stuck before: {(steps.Count > 0 ? steps.Peek().Name : "")}; held: {string.Join("; ", passed)}");
        // The outline is drawn round the focused button in the window, and only there.
        output.WriteLine($"white ring beside RATE US: {ringBefore:P0} before, {ringAfter:P0} with the focus");
        Assert.InRange(ringBefore, 0f, 0.1f);
        Assert.InRange(ringAfter, 0.8f, 1f);
    }

    /// <summary>The share of near-white pixels on a line just left of the rectangle, along its straight side.</summary>
    static float RingShare(CityBus.Engine.Assets.Pictures.ImageData screen, CityBus.Engine.UI.ScreenRect rect)
    {
        int x = (int)MathF.Round(rect.X - 7f), white = 0, all = 0;
        for (int y = (int)(rect.Y + rect.Height * 0.3f); y < rect.Y + rect.Height * 0.7f; y++, all++)
        {
            var c = screen.GetPixel(x, y);
            if (c.R > 220 && c.G > 220 && c.B > 220)
                white++;
        }
        return all == 0 ? 0f : (float)white / all;
    }
}
