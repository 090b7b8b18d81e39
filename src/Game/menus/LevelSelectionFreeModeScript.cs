namespace CityBus.Game;

/// <summary>Level selection of the stunt track (scene "LevelSelection1").</summary>
public class LevelSelectionFreeModeScript : LevelSelectionBase
{
    protected override string UnlockedLevelsKey => ProgressKeys.TotalLevels1;

    protected override string CurrentLevelKey => ProgressKeys.CurrentLevel1;
}
