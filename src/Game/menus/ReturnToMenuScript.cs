namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The way out of the screens that no other script drives ("Game Over", "Test"): a button, or the device's
/// back key (the scene gives the button the Back action), returns to the main menu, so the player is never stuck
/// there.
/// </summary>
public class ReturnToMenuScript : ScriptComponent
{
    protected override void OnStart() => Time.TimeScale = 1f;

    public void MainMenuButtonClicked()
    {
        Sounds.PlayClick(this);
        SceneLoader.LoadImmediate(this, SceneNames.MainMenu);
    }
}
