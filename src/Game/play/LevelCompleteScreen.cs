namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The level-complete panel's buttons, shared by the two tracks' screens, which differ only in their current-level
/// key and their level scenes. The controller has already paid the reward and unlocked the next level; "next"
/// moves the current level on and loads that level, or the main menu after the last one.
/// </summary>
public abstract class LevelCompleteScreen : ResultPanel
{
    public int currentLevel;

    /// <summary>The track's current-level key.</summary>
    protected abstract string CurrentLevelKey { get; }

    /// <summary>The track's scene of level n.</summary>
    protected abstract string LevelScene(int level);

    public void NextButtonClicked()
    {
        currentLevel = SavedProgress.Level(Game, CurrentLevelKey) + 1;
        Prefs.SetInt(CurrentLevelKey, currentLevel);
        Leave(currentLevel > SceneNames.LevelCount ? SceneNames.MainMenu : LevelScene(currentLevel));
    }

    public void RestartButtonClicked()
    {
        LevelUi.ShowControlsButtonOfTrack(this);
        Replay();
    }
}
