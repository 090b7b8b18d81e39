namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>The level-fail panel's buttons, the same on both tracks: replay the level, or go home.</summary>
public class GameFailScript : ScriptComponent
{
    public SceneObject? loading;
    public Slider? slider;

    public void RestartButtonClicked()
    {
        LevelUi.AskForInterstitial();
        Time.TimeScale = 1f;
        Sounds.PlayClick(this);
        RunSequence(SceneLoader.LoadWithPanel(this, Scenes.ActiveSceneBuildIndex, loading, slider));
    }

    public void HomeButtonClicked()
    {
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        RunSequence(SceneLoader.LoadWithPanel(this, SceneNames.MainMenu, loading, slider));
    }
}
