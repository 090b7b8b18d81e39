namespace CityBus.Game;

/// <summary>The career level's manager, on "CurrentLevel".</summary>
public class LevelManagerScript : LevelManagerBase
{
    protected override string CurrentLevelKey => ProgressKeys.CurrentLevel;
}
