namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// Opens and closes the game-services panel over the main menu. The menu carries one entry to it, so the
/// platform's screens and the test calls of <see cref="Manager"/> stay off the player's own menu. Closed, the panel
/// gives the keyboard focus back to what had it when it opened (its entry), even after a platform screen on top.
/// </summary>
public class ServicesPanel : ScriptComponent
{
    /// <summary>The panel with its backdrop; hidden until the menu's entry opens it.</summary>
    public SceneObject? Window;

    SceneObject? openedFrom;

    public void OpenServicesPanel()
    {
        openedFrom = Game.Ui.Focus.Focused;
        Show(true);
    }

    public void CloseServicesPanel()
    {
        Show(false);
        if (openedFrom is { IsDestroyed: false, ActiveInHierarchy: true } entry)
            Game.Ui.Focus.Focus(entry);
        openedFrom = null;
    }

    void Show(bool shown)
    {
        Sounds.PlayClick(this);
        if (Window == null)
            Log.Warning("ServicesPanel: Window is not set in the scene");
        Window?.SetActive(shown);
    }
}
