namespace CityBus.Game;

using CityBus.Engine;

/// <summary>The environment choice on the scrolling route; every environment leads to the garage.</summary>
public class EnvironmentHandler : ScriptComponent
{
    public void EnvironmentButtonClicked(int index)
    {
        _ = index;
        SceneLoader.LoadImmediate(this, SceneNames.BusSelection);
    }

    public void BackButtonClicked() => SceneLoader.LoadImmediate(this, SceneNames.MainMenu);
}
