namespace CityBus.Game;

/// <summary>The stunt level's manager: the career manager's twin on "CurrentLevel1".</summary>
public class LevelManagerFreeModeScript : LevelManagerBase
{
    protected override string CurrentLevelKey => ProgressKeys.CurrentLevel1;
}
