namespace CityBus.Game.Tests.Menus;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>The main menu from its file with the settings screen over it, and a player's pointer on it.</summary>
internal static class SettingsScreen
{
    public static TestGame MainMenu()
    {
        var game = MenuContent.GameWithMenuFiles();
        game.Launch();
        game.Open(SceneNames.MainMenu);
        return game;
    }

    public static SceneObject Get(TestGame game, string name) =>
        game.Game.FindIncludingInactive(name) ?? throw new InvalidOperationException(name + " not found");

    public static SceneObject Row(TestGame game, string key) => Get(game, "SettingsPanel").FindByPath("Box")!.FindDescendant(key, includeInactive: true)!;

    public static string Shown(TestGame game, string key) => Row(game, key).FindByPath("Value/Shown")!.GetComponent<Text>()!.Content;

    /// <summary>Presses and releases the pointer on the element, at its centre or at a point across it, as a player would.</summary>
    public static void Click(TestGame game, SceneObject element, Vector2? at = null)
    {
        var ui = game.Game.Ui;
        Assert.True(element.ActiveInHierarchy, $"'{element.Path}' is not shown");
        Assert.False(ui.IsCovered(element, out var by), $"'{element.Path}' is covered by '{by?.Path}'");
        var point = at ?? ui.CenterOf(element);
        game.Game.Input.SetPointer(point, true);
        game.Frames(1);
        game.Game.Input.SetPointer(point, false);
        game.Frames(1);
    }

    /// <summary>The point a quarter (or any share) of the way along a range's bar.</summary>
    public static Vector2 AlongBar(TestGame game, string key, float share)
    {
        var bar = game.Game.Ui.GetScreenRect(Row(game, key).FindByPath("Value/Bar")!);
        return new Vector2(bar.X + (bar.Width * share), bar.Y);
    }

    public static void Open(TestGame game) => Click(game, Get(game, "SettingsButton"));
}
