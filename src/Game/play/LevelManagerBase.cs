namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A level's manager: finds the level's "Levels" object and reads the level being played from the track's
/// current-level key. The level content itself comes from the scene, which is built for its level number.
/// </summary>
public abstract class LevelManagerBase : ScriptComponent
{
    public const string LevelsObjectName = "Levels";

    public SceneObject? LevelParent;
    public Text? LevelText;

    /// <summary>The level being played (1 when the track's key was never saved).</summary>
    public int Level { get; private set; }

    /// <summary>The track's current-level key.</summary>
    protected abstract string CurrentLevelKey { get; }

    protected override void OnStart()
    {
        LevelParent = Find(LevelsObjectName);
        if (LevelParent == null)
            Log.Warning($"{GetType().Name}: the level has no '{LevelsObjectName}' object");
        Level = SavedProgress.Level(Game, CurrentLevelKey);
    }
}
