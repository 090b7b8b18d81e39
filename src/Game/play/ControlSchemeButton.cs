namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The driving screen's controls button: swaps between the two steering schemes (the left and right buttons,
/// or the steering wheel) without opening the pause panel, through the pause menu's own scheme options, so the
/// choice shows at once, is ticked on the pause panel and is kept in "Controls".
/// </summary>
public class ControlSchemeButton : ScriptComponent
{
    public void ControlsButtonClicked()
    {
        var pauseMenu = FindComponent<PauseMenuScript>();
        if (pauseMenu == null)
        {
            Log.Warning("ControlSchemeButton: the level has no pause menu to switch the controls with");
            return;
        }
        if (SavedProgress.Controls(Game) == PauseMenuScript.SteeringScheme)
            pauseMenu.ButtonsOptionClicked();
        else
            pauseMenu.SteeringOptionClicked();
    }
}
