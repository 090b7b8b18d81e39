namespace CityBus.Game;

/// <summary>Level selection of the career track (scene "LevelSelection").</summary>
public class LevelSelectionScript : LevelSelectionBase
{
    protected override string UnlockedLevelsKey => ProgressKeys.TotalLevels;

    protected override string CurrentLevelKey => ProgressKeys.CurrentLevel;
}
