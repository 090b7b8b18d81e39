namespace CityBus.Game.Tests.Core;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Ads;
using CityBus.Platform;
using CityBus.Platform.Ads;

/// <summary>
/// Every shipped screen, loaded headless as the game loads it, under the banner at each place the game shows one
/// (top right on the menus, top centre in the levels), at three window shapes: nothing a player reads or presses
/// lies under the banner or under anything else drawn over it, every text fits and every button is in the window.
/// </summary>
public class ShippedScreenLayoutTests
{
    static readonly Vector2[] Sizes = [new(1280, 720), new(1920, 1080), new(1024, 768)];

    static Game Launched()
    {
        var game = GameSetup.CreateGame(new GameSetupOptions
        {
            ContentFolder = ShippedContent.Folder,
            Platform = new PlatformSettings { Ads = AdsGame.Instant() },
        });
        game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Start(0);
        Assert.True(game.FramesUntilScene(SceneNames.MainMenu, 600) > 0, "the main menu never came");
        return game;
    }

    /// <summary>What is wrong with the layout as it stands, at each size.</summary>
    static IEnumerable<string> Problems(Game game, string where)
    {
        var ui = game.Ui;
        if (!game.GetService<LocalAdNetwork>()!.Banners.Any(b => b.IsShowing))
            yield return $"{where}: no banner shows, so nothing is checked";
        foreach (var size in Sizes)
        {
            ui.WindowSize = size;
            string at = $"{where} at {size.X}x{size.Y}";
            foreach (var cover in UiOverlapCheck.FindCovered(ui, withinLayers: true))
                yield return $"{at}: {cover}";
            foreach (var overflow in ui.FindTextOverflows())
                yield return $"{at}: {overflow}";
            foreach (var button in game.FindComponents<Button>())
            {
                if (!ui.IsInteractable(button.SceneObject) || !ui.IsVisible(button.SceneObject))
                    continue;
                var r = ui.GetScreenRect(button.SceneObject);
                if (r.X < -0.5f || r.Y < -0.5f || r.Right > size.X + 0.5f || r.Bottom > size.Y + 0.5f)
                    yield return $"{at}: '{button.SceneObject.Path}' at {r} leaves the window";
            }
        }
    }

    [Fact]
    public void No_shipped_screen_puts_a_text_or_a_button_under_the_banner_or_another_layer()
    {
        using var game = Launched();
        var problems = new List<string>();
        foreach (string scene in game.Scenes.Catalogue.Names)
        {
            foreach (var anchor in new[] { AdAnchor.TopRight, AdAnchor.Top })
            {
                game.Scenes.LoadScene(scene);
                game.Frames(20);
                if (anchor == AdAnchor.TopRight)
                    AdsPluginScript.Instance!.RequestBannerTopRight();
                else
                    AdsPluginScript.Instance!.RequestBannerTop();
                game.Frames(5);
                problems.AddRange(Problems(game, $"{scene} ({anchor} banner)"));
                // A level under way: the objective closed, the driving controls up.
                if (game.FindComponent<ObjectiveDialogBase>() is { } objective)
                {
                    objective.OkButtonClicked();
                    game.Frames(5);
                    problems.AddRange(Problems(game, $"{scene} playing ({anchor} banner)"));
                }
                game.Ui.WindowSize = new Vector2(1280, 720);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }
}
