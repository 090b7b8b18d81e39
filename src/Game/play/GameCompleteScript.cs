namespace CityBus.Game;

/// <summary>The career level-complete panel's buttons: next, restart and home on "CurrentLevel" and "Level" + N.</summary>
public class GameCompleteScript : LevelCompleteScreen
{
    protected override string CurrentLevelKey => ProgressKeys.CurrentLevel;

    protected override string LevelScene(int level) => SceneNames.Level(level);
}
