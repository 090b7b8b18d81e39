using BusEngine;
using BusEngine.UI;

namespace BusGame;

/// <summary>The stunt level-complete panel's buttons: the career panel's twin on "CurrentLevel1" and "LevelStunt".</summary>
public class GameCompleteFreeModeScript : ScriptComponent
{
    public SceneObject? loading;
    public Slider? slider;
    public int currentLevel;

    public void NextButtonClicked()
    {
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        currentLevel = Prefs.GetInt(ProgressKeys.CurrentLevel1, 1) + 1;
        Prefs.SetInt(ProgressKeys.CurrentLevel1, currentLevel);
        string next = currentLevel > SceneNames.LevelCount ? SceneNames.MainMenu : SceneNames.LevelStunt(currentLevel);
        RunSequence(SceneLoader.LoadWithPanel(this, next, loading, slider));
    }

    public void RestartButtonClicked()
    {
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        LevelUi.ShowControlsButtonOfTrack(this);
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
