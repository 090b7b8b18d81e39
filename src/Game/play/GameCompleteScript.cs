using BusEngine;
using BusEngine.UI;

namespace BusGame;

/// <summary>
/// The career level-complete panel's buttons. The controller has already paid the reward and unlocked the next
/// level; "next" moves "CurrentLevel" on and loads that level, or the main menu after the last one.
/// </summary>
public class GameCompleteScript : ScriptComponent
{
    public SceneObject? loading;
    public Slider? slider;
    public int currentLevel;

    public void NextButtonClicked()
    {
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        currentLevel = Prefs.GetInt(ProgressKeys.CurrentLevel, 1) + 1;
        Prefs.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        string next = currentLevel > SceneNames.LevelCount ? SceneNames.MainMenu : SceneNames.Level(currentLevel);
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
