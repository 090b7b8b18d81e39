namespace CityBus.TestSupport;

using System.Numerics;
using CityBus.Engine;

/// <summary>
/// What a player does, written into the input snapshot as a host writes it, with the frames it takes: keys held
/// and let go, a click on an element of the user interface. A press of a named action belongs beside these.
/// </summary>
public static class Presses
{
    public static void HoldKey(this Game game, Key key) => game.Input.SetKey(key, true);

    public static void ReleaseKey(this Game game, Key key) => game.Input.SetKey(key, false);

    /// <summary>The key goes down for one frame and comes up in the next.</summary>
    public static void PressKey(this Game game, Key key, float interval = Stepping.Interval)
    {
        game.HoldKey(key);
        game.Frames(1, interval);
        game.ReleaseKey(key);
        game.Frames(1, interval);
    }

    /// <summary>The active object of this name, which the user interface must show.</summary>
    public static SceneObject Visible(this Game game, string name)
    {
        var obj = game.Find(name);
        Assert.True(obj != null, $"no active object '{name}'");
        Assert.True(game.Ui.IsVisible(obj), $"'{name}' is not visible");
        return obj;
    }

    /// <summary>
    /// Moves the pointer onto the element, presses and lets go, a frame each, as a player would. The element must
    /// be visible and nothing may cover it.
    /// </summary>
    public static void Click(this Game game, SceneObject element, float interval = Stepping.Interval)
    {
        Assert.True(game.Ui.IsVisible(element), $"'{element.Name}' is not visible");
        Assert.False(game.Ui.IsCovered(element, out var by), $"'{element.Name}' is covered by {by?.Path}");
        var at = game.Ui.CenterOf(element);
        game.Input.SetPointer(at, false);
        game.Frames(1, interval);
        game.PressPointer(at, interval);
    }

    /// <summary>A click on the active object of this name.</summary>
    public static void Click(this Game game, string name, float interval = Stepping.Interval) =>
        game.Click(game.Visible(name), interval);

    /// <summary>
    /// A finger on the one shown element whose click or press calls this handler (with this argument, if given):
    /// down for one frame, up in the next.
    /// </summary>
    public static void Tap(this Game game, string handler, int? argument = null, float interval = Stepping.Interval) =>
        game.Release(game.PressBound(handler, argument, interval), interval);

    /// <summary>Puts a finger down on the one shown element bound to the handler and runs a frame; returns the element.</summary>
    public static SceneObject PressBound(this Game game, string handler, int? argument = null, float interval = Stepping.Interval)
    {
        var found = game.Ui.FindElementsBoundTo(handler, argument);
        Assert.True(found.Count == 1, $"{found.Count} shown elements are bound to {handler}({argument}), not one");
        var element = found[0];
        Assert.False(game.Ui.IsCovered(element, out var by), $"'{element.Path}' is covered by '{by?.Path}'");
        game.Input.SetPointer(game.Ui.CenterOf(element), true);
        game.Frames(1, interval);
        return element;
    }

    /// <summary>Lifts the finger off the element and runs a frame.</summary>
    public static void Release(this Game game, SceneObject element, float interval = Stepping.Interval)
    {
        game.Input.SetPointer(game.Ui.CenterOf(element), false);
        game.Frames(1, interval);
    }

    /// <summary>The pointer goes down at this point for one frame and comes up in the next.</summary>
    public static void PressPointer(this Game game, Vector2 at, float interval = Stepping.Interval)
    {
        game.Input.SetPointer(at, true);
        game.Frames(1, interval);
        game.Input.SetPointer(at, false);
        game.Frames(1, interval);
    }
}
