namespace CityBus.Game;

using CityBus.Engine;

/// <summary>
/// The stunt finish on the bus, for both tracks. A volume tagged "stuntfinalposition" finishes a career level;
/// one tagged "stuntfinalposition2" finishes a stunt level, but only with at least the level's target score, and
/// fails it otherwise. On a finish the camera holds still, the driving buttons go, the completion text shows and
/// the bus is held in a hard left turn with the handbrake on (the driver input reads <see cref="isOver"/>); one
/// second later the controller starts its level-complete sequence.
/// </summary>
public class StuntFinalPosition : ScriptComponent
{
    public const string CareerFinishTag = "stuntfinalposition";
    public const string StuntFinishTag = "stuntfinalposition2";

    /// <summary>A finish volume has been reached in this level.</summary>
    public static bool isOver;

    /// <summary>The completion text shown at the finish.</summary>
    public SceneObject? completeText;

    /// <summary>The stunt finish failed the level for too few points; it does not fail it again.</summary>
    internal bool FailedOnScore { get; private set; }

    bool warnedNoController;

    [ResetWhenGameStarts]
    static void ResetStatics() => isOver = false;

    protected override void OnStart()
    {
        isOver = false;
        FailedOnScore = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.SceneObject.Tag;
        if (tag == CareerFinishTag && !StuntRun.IsDecided(SceneObject))
            FinishCareerLevel();
        if (tag == StuntFinishTag && !StuntRun.IsDecided(SceneObject))
            FinishStuntLevel();
    }

    void FinishCareerLevel()
    {
        // A finish whose controller is not in the level stays open, so the level's own finish can still act.
        var career = GameplayScript.instance;
        if (career == null || career.GameOrNull == null)
        {
            WarnNoController("career");
            return;
        }
        Log.Write("ok");
        career.HideGameButtons();
        isOver = true;
        StuntFinish.TakeOverBus(this, completeText);
        CallLater(nameof(GameComplete), StuntFinish.CompleteDelay);
    }

    void FinishStuntLevel()
    {
        var stunt = GameplayFreeModeScript.instance;
        if (stunt == null || stunt.GameOrNull == null)
        {
            WarnNoController("stunt");
            return;
        }
        if (!StuntFinish.ScoreReached(this, stunt))
        {
            FailedOnScore = true;
            StuntFinish.FailOnScore(this, stunt);
            return;
        }
        stunt.HideGameButtons();
        isOver = true;
        StuntFinish.TakeOverBus(this, completeText);
        CallLater(nameof(GameCompleteFree), StuntFinish.CompleteDelay);
    }

    void WarnNoController(string track)
    {
        if (!warnedNoController)
            Log.Warning($"StuntFinalPosition: the level has no {track} gameplay controller; the finish does nothing");
        warnedNoController = true;
    }

    public void GameComplete() => LevelUi.Career(this)?.ShowAdGameComplete();

    public void GameCompleteFree() => LevelUi.Stunt(this)?.ShowAdGameComplete();
}
