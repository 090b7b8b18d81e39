/*
 * Checks the route from the scrolling level list through the environments to the garage, and the
 * ways back to the main menu. Each test registers only the scene it starts in, keeps its script
 * through a captured variable, calls a handler directly and runs one frame before it reads the
 * scene name.
 */
namespace CityBus.Game.Tests.Menus;

using CityBus.Engine;
using CityBus.Engine.UI;

public class ScrollingRouteTests
{
    [Fact]
    public void A_level_in_the_scrolling_list_saves_it_shows_the_loading_picture_and_opens_the_environments()
    {
        using var game = new TestGame();
        LevelSelectionScriptScroll list = null!;
        Image picture = null!;
        game.Scene(SceneNames.LevelSelection, c =>
        {
            c.Sound("buttonclick");
            picture = c.Add(new SceneObject("Loading")).AddComponent<Image>();
            picture.Enabled = false;
            list = c.Script<LevelSelectionScriptScroll>("List");
        });
        // Starting frozen gives the next check its meaning: opening the list must itself put the
        // time scale back to 1.
        game.Game.Time.TimeScale = 0f;
        game.Open(SceneNames.LevelSelection);
        Assert.Equal(1f, game.Game.Time.TimeScale);

        // The argument counts from 0 and the saved level from 1, so 8 is kept as level 9.
        list.LevelButtonClicked(8);

        Assert.True(picture.Enabled);
        Assert.Equal(9, game.Prefs.Int(ProgressKeys.CurrentLevel));
        game.Frames(1);
        Assert.Equal(SceneNames.EnvironmentSelection, game.SceneName);
    }

    [Fact]
    public void The_scrolling_list_goes_back_to_the_main_menu_at_once()
    {
        using var game = new TestGame();
        LevelSelectionScriptScroll list = null!;
        game.Scene(SceneNames.LevelSelection, c => list = c.Script<LevelSelectionScriptScroll>("List"));
        game.Open(SceneNames.LevelSelection);

        list.BackButtonClicked();
        game.Frames(1);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }

    /// <summary>
    /// A negative number stands for the back button; 0 and 2 are passed on as environments, and
    /// both lead to the same scene.
    /// </summary>
    [Theory]
    [InlineData(0, SceneNames.BusSelection)]
    [InlineData(2, SceneNames.BusSelection)]
    [InlineData(-1, SceneNames.MainMenu)]
    public void Every_environment_leads_to_the_garage_and_back_leads_home(int environment, string expected)
    {
        using var game = new TestGame();
        EnvironmentHandler handler = null!;
        game.Scene(SceneNames.EnvironmentSelection, c => handler = c.Script<EnvironmentHandler>("Environments"));
        game.Open(SceneNames.EnvironmentSelection);

        if (environment >= 0)
            handler.EnvironmentButtonClicked(environment);
        else
            handler.BackButtonClicked();
        game.Frames(1);

        Assert.Equal(expected, game.SceneName);
    }
}
