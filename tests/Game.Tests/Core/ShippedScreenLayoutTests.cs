/*
 * Loads shipped scenes headless and judges their UI from the layout and the draw list. One test
 * walks every scene of the catalogue under two banner places and gathers what Problems reports;
 * the other opens one dialog or screen per case and has SeeThrough look for text without a solid
 * panel. The helpers are lazy iterators over the live game, so AddRange or ToList drains them
 * before the game moves on. Each finding is a line of text, and an empty list is a pass.
 */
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
        // Has to be stored before Start: without it the launch brings up the terms dialog, which
        // is how the "terms" case further down gets it.
        game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Start(0);
        Assert.True(game.FramesUntilScene(SceneNames.MainMenu, 600) > 0, "the main menu never came");
        return game;
    }

    /// <summary>What is wrong with the layout as it stands, at each size.</summary>
    static IEnumerable<string> Problems(Game game, string where)
    {
        var ui = game.Ui;
        // A missing banner counts as a problem of its own, since the overlap check would otherwise
        // pass with nothing to overlap. The sizes are still gone through afterwards.
        if (!game.GetService<LocalAdNetwork>()!.Banners.Any(b => b.IsShowing))
            yield return $"{where}: no banner shows, so nothing is checked";
        foreach (var size in Sizes)
        {
            // No frame runs between the resize and the checks below. The last size stays set when
            // the loop ends, so the caller puts the window back.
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
                // Half a unit of slack keeps rounding from failing the test: at a width of 1280 a
                // right edge of 1280.4 passes and 1280.6 is reported.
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
                // Loaded afresh for each anchor, because the pass before may have closed the
                // objective dialog and the next one must see it open.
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
        var items = DrawList(game);
        var window = new ScreenRect(0, 0, game.Ui.WindowSize.X, game.Ui.WindowSize.Y);
        // The list is taken to be in drawing order, so the last raycast target that covers the
        // whole window is the backdrop of the topmost dialog. At 1280 by 720 an image from (-10,
        // -10) to (1290, 730) qualifies; a panel starting at x = 200 does not.
        int floor = items.FindLastIndex(i => i.Kind == UiDrawKind.Image && i.Image is { RaycastTarget: true } && i.Rect.Left <= 0 && i.Rect.Top <= 0
            && i.Rect.Right >= window.Right && i.Rect.Bottom >= window.Bottom);
        // FindLastIndex gives -1 when no image qualifies; reporting that fails a case whose dialog
        // did not open.
        if (floor < 0)
        {
            yield return "no dialog is open";
            yield break;
        }
        var backdrop = items[floor].Object;
        // Only what is drawn after the backdrop is looked at. The backdrop is handed on as the
        // limit, so its own image does not count as a panel.
        foreach (var text in items.Skip(floor + 1).Where(i => i.Kind == UiDrawKind.Text))
        {
            if (!OnOpaquePanel(text, backdrop))
                yield return $"'{text.Object.Path}' \"{text.Text!.Content}\" sits on no opaque panel";
        }
    }

    /// <summary>The same for the boxes of a screen that has no backdrop of its own: each text inside one sits on an opaque panel of it.</summary>
    static IEnumerable<string> SeeThrough(Game game, string[] boxes)
    {
        var items = DrawList(game);
        foreach (string name in boxes)
        {
            var box = game.Find(name);
            // A box that is missing or draws no text is reported, as the loop over its texts would
            // otherwise pass without checking anything.
            if (box == null)
            {
                yield return $"no '{name}' on the screen";
                continue;
            }
            var texts = items.Where(i => i.Kind == UiDrawKind.Text && i.Object.IsWithin(box)).ToList();
            if (texts.Count == 0)
                yield return $"'{name}' draws no text";
            foreach (var text in texts)
            {
                // The walk stops at the parent, so the image of the box itself still counts as a
                // panel; for a box at the root the parent is null and the walk ends at the top.
                if (!OnOpaquePanel(text, box.Parent))
                    yield return $"'{text.Object.Path}' \"{text.Text!.Content}\" sits on no opaque panel";
            }
        }
    }

    static List<UiDrawItem> DrawList(Game game)
    {
        var items = new List<UiDrawItem>();
        game.Ui.CollectDrawList(items);
        return items;
    }

    /// <summary>Whether an opaque image lies under the text among its own ancestors below <paramref name="above"/>.</summary>
    static bool OnOpaquePanel(UiDrawItem text, SceneObject? above)
    {
        // Starts at the text's own object and climbs by parent links, leaving out the limit
        // itself. Only full alpha counts: 255 passes, 254 does not, and a disabled image is passed
        // over.
        for (var o = text.Object; o != null && o != above; o = o.Parent)
        {
            if (o.GetComponent<Image>() is { Enabled: true, Color.A: 255 })
                return true;
        }
        return false;
    }

    /// <summary>
    /// Each name has a case in the switch below, except "terms" and "objective", which are up once
    /// the launch or the level load is done.
    /// </summary>
    public static TheoryData<string> Dialogs() =>
    [
        "terms", "privacy", "rate us", "exit", "game services", "achievements", "leaderboard", "link",
        "objective", "pause", "level complete", "level failed", "game over", "test flight", "medium rectangle",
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
            // The host is told to fail links first, as the dialog checked here is the answer to an
            // address that could not be opened.
            case "link":
                ((RecordingHostServices)game.Host).FailLinksWith = "no opener";
                game.OpenUrl(GameLinks.PrivacyPolicy);
                break;
            case "pause": game.FindIncludingInactive("PausePanel")!.SetActive(true); break;
            case "level complete": game.FindIncludingInactive("GameComplete")!.SetActive(true); break;
            case "level failed": game.FindIncludingInactive("GameFail")!.SetActive(true); break;
            case "game over": game.Scenes.LoadScene(SceneNames.GameOver); break;
            case "medium rectangle": AdsPluginScript.Instance!.RequestRectangle(AdPosition.Center); break;
            case "test flight": game.Scenes.LoadScene(SceneNames.Test); break;
        }
        game.Frames(3);

        // "game over" and "test flight" are whole scenes without a backdrop of their own, so they
        // are checked by the names of their boxes; the other cases go by the backdrop.
        var problems = (dialog switch
        {
            "game over" => SeeThrough(game, ["Box"]),
            "test flight" => SeeThrough(game, ["Top", "Controls"]),
            _ => SeeThrough(game),
        }).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
