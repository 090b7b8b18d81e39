namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The level-complete panel's buttons, shared by the two tracks' screens, which differ only in their current-level
/// key and their level scenes. The controller has already paid the reward and unlocked the next level; "next"
/// moves the current level on and loads that level, or the main menu after the last one.
/// </summary>
public abstract class LevelCompleteScreen : ScriptComponent
{
    public SceneObject? loading;
    public Slider? slider;
    public int currentLevel;

    /// <summary>The track's current-level key.</summary>
    protected abstract string CurrentLevelKey { get; }

    /// <summary>The track's scene of level n.</summary>
    protected abstract string LevelScene(int level);

    public void NextButtonClicked()
    {
        LevelUi.AskForInterstitial();
        Sounds.PlayClick(this);
        Time.TimeScale = 1f;
        currentLevel = SavedProgress.Level(Game, CurrentLevelKey) + 1;
        Prefs.SetInt(CurrentLevelKey, currentLevel);
        string next = currentLevel > SceneNames.LevelCount ? SceneNames.MainMenu : LevelScene(currentLevel);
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
