namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The career level's manager: finds the level's "Levels" object and reads the level being played. The level
/// content itself comes from the scene, which is built for its level number.
/// </summary>
public class LevelManagerScript : ScriptComponent
{
    public const string LevelsObjectName = "Levels";

    public SceneObject? LevelParent;
    public Text? LevelText;

    /// <summary>The career level being played ("CurrentLevel", 1 when never saved).</summary>
    public int Level { get; private set; }

    protected override void OnStart()
    {
        LevelParent = Find(LevelsObjectName);
        if (LevelParent == null)
            Log.Warning($"LevelManagerScript: the level has no '{LevelsObjectName}' object");
        Level = Prefs.GetInt(ProgressKeys.CurrentLevel, 1);
    }
}
