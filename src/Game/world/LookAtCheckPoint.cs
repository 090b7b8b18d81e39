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

    // Passed checkpoints vanish once the physics step's callbacks are all sent, still in the frame that saw them:
    // the checkpoint's own script must hear the bus's "checkpoint" collider too, however the callbacks are ordered.
    readonly List<SceneObject> passed = new();

    /// <summary>
    /// Sets time going, except in a level that waits frozen behind its objective panel or its pause menu: the
    /// level's set-up activates the bus after the controller has frozen the level, and a bus that started the
    /// clock then would run the level behind the panel.
    /// </summary>
    protected override void OnStart()
    {
        if (!WaitsBehindPanel())
            Time.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (passed.Count == 0)
            return;
        foreach (var checkpoint in passed)
        {
            if (!checkpoint.IsDestroyed)
                checkpoint.SetActive(false);
        }
        passed.Clear();
    }

    bool WaitsBehindPanel() =>
        PauseMenuScript.isGamePaused
        || FindComponent<ObjectiveDialogScript>()?.ObjectiveDialog is { ActiveInHierarchy: true }
        || FindComponent<ObjectiveDialogFreeModeScript>()?.ObjectiveDialog is { ActiveInHierarchy: true };

    protected override void OnTriggerEnter(Collider other)
    {
        var entered = other.SceneObject;
        if (entered.Tag == CheckPointTag && !passed.Contains(entered))
        {
            passed.Add(entered);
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
