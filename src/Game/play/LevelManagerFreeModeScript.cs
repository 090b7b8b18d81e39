namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>The stunt level's manager: the career manager's twin on "CurrentLevel1".</summary>
public class LevelManagerFreeModeScript : ScriptComponent
{
    public SceneObject? LevelParent;
    public Text? LevelText;

    /// <summary>The stunt level being played ("CurrentLevel1", 1 when never saved).</summary>
    public int Level { get; private set; }

    protected override void OnStart()
    {
        LevelParent = Find(LevelManagerScript.LevelsObjectName);
        if (LevelParent == null)
            Log.Warning($"LevelManagerFreeModeScript: the level has no '{LevelManagerScript.LevelsObjectName}' object");
        Level = Prefs.GetInt(ProgressKeys.CurrentLevel1, 1);
    }
}
