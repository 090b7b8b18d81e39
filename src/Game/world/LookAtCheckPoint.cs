namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// On the driven bus: route checkpoints vanish as the bus passes them, and the end, crash and failure volumes
/// record the result and switch straight to "Game Over", without the gameplay controller.
/// </summary>
public class LookAtCheckPoint : ScriptComponent
{
    public const string CheckPointTag = "CheckPoint";
    public const string EndPointTag = "EndPoint";
    public const string GameOverTag = "GameOver";
    public const string LevelFailedTag = "levelfailed";

    public const string CrashResult = "Crash";
    public const string LevelFailedResult = "levelfailed";

    // Every collider of the bus reports the same volume; only the first terminal volume may switch scenes.
    bool leavingLevel;

    protected override void OnStart() => Time.TimeScale = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        var entered = other.SceneObject;
        if (entered.Tag == CheckPointTag)
        {
            entered.SetActive(false);
            Log.Write("is triggerd");
        }
        if (entered.Tag == EndPointTag && !leavingLevel)
        {
            RecordResult(CrashResult);
            leavingLevel = SceneLoader.LoadImmediate(this, SceneNames.GameOver);
        }
        if (entered.Tag == GameOverTag && !leavingLevel)
        {
            Log.Write("okie");
            RecordResult(CrashResult);
            leavingLevel = SceneLoader.LoadInBackground(this, SceneNames.GameOver);
        }
        if (entered.Tag == LevelFailedTag && !leavingLevel)
        {
            Log.Write("levelFailed");
            RecordResult(LevelFailedResult);
            leavingLevel = SceneLoader.LoadInBackground(this, SceneNames.GameOver);
        }
    }

    void RecordResult(string result)
    {
        Prefs.SetInt(ProgressKeys.Earning, 0);
        Prefs.SetInt(ProgressKeys.Time, 0);
        Prefs.SetString(ProgressKeys.GameOver, result);
    }
}
