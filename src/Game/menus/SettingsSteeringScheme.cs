namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The steering scheme on the settings screen: the pause menu's choice of the two steering buttons or the
/// on-screen wheel, kept in the same preference ("Controls"). In a level it goes through the pause menu's own
/// options, so the driving screen and the pause panel's ticks change with it.
/// </summary>
public sealed class SettingsSteeringScheme(Game game) : SettingsValue
{
    public const string Key = "SteeringScheme";

    bool Wheel => game.Prefs.GetInt(ProgressKeys.Controls, PauseMenuScript.ButtonsScheme) == PauseMenuScript.SteeringScheme;

    public override string Describe() => Wheel ? "WHEEL" : "BUTTONS";

    /// <summary>Either arrow swaps the scheme.</summary>
    public override void Step(int direction)
    {
        if (direction == 0)
            return;
        bool wheel = !Wheel;
        if (game.FindComponent<PauseMenuScript>() is { } pauseMenu)
        {
            if (wheel)
                pauseMenu.SteeringOptionClicked();
            else
                pauseMenu.ButtonsOptionClicked();
            return;
        }
        game.Prefs.SetInt(ProgressKeys.Controls, wheel ? PauseMenuScript.SteeringScheme : PauseMenuScript.ButtonsScheme);
    }
}
