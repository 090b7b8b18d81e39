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

    /// <summary>The texts of the topmost dialog that sit on no opaque panel, so what is behind would read through.</summary>
    static IEnumerable<string> SeeThrough(Game game)
    {
        var items = new List<UiDrawItem>();
        game.Ui.CollectDrawList(items);
        var window = new ScreenRect(0, 0, game.Ui.WindowSize.X, game.Ui.WindowSize.Y);
        int floor = items.FindLastIndex(i => i.Kind == UiDrawKind.Image && i.Image is { RaycastTarget: true } && i.Rect.Left <= 0 && i.Rect.Top <= 0
            && i.Rect.Right >= window.Right && i.Rect.Bottom >= window.Bottom);
        if (floor < 0)
        {
            yield return "no dialog is open";
            yield break;
        }
        var backdrop = items[floor].Object;
        for (int i = floor + 1; i < items.Count; i++)
        {
            if (items[i].Kind != UiDrawKind.Text)
                continue;
            bool onPanel = false;
            for (var o = items[i].Object; o != null && o != backdrop && !onPanel; o = o.Parent)
                onPanel = o.GetComponent<Image>() is { Enabled: true, Color.A: 255 };
            if (!onPanel)
                yield return $"'{items[i].Object.Path}' \"{items[i].Text!.Content}\" sits on no opaque panel";
        }
    }

    public static TheoryData<string> Dialogs() =>
    [
        "terms", "privacy", "rate us", "exit", "game services", "achievements", "leaderboard", "link",
        "objective", "pause", "level complete", "level failed",
    ];

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Dialog_panels_are_opaque_so_nothing_behind_reads_through(string dialog)
    {
        using var game = GameSetup.CreateGame(new GameSetupOptions
        {
            ContentFolder = ShippedContent.Folder,
            Platform = new PlatformSettings { Ads = AdsGame.Instant() },
        });
        if (dialog != "terms")
            game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Start(0);
        game.Frames(30);
        if (dialog != "terms")
            Assert.True(game.FramesUntilScene(SceneNames.MainMenu, 600) > 0, "the main menu never came");
        if (dialog is "objective" or "pause" or "level complete" or "level failed")
        {
            game.Scenes.LoadScene(SceneNames.Level(1));
            game.Frames(5);
        }
        switch (dialog)
        {
            case "privacy": AdsPluginScript.Instance!.ShowPrivacyDialog(); break;
            case "rate us": game.FindIncludingInactive("RateUsDialog")!.SetActive(true); break;
            case "exit": game.FindIncludingInactive("ExitDialog")!.SetActive(true); break;
            case "game services": game.FindComponent<ServicesPanel>()!.OpenServicesPanel(); break;
            case "achievements": game.FindComponent<Manager>()!.ShowAchievement(); break;
            case "leaderboard": game.FindComponent<Manager>()!.ShowLeaderBoard(); break;
            case "link":
                ((RecordingHostServices)game.Host).FailLinksWith = "no opener";
                game.OpenUrl(GameLinks.PrivacyPolicy);
                break;
            case "pause": game.FindIncludingInactive("PausePanel")!.SetActive(true); break;
            case "level complete": game.FindIncludingInactive("GameComplete")!.SetActive(true); break;
            case "level failed": game.FindIncludingInactive("GameFail")!.SetActive(true); break;
        }
        game.Frames(3);

        var problems = SeeThrough(game).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
