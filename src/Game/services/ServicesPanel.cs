namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// Opens and closes the game-services panel over the main menu. The menu carries one entry to it, so the
/// platform's screens and the test calls of <see cref="Manager"/> stay off the player's own menu.
/// </summary>
public class ServicesPanel : ScriptComponent
{
    /// <summary>The panel with its backdrop; hidden until the menu's entry opens it.</summary>
    public SceneObject? Window;

    public void OpenServicesPanel() => Show(true);

    public void CloseServicesPanel() => Show(false);

    void Show(bool shown)
    {
        Sounds.PlayClick(this);
        if (Window == null)
            Log.Warning("ServicesPanel: Window is not set in the scene");
        Window?.SetActive(shown);
    }
}
