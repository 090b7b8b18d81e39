namespace CityBus.Game;

/// <summary>The stunt level-complete panel's buttons: the career panel's twin on "CurrentLevel1" and "LevelStunt" + N.</summary>
public class GameCompleteFreeModeScript : LevelCompleteScreen
{
    protected override string CurrentLevelKey => ProgressKeys.CurrentLevel1;

    protected override string LevelScene(int level) => SceneNames.LevelStunt(level);
}
